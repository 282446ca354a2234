using KiClash.Desktop;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Fighters;
using KiClash.Game.Fight;
using KiClash.Game.Fight.Templates;
using KiClash.Game.Frontend;
using KiClash.Game.Services;
using KiClash.Game.Skills;
using KiClash.Game.Tests.Controls;

namespace KiClash.Game.Tests.Fight;

/// <summary>
/// What a fight holds ready and what a window lets go of at each change of form: the stage holds each side's
/// next form only, and after a change the window's plan (<see cref="ShownTextures"/> within the scene, then
/// <see cref="SceneTextures.Plan"/>) keeps the atlas pages of what either side shows or becomes next and takes
/// the rest off the GPU. The window is played by hand: every form's layout is worked out (a window lays out
/// what it warms) and the pages kept before a change are the ones on the GPU at it.
/// </summary>
public class LaterFormsTests
{
    /// <param name="changes">The changes in order: P the player's side, E the enemy's, B both in one frame.</param>
    /// <param name="held">The forms held after the last change, player's side then enemy's ("-": none).</param>
    /// <param name="released">The fighters whose pages leave the GPU at the last change.</param>
    /// <param name="kept">The fighters whose pages stay.</param>
    [Theory]
    [InlineData("Kaito", "Hoben", "", "Kaito Blaze,-", "", "Kaito,Kaito Blaze,Hoben")]    // at the start: the next form only
    [InlineData("Kaito", "Hoben", "P", "Kaito Zenith,-", "Kaito", "Kaito Blaze,Kaito Zenith,Hoben")]
    [InlineData("Kaito", "Hoben", "PP", "-,-", "Kaito Blaze", "Kaito Zenith,Hoben")]      // the last form holds nothing
    [InlineData("Kaito", "Hoben", "PPT", "-,-", "Kaito Blaze", "Kaito Zenith,Hoben")]     // T: a trail of after-images at the change
    [InlineData("Kaito", "Kaito", "P", "Kaito Zenith,Kaito Blaze", "", "Kaito,Kaito Blaze,Kaito Zenith")]   // the other side still shows the form left
    [InlineData("Kaito", "Kaito", "PP", "-,Kaito Blaze", "", "Kaito,Kaito Blaze,Kaito Zenith")]           // ... and still becomes the form left
    [InlineData("Kaito", "Kaito", "PPE", "-,Kaito Zenith", "Kaito", "Kaito Blaze,Kaito Zenith")]
    [InlineData("Kaito", "Kaito", "B", "Kaito Zenith,Kaito Zenith", "Kaito", "Kaito Blaze,Kaito Zenith")]
    [InlineData("Mira", "Kaito", "PE", "Mira Eclipse,Kaito Zenith", "Kaito", "Mira Tempest,Mira Eclipse,Kaito Blaze,Kaito Zenith")]
    [InlineData("Kaito", "Mira", "B", "Kaito Zenith,Mira Eclipse", "Kaito,Mira", "Kaito Blaze,Kaito Zenith,Mira Tempest,Mira Eclipse")]
    public void Only_the_next_forms_are_held_and_a_form_nobody_shows_or_becomes_leaves_the_gpu(
        string player, string enemy, string changes, string held, string released, string kept)
    {
        var fighters = new[] { "Kaito", "Kaito Blaze", "Kaito Zenith", "Mira", "Mira Tempest", "Mira Eclipse", "Hoben" };
        var looks = fighters.ToDictionary(n => n, n => FighterArtLibrary.Shared.Get(FighterRoster.Find(n)!.LookId));
        foreach (var art in looks.Values) _ = art.Atlases;   // laid out, as a window warming them does
        var f = new StageFight(mode: GameModes.Versus,
            players: [FighterTemplates.Get(FighterRoster.Find(player)!), FighterTemplates.Get(FighterRoster.Find(enemy)!)]).Started();

        var shown = new ShownTextures();
        List<Texture> onGpu = Kept(f, shown, looks).SelectMany(n => looks[n].Atlases).ToList();
        List<Texture> release = [];
        foreach (char c in changes)
        {
            if (c == 'T') continue;
            if (changes.Contains('T')) f.Player.GetComponent<SkillManager>()!.ShowAfterImage();
            var (p, e) = (f.Player, f.Enemy);
            if (c is 'P' or 'B') Fill(f.Player);
            if (c is 'E' or 'B') Fill(f.Enemy);
            f.Host.Step();
            Assert.Equal((c is 'P' or 'B', c is 'E' or 'B'), (f.Player != p, f.Enemy != e));
            var keep = Kept(f, shown, looks);
            release = SceneTextures.Plan(onGpu.Select(t => new SceneTextures.OnGpu(t, true)).ToList(), shown.Shown, []).Release;
            onGpu = keep.SelectMany(n => looks[n].Atlases).ToList();
            f.Host.StepSeconds(0.5f);   // the new form settles in (its gauge starts empty)
            Assert.Equal(keep, Kept(f, shown, looks));
        }

        var preload = FormPreload.instance!;
        Assert.Equal(held, $"{preload.HeldFor(0)?.Name ?? "-"},{preload.HeldFor(1)?.Name ?? "-"}");
        Assert.Equal(Sorted(released), Sorted(string.Join(",", fighters.Where(n => looks[n].Atlases.Any(release.Contains)))));
        Assert.Equal(Sorted(kept), Sorted(string.Join(",", Kept(f, shown, looks))));
    }

    /// <summary>The fighters all of whose pages the window's plan keeps now.</summary>
    private static List<string> Kept(StageFight f, ShownTextures shown, Dictionary<string, FighterArt> looks)
    {
        shown.Collect(f.World, sceneChange: false);
        var kept = new List<string>();
        foreach (var (name, art) in looks)
        {
            int n = art.Atlases.Count(t => shown.Shown.Contains(t.Id));
            Assert.True(n == 0 || n == art.Atlases.Count, $"{name}: {n} of {art.Atlases.Count} pages kept");
            if (n > 0) kept.Add(name);
        }
        return kept;
    }

    private static void Fill(KiClash.Engine.GameObject fighter)
    {
        var hm = fighter.GetComponent<HealthManager>()!;
        hm.transformKi = hm.transformKiMax;
    }

    private static string Sorted(string names) => string.Join(",", names.Split(',', StringSplitOptions.RemoveEmptyEntries).Order());
}
