/*
 * Pins down two small rules of the fight code as tables: the rank of a collision tag and the angle
 * of an aim.
 */
using KiClash.Game.Fight;

namespace KiClash.Game.Tests.Fight;

public class VocabularyTests
{
    /// <summary>
    /// Case matters, and an unknown or empty tag shares rank 0 with NONE.
    /// </summary>
    [Theory]
    [InlineData("NONE", 0)]
    [InlineData("AttackPoint", 1)]
    [InlineData("KnockDownPoint", 2)]
    [InlineData("FireBall", 3)]
    [InlineData("Stun", 4)]
    [InlineData("SpecialSkill", 5)]
    [InlineData("EnergyBall", 6)]
    [InlineData("Beam", 7)]
    [InlineData("Shield", 8)]
    [InlineData("shield", 0)]
    [InlineData("Player", 0)]
    [InlineData("", 0)]
    public void Collision_rank_is_found_by_exact_tag(string tag, int rank)
        => Assert.Equal(rank, new CollisonManager().GetEnumIndex(tag));

    /// <summary>
    /// Only the ratio dy/dx counts, so (-1, 1) gives -45 where a two-argument arctangent would give
    /// 135. With dx 0 the sign of dy decides, and no offset at all gives 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 45f)]
    [InlineData(-1f, 1f, -45f)]
    [InlineData(0f, 2f, 90f)]
    [InlineData(0f, -2f, -90f)]
    [InlineData(0f, 0f, 0f)]
    public void Aim_is_a_single_argument_arctangent(float dx, float dy, float degrees)
        => Assert.Equal(degrees, Aim.Degrees(dy, dx), 3);
}
