using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Fighters;
using KiClash.Game.Content.Stages;
using KiClash.Game.Fight.Templates;

namespace KiClash.Game.Frontend;

/// <summary>What the menus show of a character template: its portrait, its large preview, its name, whether it may be chosen.</summary>
public static class CharacterArt
{
    private static FighterLook? LookOf(GameObject template)
    {
        var t = FighterRoster.Find(template.Name);
        return t != null && FighterLooks.TryGet(t.LookId, out var look) ? look : null;
    }

    public static Sprite? Avatar(GameObject template)
    {
        var look = LookOf(template);
        return look == null ? null : FighterArtLibrary.Shared.Get(look.Id).Avatar;
    }

    public static Sprite? Preview(GameObject template)
    {
        var look = LookOf(template);
        return look == null ? null : FighterArtLibrary.Shared.Get(look.Id).Preview;
    }

    public static string DisplayName(GameObject template) => LookOf(template)?.DisplayName ?? template.Name;

    /// <summary>Every character of this build may be chosen.</summary>
    public static bool IsUnlocked(World world, GameObject template) => true;
}

/// <summary>The characters and stages the menus offer, in the order they are shown.</summary>
public static class FrontendLists
{
    /// <summary>The roster's character templates.</summary>
    public static IReadOnlyList<GameObject> Characters()
    {
        var list = new List<GameObject>();
        foreach (var t in FighterRoster.All) list.Add(FighterTemplates.Get(t));
        return list;
    }

    /// <summary>The stage chooser's entries: each fight scene with its theme's picture and name.</summary>
    public static StageEntry[] Stages()
    {
        var theme = StageArt.TryGet(Fight.StageScene.ThemeId, out var t) ? t : StageArt.All[0];
        return [new StageEntry(Fight.StageScene.Name, theme.Preview, theme.DisplayName)];
    }
}
