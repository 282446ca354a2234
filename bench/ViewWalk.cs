using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.UI;

namespace KiClash.Bench;

/// <summary>What the window reads of a world each frame, without drawing: the UI layout and its draw list, and the sorted renderers.</summary>
public static class ViewWalk
{
    /// <summary>Lays out the UI and walks the draw list; returns how many items a frame would draw.</summary>
    public static int Walk(World w)
    {
        w.UI.Layout();
        var list = w.Render.SortedRenderers();
        int n = 0;
        for (int k = 0; k < list.Count; k++)
        {
            switch (list[k])
            {
                case SpriteRenderer s when s.IsVisible: _ = s.GetDraw(); n++; break;
                case ParticleEmitter p: n += p.ParticleCount; break;
            }
        }
        return n + w.UI.DrawItems.Length;
    }
}
