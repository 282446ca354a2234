using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Fighters;
using KiClash.Game.Content.Stages;
using KiClash.Game.Fight;
using KiClash.Game.Fight.Templates;
using KiClash.Game.Progress;

namespace KiClash.Game.Frontend;

/// <summary>What the menus show of a character template: its portrait, its large preview, its name, whether it may be chosen.</summary>
public static class CharacterArt
{
    public static Sprite? Avatar(GameObject template) => template.GetComponent<UIElement>()?.avatar;

    public static Sprite? Preview(GameObject template) => template.GetComponent<UIElement>()?.preview;

    public static string DisplayName(GameObject template)
    {
        var t = FighterRoster.Find(template.Name);
        return t != null && FighterLooks.TryGet(t.LookId, out var look) ? look.DisplayName : template.Name;
    }

    /// <summary>
    /// The lock state of a character from the save data: open at start (and so recorded as unlocked),
    /// unlocked, or locked. A character seen for the first time is recorded as locked (in memory; the
    /// file follows with the next save).
    /// </summary>
    public static bool IsUnlocked(GetData data, GameObject template)
    {
        string name = template.Name;
        if (template.GetComponent<UIElement>() is { openAtStart: true })
        {
            data.keyValuePairs[name] = true;
            return true;
        }
        if (data.keyValuePairs.TryGetValue(name, out bool open)) return open;
        data.keyValuePairs[name] = false;
        data.SaveList();
        return false;
    }
}

/// <summary>The characters and stages the menus offer, in the order they are shown.</summary>
public static class FrontendLists
{
    /// <summary>The roster's character templates.</summary>
    public static IReadOnlyList<GameObject> Characters() => FighterTemplates.Roster;

    /// <summary>The bonus character, who joins the roster with its gift code.</summary>
    public static GameObject Bonus() => FighterTemplates.Bonus;

    /// <summary>The stage chooser's entries: each fight scene with its theme's picture and name.</summary>
    public static StageEntry[] Stages()
    {
        var list = new StageEntry[FightStages.All.Count];
        for (int i = 0; i < list.Length; i++)
        {
            var stage = FightStages.All[i];
            var theme = StageArt.TryGet(stage.ThemeId, out var t) ? t : StageArt.All[0];
            list[i] = new StageEntry(stage.SceneName, theme.Preview, theme.DisplayName);
        }
        return list;
    }
}
