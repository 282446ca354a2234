using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.UI;

namespace KiClash.Game.Services;

/// <summary>
/// A backdrop scroller. On an object (<see cref="isNormal"/>) it moves right at <see cref="moveSpeed"/> units
/// a second and jumps back to its start once it is <see cref="sizeOneFrame"/> away, so a strip of repeating
/// tiles scrolls for ever. On a UI element it moves by <see cref="moveSpeed"/> canvas units every physics step:
/// leftwards, back to its start once past −<see cref="sizeOneFrame"/>; or with <see cref="bounce"/> in the
/// direction its x scale points, mirrored (which turns it round) when it passes ±<see cref="sizeOneFrame"/>
/// heading outwards.
/// </summary>
public sealed class Parallax : Component
{
    public float moveSpeed;
    public float sizeOneFrame;
    /// <summary>The UI element moved when <see cref="isNormal"/> is false.</summary>
    public UiRect? rectTransform;
    public bool bounce;
    public bool isNormal;

    [NotCopied] private Vector2 startPos;

    public Vector2 StartPos => startPos;

    protected override void OnFirstActive()
    {
        if (isNormal)
        {
            var p = Transform.LocalPosition;
            startPos = new Vector2(p.X, p.Y);
        }
        else if (rectTransform != null) startPos = rectTransform.AnchoredPosition;
    }

    protected override void OnPhysicsStep()
    {
        if (isNormal)
        {
            var t = Transform;
            var p = t.LocalPosition + new Vector3(moveSpeed * Time.DeltaTime, 0, 0);
            // a hair of slack, so a run of steps that adds up to the size in floats still wraps on that step
            if (MathF.Abs(p.X - startPos.X) >= sizeOneFrame - 1e-4f) p = new Vector3(startPos.X, startPos.Y, 0);
            t.LocalPosition = p;
            return;
        }
        var rect = rectTransform;
        if (rect == null) return;
        if (bounce)
        {
            var scale = rect.Transform.LocalScale;
            var a = rect.AnchoredPosition + new Vector2(moveSpeed * scale.X, 0);
            rect.AnchoredPosition = a;
            // it turns only while heading out past an edge: just turned, it is still at the edge but heading in
            bool outward = (a.X >= sizeOneFrame && moveSpeed * scale.X > 0) || (a.X <= -sizeOneFrame && moveSpeed * scale.X < 0);
            if (outward) rect.Transform.LocalScale = new Vector3(-scale.X, scale.Y, scale.Z);
        }
        else
        {
            var a = rect.AnchoredPosition - new Vector2(moveSpeed, 0);
            rect.AnchoredPosition = a.X <= -sizeOneFrame ? startPos : a;
        }
    }
}

/// <summary>
/// A layer that moves against the camera: each frame it goes a fraction (smoothing × frame time, at most all)
/// of the way to where the camera's last move, times <see cref="distanceX"/> (and <see cref="distanceY"/>),
/// would put it. A factor of 0 leaves that axis alone.
/// </summary>
public sealed class Parallax2 : Component
{
    public float distanceX, distanceY;
    public float smoothingX = 1f, smoothingY = 1f;
    /// <summary>The camera followed; the main camera when none is given.</summary>
    public Transform? cam;

    [NotCopied] private Vector3 previousCamPos;
    [NotCopied] private bool hasPrevious;

    protected override void OnCreated() => FindCamera();

    private void FindCamera()
    {
        cam ??= KiClash.Engine.Graphics.RenderRegistry.Of(World).MainCamera?.Transform;
        if (cam != null && !hasPrevious) { previousCamPos = cam.Position; hasPrevious = true; }
    }

    protected override void OnFrame()
    {
        if (cam == null) { FindCamera(); return; }
        var now = cam.Position;
        var t = Transform;
        var p = t.Position;
        float dt = Time.DeltaTime;
        if (distanceX != 0)
        {
            float k = Math.Clamp(smoothingX * dt, 0f, 1f);
            float target = p.X + distanceX * (previousCamPos.X - now.X);
            p = new Vector3(p.X + (target - p.X) * k, p.Y, p.Z);
        }
        if (distanceY != 0)
        {
            float k = Math.Clamp(smoothingY * dt, 0f, 1f);
            float target = p.Y + distanceY * (previousCamPos.Y - now.Y);
            p = new Vector3(p.X, p.Y + (target - p.Y) * k, p.Z);
        }
        if (distanceX != 0 || distanceY != 0) t.Position = p;
        previousCamPos = now;
    }
}
