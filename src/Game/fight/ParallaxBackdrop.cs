using System.Numerics;
using KiClash.Engine;

namespace KiClash.Game.Fight;

/// <summary>
/// Slides the stage's backdrop layers with the camera: a layer of parallax p sits at x = c × (1 − p) for a
/// camera at x = c, so the sky (p near 0) stays with the view and the ground (p = 1) with the fighters.
/// Runs after the camera in the late update, so each frame draws the layers where that frame's camera is.
/// </summary>
public sealed class ParallaxBackdrop : Component
{
    /// <summary>The camera the layers follow.</summary>
    public Transform? view;
    /// <summary>Each layer's holder (its tiles are children), back to front.</summary>
    public Transform[] layers = System.Array.Empty<Transform>();
    /// <summary>Each layer's parallax factor, 0 (with the camera) to 1 (with the arena).</summary>
    public float[] parallax = System.Array.Empty<float>();

    protected override void OnFirstActive() => Place();

    protected override void OnLateFrame() => Place();

    private void Place()
    {
        if (view == null) return;
        float c = view.Position.X;
        for (int i = 0; i < layers.Length; i++)
        {
            var t = layers[i];
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(c * (1f - parallax[i]), p.Y, p.Z);
        }
    }
}
