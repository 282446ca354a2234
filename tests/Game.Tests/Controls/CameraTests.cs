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
        float OnX(float x) => Math.Clamp(x, -StageScene.HalfWidth + hw, StageScene.HalfWidth - hw);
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
}
