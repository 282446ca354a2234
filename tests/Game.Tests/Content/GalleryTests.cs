/*
 * Drives the gallery scene in a headless engine host with tapped keys and checks which page, item,
 * pictures and sounds result. Each test opens its own host through Open, moves with the arrow and
 * page keys or GoTo, then reads the Gallery component and the sprites and images under its world
 * and UI roots. Left and Right turn pages, PageUp and PageDown jump by section, and Down moves
 * through a page's items. Items may take several steps to appear, so tests that inspect a
 * fighter's sprites call WaitShown first.
 */
using KiClash.Engine;
using KiClash.Engine.Audio;
using KiClash.Engine.Graphics;
using KiClash.Engine.Hosting;
using KiClash.Engine.Input;
using KiClash.Engine.UI;
using KiClash.Game;
using KiClash.Game.Content.Fighters;
using KiClash.Game.Content.Gallery;
using KiClash.Game.Content.Sound;
using KiClash.Game.Content.Stages;
using Xunit;
using KiClash.Game.Services;

namespace KiClash.Game.Tests.Content;

/// <summary>The gallery headless, driven by keys: what each page shows and plays.</summary>
public sealed class GalleryTests
{
    /// <summary>
    /// Steps the host once after loading, so the scene has run a frame before a test reads its page
    /// or sends a key.
    /// </summary>
    private static (EngineHost Host, Gallery Gallery) Open()
    {
        var host = new EngineHost(GameScenes.CreateRegistry()).LoadScene(SceneNames.Gallery);
        host.Step();
        return (host, host.FindComponent<Gallery>()!);
    }

    /// <summary>Steps until the item is on show (a fighter's layout is made on a worker).</summary>
    private static void WaitShown(EngineHost host, Gallery g) =>
        Assert.True(host.StepUntil(() => { if (!g.Showing) Thread.Sleep(2); return g.Showing; }, 5000), $"'{g.Page.Title}' never showed");

    /// <summary>
    /// Collects from both content roots; a root that is null adds nothing. Inactive objects are
    /// included, so a caller that cares about visibility has to filter the result itself.
    /// </summary>
    private static List<T> InContent<T>(Gallery g) where T : class
    {
        var list = new List<T>();
        foreach (var root in new[] { g.WorldContent, g.UiContent })
            root?.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    /// <summary>
    /// Does nothing when the section is already showing. The cap of ten taps keeps a misspelt
    /// section from looping forever, and the assertion then reports it.
    /// </summary>
    private static void GoToSection(EngineHost host, Gallery g, string section)
    {
        for (int i = 0; i < 10 && g.Page.Section != section; i++) host.TapKey(Key.PageDown);
        Assert.Equal(section, g.Page.Section);
    }

    [Fact]
    public void Arrow_keys_turn_through_every_page_and_wrap_and_page_down_jumps_sections()
    {
        var (host, g) = Open();
        // a page per look, then the line-ups, still among the fighters
        int fighters = FighterLooks.All.Count + 1;
        // The 5 are the single pages for effects, stages, UI skin, sounds and music, whose order
        // is checked further down.
        Assert.Equal(fighters + 5, g.Pages.Count);
        Assert.IsType<LineUpPage>(g.Pages[fighters - 1]);
        Assert.Equal("Fighters", g.Pages[fighters - 1].Section);
        var seen = new List<string>();
        for (int i = 0; i < g.Pages.Count; i++)
        {
            seen.Add(g.Page.Section + "/" + g.Page.Title);
            Assert.Contains(g.Page.Title, host.Find("Title")!.GetComponent<UiText>()!.Text);
            host.TapKey(Key.Right);
        }
        Assert.Equal(0, g.PageIndex);   // wrapped round
        // The set drops repeats, so equal counts mean that each Right tap reached a page with its
        // own section and title.
        Assert.Equal(g.Pages.Count, seen.Distinct().Count());
        Assert.Equal(["Effects", "Stages", "UI skin", "Sounds", "Music"], seen.Skip(fighters).Select(s => s.Split('/')[0]));

        // The tests are back on page 0 here, so Left wraps to the last page, and PageDown from
        // that last section wraps to the first.
        host.TapKey(Key.Left);
        Assert.Equal("Music", g.Page.Section);
        host.TapKey(Key.PageDown);
        Assert.Equal(0, g.PageIndex);
        host.TapKey(Key.PageDown);
        Assert.Equal("Effects", g.Page.Section);
        host.TapKey(Key.PageUp);
        Assert.Equal(0, g.PageIndex);   // back to the first fighter, not the last
    }

    [Fact]
    public void A_fighter_page_animates_every_pose_of_that_fighter()
    {
        var (host, g) = Open();
        host.TapKey(Key.Right);   // the second look, so the page is not only the default
        var look = ((FighterPage)g.Page).Look;
        WaitShown(host, g);
        var art = FighterArtLibrary.Shared.Get(look.Id);
        for (int i = 0; i < FighterPoses.States.Count; i++)
        {
            string state = FighterPoses.States[i];
            // Items must follow the order of FighterPoses.States, because the loop pairs the item
            // reached by i Down taps with state i.
            Assert.Equal(state, g.ItemName);
            Assert.Contains(state, host.Find("Item")!.GetComponent<UiText>()!.Text);
            var figure = InContent<SpriteRenderer>(g).Single(r => r.Name == "Figure");
            var clip = art.Clip(state);
            var shown = new HashSet<Sprite>();
            // The set keeps distinct sprites only, so its count after 40 steps is the number of
            // different frames shown, however long each was held.
            for (int f = 0; f < 40; f++) { host.Step(); shown.Add(figure.Sprite!); }
            Assert.All(shown, s => Assert.Contains(s, clip.Frames));
            // A clip of one or two frames can never show more than two sprites, so it is left out
            // of this check.
            if (clip.Frames.Length > 2) Assert.True(shown.Count > 2, $"{state} did not animate ({shown.Count} frames seen)");
            host.TapKey(Key.Down);
        }
        Assert.Equal(0, g.ItemIndex);   // wrapped to the first pose
    }

    [Fact]
    public void The_line_ups_show_every_build_in_one_pose_and_every_build_at_each_blows_strike_frame()
    {
        var (host, g) = Open();
        // The looks fill indexes 0 to Count - 1, so the line-up page sits at index Count.
        g.GoTo(FighterLooks.All.Count);
        var page = Assert.IsType<LineUpPage>(g.Page);
        WaitShown(host, g);
        // Searches the content anew on each call, so the figures must be fetched again after a key
        // press changes the item.
        List<SpriteRenderer> Figures() => InContent<SpriteRenderer>(g).Where(r => r.Name == "Figure").ToList();
        var looks = page.LooksOf(0).ToList();
        // The first item needs exactly one look per Physique value, in the order of the enum.
        Assert.Equal(Enum.GetValues<Physique>(), looks.Select(id => FighterLooks.Get(id).Body));
        var figures = Figures();
        Assert.Equal(looks.Count, figures.Count);
        // Figures are matched to looks by position, so the page must add them in LooksOf order.
        // Any Idle frame passes, since the pose may have advanced while waiting.
        for (int i = 0; i < looks.Count; i++) Assert.Contains(figures[i].Sprite, FighterArtLibrary.Shared.Get(looks[i]).Clip("Idle").Frames);

        // down twice: every build throwing the jab, each held on the frame its hit box turns on, the box drawn over it
        host.TapKey(Key.Down);
        host.TapKey(Key.Down);
        WaitShown(host, g);
        figures = Figures();
        for (int i = 0; i < looks.Count; i++)
        {
            var jab = FighterArtLibrary.Shared.Get(looks[i]).Clip("Attack 1-1");
            // Here the exact key frame is required, not just any frame of the clip, because the
            // pose is held still.
            Assert.Same(jab.Frames[jab.KeyFrame], figures[i].Sprite);
        }
        Assert.Equal(looks.Count, InContent<SpriteRenderer>(g).Count(r => r.Name == "Hit box"));
    }

    [Theory]
    [InlineData("Effects")]
    [InlineData("Stages")]
    [InlineData("UI skin")]
    public void Every_item_of_a_picture_page_shows_pictures(string section)
    {
        var (host, g) = Open();
        GoToSection(host, g, section);
        var names = new HashSet<string>();
        for (int i = 0; i < g.Page.ItemCount; i++)
        {
            WaitShown(host, g);
            names.Add(g.ItemName);
            host.Step(3);
            // World sprites count only while visible; UI images count as soon as they carry a
            // sprite.
            var sprites = InContent<SpriteRenderer>(g).Where(r => r.IsVisible).Select(r => r.Sprite!)
                .Concat(InContent<UiImage>(g).Where(im => im.Sprite != null).Select(im => im.Sprite!)).ToList();
            Assert.True(sprites.Count > 0, $"{g.ItemName} shows nothing");
            if (section == "Stages")
            {
                // Stage items share their order with StageArt.All, so the item index picks the
                // theme whose layers and preview must be among the sprites.
                var theme = StageArt.All[g.ItemIndex];
                foreach (var layer in theme.Layers) Assert.Contains(layer.Sprite, sprites);
                Assert.Contains(theme.Preview, sprites);
            }
            host.TapKey(Key.Down);
        }
        // Names went into a set, so this fails when two items share a name or a Down tap does not
        // move on.
        Assert.Equal(g.Page.ItemCount, names.Count);
    }

    [Fact]
    public void The_stage_camera_drifts_and_every_layer_still_covers_the_view()
    {
        var (host, g) = Open();
        GoToSection(host, g, "Stages");
        var cam = host.World.Render.MainCamera!;
        host.Step(90);
        float camX = cam.Transform.Position.X;
        // The absolute value lets the drift go either way; what matters is that the camera has
        // left the centre before coverage is measured.
        Assert.True(MathF.Abs(camX) > 1f, $"camera at {camX}");
        // every tile row still covers the view
        foreach (var layer in StageArt.All[0].Layers)
        {
            // A tile's X is its left edge, so the row ends at the largest X plus one tile width.
            // With the camera at 2 and a half width of 8, the row must reach from -6 or less to 10
            // or more.
            var xs = InContent<SpriteRenderer>(g).Where(r => r.Sprite == layer.Sprite).Select(r => r.Transform.Position.X).ToList();
            Assert.True(xs.Min() <= camX - cam.HalfWidth && xs.Max() + layer.TileWidth >= camX + cam.HalfWidth, $"{layer.Name} leaves a gap");
        }
    }

    [Fact]
    public void The_sound_page_plays_the_chosen_number_and_a_loop_stops_on_a_second_press()
    {
        var (host, g) = Open();
        GoToSection(host, g, "Sounds");
        Assert.Equal(SoundBank.Count, g.Page.ItemCount);
        var audio = host.World.Audio;
        // The page opens on item 0, so 19 taps select sound 19, and the item name must begin with
        // that number.
        for (int i = 0; i < 19; i++) host.TapKey(Key.Down);
        Assert.StartsWith("19 ", g.ItemName);
        // Read before the key press, so that one Enter has to add exactly one play.
        long before = audio.PlayCount;
        host.TapKey(Key.Enter);
        Assert.Same(SoundBank.Get(19), audio.LastPlayed);
        Assert.Equal(before + 1, audio.PlayCount);

        // Takes the lowest looping number in the bank. It can be passed to GoTo as the item index
        // because the page lists sounds by bank number.
        int loop = Enumerable.Range(0, SoundBank.Count).First(n => SoundBank.Entries[n].Loop);
        g.GoTo(g.PageIndex, loop);
        host.TapKey(Key.Space);
        Assert.True(g.IsPlaying(SoundBank.Get(loop)));
        // Runs well past the key press, to tell a sound that repeats from one that merely has not
        // ended yet.
        host.Step(120);
        Assert.True(g.IsPlaying(SoundBank.Get(loop)), "a loop should keep playing");
        host.TapKey(Key.Space);
        Assert.False(g.IsPlaying(SoundBank.Get(loop)));

        // music: a track loops until pressed again or the page is left
        host.TapKey(Key.PageDown);
        Assert.Equal("Music", g.Page.Section);
        // One Down from the first item selects the second track, which is MusicLibrary.All[1].
        host.TapKey(Key.Down);
        var track = MusicLibrary.Get(MusicLibrary.All[1]);
        host.TapKey(Key.Enter);
        Assert.Same(track, audio.LastPlayed);
        Assert.True(g.IsPlaying(track));
        // Right leaves the music page, and that alone has to stop the track, with no second press.
        host.TapKey(Key.Right);
        Assert.False(g.IsPlaying(track));
    }
}
