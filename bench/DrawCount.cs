using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.Hosting;
using KiClash.Engine.UI;
using KiClash.Game;
using KiClash.Game.Services;

namespace KiClash.Bench;

/// <summary>
/// How many textured quads a frame of a fight draws in the window at 1280x720, counted headless the way the
/// window's renderer walks the frame: every visible sprite on screen (each tile of a tiled one), every visible
/// particle, every UI image with a picture (nine for a sliced one), and the text's glyphs apart. The bare
/// window draws as many, so start-up and memory are compared against the same work a frame.
/// </summary>
public static class DrawCount
{
    public readonly record struct Counts(int Sprites, int Glyphs)
    {
        public int Total => Sprites + Glyphs;
    }

    /// <summary>The average over <paramref name="frames"/> frames of a "Scene 2" fight between two CPU brains from the fighters' control on.</summary>
    public static Counts FightAverage(int frames = 600)
    {
        var host = new EngineHost(GameScenes.CreateRegistry(), 7, GamePaths.Temporary());
        WatchFight.Load(host, SceneNames.Stage, level: 4);
        WatchFight.AwaitControl(host, 1200);
        long sprites = 0, glyphs = 0;
        for (int f = 0; f < frames; f++)
        {
            host.Step();
            var c = Frame(host.World);
            sprites += c.Sprites;
            glyphs += c.Glyphs;
        }
        return new Counts((int)Math.Round(sprites / (double)frames), (int)Math.Round(glyphs / (double)frames));
    }

    /// <summary>What one frame of <paramref name="world"/> draws.</summary>
    public static Counts Frame(World world)
    {
        int sprites = 0, glyphs = 0;
        var reg = world.Render;
        var view = reg.MainCamera?.View ?? Camera2D.DefaultView(reg.ScreenSize);
        var screen = view.ScreenSize;
        float k = view.PixelsPerUnit;
        foreach (var r in reg.Renderers)
        {
            if (r is SpriteRenderer s && s.IsVisible)
            {
                var d = s.GetDraw();
                var at = view.WorldToScreen(d.Position);
                float w = d.Size.X * k, h = d.Size.Y * k, reach = w + h;
                if (at.X + reach < 0 || at.Y + reach < 0 || at.X - reach > screen.X || at.Y - reach > screen.Y) continue;
                if (s.DrawMode is not (SpriteDrawMode.Tiled or SpriteDrawMode.TiledX)) { sprites++; continue; }
                var local = s.LocalDrawSize;
                float tileW = s.Sprite!.Size.X * (d.Size.X / MathF.Max(1e-6f, MathF.Abs(local.X))) * k;
                float tileH = s.Sprite.Size.Y * (d.Size.Y / MathF.Max(1e-6f, MathF.Abs(local.Y))) * k;
                if (s.DrawMode == SpriteDrawMode.TiledX) { tileW *= h / MathF.Max(1e-6f, tileH); tileH = h; }
                if (tileW < 0.5f || tileH < 0.5f) continue;
                sprites += Math.Min(512, (int)MathF.Ceiling(w / tileW - 1e-4f)) * Math.Min(512, (int)MathF.Ceiling(h / tileH - 1e-4f));
            }
            else if (r is ParticleEmitter p && p.IsActiveAndEnabled)
                foreach (ref readonly var part in p.Particles)
                    if (p.SizeOf(part) * k >= 0.5f && p.ColorOf(part).A > 0.002f) sprites++;
        }
        world.UI.Layout();
        foreach (ref readonly var it in world.UI.DrawItems)
        {
            if (it.ScreenRect.Width <= 0 || it.ScreenRect.Height <= 0 || it.Color.A <= 0.002f) continue;
            if (it.Graphic is UiImage { Sprite: not null } img)
                sprites += img.Type == ImageType.Sliced && img.Sprite.HasBorder ? 9 : 1;
            else if (it.Graphic is UiText label)
                foreach (char c in label.Chars) if (!char.IsWhiteSpace(c)) glyphs++;
        }
        return new Counts(sprites, glyphs);
    }
}
