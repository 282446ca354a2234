/*
 * Plays a recorded input script through a headless stage fight and checks that the player's moves
 * came out. The test hands the script to the host of a StageFight, steps it 1040 frames one at a
 * time and gathers evidence as it goes: state names, extremes of position, and ki at fixed frames.
 * The assertions follow the loop and judge that evidence together with the final state of the
 * fight. The frame numbers belong to the script's timing, so moving an input means moving its
 * window here too.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using KiClash.Engine.Input;
using KiClash.Game.Fight;
using KiClash.Game.Services;
using KiClash.Game.Skills;

namespace KiClash.Game.Tests.Controls;

/// <summary>The recorded-input file plays a fight through the keyboard mapping.</summary>
public class ScriptedFightTests
{
    /// <summary>The file beside this source file (found from the build output when the source path is not at hand).</summary>
    private static string ScriptPath => Locate();

    /// <summary>
    /// The compiler fills in source with the path of the calling file, which is this one because
    /// ScriptPath makes the call.
    /// </summary>
    private static string Locate([CallerFilePath] string source = "")
    {
        var near = Path.Combine(Path.GetDirectoryName(source) ?? "", "scripted-fight.txt");
        if (File.Exists(near)) return near;
        // Climbs from the build output towards the root, trying the repository layout at each
        // level; Parent is null above the root, which ends the search.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "tests", "Game.Tests", "Controls", "scripted-fight.txt");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("scripted-fight.txt");
    }

    [Fact]
    public void The_scripted_fight_walks_jumps_twice_dashes_teleports_charges_transforms_and_punches()
    {
        var f = new StageFight();
        f.Host.Play(InputRecording.Load(ScriptPath));
        var seen = new HashSet<string>();
        float maxX = float.MinValue, maxY = 0f;
        bool doubleJumped = false, teleportedBehind = false;
        // Both start at -1, so samples that were never taken would compare equal and fail the
        // strict check below.
        int kiBeforeCharge = -1, kiAfterCharge = -1;
        float gauge = 0f;
        for (int frame = 1; frame <= 1040; frame++)
        {
            f.Host.Step();
            // Fetched again each frame, so the checks follow whatever object StartFight holds as
            // the player.
            var p = f.Player;
            var anim = f.PlayerAnim;
            seen.Add(anim.MainAnim()!.CurrentStateName);
            var pos = p.Transform.Position;
            // Movement after frame 250, such as the teleport, cannot pass for walking.
            if (frame <= 250) maxX = Math.Max(maxX, pos.X);
            maxY = Math.Max(maxY, pos.Y);
            // Frames 323 to 379 count; one airborne frame with the double jump spent is enough, as
            // the flag is not cleared again.
            if (frame > 322 && frame < 380 && !f.PlayerSkills.grounding && !f.PlayerSkills.canDoubleJump) doubleJumped = true;
            if (frame == 560) teleportedBehind = pos.X > f.Enemy.Transform.Position.X;
            if (frame == 449) kiBeforeCharge = f.PlayerHM.currentKi;
            if (frame == 539) kiAfterCharge = f.PlayerHM.currentKi;
            if (frame == 750) gauge = f.PlayerHM.transformKi;
        }

        // The limit works out at -2, which is 1.5 units to the right of -3.5.
        Assert.True(maxX > -3.5f + 1.5f, $"walked right only to {maxX}");
        Assert.Contains("Move", seen);
        Assert.True(maxY > 1.5f, $"jumped only to {maxY}");
        Assert.True(doubleJumped, "no second jump in the air");
        Assert.Contains("Dash", seen);
        Assert.Contains("Tele", seen);
        Assert.True(teleportedBehind, "the teleport while charging did not land behind the enemy");
        Assert.Contains("PowerUp", seen);
        Assert.True(kiAfterCharge > kiBeforeCharge, $"charging gave no ki ({kiBeforeCharge} → {kiAfterCharge})");
        Assert.True(gauge > 50f, $"charging filled the gauge only to {gauge}");
        Assert.Equal("Kaito Blaze", f.Player.Name);   // and a full gauge transformed the fighter
        Assert.Contains("Attack 1-1", seen);
        Assert.Contains("Attack 1-2", seen);
        int hits = f.PlayerSkills.attackPoint!.GetComponent<AttackPoint>()!.confirmedHits;
        Assert.True(hits >= 3, $"only {hits} punches landed");
        Assert.True(AudioManager.instance!.PlayCount(Sfx.PunchSwing) >= 5, "the gamepad punch did not count");

        // the closing status line carries the camera
        using var status = JsonDocument.Parse(f.Host.StatusJson());
        var cam = status.RootElement.GetProperty("camera");
        Assert.Equal(CameraController.instance!.HalfHeight, cam.GetProperty("halfHeight").GetSingle(), 0.01f);
        Assert.Equal(CameraController.instance.Transform.Position.X, cam.GetProperty("x").GetSingle(), 0.01f);
        Assert.True(cam.TryGetProperty("y", out _));
    }
}
