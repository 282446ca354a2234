/*
 * Builds small UI trees for tests and plays pointers on them. Element makes the object and its
 * rect, Image adds a picture to that, and Button adds the button to the image's object. Widgets
 * are placed in canvas units while pointers take screen pixels, so a test converts with ScreenOf
 * before it points. Move, Down and Up each run one frame, so their effect can be read straight
 * after the call.
 */
using System.Numerics;
using KiClash.Engine.Graphics;
using KiClash.Engine.Hosting;
using KiClash.Engine.UI;

namespace KiClash.Engine.Tests.Presentation;

/// <summary>A world with one canvas at a given screen size, and helpers to build widgets and drive pointers in screen pixels.</summary>
internal sealed class UiFixture
{
    public EngineHost Host { get; }
    public World World => Host.World;
    public Canvas Canvas { get; }

    public UiFixture(float width = 1920, float height = 1080, CanvasScaleMode mode = CanvasScaleMode.Shrink)
    {
        Host = new EngineHost(new SceneRegistry());
        World.Render.ScreenSize = new Vector2(width, height);
        Canvas = new Canvas { ScaleMode = mode };
        World.CreateObject("Canvas", Vector3.Zero, Canvas);
    }

    public GameObject Element(string name, Vector2 anchor, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var go = World.CreateObject(name, parent ?? Canvas.Transform);
        // The pivot is the rect's middle, so position says where the centre lies relative to the
        // anchor, not a corner.
        go.AddComponent(new UiRect().Place(anchor, position, size, new Vector2(0.5f, 0.5f)));
        return go;
    }

    public UiImage Image(string name, Vector2 anchor, Vector2 position, Vector2 size, Transform? parent = null)
    {
        var img = new UiImage();
        Element(name, anchor, position, size, parent).AddComponent(img);
        return img;
    }

    /// <summary>A 300×100 button centred at a canvas point (canvas units from the bottom-left).</summary>
    public UiButton Button(string name, Vector2 canvasCentre, Transform? parent = null)
    {
        var img = Image(name, Vector2.Zero, canvasCentre, new Vector2(300, 100), parent);
        var b = new UiButton();
        img.GameObject.AddComponent(b);
        return b;
    }

    public Vector2 ScreenOf(Vector2 canvasPoint) => Canvas.CanvasToScreen(canvasPoint);

    public void Step(int frames = 1) => Host.Step(frames);
    public void Move(Vector2 screen, int id = 0) { Host.PointerMove(screen, id); Step(); }
    public void Down(Vector2 screen, int id = 0) { Host.PointerDown(screen, id); Step(); }
    public void Up(Vector2 screen, int id = 0) { Host.PointerUp(screen, id); Step(); }
    /// <summary>
    /// Takes two frames, one for the press and one for the release; different ids act as separate
    /// pointers.
    /// </summary>
    public void Click(Vector2 screen, int id = 0) { Down(screen, id); Up(screen, id); }
}
