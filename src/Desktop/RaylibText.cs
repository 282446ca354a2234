using System.Numerics;
using System.Text;
using KiClash.Engine;
using KiClash.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace KiClash.Desktop;

/// <summary>
/// The game's font on the GPU and text drawing: the shipped TTF is baked at a few sizes (with
/// mipmaps, so scaled-down text stays smooth) and each label uses the smallest bake at least as large
/// as it is drawn. Without the font file the window falls back to the library's built-in font.
/// Drawing and measuring allocate nothing.
/// </summary>
internal sealed unsafe class RaylibText : ITextMeasurer, IDisposable
{
    public const string FontFile = "Lato-Bold.ttf";
    private static readonly int[] BakeSizes = { 28, 56, 112 };

    private readonly List<(int Size, Font Font)> fonts = new();
    private readonly FontMetrics? measure;
    private readonly Font fallback;
    private readonly bool usingFallback;
    private byte[] utf8 = new byte[512];

    public bool UsingFallback => usingFallback;

    /// <summary>Glyphs of one size rasterised and packed into an atlas image on a worker (no GPU needed).</summary>
    private readonly record struct Baked(int Size, nint Glyphs, nint Recs, int GlyphCount, Image Atlas, float[] Advance);

    private static Task<Baked?[]>? baking;
    private static FontMetrics? metrics;
    private static readonly object bakeGate = new();

    /// <summary>
    /// Starts rasterising the font on worker threads, so it is ready by the time the window is open (the
    /// window calls this first thing; the constructor waits for what is still running).
    /// </summary>
    public static void StartBaking()
    {
        lock (bakeGate) baking ??= Task.Run(() => Bake(FontPath));
    }

    /// <summary>
    /// Widths of text in the shipped font once its glyphs are rasterised (waits for them), before any window
    /// is open: the same widths the window's text measures. Null when the font file is missing or not the
    /// shipped copy (the built-in font the window falls back to is only there once the window is open).
    /// </summary>
    public static FontMetrics? WaitForMetrics()
    {
        StartBaking();
        var baked = baking!.GetAwaiter().GetResult();
        lock (bakeGate) return metrics ??= MetricsOf(baked);
    }

    private static FontMetrics? MetricsOf(Baked?[] baked)
    {
        if (baked.Length == 0) return null;
        var sizes = new (int, float[])[baked.Length];
        for (int i = 0; i < baked.Length; i++)
        {
            if (baked[i] is not { } ok) return null;
            sizes[i] = (ok.Size, ok.Advance);
        }
        return new FontMetrics(sizes);
    }

    /// <summary>Rasterises the font file at <paramref name="path"/> as the window does and measures it, then lets the glyphs go.</summary>
    internal static FontMetrics? MetricsOfFile(string path)
    {
        var baked = Bake(path);
        try { return MetricsOf(baked); }
        finally
        {
            foreach (var b in baked)
                if (b is { } ok) Release(ok);
        }
    }

    private static void Release(Baked b)
    {
        Raylib.UnloadImage(b.Atlas);
        Raylib.UnloadFontData((GlyphInfo*)b.Glyphs, b.GlyphCount);
        Raylib.MemFree((void*)b.Recs);
    }

    private static string FontPath => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", FontFile);

    /// <summary>Every size rasterised, smallest first; none when the file cannot be read, one null when it is not the shipped copy.</summary>
    private static Baked?[] Bake(string path)
    {
        byte[] data;
        // a file longer than the shipped copy cannot be it, so nothing longer is read
        try { data = SafeFile.ReadAllBytes(path, FontCheck.ShippedLength); }
        catch (FileTooLargeException) { return new Baked?[] { null }; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Array.Empty<Baked?>(); }
        if (!FontCheck.IsShippedFont(data)) return new Baked?[] { null };
        var codepoints = Codepoints();
        var sizes = new Task<Baked?>[BakeSizes.Length];
        for (int i = 0; i < BakeSizes.Length; i++)
        {
            int size = BakeSizes[i];
            sizes[i] = Task.Run(() => BakeSize(data, codepoints, size));
        }
        return Task.WhenAll(sizes).GetAwaiter().GetResult();
    }

    private static Baked? BakeSize(byte[] data, int[] codepoints, int size)
    {
        fixed (byte* d = data)
        fixed (int* cp = codepoints)
        {
            var glyphs = Raylib.LoadFontData(d, data.Length, size, cp, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
            if (atlas.Data == null || recs == null)
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
                return null;
            }
            CropRows(ref atlas, recs, codepoints.Length);
            // the glyphs' own pictures are in the atlas now: drawing and measuring read only their places and advances
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            if (AlphaTextures.Supported && atlas.Format == PixelFormat.UncompressedGrayAlpha)
            {
                GlyphMipmaps.KeepAlpha(new Span<byte>(atlas.Data, atlas.Width * atlas.Height * 2));
                atlas.Format = PixelFormat.UncompressedGrayscale;
            }
            // the mipmaps are made here, on the worker, and go to the GPU with the atlas in one upload
            // (without the memory for them the GPU makes them, as it did before)
            int bpp = Raylib.GetPixelDataSize(1, 1, atlas.Format);
            long chainBytes = GlyphMipmaps.ChainBytes(atlas.Width, atlas.Height, bpp);
            if (Raylib.MemRealloc(atlas.Data, (uint)chainBytes) is var chain && chain != null)
            {
                atlas.Data = chain;
                GlyphMipmaps.Fill(new Span<byte>(chain, (int)chainBytes), atlas.Width, atlas.Height, bpp);
                atlas.Mipmaps = GlyphMipmaps.LevelCount(atlas.Width, atlas.Height);
            }
            return new Baked(size, (nint)glyphs, (nint)recs, codepoints.Length, atlas, AdvanceTable(glyphs, recs, codepoints.Length));
        }
    }

    /// <summary>
    /// Cuts the empty rows off the foot of an atlas. The library sizes an atlas by an estimate of the glyphs'
    /// area, as a power of two that is square unless the estimate is under half of it; the glyphs fill 51 % of
    /// the 112 px square, 67 % of the 56 px one, 48 % of the 28 px one. The glyphs keep their places, so only
    /// the empty rows go: 7 MB less in the working set of a window showing the empty scene, 3.3 MB in a fight
    /// (2048×1056, 1024×704 and 1024×256 where the library made 2048×2048, 1024×1024 and 1024×512); the title
    /// screen differs from the uncut atlases' in 4 pixels by 1 of 255.
    /// </summary>
    internal static void CropRows(ref Image atlas, Rectangle* recs, int count)
    {
        float used = 0;
        for (int i = 0; i < count; i++) used = MathF.Max(used, recs[i].Y + recs[i].Height);
        int height = GlyphMipmaps.CroppedHeight(atlas.Height, used, GlyphPadding);
        if (height == atlas.Height) return;
        int bpp = Raylib.GetPixelDataSize(1, 1, atlas.Format);
        if (Raylib.MemRealloc(atlas.Data, (uint)(atlas.Width * height * bpp)) is var kept && kept != null)
        {
            atlas.Data = kept;
            atlas.Height = height;
        }
    }

    /// <summary>A one-channel atlas (and its levels) as the grey-and-alpha picture the library made; the one-channel one is let go.</summary>
    private static Image WithFullGrey(Image alpha)
    {
        long bytes = GlyphMipmaps.ChainBytes(alpha.Width, alpha.Height, 1);
        if (alpha.Mipmaps == 1) bytes = (long)alpha.Width * alpha.Height;
        var grey = alpha;
        grey.Data = Raylib.MemAlloc((uint)(bytes * 2));
        if (grey.Data == null) throw new InsufficientMemoryException($"no memory for the {alpha.Width}x{alpha.Height} glyph atlas");
        GlyphMipmaps.WithFullGrey(new ReadOnlySpan<byte>(alpha.Data, (int)bytes), new Span<byte>(grey.Data, (int)(bytes * 2)));
        grey.Format = PixelFormat.UncompressedGrayAlpha;
        Raylib.UnloadImage(alpha);
        return grey;
    }

    /// <summary>Space kept around each glyph in the atlas (what the library itself keeps), so mipmaps do not bleed.</summary>
    private const int GlyphPadding = 4;

    public RaylibText(DebugLog log)
    {
        fallback = Raylib.GetFontDefault();
        StartBaking();
        var baked = baking!.GetAwaiter().GetResult();
        if (baked.Length == 0)
        {
            log.Warn($"font {FontPath} is missing or unreadable; text uses the built-in font");
            usingFallback = true;
            return;
        }
        int used = 0;
        for (; used < baked.Length && !usingFallback; used++)
        {
            if (baked[used] is not { } ok)
            {
                log.Warn($"font {FontPath} is not the copy the game ships (damaged or replaced); text uses the built-in font");
                usingFallback = true;
                break;
            }
            var atlas = ok.Atlas;
            bool alphaOnly = atlas.Format == PixelFormat.UncompressedGrayscale;
            if (alphaOnly && !AlphaTextures.Ready)
            {
                atlas = WithFullGrey(atlas);
                alphaOnly = false;
            }
            var f = new Font
            {
                BaseSize = ok.Size, GlyphCount = ok.GlyphCount, GlyphPadding = GlyphPadding,
                Glyphs = (GlyphInfo*)ok.Glyphs, Recs = (Rectangle*)ok.Recs,
                Texture = Raylib.LoadTextureFromImage(atlas),
            };
            Raylib.UnloadImage(atlas);
            if (alphaOnly && f.Texture.Id != 0) AlphaTextures.ReadAsAlpha(f.Texture);
            if (!Raylib.IsFontValid(f))
            {
                log.Warn($"font {FontPath} could not be loaded at {ok.Size} px; text uses the built-in font");
                Raylib.UnloadFont(f);
                usingFallback = true;
                used++;
                break;
            }
            if (f.Texture.Mipmaps == 1)
            {
                var tex = f.Texture;
                Raylib.GenTextureMipmaps(ref tex);
                f.Texture = tex;
            }
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            SettleLevels(f.Texture);
            fonts.Add((ok.Size, f));
        }
        if (!usingFallback)
        {
            measure = WaitForMetrics();
            return;
        }
        // one size failed: let go of every size, the fonts made and the bakes not reached
        foreach (var (_, font) in fonts) Raylib.UnloadFont(font);
        fonts.Clear();
        for (int i = used; i < baked.Length; i++)
        {
            if (baked[i] is { } rest) Release(rest);
        }
    }

    /// <summary>
    /// Draws one texel of a freshly uploaded atlas off screen and hands the batch to the GPU. A texture given
    /// its levels one call at a time is held by the software GL as its first level on its own plus the whole
    /// chain until it is first drawn with; a size no label of the scene uses would keep both for the run
    /// (5.5 MB for the three sizes, measured in the working set). Drawn once, the chain alone stays.
    /// </summary>
    private static void SettleLevels(Texture2D texture)
    {
        Raylib.DrawTextureRec(texture, new Rectangle(0, 0, 1, 1), new Vector2(-4, -4), RColor.White);
        Rlgl.DrawRenderBatchActive();
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 0x180; c++) list.Add(c);   // Latin-1 and Latin Extended-A
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605 });
        return list.ToArray();
    }

    private static float[] AdvanceTable(GlyphInfo* glyphs, Rectangle* recs, int count)
    {
        var t = new float[FontMetrics.AdvanceTableSize];
        for (int i = 0; i < count; i++)
        {
            var g = glyphs[i];
            if ((uint)g.Value >= FontMetrics.AdvanceTableSize) continue;
            t[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : recs[i].Width + g.OffsetX;
        }
        return t;
    }

    private Font Pick(float pixelSize)
    {
        if (usingFallback) return fallback;
        for (int i = 0; i < fonts.Count; i++)
            if (FontMetrics.Fits(fonts[i].Size, pixelSize)) return fonts[i].Font;
        return fonts[^1].Font;
    }

    /// <summary>Width in pixels of one line drawn at <paramref name="pixelSize"/>.</summary>
    public float LineWidth(ReadOnlySpan<char> text, float pixelSize)
    {
        if (measure != null) return measure.LineWidth(text, pixelSize);
        Encode(text);
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(fallback, (sbyte*)p, pixelSize, Spacing(pixelSize)).X;
    }

    private float Spacing(float pixelSize) => usingFallback ? pixelSize / 10f : 0f;

    Vector2 ITextMeasurer.MeasureLine(string fontId, ReadOnlySpan<char> text, float fontSize) => new(LineWidth(text, fontSize), fontSize);

    private int Encode(ReadOnlySpan<char> text)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < need) utf8 = new byte[Math.Max(need, utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        return n;
    }

    public void DrawLine(ReadOnlySpan<char> text, Vector2 topLeft, float pixelSize, RColor color)
    {
        if (text.IsEmpty || color.A == 0) return;
        var font = Pick(pixelSize);
        Encode(text);
        fixed (byte* p = utf8) Raylib.DrawTextEx(font, (sbyte*)p, topLeft, pixelSize, Spacing(pixelSize), color);
    }

    /// <summary>Draws a label inside its screen rectangle: lines, word wrap, alignment, outline, shadow and caret.</summary>
    public void Draw(UiText label, in UiDrawItem item)
    {
        var text = label.Chars;
        float k = item.PixelScale;
        float size = label.FontSize * k;
        if (size < 1f) return;
        var rect = item.ScreenRect;
        float lineHeight = size * label.LineSpacing;
        float maxWidth = label.WordWrap ? rect.Width : float.PositiveInfinity;

        // Pass 1 counts lines so the block can be placed vertically; pass 2 draws.
        int lines = Layout(text, size, maxWidth, default, 0, label, item, countOnly: true);
        float blockHeight = size + Math.Max(0, lines - 1) * lineHeight;
        int row = (int)label.Alignment / 3;
        float top = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockHeight) * 0.5f,
            _ => rect.YMax - blockHeight,
        };
        Layout(text, size, maxWidth, new Vector2(rect.X, top), lineHeight, label, item, countOnly: false);
    }

    private int Layout(ReadOnlySpan<char> text, float size, float maxWidth, Vector2 origin, float lineHeight, UiText label, in UiDrawItem item, bool countOnly)
    {
        var s = text;
        int count = 0;
        float y = origin.Y;
        int start = 0;
        float lastWidth = 0;
        while (true)
        {
            // Next hard line.
            int nl = s[start..].IndexOf('\n');
            int end = nl < 0 ? s.Length : start + nl;
            var hard = s[start..end];
            // Break it greedily at spaces.
            int pos = 0;
            do
            {
                int take = FitWords(hard[pos..], size, maxWidth);
                var line = hard.Slice(pos, take).TrimEnd(' ');
                if (!countOnly) lastWidth = DrawAligned(line, origin.X, y, size, label, item);
                count++;
                y += lineHeight;
                pos += take;
                while (pos < hard.Length && hard[pos] == ' ') pos++;
            } while (pos < hard.Length);
            if (nl < 0) break;
            start = end + 1;
        }
        if (!countOnly && label.ShowCaret) DrawCaret(origin.X, y - lineHeight, size, lastWidth, label, item);
        return count;
    }

    /// <summary>How many characters of <paramref name="text"/> fit in one line (at least one word).</summary>
    private int FitWords(ReadOnlySpan<char> text, float size, float maxWidth)
    {
        if (float.IsPositiveInfinity(maxWidth) || LineWidth(text, size) <= maxWidth) return text.Length;
        int best = -1;
        for (int i = 1; i < text.Length; i++)
        {
            if (text[i] != ' ') continue;
            if (LineWidth(text[..i], size) <= maxWidth) best = i;
            else break;
        }
        if (best > 0) return best;
        int firstSpace = text.IndexOf(' ');
        return firstSpace > 0 ? firstSpace : text.Length;
    }

    private float DrawAligned(ReadOnlySpan<char> line, float left, float y, float size, UiText label, in UiDrawItem item)
    {
        float w = LineWidth(line, size);
        var rect = item.ScreenRect;
        int col = (int)label.Alignment % 3;
        float x = col switch
        {
            0 => left,
            1 => rect.X + (rect.Width - w) * 0.5f,
            _ => rect.XMax - w,
        };
        float alpha = item.Color.A;
        var pos = new Vector2(MathF.Round(x), MathF.Round(y));
        if (label.ShadowColor.A > 0)
        {
            var off = new Vector2(label.ShadowOffset.X, -label.ShadowOffset.Y) * item.PixelScale;
            DrawLine(line, pos + off, size, RaylibRenderer.ToRaylib(label.ShadowColor, alpha));
        }
        if (label.OutlineColor.A > 0 && label.OutlineWidth > 0)
        {
            float o = MathF.Max(1f, label.OutlineWidth * item.PixelScale);
            var oc = RaylibRenderer.ToRaylib(label.OutlineColor, alpha);
            for (int i = 0; i < 8; i++)
            {
                float a = i * (MathF.PI / 4f);
                DrawLine(line, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, size, oc);
            }
        }
        DrawLine(line, pos, size, RaylibRenderer.ToRaylib(item.Color, 1f));
        return w;
    }

    private void DrawCaret(float left, float y, float size, float lastWidth, UiText label, in UiDrawItem item)
    {
        var rect = item.ScreenRect;
        int col = (int)label.Alignment % 3;
        float x = col switch
        {
            0 => left + lastWidth,
            1 => rect.X + (rect.Width + lastWidth) * 0.5f,
            _ => rect.XMax,
        };
        float w = MathF.Max(2f, size * 0.07f);
        Raylib.DrawRectangleRec(new Rectangle(x + 2, y + size * 0.08f, w, size * 0.86f), RaylibRenderer.ToRaylib(item.Color, 1f));
    }

    public void Dispose()
    {
        foreach (var (_, f) in fonts) Raylib.UnloadFont(f);
        fonts.Clear();
    }
}
