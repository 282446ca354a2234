/*
 * Checks the fight stages, first as a list and then as running scenes. StagesWithFighters pairs
 * stages with fighters, and the theory that uses it loads each stage directly, without the menus,
 * comparing walls, music, start places and status with the stage's data. The last test moves the
 * camera by hand to check how far the backdrop layers slide and how wide they reach.
 */
using System.Numerics;
using System.Text.Json;
using KiClash.Engine.Hosting;
using KiClash.Engine.Physics;
using KiClash.Game.Content.Sound;
using KiClash.Game.Content.Stages;
using KiClash.Game.Fight;
using KiClash.Game.Fight.Templates;
using KiClash.Game.Services;
using KiClash.Game.Skills;

namespace KiClash.Game.Tests.Roster;

public class StageTests
{
    [Fact]
    public void The_stage_list_names_one_registered_fight_scene_per_theme_and_keeps_scene_2()
    {
        var registry = GameScenes.CreateRegistry();
        Assert.Contains(SceneNames.Stage, FightStages.Names);
        Assert.Equal(FightStages.Names.Count, FightStages.Names.Distinct().Count());
        Assert.All(FightStages.Names, n => Assert.True(registry.Contains(n), n));
        // Sorted lists are compared, so a theme without a stage fails, and so does a theme used by
        // two stages.
        Assert.Equal(StageArt.All.Select(t => t.Id).Order(), FightStages.All.Select(s => s.ThemeId).Order());
        Assert.Equal(FightStages.All.Count, FightStages.All.Select(s => s.Music).Distinct().Count());
        Assert.Null(FightStages.Find(SceneNames.Empty));
    }

    public static IEnumerable<object[]> StagesWithFighters()
    {
        // every stage, and across them every fighter (forms and the bonus fighter too), on either side
        var all = FighterRoster.WithForms;
        // The longer list sets the number of cases and the shorter one wraps round. The offset of
        // 7 gives each case a different opponent as long as there are more than seven fighters:
        // with 20 of them, case 15 pairs number 15 with number 2.
        for (int i = 0; i < Math.Max(all.Count, FightStages.All.Count); i++)
            yield return [FightStages.All[i % FightStages.All.Count].SceneName, all[i % all.Count].Id, all[(i + 7) % all.Count].Id];
    }

    [Theory]
    [MemberData(nameof(StagesWithFighters))]
    public void A_stage_started_on_its_own_builds_its_arena_and_music_and_starts_the_chosen_fighters(string scene, string playerId, string enemyId)
    {
        var stage = FightStages.Find(scene)!;
        var pair = (FighterRoster.Find(playerId)!, FighterRoster.Find(enemyId)!);
        var host = new EngineHost(GameScenes.CreateRegistry(pair), 3).LoadScene(scene);
        var props = CombatProps.instance!;
        // The inner faces count, so the left wall is measured at its right edge and the right wall
        // at its left edge.
        Assert.Equal(-stage.HalfWidth, props.LBox!.Bounds.Max.X, 3);
        Assert.Equal(stage.HalfWidth, props.RBox!.Bounds.Min.X, 3);
        Assert.Equal(stage.HalfWidth * 2, (props.limitBox!.Bounds.Max.X - props.limitBox.Bounds.Min.X), 3);
        Assert.Equal(stage.Ceiling, props.limitBox.Bounds.Max.Y, 3);
        Assert.Equal(0f, props.DBox!.Bounds.Max.Y, 3);
        Assert.Same(MusicLibrary.Get(stage.Music), AudioManager.instance!.levelMusic!.Clip);
        Assert.True(AudioManager.instance.levelMusic.IsPlaying);

        var start = StartFight.instance!;
        // Start places are checked before the host is stepped, while the fighters have not yet had
        // a chance to move.
        Assert.Equal(-stage.StartHalfDistance, start.player!.Transform.Position.X, 3);
        Assert.Equal(stage.StartHalfDistance, start.enemy!.Transform.Position.X, 3);
        Assert.True(host.StepUntil(() => start.player.GetComponent<PlayerAnim>()!.CanControl() && start.enemy.GetComponent<PlayerAnim>()!.CanControl(), 600), "no control");
        // Thirty more steps with both fighters in control give late errors a chance to reach the
        // logErrors count checked below.
        host.Step(30);

        using var status = JsonDocument.Parse(host.StatusJson());
        var root = status.RootElement;
        Assert.Equal(playerId, root.GetProperty("player").GetProperty("template").GetString());
        Assert.Equal(enemyId, root.GetProperty("enemy").GetProperty("template").GetString());
        Assert.Equal(stage.ThemeId, root.GetProperty("stage").GetProperty("theme").GetString());
        Assert.Equal(0, root.GetProperty("logErrors").GetInt32());
    }

    [Fact]
    public void The_backdrop_layers_slide_with_the_camera_by_their_parallax()
    {
        var host = new EngineHost(GameScenes.CreateRegistry(), 1).LoadScene("Scene 5");
        host.Step();
        var theme = StageArt.Get("night");
        var backdrop = host.Find("Backdrop")!.GetComponent<ParallaxBackdrop>()!;
        var cam = CameraController.instance!;
        var sky = theme.Layers[0];
        var ground = theme.Ground;
        // the camera is moved by hand and the fight camera stopped, so the layers follow a known view
        cam.Enabled = false;
        cam.Transform.Position = new Vector3(3f, cam.Transform.Position.Y, cam.Transform.Position.Z);
        host.Step();
        // A layer moves by the camera's offset times one minus its parallax: with the camera at 3,
        // a parallax of 0.2 would put it at 2.4, and a parallax of 1 would leave it at 0.
        Assert.Equal(3f * (1f - sky.Parallax), backdrop.layers[0].Position.X, 3);
        Assert.Equal(3f * (1f - ground.Parallax), backdrop.layers[^1].Position.X, 3);
        // the tiles cover the widest view from wall to wall
        float reach = FightStages.Find("Scene 5")!.HalfWidth + 9f;
        foreach (var layer in backdrop.layers)
        {
            // Starting from the opposite extremes lets the first tile set both edges, and makes a
            // layer without tiles fail the check.
            float lo = float.MaxValue, hi = float.MinValue;
            foreach (var tile in layer.Children)
            {
                var sr = tile.GameObject.GetComponent<KiClash.Engine.Graphics.SpriteRenderer>()!;
                // A tile's position is taken as its left edge, so its right edge is the position
                // plus the sprite's width.
                lo = MathF.Min(lo, tile.Position.X);
                hi = MathF.Max(hi, tile.Position.X + sr.Sprite!.Size.X);
            }
            Assert.True(lo < -reach && hi > reach, $"{layer.GameObject.Name}: {lo}..{hi}");
        }
    }
}
