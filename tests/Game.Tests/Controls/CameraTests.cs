using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.Hosting;
using KiClash.Engine.Physics;
using KiClash.Game.Fight;
using KiClash.Game.Services;
using KiClash.Game.Skills;
using KiClash.Game.Tests.Fight;

namespace KiClash.Game.Tests.Controls;

/// <summary>The fight camera's zoom, framing, clamping and end-of-match shot; the stage dimmer.</summary>
public class CameraTests
{
    /// <summary>Two bare fighters (player at −2, enemy at +2), a limit box and the camera with the default zoom limits (7.5 to 18.5) on a 16:9 screen.</summary>
    private sealed class Rig
    {
        public EngineHost Host = null!;
        public GameObject Player = null!, Enemy = null!;
        public CameraController Cam = null!;

        public Rig(Vector2 boxCenter, Vector2 boxSize)
        {
            Host = FightTestKit.Host(w =>
            {
                var box = w.CreateObject("LimitBox");
                box.Transform.LocalPosition = new Vector3(boxCenter, 0);
                var col = box.AddComponent(new BoxCollider2D { Size = boxSize, IsTrigger = true });
                col.Enabled = false;
                w.CreateObject("Props").AddComponent(new CombatProps { limitBox = col });
                Player = w.CreateObject("P"); Player.Tag = "Player"; Player.Transform.LocalPosition = new Vector3(-2, 0, 0);
                Enemy = w.CreateObject("E"); Enemy.Tag = "Enemy"; Enemy.Transform.LocalPosition = new Vector3(2, 0, 0);
                var camGo = w.CreateObject("Camera", new Vector3(0, 0, -10), new Camera2D());
                Cam = camGo.AddComponent(new CameraController());
            });
            Host.Step();
        }

        public Vector3 Pos => Cam.Transform.Position;

        public void Move(float px, float py, float ex, float ey)
        {
            Player.Transform.Position = new Vector3(px, py, 0);
            Enemy.Transform.Position = new Vector3(ex, ey, 0);
            Host.Step();
        }
    }

    private static readonly Vector2 Huge = new(400, 400);

    [Theory]
    // closer than at the start: the closest zoom, framing the midpoint
    [InlineData(-2f, 1f, 7.5f, -0.5f)]
    // twice the starting distance: twice the closest zoom, still the midpoint
    [InlineData(-2f, 6f, 15f, 2f)]
    // far apart: the widest zoom, and a fixed offset g = 4 × 18.5 / 7.5 × 0.5 from the player toward the enemy
    [InlineData(-2f, 30f, 18.5f, -2f + 4.9333f)]
    [InlineData(30f, -2f, 18.5f, 30f - 4.9333f)]
    public void Zoom_follows_the_distance_and_fully_zoomed_out_the_camera_keeps_to_the_player(float px, float ex, float halfHeight, float x)
    {
        var r = new Rig(Vector2.Zero, Huge);
        Assert.Equal(4f, r.Cam.StartDistance, 3);
        r.Move(px, 0, ex, 0);
        Assert.Equal(halfHeight, r.Cam.mainCam!.OrthographicSize, 3);
        Assert.Equal(halfHeight, r.Cam.HalfHeight, 3);
        Assert.Equal(halfHeight * 16f / 9f, r.Cam.HalfWidth, 2);
        Assert.Equal(x, r.Pos.X, 2);
        Assert.Equal(-10f, r.Pos.Z);   // depth untouched
    }

    [Theory]
    [InlineData(6f, 0f, 6f)]   // the player in the air above the enemy: its own height
    [InlineData(0f, 6f, 3f)]   // the enemy above: the midpoint
    public void The_camera_height_follows_a_player_above_the_enemy(float py, float ey, float y)
    {
        var r = new Rig(Vector2.Zero, Huge);
        r.Move(-2, py, 2, ey);
        Assert.Equal(y, r.Pos.Y, 3);
    }

    [Fact]
    public void In_an_arena_smaller_than_the_view_the_lower_edge_wins()
    {
        // box x −5..5, y 0..10; the view is 26.7 × 15
        var r = new Rig(new Vector2(0, 5), new Vector2(10, 10));
        r.Move(-2, 0, 2, 0);
        Assert.Equal(-5f + 7.5f * 16f / 9f, r.Pos.X, 2);
        Assert.Equal(0f + 7.5f, r.Pos.Y, 3);
    }

    [Fact]
    public void Inside_the_box_the_view_stops_at_its_edges()
    {
        var r = new Rig(new Vector2(0, 10), new Vector2(60, 20));
        r.Move(24, 0, 28, 0);
        Assert.Equal(30f - 7.5f * 16f / 9f, r.Pos.X, 2);
        Assert.Equal(7.5f, r.Pos.Y, 3);
    }

    [Fact]
    public void End_Cam_shows_the_enemy_then_the_player_then_the_results_and_stops_following()
    {
        var f = new StageFight().Started();
        var cam = CameraController.instance!;
        var audio = AudioManager.instance!;
        var results = f.World.CreateObject("Results");
        results.SetActive(false);
        UIController.instance!.endTable = results;
        audio.sfxs[20].Loop = audio.sfxs[31].Loop = true;   // the two charging loops
        audio.PlaySFX(Sfx.ChargeLoopA);
        audio.PlaySFX(Sfx.ChargeLoopB);
        StageFight.Place(f.Player, -6f, 0f, 1);
        StageFight.Place(f.Enemy, 2f, 0f, -1);
        f.Host.Step();

        cam.End_Cam();
        Assert.True(cam.Ended);
        Assert.Equal(cam.minOthor, cam.mainCam!.OrthographicSize);
        float hw = cam.HalfWidth;
        // the view may look a little past the walls, so a fighter lying at one is seen whole
        float m = CameraController.StageViewMarginX;
        float OnX(float x) => Math.Clamp(x, -StageScene.HalfWidth - m + hw, StageScene.HalfWidth + m - hw);
        Assert.Equal(OnX(2f), cam.Transform.Position.X, 3);

        // the fighters move: the camera stays
        StageFight.Place(f.Enemy, 8f, 0f, -1);
        float wait = StartFight.instance!.waitToEndTime;
        f.Host.StepSeconds(wait * 0.5f);
        Assert.Equal(OnX(2f), cam.Transform.Position.X, 3);

        f.Host.StepSeconds(wait * 0.5f + 0.05f);
        Assert.Equal(OnX(-6f), cam.Transform.Position.X, 3);
        Assert.False(results.ActiveSelf);
        Assert.True(audio.IsPlayingSFX(Sfx.ChargeLoopA));

        f.Host.StepSeconds(wait);
        Assert.True(results.ActiveSelf);
        Assert.False(audio.IsPlayingSFX(Sfx.ChargeLoopA));
        Assert.False(audio.IsPlayingSFX(Sfx.ChargeLoopB));
    }

    [Theory]
    // 16:9 and 4:3 screens; the fighters: at the start marks, one at each wall, both at one wall, one high in the air near the ceiling
    [InlineData(1280, 720, -3.5f, 0f, 3.5f, 0f)]
    [InlineData(1280, 720, -8.6f, 0f, 8.6f, 0f)]
    [InlineData(1280, 720, 7.4f, 0f, 8.6f, 0f)]
    [InlineData(1280, 720, -8.6f, 0f, -7.4f, 0f)]
    [InlineData(1280, 720, -2f, 8.5f, 4f, 0f)]
    [InlineData(1024, 768, -3.5f, 0f, 3.5f, 0f)]
    [InlineData(1024, 768, -8.6f, 0f, 8.6f, 0f)]
    [InlineData(1024, 768, 8.6f, 9f, -8.6f, 0f)]
    public void Both_fighters_stay_wholly_in_frame(int width, int height, float px, float py, float ex, float ey)
    {
        var f = new StageFight(beforeLoad: w => RenderRegistry.Of(w).ScreenSize = new Vector2(width, height)).Started();
        var cam = CameraController.instance!;
        StageFight.Place(f.Player, px, py, 1);
        StageFight.Place(f.Enemy, ex, ey, -1);
        f.Host.Step();
        var view = cam.mainCam!.ViewBounds;
        foreach (var fighter in new[] { f.Player, f.Enemy })
        {
            var at = fighter.Transform.Position;
            Assert.InRange(at.X - cam.bodyHalfWidth, view.X, view.XMax);
            Assert.InRange(at.X + cam.bodyHalfWidth, view.X, view.XMax);
            Assert.InRange(at.Y, view.Y, view.YMax);
            Assert.InRange(at.Y + cam.bodyHeight, view.Y, view.YMax);
        }
    }

    [Fact]
    public void At_the_start_a_fighter_is_about_a_third_of_the_screen_and_the_view_widens_as_they_part()
    {
        var f = new StageFight().Started();
        var cam = CameraController.instance!;
        float start = cam.HalfHeight;
        Assert.Equal(cam.minOthor, start, 3);
        float share = KiClash.Game.Fight.Templates.FighterTemplates.BodySize.Y / (2f * start);
        Assert.InRange(share, 0.3f, 0.37f);
        StageFight.Place(f.Player, -6f, 0f, 1);
        StageFight.Place(f.Enemy, 6f, 0f, -1);
        f.Host.Step();
        Assert.True(cam.HalfHeight > start + 0.5f, $"the view did not widen: {cam.HalfHeight}");
    }

    [Fact]
    public void A_shake_moves_only_the_drawn_view_and_the_setting_turns_it_off()
    {
        var f = new StageFight().Started();
        var cam = CameraController.instance!;
        var before = cam.Transform.Position;
        cam.Shake(0.3f, 0.3f);
        f.Host.Step(3);
        Assert.NotEqual(Vector2.Zero, cam.mainCam!.DrawOffset);
        Assert.Equal(before, cam.Transform.Position);   // the camera the game reads has not moved
        f.Host.StepSeconds(0.4f);
        Assert.Equal(Vector2.Zero, cam.mainCam.DrawOffset);

        f.World.Settings.SetInt(KiClash.Game.Progress.StoredKeys.ScreenShake, 0);
        cam.Shake(0.3f, 0.3f);
        f.Host.Step(3);
        Assert.Equal(Vector2.Zero, cam.mainCam.DrawOffset);
    }

    [Fact]
    public void The_stage_stays_dim_until_darkTime_after_the_latest_beam_then_snaps_back()
    {
        GLController gl = null!;
        Light2D light = null!;
        var host = FightTestKit.Host(w =>
        {
            light = new Light2D();
            var go = w.CreateObject("Light", Vector3.Zero, light);
            gl = go.AddComponent(new GLController { darkLight = 0.3f, darkTime = 2f });
        });
        host.Step();
        Assert.Same(light, gl.glLight);

        gl.SetDark();
        Assert.Equal(0.3f, light.Intensity);
        host.StepSeconds(1f);
        Assert.Equal(0.3f, light.Intensity, 3);
        gl.SetDark();                          // a second beam 1 s after the first
        host.StepSeconds(1.9f);
        Assert.Equal(0.3f, light.Intensity, 3); // 2.9 s after the first: still dim
        host.StepSeconds(0.2f);
        Assert.Equal(1f, light.Intensity);     // past 2 s after the second: full light at once
    }

    /// <summary>The view keeps a span in frame by moving as little as needed, also when the span fits only by a rounding step.</summary>
    [Theory]
    [InlineData(0f, -2f, 2f, 5f, 0f)]                 // fits with room: the aim stays
    [InlineData(8f, -2f, 2f, 5f, 3f)]                 // moved just enough to show the left end
    [InlineData(-8f, -2f, 2f, 5f, -3f)]
    [InlineData(1f, -6f, 6f, 5f, 1f)]                 // too wide to fit: unchanged
    [InlineData(0f, -3.341519594192505f, 10.221578598022461f, 6.781548976898193f, 3.4400295f)]   // fits by a hair: its centre
    public void The_view_keeps_a_span_in_frame_moving_as_little_as_needed(float aim, float lo, float hi, float half, float expected)
        => Assert.Equal(expected, KiClash.Game.Skills.CameraController.KeepSpanInView(aim, lo, hi, half), 4);
}
