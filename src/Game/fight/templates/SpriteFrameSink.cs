using KiClash.Engine;
using KiClash.Engine.Animation;
using KiClash.Engine.Graphics;

namespace KiClash.Game.Fight.Templates;

/// <summary>Hands the frames of an object's animation to its sprite renderer.</summary>
public sealed class SpriteFrameSink : Component, ISpriteSink
{
    [NotCopied] private SpriteRenderer? target;

    public void SetSprite(Sprite? sprite)
    {
        target ??= GetComponent<SpriteRenderer>();
        if (target != null) target.Sprite = sprite;
    }
}
