using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Animation;
using KiClash.Engine.Graphics;

namespace KiClash.Game.Services;

/// <summary>
/// Random looks for copies of one prop: at start its animation restarts at a random point of the current
/// state, so copies do not move in step; <see cref="RandomXPos"/> and <see cref="RandomPos"/> put it at a
/// random place in the ranges (each a low x and a high y, scaled by the parent's scale), and
/// <see cref="RandomSprite"/> shows one of its sprites (never the last of the list).
/// </summary>
public sealed class RandomAnim : Component
{
    public Vector2 xPos, yPos;
    public List<Sprite> sprites = new();

    protected override void OnFirstActive()
    {
        var anim = GetComponent<Animator>();
        if (anim == null || anim.LayerCount == 0) return;
        string state = anim.GetCurrentStateName(0);
        if (state.Length == 0) return;
        anim.Play(state, MotionRandom.Of(World).Range(0f, 1f), 0);
    }

    public void RandomXPos()
    {
        var t = Transform;
        float x = MotionRandom.Of(World).Range(xPos.X, xPos.Y);
        if (t.Parent != null) x *= t.Parent.LocalScale.X;
        t.LocalPosition = new Vector3(x, t.LocalPosition.Y, 0);
    }

    public void RandomPos()
    {
        var t = Transform;
        var r = MotionRandom.Of(World);
        float x = r.Range(xPos.X, xPos.Y);
        float y = r.Range(yPos.X, yPos.Y);
        if (t.Parent != null)
        {
            x *= t.Parent.LocalScale.X;
            y *= t.Parent.LocalScale.Y;
        }
        t.LocalPosition = new Vector3(x, y, 0);
    }

    /// <summary>Shows a sprite drawn from all but the last of the list (a list of one shows that one; an empty list changes nothing).</summary>
    public void RandomSprite()
    {
        if (sprites.Count == 0) return;
        var sr = GetComponent<SpriteRenderer>();
        if (sr == null) return;
        sr.Sprite = sprites[MotionRandom.Of(World).Range(0, sprites.Count - 1)];
    }
}

/// <summary>At start, turns the object about the view axis by a whole number of degrees from 0 to 359.</summary>
public sealed class RandomRot : Component
{
    protected override void OnFirstActive()
    {
        var t = Transform;
        t.LocalRotation += MotionRandom.Of(World).Range(0, 360);
    }
}
