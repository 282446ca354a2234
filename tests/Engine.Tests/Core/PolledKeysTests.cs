using KiClash.Engine.Hosting;
using KiClash.Engine.Input;

namespace KiClash.Engine.Tests.Core;

public class PolledKeysTests
{
    /// <summary>
    /// Each frame: how many key-press events arrived since the last poll, and whether the key is down at the
    /// poll ("1d": one press, down); then what the game reads that frame: pressed, released, held ("PR-").
    /// </summary>
    [Theory]
    [InlineData("1u", "PR-")]                      // tapped and let go inside one frame: still a press
    [InlineData("2u", "PR-")]                      // two taps in one frame
    [InlineData("1d 0d 0u", "P-H --H -R-")]        // an ordinary press, hold and release
    [InlineData("1d 1d 0d", "P-H PRH --H")]        // let go and pressed again between two polls
    [InlineData("0d 0u 1u", "P-H -R- PR-")]        // a library that reports only the state still works
    public void Every_press_counts_however_short(string polls, string expected)
    {
        var host = new EngineHost(new SceneRegistry());
        var input = host.World.Input;
        var keys = new PolledKeys(1);
        var got = new List<string>();
        foreach (var poll in polls.Split(' '))
        {
            for (int i = 0; i < poll[0] - '0'; i++) keys.Pressed(0, Key.J, input);
            keys.Poll(0, Key.J, poll[1] == 'd', input);
            host.Step();
            got.Add($"{(input.WasPressed(Key.J) ? 'P' : '-')}{(input.WasReleased(Key.J) ? 'R' : '-')}{(input.IsHeld(Key.J) ? 'H' : '-')}");
        }
        Assert.Equal(expected, string.Join(' ', got));
    }
}
