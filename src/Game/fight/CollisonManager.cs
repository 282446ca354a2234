using KiClash.Engine;

namespace KiClash.Game.Fight;

/// <summary>The collision ranks by which attack objects cancel one another; one per fight scene.</summary>
public sealed class CollisonManager : Component
{
    public static CollisonManager? instance;

    /// <summary>Rank of an attack object by its tag: an object gives way to one of equal or higher rank.</summary>
    public enum SkillColSkill
    {
        NONE = 0,
        AttackPoint = 1,
        KnockDownPoint = 2,
        FireBall = 3,
        Stun = 4,
        SpecialSkill = 5,
        EnergyBall = 6,
        Beam = 7,
        Shield = 8,
    }

    private static readonly string[] names = Enum.GetNames<SkillColSkill>();

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The rank whose name equals <paramref name="skillTag"/> exactly (ordinal, case-sensitive); 0 when none does.</summary>
    public int GetEnumIndex(string? skillTag)
    {
        if (skillTag == null) return 0;
        for (int i = 0; i < names.Length; i++)
            if (string.Equals(names[i], skillTag, StringComparison.Ordinal)) return i;
        return 0;
    }
}
