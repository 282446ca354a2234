/*
 * Builds a playable demo scene in code, paints its textures and synthesises its one sound, then
 * drives it each frame. Build creates the mascot with its child objects and the UI, and hands the
 * pieces it must control to one EngineDemo component through that component's public fields.
 * EnsureAssets fills static fields shared by Build and Textures, so it has to run before either
 * reads them. EngineDemo hooks the slider, button and name field when it first becomes active;
 * after that, OnFrame polls the stick and advances the beam, which Blast starts by resetting a
 * timer.
 */
using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Audio;
using KiClash.Engine.Graphics;
using KiClash.Engine.UI;

namespace KiClash.Game.Content;

/// <summary>
/// A small scene that shows the engine's presentation at work: a mascot sprite on a tiled floor that
/// the on-screen stick (or arrows / WASD / a gamepad) moves and mirrors, ki sparks, a stretched beam,
/// the global light on a slider, a button that reacts to the mouse and fires a blast with a sound, a
/// name field and text in the game's font.
/// </summary>
public static class EngineDemoScene
{

    public static readonly Color Accent = Color.FromHex("#FF8A1F");
    public static readonly Color Panel = new(0.05f, 0.06f, 0.11f, 0.82f);
    public static readonly Color Ink = Color.FromHex("#F4F1EA");
    public static readonly Color Muted = Color.FromHex("#9FB0D0");

    /// <summary>
    /// Filled once by EnsureAssets and then reused, so building the scene again shares the same
    /// sprites and clip. They are null until that call, which is why readers use the null-forgiving
    /// operator after it.
    /// </summary>
    private static Sprite? mascot, beam, floor;
    private static AudioClip? blastClip;
    /// <summary>
    /// Guards the null checks and assignments in EnsureAssets, so two threads asking at once still
    /// end up with a single set of assets.
    /// </summary>
    private static readonly object gate = new();

    /// <summary>
    /// Parents are created before their children, and every control before the EngineDemo that
    /// refers to it. The world part fixes the depth order through sorting orders from -20 (sky) up
    /// to 7 (beam), so a new sprite needs a number that fits between its neighbours.
    /// </summary>
    public static void Build(World w)
    {
        // Must come first: the floor, mascot, beam and blast clip are read from the static fields
        // further down.
        EnsureAssets();

        // ---- world ----
        var camera = w.CreateObject("Main Camera", new Vector3(0, 0, -10), new Camera2D { OrthographicSize = 5f, BackgroundColor = Color.FromHex("#0B0C1A") });
        camera.Tag = "MainCamera";
        var light = new Light2D();
        w.CreateObject("Global Light", Vector3.Zero, light);

        Sprite("Sky", w, ShapeSprites.VerticalFade(128), new Vector3(0, 5.2f, 5), new Vector2(40, 9), Color.FromHex("#3A2C6E"), -20);
        Sprite("Glow", w, ShapeSprites.SoftDot(128), new Vector3(4.5f, 0.8f, 4), new Vector2(11, 11), new Color(0.55f, 0.3f, 0.95f, 0.45f), -19, BlendMode.Additive);
        Sprite("Glow 2", w, ShapeSprites.SoftDot(128), new Vector3(-6f, 2.2f, 4), new Vector2(7, 7), new Color(0.2f, 0.55f, 1f, 0.3f), -19, BlendMode.Additive);
        Sprite("Ground", w, ShapeSprites.Pixel, new Vector3(0, -4.6f, 3), new Vector2(40, 3.2f), Color.FromHex("#141A2E"), -10);
        // The tile's pivot is its top-left corner, so this strip runs from x = -20 to 20 with its
        // top edge at y = -3, the height the hero stands on. At 64 pixels per unit the 128x32 tile
        // covers 2 by 0.5 units, so it repeats 20 times across and fits once in height.
        var floorRenderer = Sprite("Floor", w, floor!, new Vector3(-20, -3f, 3), new Vector2(40, 0.5f), Color.White, -9);
        // The helper creates stretched sprites; without this change one tile would be pulled
        // across all 40 units.
        floorRenderer.DrawMode = SpriteDrawMode.Tiled;

        var hero = w.CreateObject("Hero");
        // The y of -3 equals the top of the floor strip; move one and the other has to follow.
        hero.Transform.LocalPosition = new Vector3(-2.5f, -3f, 0);
        var shadow = w.CreateObject("Shadow", hero.Transform);
        shadow.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        shadow.AddComponent(new SpriteRenderer { Sprite = ShapeSprites.SoftDot(64), DrawMode = SpriteDrawMode.Stretched, Size = new Vector2(1.9f, 0.45f), Color = new Color(0, 0, 0, 0.55f), SortingOrder = 0 });
        // The picture sits on its own child so that OnFrame can bounce it while the shadow, a
        // sibling, stays on the ground.
        var body = w.CreateObject("Body", hero.Transform);
        var bodyRenderer = new SpriteRenderer { Sprite = mascot, SortingOrder = 5 };
        body.AddComponent(bodyRenderer);
        var sparks = w.CreateObject("Sparks", hero.Transform);
        sparks.Transform.LocalPosition = new Vector3(0, 1.0f, 0);
        var emitter = new ParticleEmitter
        {
            Capacity = 256, RateOverTime = 14, PlayOnEnable = true, LifeMin = 0.5f, LifeMax = 1.1f, SpeedMin = 0.6f, SpeedMax = 1.8f,
            Angle = 90, Spread = 140, ShapeRadius = 0.7f, Gravity = new Vector2(0, 1.2f), Drag = 0.6f,
            StartColor = new Color(1f, 0.85f, 0.35f, 0.9f), EndColor = new Color(1f, 0.35f, 0.1f, 0f), StartSize = 0.28f, EndSize = 0.04f,
            SizeJitter = 0.4f, SortingOrder = 6, Blend = BlendMode.Additive,
        };
        sparks.AddComponent(emitter);
        var beamObj = w.CreateObject("Beam", hero.Transform);
        beamObj.Transform.LocalPosition = new Vector3(0.62f, 0.95f, 0);
        // Starts with zero width and a clear colour, so nothing shows before the first blast. The
        // beam sprite's pivot is its left edge, so widening the size extends it away from the hero
        // instead of in both directions.
        var beamRenderer = new SpriteRenderer { Sprite = beam, DrawMode = SpriteDrawMode.Stretched, Size = new Vector2(0, 0.9f), SortingOrder = 7, Blend = BlendMode.Additive, Color = Color.Clear };
        beamObj.AddComponent(beamRenderer);

        var mixer = AudioMixer.CreateStandard();
        var sfx = new AudioSource { Clip = blastClip, OutputGroup = mixer.FindGroup(AudioMixer.SfxGroup), Volume = 0.7f };

        // ---- UI ----
        var canvasObj = w.CreateObject("Canvas", Vector3.Zero, new Canvas());
        var root = canvasObj.Transform;

        var title = Text(root, "Title", "KI CLASH", 96, TextAlign.UpperLeft, Ink, out var titleRect);
        titleRect.Place(new Vector2(0, 1), new Vector2(64, -36), new Vector2(900, 120));
        title.ShadowColor = new Color(0, 0, 0, 0.6f);
        title.ShadowOffset = new Vector2(4, -4);
        Text(root, "Subtitle", "Engine Demo", 40, TextAlign.UpperLeft, Accent, out var subtitleRect);
        subtitleRect.Place(new Vector2(0, 1), new Vector2(70, -148), new Vector2(900, 56));

        var panel = Image(root, "Panel", ShapeSprites.RoundedRect(28), Panel, out var panelRect, sliced: true);
        panelRect.Place(new Vector2(1, 1), new Vector2(-48, -48), new Vector2(580, 660));
        panel.GameObject.AddComponent(new UiGroup { Alpha = 1f });
        var p = panel.Transform;

        Text(p, "Light Label", "LIGHT", 32, TextAlign.MiddleLeft, Muted, out var lightLabelRect);
        lightLabelRect.Place(new Vector2(0, 1), new Vector2(40, -36), new Vector2(300, 44));
        var lightValue = Text(p, "Light Value", "100%", 32, TextAlign.MiddleRight, Ink, out var lightValueRect);
        lightValueRect.Place(new Vector2(1, 1), new Vector2(-40, -36), new Vector2(200, 44));
        var slider = Slider(p, "Light Slider", out var sliderRect);
        Row(sliderRect, -100, 48);

        var button = Button(p, "Blast Button", "KI BLAST", out var buttonRect);
        Row(buttonRect, -190, 112);
        var blasts = Text(p, "Blast Count", "Blasts: 0", 30, TextAlign.MiddleCenter, Muted, out var blastsRect);
        Row(blastsRect, -318, 44);

        Text(p, "Name Label", "NAME", 32, TextAlign.MiddleLeft, Muted, out var nameLabelRect);
        nameLabelRect.Place(new Vector2(0, 1), new Vector2(40, -388), new Vector2(300, 44));
        var field = InputField(p, "Name Field", "Type your name…", out var fieldRect);
        Row(fieldRect, -440, 84);
        var greeting = Text(p, "Greeting", "Ready to fight!", 34, TextAlign.MiddleCenter, Ink, out var greetingRect);
        Row(greetingRect, -560, 60);

        var stick = Joystick(root);

        var hint = Text(root, "Hint", "Drag the stick or use the arrows / WASD  •  Hover and click KI BLAST  •  Slide to dim the world, not the UI", 28, TextAlign.MiddleCenter, new Color(1, 1, 1, 0.72f), out var hintRect);
        hintRect.Place(new Vector2(0.5f, 0), new Vector2(110, 36), new Vector2(1500, 44), new Vector2(0.5f, 0));

        // EngineDemo skips whatever is left null without an error, so a control added here but not
        // assigned simply does nothing. Speed and BeamLength keep their defaults.
        var demo = new EngineDemo
        {
            Hero = hero.Transform, Body = body.Transform, Sparks = emitter, BeamRenderer = beamRenderer, Light = light, Stick = stick,
            LightSlider = slider, LightValue = lightValue, BlastButton = button, BlastCount = blasts, NameField = field, Greeting = greeting, Sound = sfx,
        };
        // The audio source joins the world only here, on the same object as the behaviour that
        // plays it.
        w.CreateObject("Demo", Vector3.Zero, sfx, demo);
    }

    /// <summary>
    /// Lays a control across the full width of its parent, measured from the top edge: y is
    /// negative downwards, and the width of -80 is relative to the parent, leaving 40 on each side.
    /// In the 580 wide panel a row is 500 wide; the button at -190 with height 112 ends at -302,
    /// just above the blast count at -318.
    /// </summary>
    private static void Row(UiRect r, float y, float height)
    {
        r.AnchorMin = new Vector2(0, 1);
        r.AnchorMax = new Vector2(1, 1);
        r.Pivot = new Vector2(0.5f, 1);
        r.AnchoredPosition = new Vector2(0, y);
        r.SizeDelta = new Vector2(-80, height);
    }

    /// <summary>
    /// Returns the renderer so the caller can still alter it, as Build does with the floor's draw
    /// mode.
    /// </summary>
    private static SpriteRenderer Sprite(string name, World w, Sprite sprite, Vector3 at, Vector2 size, Color color, int order, BlendMode blend = BlendMode.Alpha)
    {
        var sr = new SpriteRenderer { Sprite = sprite, DrawMode = SpriteDrawMode.Stretched, Size = size, Color = color, SortingOrder = order, Blend = blend };
        w.CreateObject(name, at, sr);
        return sr;
    }

    /// <summary>A new UI object under <paramref name="parent"/>, returned as the rectangle it is laid out by.</summary>
    private static UiRect Ui(Transform parent, string name)
    {
        // UI objects are created in the parent's own world, so the parent must already belong to
        // one.
        var world = parent.GameObject.World ?? throw new InvalidOperationException($"'{parent.GameObject.Name}' is a template, not in a world");
        var go = world.CreateObject(name, parent);
        var rect = go.AddComponent(new UiRect());
        go.Layer = Layers.IndexOf("UI");
        return rect;
    }

    /// <summary>
    /// Gives back the text for styling and its rectangle for layout. No position is set here, so
    /// the caller has to place, stretch or row the rectangle afterwards.
    /// </summary>
    private static UiText Text(Transform parent, string name, string text, float size, TextAlign align, Color color, out UiRect rect)
    {
        rect = Ui(parent, name);
        var t = new UiText { Text = text, FontSize = size, Alignment = align, Color = color };
        rect.GameObject.AddComponent(t);
        return t;
    }

    private static UiImage Image(Transform parent, string name, Sprite? sprite, Color color, out UiRect rect, bool sliced = false)
    {
        rect = Ui(parent, name);
        var img = new UiImage { Sprite = sprite, Color = color, Type = sliced ? ImageType.Sliced : ImageType.Simple };
        rect.GameObject.AddComponent(img);
        return img;
    }

    /// <summary>
    /// Nests the fill and the handle in separate area rectangles because they need different
    /// insets. The track and fill lose 12 at top and bottom, which leaves a 24 high bar in the 48
    /// high row.
    /// </summary>
    private static UiSlider Slider(Transform parent, string name, out UiRect rect)
    {
        rect = Ui(parent, name);
        var go = rect.GameObject;
        Image(go.Transform, "Track", ShapeSprites.RoundedRect(12), new Color(1, 1, 1, 0.14f), out var trackRect, sliced: true);
        trackRect.Stretch(0, 12, 0, 12);
        var fillArea = Ui(go.Transform, "Fill Area").Stretch(0, 12, 0, 12);
        Image(fillArea.Transform, "Fill", ShapeSprites.RoundedRect(12), Accent, out var fillRect, sliced: true);
        fillRect.SizeDelta = Vector2.Zero;
        // The inset of 24 is half the handle's width of 48, so the handle's edge meets the end of
        // the row at either extreme instead of sticking out.
        var handleArea = Ui(go.Transform, "Handle Area").Stretch(24, 0, 24, 0);
        var handle = Image(handleArea.Transform, "Handle", ShapeSprites.Circle(96), Ink, out var handleRect);
        handleRect.SizeDelta = new Vector2(48, 0);   // as tall as the row, 48 wide
        var slider = new UiSlider { FillRect = fillRect, HandleRect = handleRect, TargetGraphic = handle };
        slider.Colors.Highlighted = Color.FromHex("#FFE0B8");
        slider.Colors.Pressed = Accent;
        slider.Colors.Selected = Color.White;
        go.AddComponent(slider);
        // Sets the starting value without calling listeners; EngineDemo.OnFirstActive reads it
        // later and applies it to the light and the label.
        slider.SetValueWithoutNotify(1f);
        // The whole row takes presses, not only the thin track.
        go.AddComponent(new UiImage { Color = Color.Clear });
        return slider;
    }

    private static UiButton Button(Transform parent, string name, string label, out UiRect rect)
    {
        var img = Image(parent, name, ShapeSprites.RoundedRect(28), Accent, out rect, sliced: true);
        var b = new UiButton { TargetGraphic = img };
        // The resting button is a shade darker so the mouse can light it up.
        b.Colors.Normal = new Color(0.86f, 0.86f, 0.86f, 1f);
        b.Colors.Highlighted = Color.White;
        b.Colors.Pressed = new Color(0.62f, 0.55f, 0.5f, 1f);
        // Same shade as Normal, so a button that stays selected after a click goes back to its
        // resting look.
        b.Colors.Selected = new Color(0.86f, 0.86f, 0.86f, 1f);
        img.GameObject.AddComponent(b);
        var t = Text(img.Transform, "Label", label, 46, TextAlign.MiddleCenter, Color.White, out var labelRect);
        labelRect.Stretch();
        t.ShadowColor = new Color(0.45f, 0.15f, 0f, 0.55f);
        return b;
    }

    private static UiInputField InputField(Transform parent, string name, string placeholder, out UiRect rect)
    {
        var bg = Image(parent, name, ShapeSprites.RoundedRect(20), new Color(1, 1, 1, 0.08f), out rect, sliced: true);
        // The state colours below go to this outline and not to the background. It is white so
        // that the tint appears as given: faint at rest, accent orange while selected.
        var outline = Image(bg.Transform, "Outline", ShapeSprites.RoundedRect(20, 3), Color.White, out var outlineRect, sliced: true);
        outlineRect.Stretch();
        // Lets the pointer reach the background underneath, which carries the input field.
        outline.RaycastTarget = false;
        var text = Text(bg.Transform, "Text", "", 34, TextAlign.MiddleLeft, Ink, out var textRect);
        textRect.Stretch(28, 0, 28, 0);
        text.WordWrap = false;
        var ph = Text(bg.Transform, "Placeholder", placeholder, 34, TextAlign.MiddleLeft, new Color(1, 1, 1, 0.35f), out var placeholderRect);
        placeholderRect.Stretch(28, 0, 28, 0);
        // The text and the placeholder share the same insets and alignment, so typed text starts
        // exactly where the hint stood.
        var f = new UiInputField { TextComponent = text, Placeholder = ph, MaxLength = 16, TargetGraphic = outline };
        f.Colors.Normal = new Color(1, 1, 1, 0.25f);
        f.Colors.Highlighted = new Color(1, 1, 1, 0.55f);
        f.Colors.Pressed = new Color(1, 1, 1, 0.7f);
        f.Colors.Selected = Accent;
        bg.GameObject.AddComponent(f);
        return f;
    }

    /// <summary>
    /// Only the disc takes the pointer; the ring, handle and dot on top of it have their raycasts
    /// turned off so they can't intercept a drag. The dot is a child of the handle and moves along
    /// with it.
    /// </summary>
    private static VirtualJoystick Joystick(Transform parent)
    {
        var go = Ui(parent, "Joystick").Place(Vector2.Zero, new Vector2(250, 250), new Vector2(320, 320), new Vector2(0.5f, 0.5f)).GameObject;
        var disc = new UiImage { Sprite = ShapeSprites.Circle(256), Color = new Color(1, 1, 1, 0.07f) };
        go.AddComponent(disc);
        var ring = Image(go.Transform, "Ring", ShapeSprites.Ring(256, 10), new Color(1, 1, 1, 0.45f), out var ringRect);
        ringRect.Stretch();
        ring.RaycastTarget = false;
        var handle = Image(go.Transform, "Handle", ShapeSprites.Circle(256), new Color(1, 1, 1, 0.92f), out var handleRect);
        handleRect.SizeDelta = new Vector2(136, 136);
        handle.RaycastTarget = false;
        var dot = Image(handle.Transform, "Dot", ShapeSprites.Circle(128), Accent, out var dotRect);
        dotRect.SizeDelta = new Vector2(44, 44);
        dot.RaycastTarget = false;
        var stick = new VirtualJoystick { Handle = handleRect, HandleRange = 0.55f };
        go.AddComponent(stick);
        return stick;
    }

    // ------------------------------------------------------------------ pictures and sounds

    /// <summary>The demo's own textures (the mascot, the beam, the floor tile).</summary>
    public static IEnumerable<Texture> Textures()
    {
        // Makes the call usable on its own, before any scene has been built.
        EnsureAssets();
        return [mascot!.Texture, beam!.Texture, floor!.Texture];
    }

    private static void EnsureAssets()
    {
        lock (gate)
        {
            // The pivot lies at the mascot's lowest point: the disc ends at row 146 + 96 = 242, 14
            // pixels above the bottom edge, and 14 / 256 is about 0.055. Changing the disc in
            // PaintMascot means changing this too, or the figure floats or sinks.
            mascot ??= new Sprite("Mascot", new Texture("demo-mascot", 256, 256, PaintMascot), new RectInt(0, 0, 256, 256), new Vector2(0.5f, 0.055f), 128f);
            beam ??= new Sprite("Beam", new Texture("demo-beam", 64, 64, PaintBeam), new RectInt(0, 0, 64, 64), new Vector2(0f, 0.5f), 64f);
            floor ??= new Sprite("Floor Tile", new Texture("demo-floor", 128, 32, PaintFloor), new RectInt(0, 0, 128, 32), new Vector2(0f, 1f), 64f);
            // The sample rate and length repeat those in SynthBlast and must be changed together
            // with them. Integer division gives 9922 samples.
            blastClip ??= new AudioClip("Blast", 22050, 1, 22050 * 45 / 100, SynthBlast);
        }
    }

    /// <summary>
    /// Turns a signed distance in pixels, positive inside a shape, into coverage with a one pixel
    /// soft edge: -0.5 gives 0, 0 gives 0.5 and 0.5 gives 1.
    /// </summary>
    private static float Smooth(float edge) => Math.Clamp(edge + 0.5f, 0f, 1f);

    /// <summary>
    /// Blends a colour over the pixel already there, with a as coverage on top of the colour's own
    /// alpha. Colours are stored without premultiplied alpha, hence the division by the resulting
    /// alpha. The cheek at alpha 0.45 on an opaque body gives 0.45 new plus 0.55 old and stays
    /// opaque.
    /// </summary>
    private static void Over(RgbaImage img, int x, int y, Color c, float a)
    {
        if (a <= 0) return;
        var d = img.GetPixel(x, y);
        float sa = c.A * a, da = d.A * (1 - sa), oa = sa + da;
        // Avoids dividing by zero when a fully clear colour meets a clear pixel.
        if (oa <= 0) return;
        img.SetPixel(x, y, new Color((c.R * sa + d.R * da) / oa, (c.G * sa + d.G * da) / oa, (c.B * sa + d.B * da) / oa, oa));
    }

    /// <summary>
    /// Paints each pixel in layers from back to front: tails, body, headband, eye, cheek, rim, so
    /// the order of the calls decides what covers what. Rows count downwards, so a smaller y is
    /// higher up. The rim lies outside the body test because it reaches about 4 pixels beyond the
    /// disc.
    /// </summary>
    private static RgbaImage PaintMascot()
    {
        var img = new RgbaImage(256, 256);
        var top = Color.FromHex("#FFB347");
        var bottom = Color.FromHex("#E8590C");
        var band = Color.FromHex("#D7263D");
        const float cx = 128, cy = 146, r = 96;
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // Headband tails fluttering behind (to the left: the mascot faces right).
                float tail1 = MathF.Abs(py - (96 - (cx - 70 - px) * 0.35f + MathF.Sin(px * 0.09f) * 5)) - 7 * Math.Clamp((px - 8) / 40f, 0.3f, 1f);
                // Like the first tail, this is the distance to a wavy centre line minus a half
                // thickness, so it is negative inside and gets negated for Smooth. The thickness
                // tapers from 6 to 1.8 towards the tip on the left.
                float tail2 = MathF.Abs(py - (110 - (cx - 70 - px) * 0.1f + MathF.Sin(px * 0.08f + 1.5f) * 5)) - 6 * Math.Clamp((px - 14) / 40f, 0.3f, 1f);
                // The tails end at x = 68, inside the disc, so the body painted next hides their
                // cut ends.
                if (px < cx - 60 && px > 6)
                {
                    Over(img, x, y, band, Smooth(-tail1));
                    Over(img, x, y, band * new Color(0.85f, 0.85f, 0.85f, 1f), Smooth(-tail2));
                }
                float d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
                float body = Smooth(r - d);
                if (body > 0)
                {
                    // Runs from 0 at the top of the disc (y = 50) to 1 at its bottom (y = 242).
                    float t = Math.Clamp((py - (cy - r)) / (2 * r), 0, 1);
                    var c = Color.Lerp(top, bottom, t);
                    // Soft light from the upper right.
                    float lit = Math.Clamp(1.15f - MathF.Sqrt((px - 165) * (px - 165) + (py - 95) * (py - 95)) / 160f, 0.75f, 1.15f);
                    // The light factor reaches 1.15, so each channel is capped at 1.
                    c = new Color(Math.Min(1, c.R * lit), Math.Min(1, c.G * lit), Math.Min(1, c.B * lit), 1);
                    Over(img, x, y, c, body);
                    // Headband across the forehead.
                    float bandEdge = MathF.Min(py - 84, 108 - py);
                    // Taking the smaller coverage cuts the band, rows 84 to 108, off at the disc's
                    // edge.
                    Over(img, x, y, band, MathF.Min(body, Smooth(bandEdge)));
                    // Eye, looking right.
                    float ex = (px - 170) / 20f, ey = (py - 142) / 27f;
                    // The ellipse formula gives a relative distance; multiplying by the horizontal
                    // radius of 20 brings it back to roughly pixels, which Smooth expects.
                    float eye = (1 - MathF.Sqrt(ex * ex + ey * ey)) * 20f;
                    Over(img, x, y, Color.White, Smooth(eye));
                    float pd = MathF.Sqrt((px - 178) * (px - 178) + (py - 146) * (py - 146));
                    Over(img, x, y, Color.FromHex("#1B1B2F"), Smooth(11 - pd));
                    float hd = MathF.Sqrt((px - 182) * (px - 182) + (py - 140) * (py - 140));
                    Over(img, x, y, Color.White, Smooth(3.5f - hd));
                    // Cheek.
                    float ck = MathF.Sqrt((px - 150) * (px - 150) + (py - 186) * (py - 186));
                    Over(img, x, y, new Color(1f, 0.45f, 0.45f, 0.45f), Smooth(13 - ck));
                }
                // Dark rim for a clean silhouette.
                Over(img, x, y, Color.FromHex("#3B1A08"), MathF.Min(Smooth(r + 4 - d), Smooth(d - r + 1)));
            }
        return img;
    }

    /// <summary>
    /// Each row has one colour along its whole length, so the sprite can be stretched to any beam
    /// length without visible distortion.
    /// </summary>
    private static RgbaImage PaintBeam()
    {
        var img = new RgbaImage(64, 64);
        for (int y = 0; y < 64; y++)
        {
            float v = MathF.Abs((y + 0.5f) / 32f - 1f);           // 0 at the centre line, 1 at the edges
            // The white core fades out at 35% of the way from the centre line to the edge, while
            // the blue glow reaches all the way out.
            float core = Math.Clamp(1f - v / 0.35f, 0, 1);
            float glow = MathF.Pow(Math.Clamp(1f - v, 0, 1), 1.6f);
            var c = Color.Lerp(Color.FromHex("#3FA9FF"), Color.White, core);
            for (int x = 0; x < 64; x++) img.SetPixel(x, y, c.WithAlpha(Math.Clamp(glow + core, 0, 1)));
        }
        return img;
    }

    /// <summary>
    /// Two plates of 64 pixels, each one world unit wide. A seam starts each plate, so the tile
    /// repeats sideways without a visible join.
    /// </summary>
    private static RgbaImage PaintFloor()
    {
        var img = new RgbaImage(128, 32);
        var a = Color.FromHex("#2B3558");
        var b = Color.FromHex("#222A47");
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 128; x++)
            {
                var c = x < 64 ? a : b;
                // Tested before the seam, so the light top edge runs on unbroken across the
                // plates.
                if (y < 3) c = Color.FromHex("#5E6FA8");
                else if (x % 64 < 2) c = Color.FromHex("#1A2038");
                img.SetPixel(x, y, c);
            }
        return img;
    }

    /// <summary>A whoosh: filtered noise under a falling tone, 0.45 s.</summary>
    private static float[] SynthBlast()
    {
        const int rate = 22050;
        int n = rate * 45 / 100;
        var s = new float[n];
        // A fixed seed makes the noise, and so the clip, identical on each run.
        uint seed = 12345;
        float lp = 0, phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            // Relies on unsigned arithmetic wrapping around on overflow.
            seed = seed * 1664525u + 1013904223u;
            // Takes the upper 24 bits and maps them to the range -1 to 1; the low bits of such a
            // generator are the least random.
            float noise = (seed >> 8) / (float)(1 << 24) * 2f - 1f;
            // A one-pole low-pass filter: each sample moves 18% of the way to the new noise value,
            // which takes off the harsh highs.
            lp += (noise - lp) * 0.18f;
            // Falls from 610 Hz at the start to about 145 Hz at 0.45 s.
            float freq = 520f * MathF.Exp(-t * 5f) + 90f;
            // The phase is summed step by step because the frequency changes; computing it from t
            // and the current frequency would bend the pitch wrongly.
            phase += freq / rate * MathF.Tau;
            // Rises from silence over 15 ms, which prevents a click at the start, then decays to
            // about 5% by the end.
            float env = MathF.Min(1f, t / 0.015f) * MathF.Exp(-t * 6.5f);
            // The weights add up to 1 and both parts stay within -1 to 1, so the output can't
            // exceed 0.8 in either direction.
            s[i] = (lp * 0.55f + MathF.Sin(phase) * 0.45f) * env * 0.8f;
        }
        return s;
    }
}

/// <summary>The demo's behaviour: the stick moves and mirrors the mascot, the slider sets the light, the button fires a blast.</summary>
public sealed class EngineDemo : Component
{
    public Transform? Hero, Body;
    public ParticleEmitter? Sparks;
    public SpriteRenderer? BeamRenderer;
    public Light2D? Light;
    public VirtualJoystick? Stick;
    public UiSlider? LightSlider;
    public UiText? LightValue, BlastCount, Greeting;
    public UiButton? BlastButton;
    public UiInputField? NameField;
    public AudioSource? Sound;
    public float Speed = 6f, BeamLength = 9f;

    /// <summary>
    /// Seconds since the last blast, or negative while no beam is running.
    /// </summary>
    [NotCopied] private float beamTime = -1f;
    /// <summary>
    /// Phase of the bounce in radians. It is accumulated, so a change of pace alters the speed
    /// without making the body jump.
    /// </summary>
    [NotCopied] private float bob;

    /// <summary>
    /// Controls are hooked up only here, so one assigned to a field later gets no listener.
    /// </summary>
    protected override void OnFirstActive()
    {
        LightSlider?.OnValueChanged.Add(SetLight);
        BlastButton?.OnClick.Add(Blast);
        NameField?.OnValueChanged.Add(Greet);
        // Brings light and label in line with the slider, whose starting value was set without
        // notifying anyone.
        if (LightSlider != null) SetLight(LightSlider.Value);
    }

    private void SetLight(float v)
    {
        // Keeps a floor of 0.15 so the world never goes fully dark within the slider's 0 to 1
        // range: 0.5 gives 0.575, and 1 gives full intensity.
        if (Light != null) Light.Intensity = 0.15f + 0.85f * v;
        if (LightValue != null) LightValue.Text = $"{MathF.Round(v * 100f)}%";
    }

    private void Greet(string name) { if (Greeting != null) Greeting.Text = name.Length == 0 ? "Ready to fight!" : $"Ready, {name}!"; }

    /// <summary>
    /// Restarts the beam from zero length even if one is still showing. The count comes from the
    /// button, so calling this from other code fires the effects without raising the number.
    /// </summary>
    public void Blast()
    {
        Sparks?.Emit(60);
        Sound?.Play();
        beamTime = 0f;
        if (BlastCount != null && BlastButton != null) BlastCount.Text = $"Blasts: {BlastButton.ClickCount}";
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (Hero != null && Stick != null)
        {
            float h = Stick.Horizontal;
            var p = Hero.LocalPosition;
            // Keeps the hero within 7.5 units of the centre; scaling by the frame time makes the
            // speed independent of the frame rate.
            p.X = Math.Clamp(p.X + h * Speed * dt, -7.5f, 7.5f);
            Hero.LocalPosition = p;
            var s = Hero.LocalScale;
            // Flips only beyond a stick value of 0.1, so a resting or barely moved stick keeps the
            // last facing. Scaling the hero and not the body mirrors its children too, which turns
            // the beam around with it.
            if (h > 0.1f && s.X < 0) Hero.LocalScale = new Vector3(MathF.Abs(s.X), s.Y, s.Z);
            else if (h < -0.1f && s.X > 0) Hero.LocalScale = new Vector3(-MathF.Abs(s.X), s.Y, s.Z);
            if (Body != null)
            {
                bob += dt * (3f + MathF.Abs(h) * 6f);
                // The absolute sine makes separate hops instead of a swing below the floor line.
                // Standing still they are 0.08 high, about one a second; at full stick 0.26 high
                // and three times as fast. Stick up or down shifts only the picture, by up to
                // 0.25.
                Body.LocalPosition = new Vector3(0, MathF.Abs(MathF.Sin(bob)) * (0.08f + 0.18f * MathF.Abs(h)) + Stick.Vertical * 0.25f, 0);
            }
        }
        if (BeamRenderer != null)
        {
            if (beamTime >= 0)
            {
                beamTime += dt;
                // Reaches full length after 0.22 s; at 0.11 s the beam is 4.5 of its 9 units long.
                float grow = Math.Clamp(beamTime / 0.22f, 0, 1);
                // Stays at 1 until 0.55 s, then drops to 0 at 0.9 s. At 0.725 s it is 0.5, which
                // makes the beam half transparent and 0.725 high.
                float fade = Math.Clamp(1f - (beamTime - 0.55f) / 0.35f, 0, 1);
                BeamRenderer.Size = new Vector2(BeamLength * grow, 0.55f + 0.35f * fade);
                BeamRenderer.Color = Color.White.WithAlpha(fade);
                // Returns to idle once the fade has finished, so later frames take the branch that
                // keeps the beam clear.
                if (beamTime > 0.9f) beamTime = -1f;
            }
            else BeamRenderer.Color = Color.Clear;
        }
    }
}
