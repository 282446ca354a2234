using System.Reflection;
using KiClash.Game.Content.Sound;
using KiClash.Game.Services;

namespace KiClash.Game.Tests.Content.Sound;

public class SfxNamesTests
{
    /// <summary>The named numbers and the sound bank agree: a renumbered or renamed bank row breaks here, not in a silent fight.</summary>
    [Fact]
    public void Each_named_number_plays_the_bank_sound_of_that_name_and_the_match_loops_loop()
    {
        var named = typeof(Sfx).GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral).ToList();
        Assert.Equal(SoundBank.Count, named.Select(f => (int)f.GetRawConstantValue()!).Distinct().Count());
        foreach (var field in named)
        {
            int number = (int)field.GetRawConstantValue()!;
            Assert.True(SoundBank.IsValid(number), $"{field.Name} = {number} is outside the bank");
            Assert.Equal(field.Name.ToLowerInvariant(), SoundBank.Info(number).Name.Replace("_", ""));
        }
        foreach (int loop in Sfx.MatchLoops) Assert.True(SoundBank.Info(loop).Loop, $"sound {loop} does not loop");
    }
}
