using System.Collections.Concurrent;
using System.Numerics;
using KiClash.Engine.Graphics;
using KiClash.Game.Content.Art;

namespace KiClash.Game.Content.Fighters;

/// <summary>One animator state of a fighter as baked sprite frames.</summary>
public sealed class PoseClip
{
    public string State { get; }
    public Sprite[] Frames { get; }
    public float FramesPerSecond { get; }
    public bool Loop { get; }
    /// <summary>Impact / release frame (punch contact, projectile release).</summary>
    public int KeyFrame { get; }
    /// <summary>Per frame: the clip's attack point (hand, both hands, foot or head) relative to the feet pivot, world units, facing right.</summary>
    public Vector2[] HandPositions { get; }
    public Effector Effector { get; }

    public float Length => Frames.Length / FramesPerSecond;
    /// <summary>Time into the clip at which the key frame starts.</summary>
    public float KeyTime => KeyFrame / FramesPerSecond;

    internal PoseClip(string state, Sprite[] frames, float fps, bool loop, int keyFrame, Vector2[] hands, Effector effector)
    {
        State = state; Frames = frames; FramesPerSecond = fps; Loop = loop; KeyFrame = keyFrame; HandPositions = hands; Effector = effector;
    }

    /// <summary>Frame index shown at a time into the clip (wraps for loops, holds the last frame otherwise).</summary>
    public int FrameIndexAt(float time)
    {
        int i = (int)MathF.Floor(MathF.Max(0f, time) * FramesPerSecond);
        return Loop ? i % Frames.Length : Math.Min(i, Frames.Length - 1);
    }

    public Sprite FrameAt(float time) => Frames[FrameIndexAt(time)];
}

/// <summary>
/// Every picture of one fighter: sprite frames for each animator state (packed in a few atlas
/// textures), a square portrait and a large preview. Creating it samples the poses (clip lengths, key
/// frames, attack points); the frames' sizes and pivots (from the painter's geometry) and their packing
/// are worked out the first time a frame's texture, region or pivot is read, which a headless fight never
/// does; pixels are painted when a texture's GetImage() is first called.
/// </summary>
public sealed class FighterArt
{
    public const float PixelsPerUnit = 128f;
    public const int AtlasWidth = 2048;
    public const int AtlasMaxHeight = 2048;
    public const int AvatarSize = 128;
    public const int PreviewSize = 512;
    private const int Padding = 2;

    public FighterLook Look { get; }
    /// <summary>The key poses of every clip, for this look's physique and build.</summary>
    public IReadOnlyList<ClipPlan> Plans { get; }
    public IReadOnlyDictionary<string, PoseClip> Clips { get; }
    /// <summary>The atlas pages (the frames' layout is worked out on first use: a headless fight never needs it).</summary>
    public IReadOnlyList<Texture> Atlases => layout.Value.Atlases;
    public Sprite Avatar { get; }
    public Sprite Preview { get; }

    public PoseClip Clip(string state) =>
        Clips.TryGetValue(state, out var c) ? c : throw new KeyNotFoundException($"fighter '{Look.Id}' has no clip '{state}'");

    /// <summary>Every texture this fighter uses (atlases, avatar, preview).</summary>
    public IEnumerable<Texture> Textures => Atlases.Append(Avatar.Texture).Append(Preview.Texture);

    private sealed class FrameJob
    {
        public Pose Pose;
        public int Phase;
        public int Page;
        public RectInt Region;
        /// <summary>Figure-space position of the region's top-left corner (x min, y max).</summary>
        public int Left, Top;
    }

    private readonly Lazy<FrameLayout> layout;
    /// <summary>Whether the frames' bounds and atlas pages have been worked out.</summary>
    public bool IsLaidOut => layout.IsValueCreated;

    private FighterArt(FighterLook look)
    {
        Look = look;
        var plans = FighterPoses.For(look);
        Plans = plans;
        var jobs = new List<FrameJob>();
        var clipJobs = new List<(ClipPlan plan, int first, int count)>();
        foreach (var plan in plans)
        {
            int first = jobs.Count;
            for (int f = 0; f < plan.FrameCount; f++) jobs.Add(new FrameJob { Pose = plan.Sample(f), Phase = first + f });
            clipJobs.Add((plan, first, plan.FrameCount));
        }
        layout = new Lazy<FrameLayout>(() => new FrameLayout(look, jobs), LazyThreadSafetyMode.ExecutionAndPublication);
        var placer = new FramePlacer(this);

        var build = new Build(look);
        var clips = new Dictionary<string, PoseClip>(StringComparer.Ordinal);
        foreach (var (plan, first, count) in clipJobs)
        {
            var frames = new Sprite[count];
            var hands = new Vector2[count];
            for (int i = 0; i < count; i++)
            {
                frames[i] = new Sprite($"{look.Id}/{plan.State}/{i}", placer, first + i, PixelsPerUnit);
                hands[i] = AttackPoint(build, jobs[first + i].Pose, plan.Effector) / PixelsPerUnit;
            }
            clips[plan.State] = new PoseClip(plan.State, frames, plan.FramesPerSecond, plan.Loop, plan.KeyFrame, hands, plan.Effector);
        }
        Clips = clips;

        var avatarTex = new Texture($"fighter/{look.Id}/avatar", AvatarSize, AvatarSize, () => Portraits.PaintAvatar(look, AvatarSize));
        Avatar = Sprite.Whole($"{look.Id}/avatar", avatarTex, new Vector2(0.5f, 0.5f), PixelsPerUnit);
        var previewTex = new Texture($"fighter/{look.Id}/preview", PreviewSize, PreviewSize, () => Portraits.PaintPreview(look, PreviewSize));
        Preview = Sprite.Whole($"{look.Id}/preview", previewTex, new Vector2(0.5f, 0f), PixelsPerUnit);
    }

    /// <summary>The name of a fighter's atlas page.</summary>
    public static string AtlasPageName(string lookId, int page) => $"fighter/{lookId}/atlas{page}";

    /// <summary>Whether a texture of this name is a fighter's atlas page (of any fighter or form).</summary>
    public static bool IsAtlasPage(string textureName) =>
        textureName.StartsWith("fighter/", StringComparison.Ordinal) && textureName.AsSpan(textureName.LastIndexOf('/') + 1).StartsWith("atlas", StringComparison.Ordinal)
        && textureName.Length > textureName.LastIndexOf('/') + 6 && int.TryParse(textureName.AsSpan(textureName.LastIndexOf('/') + 6), out _);

    /// <summary>Places a frame's sprite from the layout, which is worked out the first time any frame is placed.</summary>
    private sealed class FramePlacer(FighterArt art) : ISpriteLayout
    {
        public (Texture texture, RectInt region, Vector2 pivot) Place(int index)
        {
            var l = art.layout.Value;
            var j = l.Jobs[index];
            var pivot = new Vector2(-j.Left / (float)j.Region.Width, (j.Region.Height - j.Top) / (float)j.Region.Height);
            return (l.Atlases[j.Page], j.Region, pivot);
        }

        public IReadOnlyList<Texture> Textures => art.layout.Value.Atlases;

        public bool IsLaidOut => art.layout.IsValueCreated;
    }

    /// <summary>Every frame's bounds, packed into atlas pages.</summary>
    private sealed class FrameLayout
    {
        public readonly List<FrameJob> Jobs;
        public readonly Texture[] Atlases;

        public FrameLayout(FighterLook look, List<FrameJob> jobs)
        {
            Jobs = jobs;
            // frame sizes come from the painter's geometry (no pixels); frames are independent
            Parallel.For(0, jobs.Count, i =>
            {
                var j = jobs[i];
                var (minX, minY, maxX, maxY) = FigurePainter.EstimateBounds(look, j.Pose, j.Phase);
                int l = (int)MathF.Floor(minX), btm = (int)MathF.Floor(minY), rr = (int)MathF.Ceiling(maxX), top = (int)MathF.Ceiling(maxY);
                j.Left = l; j.Top = top;
                j.Region = new RectInt(0, 0, rr - l, top - btm);
            });

            // shelf packing into pages of fixed width, tallest frames first so each shelf wastes little height
            // (the order is fixed by the sizes and the frame order alone, so the layout is the same every run)
            var pageHeights = new List<int>();
            int x = Padding, y = Padding, shelf = 0, page = 0;
            var packOrder = jobs.OrderByDescending(j => j.Region.Height).ThenBy(j => j.Phase).ToArray();
            foreach (var j in packOrder)
            {
                int w = j.Region.Width, h = j.Region.Height;
                if (x + w + Padding > AtlasWidth) { x = Padding; y += shelf + Padding; shelf = 0; }
                if (y + h + Padding > AtlasMaxHeight)
                {
                    pageHeights.Add(y + shelf + Padding);
                    page++; x = Padding; y = Padding; shelf = 0;
                }
                j.Page = page;
                j.Region = new RectInt(x, y, w, h);
                x += w + Padding;
                shelf = Math.Max(shelf, h);
            }
            pageHeights.Add(y + shelf + Padding);

            Atlases = new Texture[pageHeights.Count];
            for (int p = 0; p < Atlases.Length; p++)
            {
                int pageIndex = p;
                var pageJobs = jobs.Where(j => j.Page == pageIndex).ToArray();
                int height = (pageHeights[p] + 3) & ~3;
                Atlases[p] = new Texture(AtlasPageName(look.Id, p), AtlasWidth, height, () => PaintPage(look, pageJobs, AtlasWidth, height));
            }
        }
    }

    public static FighterArt Create(FighterLook look) => new(look);

    private static Vector2 AttackPoint(in Build b, in Pose pose, Effector e)
    {
        var r = Rig.Solve(b, pose);
        return e switch
        {
            Effector.LeadHand => r.LeadHandCentre(b),
            Effector.RearHand => r.RearHandCentre(b),
            Effector.BothHands => (r.LeadHandCentre(b) + r.RearHandCentre(b)) * 0.5f,
            Effector.LeadFoot => Vector2.Lerp(r.LeadAnkle, r.LeadToe, 0.6f),
            Effector.RearFoot => Vector2.Lerp(r.RearAnkle, r.RearToe, 0.6f),
            _ => r.HeadCentre,
        };
    }

    private static RgbaImage PaintPage(FighterLook look, FrameJob[] jobs, int width, int height)
    {
        var img = new RgbaImage(width, height);
        int maxW = 1, maxH = 1;
        foreach (var j in jobs) { maxW = Math.Max(maxW, j.Region.Width); maxH = Math.Max(maxH, j.Region.Height); }
        Parallel.For(0, jobs.Length,
            () => new Canvas(maxW, maxH),
            (i, _, canvas) =>
            {
                PaintFrame(look, jobs[i], canvas, img);
                return canvas;
            },
            _ => { });
        return img;
    }

    private static void PaintFrame(FighterLook look, FrameJob j, Canvas canvas, RgbaImage dst)
    {
        canvas.Clear(Color.Clear);
        canvas.Transform = FigurePainter.FigureTransform(-j.Left, j.Top);
        new FigurePainter(canvas).Paint(look, j.Pose, j.Phase);
        canvas.CopyRegionTo(dst, 0, 0, j.Region.Width, j.Region.Height, j.Region.X, j.Region.Y);
    }

    /// <summary>Paints one frame alone on a canvas the size of its region (tests and tools).</summary>
    public Canvas PaintFrameAlone(string state, int frame, int extraMargin = 0)
    {
        var clip = Clip(state);
        var s = clip.Frames[frame];
        int w = s.Region.Width + extraMargin * 2, h = s.Region.Height + extraMargin * 2;
        var c = new Canvas(w, h);
        var pose = Plans.First(p => p.State == state).Sample(frame);
        c.Transform = FigurePainter.FigureTransform(extraMargin + s.Pivot.X * s.Region.Width, extraMargin + (1f - s.Pivot.Y) * s.Region.Height);
        int phase = 0;
        foreach (var plan in Plans) { if (plan.State == state) break; phase += plan.FrameCount; }
        new FigurePainter(c).Paint(Look, pose, phase + frame);
        return c;
    }
}

/// <summary>
/// Builds and caches <see cref="FighterArt"/> per look id. Thread-safe; building samples the poses only (frames are laid out on first use, painted later still).
/// </summary>
public sealed class FighterArtLibrary
{
    public static FighterArtLibrary Shared { get; } = new();

    private readonly ConcurrentDictionary<string, Lazy<FighterArt>> cache = new(StringComparer.Ordinal);

    public FighterArt Get(string lookId) =>
        cache.GetOrAdd(lookId, id => new Lazy<FighterArt>(() => FighterArt.Create(FighterLooks.Get(id)), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>Paints every texture of a fighter now (e.g. on a loading screen worker).</summary>
    public void Warm(string lookId)
    {
        foreach (var t in Get(lookId).Textures) t.GetImage();
    }
}
