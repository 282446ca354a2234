using KiClash.Engine.Graphics;
using KiClash.Game.Content.Effects;

namespace KiClash.Game.Content.Stages;

/// <summary>Where a layer painter is drawing: its pen, its full pixel size and how its pixels map to world heights.</summary>
public readonly struct LayerContext
{
    public Pen P { get; }
    /// <summary>Full layer size in layer pixels (the pen maps them to the target, which may be a small preview).</summary>
    public float W { get; }
    public float H { get; }
    public float PixelsPerUnit { get; }
    public float WorldY { get; }
    /// <summary>True when painting the full-size texture (false in previews: skip per-pixel finishing).</summary>
    public bool FullSize { get; }

    public LayerContext(Pen pen, float w, float h, float pixelsPerUnit, float worldY, bool fullSize)
    {
        P = pen; W = w; H = h; PixelsPerUnit = pixelsPerUnit; WorldY = worldY; FullSize = fullSize;
    }

    /// <summary>Layer pixel row of a world height.</summary>
    public float YOf(float worldY) => (WorldY + H / PixelsPerUnit - worldY) * PixelsPerUnit;
    /// <summary>Layer pixels per world unit.</summary>
    public float U => PixelsPerUnit;
}

/// <summary>
/// Paints one stage theme. Subclasses hold the theme's colours as named fields at the top and draw each
/// layer with shapes only (through <see cref="LayerContext.P"/>), so previews and full tiles match.
/// </summary>
public abstract class StagePainter
{
    public abstract string Id { get; }
    public abstract string DisplayName { get; }
    public abstract Color Mood { get; }
    /// <summary>The layers this theme paints (2 to 4).</summary>
    public virtual IReadOnlyList<StageLayerRole> Roles { get; } = [StageLayerRole.Sky, StageLayerRole.Far, StageLayerRole.Mid, StageLayerRole.Ground];

    public void Paint(StageLayerRole role, in LayerContext c)
    {
        switch (role)
        {
            case StageLayerRole.Sky: Sky(c); break;
            case StageLayerRole.Far: Far(c); break;
            case StageLayerRole.Mid: Mid(c); break;
            default: Ground(c); break;
        }
    }

    protected abstract void Sky(in LayerContext c);
    protected virtual void Far(in LayerContext c) { }
    protected virtual void Mid(in LayerContext c) { }
    protected abstract void Ground(in LayerContext c);

    /// <summary>Per-pixel finishing of a full-size layer (grain and the like). Default: none.</summary>
    public virtual void Finish(StageLayerRole role, RgbaImage image) { }

    protected ulong Seed(string part) => (ulong)ArtRandom.For(Id + "/" + part).NextULong();
}
