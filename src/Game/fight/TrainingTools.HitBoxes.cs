using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.Physics;

namespace KiClash.Game.Fight;

// The hit-box view: every collider on something that moves (a body of its own or a parent's), drawn over
// the stage each frame where the physics has it: triggers (fists, projectiles, blasts) red, solid bodies
// blue, each a see-through fill with a firm outline. The boxes are pooled: a frame makes no objects.
public sealed partial class TrainingTools
{
    private const float Edge = 0.04f;
    private static readonly Color HitFill = new(1f, 0.15f, 0.1f, 0.28f), HitLine = new(1f, 0.25f, 0.2f, 0.95f);
    private static readonly Color BodyFill = new(0.2f, 0.55f, 1f, 0.22f), BodyLine = new(0.35f, 0.7f, 1f, 0.95f);
    /// <summary>Drawn over the fighters and effects.</summary>
    public const int BoxSortingOrder = 30000;

    [NotCopied] private readonly List<Collider> colliders = new(64);
    [NotCopied] private readonly List<SpriteRenderer[]> boxes = new();
    [NotCopied] private GameObject? boxRoot;
    [NotCopied] private int boxCount;

    /// <summary>Boxes drawn in the latest frame.</summary>
    public int BoxCount => boxCount;

    /// <summary>The drawn box <paramref name="i"/>: its fill (centre and size in world units) and whether it is a hit box.</summary>
    public (Vector2 Center, Vector2 Size, bool Hit) Box(int i)
    {
        var fill = boxes[i][0];
        return (fill.Transform.Position2D, fill.Size, fill.Color == HitFill);
    }

    private void DrawBoxes()
    {
        colliders.Clear();
        World.FindComponents(colliders);
        int n = 0;
        foreach (var c in colliders)
        {
            if (!c.IsActiveAndEnabled || c.AttachedRigidbody == null) continue;
            var b = c.Bounds;
            var size = b.Size;
            if (size.X <= 0 || size.Y <= 0 || !float.IsFinite(size.X) || !float.IsFinite(size.Y)) continue;
            Place(n++, b.Center, size, c.IsTrigger);
        }
        for (int i = n; i < boxCount; i++) Show(boxes[i], false);
        boxCount = n;
    }

    private void HideBoxes()
    {
        for (int i = 0; i < boxCount; i++) Show(boxes[i], false);
        boxCount = 0;
    }

    private void Place(int i, Vector2 center, Vector2 size, bool hit)
    {
        if (i == boxes.Count) boxes.Add(MakeBox());
        var box = boxes[i];
        Show(box, true);
        Color fill = hit ? HitFill : BodyFill, line = hit ? HitLine : BodyLine;
        Set(box[0], center, size, fill);
        float hx = size.X * 0.5f, hy = size.Y * 0.5f;
        Set(box[1], center + new Vector2(0, hy), new(size.X + Edge, Edge), line);
        Set(box[2], center - new Vector2(0, hy), new(size.X + Edge, Edge), line);
        Set(box[3], center + new Vector2(hx, 0), new(Edge, size.Y + Edge), line);
        Set(box[4], center - new Vector2(hx, 0), new(Edge, size.Y + Edge), line);
    }

    private static void Set(SpriteRenderer r, Vector2 center, Vector2 size, Color color)
    {
        var p = r.Transform.Position;
        if (p.X != center.X || p.Y != center.Y) r.Transform.Position = new Vector3(center, p.Z);
        r.Size = size;
        r.Color = color;
    }

    private static void Show(SpriteRenderer[] box, bool on)
    {
        if (box[0].GameObject.ActiveSelf != on) box[0].GameObject.SetActive(on);
    }

    private SpriteRenderer[] MakeBox()
    {
        boxRoot ??= World.CreateObject("Hit Box View");
        var holder = World.CreateObject("Box", boxRoot.Transform);
        var parts = new SpriteRenderer[5];
        for (int k = 0; k < parts.Length; k++)
        {
            var go = k == 0 ? holder : World.CreateObject("Edge", holder.Transform);
            parts[k] = go.AddComponent(new SpriteRenderer
            {
                Sprite = ShapeSprites.Pixel, DrawMode = SpriteDrawMode.Stretched, SortingOrder = BoxSortingOrder + (k == 0 ? 0 : 1),
            });
        }
        return parts;
    }
}
