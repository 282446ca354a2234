using System.Numerics;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Art;
using KiClash.Game.Content.Effects;

namespace KiClash.Game.Content.Stages;

/// <summary>Size and placement of one layer kind (designer table).</summary>
public readonly record struct LayerPlan(StageLayerRole Role, int Width, int Height, float PixelsPerUnit, float WorldY, float Parallax);

/// <summary>
/// The fight stages. Every layer is its own texture (so the renderer may wrap it), painted the first time
/// it is asked for; the chooser previews share one atlas. Layer sizes and positions are known up front.
/// </summary>
public static class StageArt
{
    // ---------------------------------------------------------------- designer tables

    /// <summary>
    /// Layer sizes and placement, back to front. Sky: soft, so half resolution (64 px/unit) and 16 units tall to
    /// fill any zoom. Far and mid layers sit behind the back edge of the floor; the ground strip spans
    /// y −2.5 .. +0.5 with the fighters' floor line at y 0.
    /// </summary>
    public static readonly LayerPlan[] Layers =
    [
        new(StageLayerRole.Sky, 2048, 1024, 64f, -3f, 0.04f),
        new(StageLayerRole.Far, 2048, 768, 96f, -0.6f, 0.22f),
        new(StageLayerRole.Mid, 2048, 768, 128f, -0.4f, 0.55f),
        new(StageLayerRole.Ground, 2048, 384, 128f, -2.5f, 1f),
    ];

    public const int PreviewWidth = 384, PreviewHeight = 216;
    /// <summary>The preview shows the arena centre as a camera would: this many preview pixels per world unit...</summary>
    public const float PreviewPixelsPerUnit = 30f;
    /// <summary>...with this world height at its bottom edge.</summary>
    public const float PreviewBottomY = -1.3f;

    /// <summary>The theme painters, in chooser order.</summary>
    private static readonly StagePainter[] painters =
    [
        new Themes.BadlandsStage(),
        new Themes.MeadowStage(),
        new Themes.RuinsStage(),
        new Themes.TempleStage(),
        new Themes.NightRidgeStage(),
        new Themes.CalderaStage(),
    ];

    private static readonly Lazy<(StageTheme[] Themes, SpriteAtlas Previews)> built = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public static IReadOnlyList<StageTheme> All => built.Value.Themes;
    public static SpriteAtlas PreviewAtlas => built.Value.Previews;

    public static StageTheme Get(string id)
    {
        foreach (var t in built.Value.Themes) if (t.Id == id) return t;
        throw new KeyNotFoundException($"no stage '{id}'");
    }

    public static bool TryGet(string id, out StageTheme theme)
    {
        foreach (var t in built.Value.Themes) if (t.Id == id) { theme = t; return true; }
        theme = null!;
        return false;
    }

    public static LayerPlan PlanOf(StageLayerRole role)
    {
        foreach (var s in Layers) if (s.Role == role) return s;
        throw new ArgumentOutOfRangeException(nameof(role));
    }

    /// <summary>A fresh, uncached set of themes and previews (nothing painted): for checks that must paint.</summary>
    internal static (StageTheme[] Themes, SpriteAtlas Previews) CreateFresh() => Build();

    private static (StageTheme[], SpriteAtlas) Build()
    {
        var previews = new AtlasBuilder("stage-previews", PreviewPixelsPerUnit);
        foreach (var painter in painters)
        {
            var pt = painter;
            previews.Add(pt.Id, PreviewWidth, PreviewHeight, new Vector2(0.5f, 0.5f), () => PaintPreview(pt));
        }
        var atlas = previews.Build();
        var themes = new StageTheme[painters.Length];
        for (int i = 0; i < painters.Length; i++)
        {
            var painter = painters[i];
            var layers = new List<StageLayer>();
            foreach (var role in painter.Roles)
            {
                var plan = PlanOf(role);
                var texture = new Texture($"stage-{painter.Id}-{role.ToString().ToLowerInvariant()}", plan.Width, plan.Height, () => PaintLayer(painter, plan));
                var sprite = Sprite.Whole(texture.Name, texture, Vector2.Zero, plan.PixelsPerUnit);
                layers.Add(new StageLayer(texture.Name, role, sprite, plan.Parallax, plan.WorldY));
            }
            float groundHeight = -PlanOf(StageLayerRole.Ground).WorldY;
            themes[i] = new StageTheme(painter.Id, painter.DisplayName, layers, groundHeight, atlas[painter.Id], painter.Mood);
        }
        return (themes, atlas);
    }

    private static RgbaImage PaintLayer(StagePainter painter, LayerPlan plan)
    {
        var cv = new Canvas(plan.Width, plan.Height);
        var ctx = new LayerContext(new Pen(cv, 0, 0, 1, plan.Width), plan.Width, plan.Height, plan.PixelsPerUnit, plan.WorldY, fullSize: true);
        painter.Paint(plan.Role, ctx);
        var img = cv.ToImage();
        painter.Finish(plan.Role, img);
        return img;
    }

    /// <summary>The arena centre seen by a camera: every layer drawn small, tiled across the view.</summary>
    internal static RgbaImage PaintPreview(StagePainter painter)
    {
        var cv = new Canvas(PreviewWidth, PreviewHeight);
        cv.Clear(Color.Black);
        float k = PreviewPixelsPerUnit;
        float halfViewW = PreviewWidth / 2f / k;
        foreach (var role in painter.Roles)
        {
            var plan = PlanOf(role);
            float tileW = plan.Width / plan.PixelsPerUnit, tileH = plan.Height / plan.PixelsPerUnit;
            float scale = k / plan.PixelsPerUnit;
            float oy = PreviewHeight - (plan.WorldY + tileH - PreviewBottomY) * k;
            float origin = -tileW / 2f;
            int first = (int)MathF.Floor((-halfViewW - origin) / tileW), last = (int)MathF.Floor((halfViewW - origin) / tileW);
            for (int t = first; t <= last; t++)
            {
                float ox = PreviewWidth / 2f + (origin + t * tileW) * k;
                var ctx = new LayerContext(new Pen(cv, ox, oy, scale, plan.Width), plan.Width, plan.Height, plan.PixelsPerUnit, plan.WorldY, fullSize: false);
                painter.Paint(role, ctx);
            }
        }
        return cv.ToImage();
    }
}
