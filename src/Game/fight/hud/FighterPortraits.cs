using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Fighters;
using KiClash.Game.Fight.Templates;

namespace KiClash.Game.Fight.Hud;

/// <summary>The portrait and the shown name of a fighter, from the look of the character it was made from.</summary>
public static class FighterPortraits
{
    public static Sprite? AvatarOf(GameObject fighter)
    {
        var look = LookOf(fighter);
        return look == null ? null : FighterArtLibrary.Shared.Get(look.Id).Avatar;
    }

    public static string NameOf(GameObject fighter) => LookOf(fighter)?.DisplayName ?? fighter.Name;

    private static FighterLook? LookOf(GameObject fighter)
    {
        var t = FighterRoster.Find(fighter.Name);
        return t != null && FighterLooks.TryGet(t.LookId, out var look) ? look : null;
    }
}
