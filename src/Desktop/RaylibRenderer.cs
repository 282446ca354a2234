using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.UI;
using Raylib_cs;
using EColor = KiClash.Engine.Graphics.Color;
using RColor = Raylib_cs.Color;
using RTexture = Raylib_cs.Texture2D;
using Camera2D = KiClash.Engine.Graphics.Camera2D;

namespace KiClash.Desktop;

/// <summary>
/// Draws a world with Raylib: the background and every renderer through the main camera, multiplied by
/// the global light, then the UI draw list on top, undimmed. Drawing never waits for a picture: the
/// pixels of every texture are painted on worker threads (all of a scene's when it loads, any other the
/// first time it is drawn), and a texture whose pixels are not ready yet is left out of the frame and
/// counted in <see cref="Pending"/>. Finished pixels go to the GPU on the main thread, a few milliseconds'
/// worth a frame, and the GPU copy is kept in <see cref="Texture.BackendHandle"/>. A texture with a baked file
/// streams there: made empty on the GPU, then its rows a band at a time as a worker inflates them
/// (<see cref="TextureBands"/>), and drawn only once its last band came in with the file found intact.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    private sealed class GpuTexture
    {
        public RTexture Texture;
        public Texture? Source;
        /// <summary>While its rows stream in from the baked file: the stream (the texture is not drawn until it is done).</summary>
        public TextureBands? Bands;
        /// <summary>Kept as BC7 blocks (made and filled by <see cref="BptcTextures"/>).</summary>
        public bool Blocks;
    }

    /// <summary>The window's BC7 textures, or null where the GL has none; asked once, with the window open.</summary>
    private BptcTextures? Bptc
    {
        get
        {
            if (bptcAsked) return bptc;
            bptcAsked = true;
            bptc = BptcTextures.Open(log);
            if (art != null) art.TakesBlocks = bptc != null;
            return bptc;
        }
    }

    private BptcTextures? bptc;
    private bool bptcAsked;

    private readonly DebugLog log;
    /// <summary>Draws the UI's text; set once the window is open (the renderer starts warming textures before).</summary>
    public RaylibText? Text { get; set; }
    private readonly List<GpuTexture> uploaded = new();
    private readonly ArtFolder? art;
    /// <summary>What the scene being warmed up shows; its ids also gather the textures warmed.</summary>
    private readonly ShownTextures shown = new();
    private HashSet<int> inUse => shown.Shown;
    /// <summary>The world's <see cref="RenderRegistry.PictureChanges"/> when its textures were last planned.</summary>
    private int seenChanges;
    private readonly HashSet<int> warming = new();
    private readonly List<Texture> queued = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> failed = new();
    private readonly PaintQueue painting;
    /// <summary>
    /// Pixels of big textures painted at once: 3 million (a stage layer and a smaller one; the effects atlas
    /// or a fighter's page alone). Measured under xvfb: the same "ready" as painting everything at once, with
    /// about a fifth less peak memory; painting them one by one saves no more.
    /// </summary>
    public const long PaintPixelBudget = 3_000_000;
    private readonly System.Diagnostics.Stopwatch uploadClock = new();
    /// <summary>Upload time a frame may spend before further finished textures wait for the next frame.</summary>
    public double UploadBudgetMs { get; set; } = 6;
    private Sprite? particleDot;
    private int pendingThisFrame, uploadsThisFrame;
    /// <summary>Draws colour variants through their ramps; made at the first frame drawn (it needs the window).</summary>
    private RampShader? ramps;

    /// <summary>
    /// Whether colour variants are drawn as their greyscale source through a ramp: assumed before the window
    /// opens (textures warmed then are the sources), known from the first frame on.
    /// </summary>
    private bool DrawsRamps => ramps?.Works ?? true;

    /// <summary>The texture that is put on the GPU to draw <paramref name="t"/>: its greyscale source when drawn through a ramp.</summary>
    private Texture Drawn(Texture t) => t.RampSource != null && DrawsRamps ? t.RampSource : t;

    /// <summary>How a texture is kept on the GPU: greyscale art as two bytes a pixel, read back as (i, i, i, a).</summary>
    private static PixelFormat GpuFormat(Texture t) =>
        t.Channels == TextureChannels.IntensityAlpha ? PixelFormat.UncompressedGrayAlpha : PixelFormat.UncompressedR8G8B8A8;

    /// <summary>Pictures the last frame wanted but could not show yet (still being painted).</summary>
    public int Pending { get; private set; }

    /// <param name="art">Baked pixels to read instead of painting (null: paint everything).</param>
    /// <remarks>Needs no window: textures can be warmed up (read or painted) while it opens; drawing and uploads need it.</remarks>
    public RaylibRenderer(DebugLog log, ArtFolder? art)
    {
        this.log = log;
        this.art = art;
        if (art != null) MapBigBlocks();
        painting = new PaintQueue(PaintPixelBudget, (t, e) => failed[t.Id] = e.Message, art == null ? null : art.TryOpen, finished.Enqueue);
    }

    /// <summary>
    /// Makes the C heap give every block of 256 KB or more its own mapping, given back to the system when freed.
    /// The software GL keeps each texture's copy in such a block. By default glibc raises that threshold after the
    /// first big block is freed, so the textures a scene change takes off the GPU stay in the heap, and the next
    /// scene's textures do not always fit into the gaps: a quick match from the lobby kept 8 MB more. Where the C
    /// library has no such setting, nothing changes.
    /// </summary>
    private static void MapBigBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = mallopt(M_MMAP_THRESHOLD, 256 * 1024); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }

    private const int M_MMAP_THRESHOLD = -3;

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int mallopt(int param, int value);

    /// <summary>Textures whose pixels are made or streaming, to go to the GPU whether drawn yet or not (their CPU copy is freed then).</summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<Texture> finished = new();
    /// <summary>Textures made on the GPU whose rows are still streaming in, the first made first.</summary>
    private readonly List<GpuTexture> streaming = new();

    private bool HasPixels(Texture t) => t.PixelsReady || painting.IsLoaded(t) || Streaming(t) != null;

    private GpuTexture? Streaming(Texture t)
    {
        foreach (var g in streaming) if (g.Source == t) return g;
        return null;
    }

    public static RColor ToRaylib(EColor c, float alphaScale = 1f)
        => new(c.R8, c.G8, c.B8, (byte)Math.Clamp((int)MathF.Round(c.A * alphaScale * 255f), 0, 255));

    // ------------------------------------------------------------------ textures

    /// <summary>
    /// Starts reading or painting, on worker threads, the pictures a freshly loaded scene will draw, after taking
    /// off the GPU the big ones of earlier scenes that this one does not show and that can be read again from
    /// their baked file (<see cref="SceneTextures"/>; after the window opened, a scene loads on the main thread).
    /// </summary>
    public void WarmUp(World world) => Plan(world, sceneChange: true);

    /// <summary>
    /// After the frame's steps: when the world says the pictures it shows or holds ready changed within the scene
    /// (<see cref="RenderRegistry.PictureChanges"/>: a fighter became its next form, whose next the stage holds
    /// now), the big textures nothing shows any more leave the GPU (the form left), then the new ones are read.
    /// Hidden screens keep theirs here: a pause or results panel opens without a change of scene.
    /// </summary>
    public void FollowChanges(World world)
    {
        if (world.Render.PictureChanges != seenChanges) Plan(world, sceneChange: false);
    }

    private void Plan(World world, bool sceneChange)
    {
        seenChanges = world.Render.PictureChanges;
        shown.Collect(world, sceneChange);
        var (release, warmHidden) = uploaded.Count > 0 ? Plan(shown.Hidden) : (null, shown.Hidden);
        if (release != null) Release(release);
        foreach (var s in shown.Sprites) Warm(s.Sprite);
        foreach (var p in shown.Particles) Warm(p.Sprite);
        foreach (var i in shown.Images) if (i.GameObject.ActiveInHierarchy || i.Sprite is { IsPlaced: false }) Warm(i.Sprite);
        foreach (var t in warmHidden) Warm(t);
    }

    private (List<Texture> Release, List<Texture> WarmHidden) Plan(List<Texture> hidden)
    {
        var onGpu = new List<SceneTextures.OnGpu>(uploaded.Count);
        foreach (var g in uploaded) onGpu.Add(new(g.Source!, art != null && art.Has(g.Source!.Name)));
        return SceneTextures.Plan(onGpu, inUse, hidden);
    }

    /// <summary>
    /// A session of fights against ever other fighters would otherwise keep every atlas it ever showed: these
    /// leave the GPU (a few milliseconds to read again, the first time one is drawn again).
    /// </summary>
    private void Release(List<Texture> release)
    {
        var gone = new HashSet<int>();
        foreach (var t in release) gone.Add(t.Id);
        int kept = 0;
        for (int i = 0; i < uploaded.Count; i++)
        {
            var g = uploaded[i];
            var t = g.Source!;
            if (!gone.Contains(t.Id))
            {
                uploaded[kept++] = g;
                continue;
            }
            StopStream(g);
            if (g.Texture.Id != 0) Raylib.UnloadTexture(g.Texture);
            t.BackendHandle = null;
            warming.Remove(t.Id);
            painting.Forget(t);
        }
        uploaded.RemoveRange(kept, uploaded.Count - kept);
        // nothing asks for them now: a screenshot waiting for what was asked must not wait for these
        queued.RemoveAll(t => gone.Contains(t.Id));
    }

    private void Warm(Sprite? s)
    {
        if (s == null) return;
        if (s.IsPlaced) { foreach (var t in s.LayoutTextures) Warm(t); return; }
        // a sprite whose layout is not worked out yet (a fighter's frames): laid out on a worker, and every page of
        // the layout painted, not only the sprite's own; the frame that draws one finds it ready or asks for it as for any other
        ThreadPool.QueueUserWorkItem(static job => { foreach (var t in job.Sprite.LayoutTextures) job.Queue.Enqueue(t); }, (Sprite: s, Queue: painting), preferLocal: false);
    }

    private void Warm(Texture? t)
    {
        if (t != null) inUse.Add((t = Drawn(t)).Id);
        if (t == null || t.BackendHandle != null || HasPixels(t) || !warming.Add(t.Id)) return;
        queued.Add(t);
        painting.Enqueue(t);
    }

    /// <summary>
    /// Waits until every texture asked for so far is painted or streamed and puts them all on the GPU (for a
    /// screenshot that must show finished pictures). The frame has to be drawn again afterwards.
    /// </summary>
    public void FinishPending()
    {
        unlimited = true;
        try
        {
            foreach (var t in queued.ToArray())
            {
                var wait = System.Diagnostics.Stopwatch.StartNew();
                while (t.BackendHandle == null && wait.Elapsed.TotalSeconds < 60)
                {
                    if (HasPixels(t) || failed.ContainsKey(t.Id)) Upload(t, wait: true);
                    else Thread.Sleep(2);
                }
            }
        }
        finally { unlimited = false; }
        queued.RemoveAll(t => t.BackendHandle != null);
    }

    /// <summary>Set while <see cref="FinishPending"/> runs: uploads take as long as they need, waiting for every band.</summary>
    private bool unlimited;

    /// <summary>Whether the frame's upload budget has time left (the first upload of a frame always goes).</summary>
    private bool BudgetLeft => unlimited || uploadsThisFrame == 0 || uploadClock.Elapsed.TotalMilliseconds <= UploadBudgetMs;

    /// <summary>
    /// Puts finished textures on the GPU, drawn yet or not, while the frame's upload budget lasts (one at least):
    /// first the rows of those already streaming in (the bands they have ready whatever is left of the budget,
    /// then more while it lasts), then the next textures.
    /// </summary>
    private void UploadFinished()
    {
        uploadClock.Start();
        try
        {
            PumpAll();
            while (streaming.Count > 0 && BudgetLeft)
            {
                // a wait for the oldest's next band while the budget lasts, then what every stream has ready
                if (!WaitForBand(streaming[0]) || !PumpAll()) break;
            }
            while (finished.TryPeek(out var t))
            {
                if (t.BackendHandle != null || Streaming(t) != null) { finished.TryDequeue(out _); continue; }
                if (!BudgetLeft) return;
                finished.TryDequeue(out _);
                Upload(t, wait: false);
                uploadsThisFrame++;
            }
        }
        finally { uploadClock.Stop(); }
    }

    /// <summary>Uploads the bands every streaming texture has ready, without waiting: true when there was one.</summary>
    private bool PumpAll()
    {
        bool any = false;
        for (int i = 0; i < streaming.Count;)
        {
            var g = streaming[i];
            any |= Pump(g, wait: false);
            if (i < streaming.Count && streaming[i] == g) i++;
        }
        return any;
    }

    private bool TryGet(Texture tex, out RTexture gpu)
    {
        if (tex.BackendHandle is GpuTexture g) { gpu = g.Texture; return g.Texture.Id != 0; }
        gpu = default;
        if (!HasPixels(tex) && !failed.ContainsKey(tex.Id))
        {
            Warm(tex);
            pendingThisFrame++;
            return false;
        }
        // one upload a frame at least, more while the frame's upload budget lasts; a texture streaming in takes
        // the bands it has ready in any case. Waiting for a worker's bands is left to the end of the frame, so
        // the budget first makes every drawn texture on the GPU and their workers inflate side by side
        var open = Streaming(tex);
        if (!BudgetLeft && open == null)
        {
            pendingThisFrame++;
            return false;
        }
        uploadClock.Start();
        bool ok = open != null ? Pump(open, wait: false) && tex.BackendHandle != null : Upload(tex, wait: false);
        uploadClock.Stop();
        uploadsThisFrame++;
        if (tex.BackendHandle is GpuTexture done) { gpu = done.Texture; return ok && gpu.Id != 0; }
        pendingThisFrame++;
        return false;
    }

    /// <summary>
    /// Takes a texture's pixels to the GPU: the rows of its stream that are ready (made empty on the GPU first),
    /// with <paramref name="wait"/> waiting for more while the budget lasts, or its painted pixels whole. True
    /// when it is on the GPU, whole.
    /// </summary>
    private bool Upload(Texture tex, bool wait)
    {
        var open = Streaming(tex);
        if (open == null && painting.TakeLoaded(tex) is { } bands)
        {
            if (bands.Refused != null) bands.Dispose();   // found damaged while it waited: painted instead
            else open = Open(tex, bands);
        }
        if (open != null)
        {
            if (open.Bands == null) return open.Texture.Id != 0;   // could not be made on the GPU
            Pump(open, wait);
            if (tex.BackendHandle != null) return true;
            if (open.Bands != null) return false;   // more rows to come
            // refused half-way: its painting is on the way (and may be done)
        }
        if (!tex.PixelsReady && !failed.ContainsKey(tex.Id)) return false;
        RgbaImage img;
        try
        {
            if (failed.TryGetValue(tex.Id, out var why)) throw new InvalidOperationException(why);
            img = tex.GetImage();
        }
        catch (Exception e)
        {
            log.Error($"texture '{tex.Name}' could not be painted: {e.Message}");
            tex.BackendHandle = new GpuTexture();   // do not try every frame
            return false;
        }
        RTexture gpu;
        fixed (byte* p = img.Pixels) gpu = Load(tex, p, img.Width, img.Height);
        tex.ReleaseCpuCopy();
        return gpu.Id != 0;
    }

    private RTexture Load(Texture tex, byte* pixels, int width, int height)
    {
        var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = GpuFormat(tex) };
        byte* packed = null;
        if (image.Format == PixelFormat.UncompressedGrayAlpha)
        {
            // the painted copy is the texture's own and is dropped afterwards, but packed apart all the same
            image.Data = packed = IntensityAlphaPixels.Allocate(width * height);
            IntensityAlphaPixels.Pack(pixels, packed, width * height);
        }
        RTexture gpu;
        try { gpu = Raylib.LoadTextureFromImage(image); }
        finally { if (packed != null) System.Runtime.InteropServices.NativeMemory.Free(packed); }
        var handle = Made(tex, gpu);
        tex.BackendHandle = handle;
        return gpu;
    }

    private GpuTexture Made(Texture tex, RTexture gpu)
    {
        Raylib.SetTextureFilter(gpu, tex.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        var handle = new GpuTexture { Texture = gpu, Source = tex };
        uploaded.Add(handle);
        return handle;
    }

    /// <summary>
    /// Makes a streaming texture on the GPU with no pixels (the software GL fills its storage with zeros then,
    /// so its memory is there from this moment; only a few bands of rows are held besides) and lets its worker
    /// read ahead as far as a stream on the GPU may.
    /// </summary>
    private GpuTexture? Open(Texture tex, TextureBands bands)
    {
        if (bands.Blocks) return OpenBlocks(tex, bands);
        var format = GpuFormat(tex);
        uint id = Rlgl.LoadTexture(null, tex.Width, tex.Height, format, 1);
        if (id == 0)
        {
            bands.Dispose();
            log.Error($"texture '{tex.Name}' ({tex.Width}x{tex.Height}) could not be made on the GPU");
            var none = new GpuTexture { Source = tex };
            tex.BackendHandle = none;   // do not try every frame
            return none;
        }
        var g = Made(tex, new RTexture { Id = id, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = format });
        g.Bands = bands;
        streaming.Add(g);
        bands.Capacity = TextureBands.OpenCapacity;
        return g;
    }

    /// <summary>
    /// <see cref="Open"/> for a stream of BC7 blocks: the texture made empty in that format. Raylib's texture struct
    /// says DXT5, the format of its own of the same 16 bytes a 4 × 4 block, which is what its size reckonings need;
    /// Raylib never uploads into it (its filter, wrap, drawing and unloading go by the id). Where the GL has no BC7
    /// textures the stream goes, and the texture is read again with its blocks decoded to RGBA.
    /// </summary>
    private GpuTexture? OpenBlocks(Texture tex, TextureBands bands)
    {
        uint id = Bptc?.Make(tex.Width, tex.Height) ?? 0;
        if (id == 0)
        {
            if (bptc != null) log.Error($"texture '{tex.Name}' ({tex.Width}x{tex.Height}) could not be made on the GPU as BC7: textures are decoded to RGBA from now on");
            bands.Dispose();
            ReadDecoded(tex);
            return null;
        }
        var g = Made(tex, new RTexture { Id = id, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.CompressedDxt5Rgba });
        g.Blocks = true;
        g.Bands = bands;
        streaming.Add(g);
        bands.Capacity = TextureBands.OpenCapacity;
        return g;
    }

    /// <summary>BC7 textures are not made from now on: the texture is read again from its file, its blocks decoded to RGBA on the worker.</summary>
    private void ReadDecoded(Texture tex)
    {
        bptc = null;
        if (art != null) art.TakesBlocks = false;
        painting.Forget(tex);
        warming.Remove(tex.Id);
        if (warming.Add(tex.Id)) painting.Enqueue(tex);
    }

    /// <summary>
    /// Uploads the bands a streaming texture has ready (a stream's worth at least, the budget spent or not: they
    /// cost a fraction of a millisecond each) and, with <paramref name="wait"/>, waits for its worker's next ones
    /// while the frame's budget lasts: true when it uploaded one. Its last band makes it whole and drawn; a stream
    /// found refused takes its texture off the GPU again.
    /// </summary>
    private bool Pump(GpuTexture g, bool wait)
    {
        var bands = g.Bands!;
        int count = 0;
        while (true)
        {
            if (count >= TextureBands.OpenCapacity && !BudgetLeft) return true;
            if (!bands.TryTake(out var band))
            {
                if (bands.Refused != null) { Drop(g); return count > 0; }
                if (!wait || !BudgetLeft || !WaitForBand(g)) return count > 0;
                continue;
            }
            if (g.Blocks)
            {
                if (!bptc!.Upload(g.Texture.Id, band.Y, g.Texture.Width, band.Rows, band.Data))
                {
                    log.Error($"the GL refused BC7 blocks of texture '{g.Source!.Name}': textures are decoded to RGBA from now on");
                    bands.Return();
                    Drop(g);
                    ReadDecoded(g.Source!);
                    return count > 0;
                }
            }
            else
            {
                // greyscale art is packed to two bytes a pixel in the band's own buffer, which is filled afresh after
                if (g.Texture.Format == PixelFormat.UncompressedGrayAlpha) IntensityAlphaPixels.Pack(band.Data, band.Data, g.Texture.Width * band.Rows);
                Rlgl.UpdateTexture(g.Texture.Id, 0, band.Y, g.Texture.Width, band.Rows, g.Texture.Format, band.Data);
            }
            bands.Return();
            count++;
            uploadsThisFrame++;
            if (band.Last)
            {
                StopStream(g);
                g.Source!.BackendHandle = g;
                return true;
            }
        }
    }

    private bool WaitForBand(GpuTexture g) =>
        g.Bands!.Wait(unlimited ? 60_000 : Math.Max(0, UploadBudgetMs - uploadClock.Elapsed.TotalMilliseconds));

    /// <summary>A stream found truncated or damaged: what was uploaded of it goes, its painting takes its place.</summary>
    private void Drop(GpuTexture g)
    {
        StopStream(g);
        Raylib.UnloadTexture(g.Texture);
        uploaded.Remove(g);
    }

    private void StopStream(GpuTexture g)
    {
        if (g.Bands == null) return;
        g.Bands.Dispose();
        g.Bands = null;
        streaming.Remove(g);
    }

    // ------------------------------------------------------------------ world

    public void DrawWorld(World world)
    {
        pendingThisFrame = 0;
        uploadsThisFrame = 0;
        uploadClock.Reset();
        ramps ??= RampShader.Open(log);
        _ = Bptc;   // the art folder learns from the first frame whether streams hand over blocks
        if (queued.Count > 64) queued.RemoveAll(t => t.BackendHandle != null);
        var reg = world.Render;
        var cam = reg.MainCamera;
        var view = cam?.View ?? Camera2D.DefaultView(reg.ScreenSize);
        var tint = reg.WorldTint;
        var bg = (cam?.BackgroundColor ?? new EColor(0.08f, 0.09f, 0.14f)) * tint;
        Raylib.ClearBackground(ToRaylib(bg.WithAlpha(1f)));

        var list = reg.SortedRenderers();
        var blend = Engine.Graphics.BlendMode.Alpha;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.Blend != blend)
            {
                Raylib.EndBlendMode();
                if (r.Blend == Engine.Graphics.BlendMode.Additive) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
                blend = r.Blend;
                ramps.BatchDrawn();
            }
            switch (r)
            {
                case SpriteRenderer s: DrawSprite(s, view, s.Unlit ? EColor.White : tint); break;
                case ParticleEmitter p: DrawParticles(p, view, p.Unlit ? EColor.White : tint); break;
            }
        }
        ramps.Use(null);
        if (blend != Engine.Graphics.BlendMode.Alpha) Raylib.EndBlendMode();
    }

    /// <summary>
    /// The GPU texture that draws <paramref name="t"/>: a colour variant's greyscale source, with its ramp in
    /// <paramref name="ramp"/>, where ramps are drawn; else the texture itself (ramp null).
    /// </summary>
    private bool TryGetDrawn(Texture t, out RTexture gpu, out ColorRamp? ramp)
    {
        if (t.RampSource is { } source && ramps!.Works)
        {
            ramp = t.Ramp;
            return TryGet(source, out gpu);
        }
        ramp = null;
        return TryGet(t, out gpu);
    }

    private void DrawSprite(SpriteRenderer s, in CameraView view, EColor light)
    {
        if (!s.IsVisible) return;
        var sprite = s.Sprite!;
        if (!TryGetDrawn(sprite.Texture, out var tex, out var ramp)) return;
        var d = s.GetDraw();
        float k = view.PixelsPerUnit;
        var at = view.WorldToScreen(d.Position);
        float w = d.Size.X * k, h = d.Size.Y * k;
        var screen = view.ScreenSize;
        float reach = w + h;
        if (at.X + reach < 0 || at.Y + reach < 0 || at.X - reach > screen.X || at.Y - reach > screen.Y) return;
        ramps!.Use(ramp);
        var color = ToRaylib(s.Color * light);
        var px = new Vector2(d.FlipX ? 1 - d.Pivot.X : d.Pivot.X, d.FlipY ? d.Pivot.Y : 1 - d.Pivot.Y);
        var reg = sprite.Region;
        if (s.DrawMode is not (SpriteDrawMode.Tiled or SpriteDrawMode.TiledX))
        {
            var src = new Rectangle(reg.X, reg.Y, d.FlipX ? -reg.Width : reg.Width, d.FlipY ? -reg.Height : reg.Height);
            Raylib.DrawTexturePro(tex, src, new Rectangle(at.X, at.Y, w, h), new Vector2(px.X * w, px.Y * h), -d.Rotation, color);
            return;
        }
        // Tiles at the sprite's own size (scaled with the object), the last ones cut.
        var local = s.LocalDrawSize;
        float tileW = sprite.Size.X * (d.Size.X / MathF.Max(1e-6f, MathF.Abs(local.X))) * k;
        float tileH = sprite.Size.Y * (d.Size.Y / MathF.Max(1e-6f, MathF.Abs(local.Y))) * k;
        if (s.DrawMode == SpriteDrawMode.TiledX)
        {
            // one row as tall as the drawn height, tiles keeping the sprite's proportions
            tileW *= h / MathF.Max(1e-6f, tileH);
            tileH = h;
        }
        if (tileW < 0.5f || tileH < 0.5f) return;
        int nx = Math.Min(512, (int)MathF.Ceiling(w / tileW - 1e-4f)), ny = Math.Min(512, (int)MathF.Ceiling(h / tileH - 1e-4f));
        var origin = new Vector2(px.X * w, px.Y * h);
        for (int ty = 0; ty < ny; ty++)
        {
            float v0 = ty * tileH, th = MathF.Min(tileH, h - v0);   // from the bottom of the sprite upwards
            float srcH = reg.Height * th / tileH;
            for (int tx = 0; tx < nx; tx++)
            {
                float u0 = tx * tileW, tw = MathF.Min(tileW, w - u0);
                float srcW = reg.Width * tw / tileW;
                // Position of this tile's top-left inside the unflipped area, then mirrored as the sprite is.
                float left = d.FlipX ? w - u0 - tw : u0;
                float topY = d.FlipY ? v0 : h - v0 - th;
                var src = new Rectangle(reg.X, reg.Y + (reg.Height - srcH), d.FlipX ? -srcW : srcW, d.FlipY ? -srcH : srcH);
                Raylib.DrawTexturePro(tex, src, new Rectangle(at.X, at.Y, tw, th), origin - new Vector2(left, topY), -d.Rotation, color);
            }
        }
    }

    private void DrawParticles(ParticleEmitter p, in CameraView view, EColor light)
    {
        if (p.ParticleCount == 0 || !p.IsActiveAndEnabled) return;
        var sprite = p.Sprite ?? (particleDot ??= ShapeSprites.SoftDot(64));
        if (!TryGetDrawn(sprite.Texture, out var tex, out var ramp)) return;
        ramps!.Use(ramp);
        float k = view.PixelsPerUnit;
        var reg = sprite.Region;
        var src = new Rectangle(reg.X, reg.Y, reg.Width, reg.Height);
        foreach (ref readonly var part in p.Particles)
        {
            float size = p.SizeOf(part) * k;
            if (size < 0.5f) continue;
            var c = p.ColorOf(part);
            if (c.A <= 0.002f) continue;
            var at = view.WorldToScreen(part.Position);
            Raylib.DrawTexturePro(tex, src, new Rectangle(at.X, at.Y, size, size), new Vector2(size * 0.5f, size * 0.5f), -part.Rotation, ToRaylib(c * light));
        }
    }

    // ------------------------------------------------------------------ UI

    public void DrawUi(World world)
    {
        var ui = world.UI;
        ui.Layout();
        var items = ui.DrawItems;
        bool scissor = false;
        RectF current = default;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            if (it.Color.A <= 0.002f && it.Graphic is not UiText) continue;
            if (it.Clipped != scissor || (it.Clipped && it.Clip != current))
            {
                if (scissor) Raylib.EndScissorMode();
                scissor = it.Clipped;
                current = it.Clip;
                if (scissor) Raylib.BeginScissorMode((int)MathF.Floor(current.X), (int)MathF.Floor(current.Y), (int)MathF.Ceiling(current.Width), (int)MathF.Ceiling(current.Height));
            }
            switch (it.Graphic)
            {
                case UiImage img: DrawImage(img, it); break;
                case UiText label: if (it.Color.A > 0.002f) Text!.Draw(label, it); break;
            }
        }
        if (scissor) Raylib.EndScissorMode();
        Pending = pendingThisFrame;
        // what the frame drew went first; what is left of its upload budget takes the rest
        UploadFinished();
    }

    private void DrawImage(UiImage img, in UiDrawItem it)
    {
        var r = it.ScreenRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var color = ToRaylib(it.Color);
        var sprite = img.Sprite;
        if (img.Type == ImageType.Filled)
        {
            float f = img.FillAmount;
            if (f <= 0) return;
            RectF part;
            if (img.FillMethod == FillMethod.Horizontal)
                part = img.FillOrigin == 0 ? new RectF(r.X, r.Y, r.Width * f, r.Height) : new RectF(r.XMax - r.Width * f, r.Y, r.Width * f, r.Height);
            else
                part = img.FillOrigin == 0 ? new RectF(r.X, r.YMax - r.Height * f, r.Width, r.Height * f) : new RectF(r.X, r.Y, r.Width, r.Height * f);
            if (sprite == null) { Raylib.DrawRectangleRec(new Rectangle(part.X, part.Y, part.Width, part.Height), color); return; }
            if (!TryGet(sprite.Texture, out var ftex)) return;
            var reg = sprite.Region;
            float u0 = (part.X - r.X) / r.Width, u1 = (part.XMax - r.X) / r.Width;
            float v0 = (part.Y - r.Y) / r.Height, v1 = (part.YMax - r.Y) / r.Height;
            var src = new Rectangle(reg.X + reg.Width * u0, reg.Y + reg.Height * v0, reg.Width * (u1 - u0), reg.Height * (v1 - v0));
            if (it.FlipX) src.Width = -src.Width;
            Raylib.DrawTexturePro(ftex, src, new Rectangle(part.X, part.Y, part.Width, part.Height), Vector2.Zero, 0, color);
            return;
        }
        if (sprite == null)
        {
            Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), color);
            return;
        }
        if (!TryGet(sprite.Texture, out var tex)) return;
        if (img.Type == ImageType.Sliced && sprite.HasBorder)
        {
            DrawSliced(tex, sprite, r, it.PixelScale * img.BorderScale, color);
            return;
        }
        var region = sprite.Region;
        var dest = r;
        if (img.PreserveAspect && region.Height > 0 && r.Height > 0)
        {
            float aspect = region.Width / (float)region.Height;
            if (r.Width / r.Height > aspect) { float w = r.Height * aspect; dest = new RectF(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height); }
            else { float h = r.Width / aspect; dest = new RectF(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h); }
        }
        var s = new Rectangle(region.X, region.Y, it.FlipX ? -region.Width : region.Width, it.FlipY ? -region.Height : region.Height);
        Raylib.DrawTexturePro(tex, s, new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0, color);
    }

    /// <summary>Nine-slice drawing with borders scaled like the rest of the UI (and shrunk when the rectangle is smaller than them).</summary>
    private static void DrawSliced(RTexture tex, Sprite sprite, RectF r, float scale, RColor color)
    {
        var reg = sprite.Region;
        var b = sprite.Border;   // left, bottom, right, top in pixels
        float l = b.X * scale, bo = b.Y * scale, ri = b.Z * scale, to = b.W * scale;
        float fitX = l + ri > r.Width ? r.Width / (l + ri) : 1f, fitY = bo + to > r.Height ? r.Height / (bo + to) : 1f;
        l *= fitX; ri *= fitX; bo *= fitY; to *= fitY;
        Span<float> dx = stackalloc float[] { r.X, r.X + l, r.XMax - ri, r.XMax };
        Span<float> dy = stackalloc float[] { r.Y, r.Y + to, r.YMax - bo, r.YMax };
        Span<float> sx = stackalloc float[] { reg.X, reg.X + b.X, reg.X + reg.Width - b.Z, reg.X + reg.Width };
        Span<float> sy = stackalloc float[] { reg.Y, reg.Y + b.W, reg.Y + reg.Height - b.Y, reg.Y + reg.Height };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                float w = dx[x + 1] - dx[x], h = dy[y + 1] - dy[y];
                if (w <= 0.01f || h <= 0.01f) continue;
                var src = new Rectangle(sx[x], sy[y], sx[x + 1] - sx[x], sy[y + 1] - sy[y]);
                Raylib.DrawTexturePro(tex, src, new Rectangle(dx[x], dy[y], w, h), Vector2.Zero, 0, color);
            }
    }

    public void Dispose()
    {
        ramps?.Dispose();
        painting.StopStreams();
        foreach (var g in uploaded)
        {
            StopStream(g);
            if (g.Texture.Id != 0) Raylib.UnloadTexture(g.Texture);
        }
        uploaded.Clear();
    }
}
