namespace KiClash.Engine.Graphics;

/// <summary>
/// The global 2D light: the world's sprites, particles and background are multiplied by its colour
/// times its intensity; the UI is not. Normal intensity is 1; the fight dims it while a beam fires.
/// </summary>
public sealed class Light2D : Component
{
    public float Intensity = 1f;
    public Color Color = Color.White;

    [NotCopied] private RenderRegistry? registry;

    protected internal override void OnEnabled() => (registry ??= RenderRegistry.Of(World)).Add(this);
    protected internal override void OnDisabled() => registry?.Remove(this);
}
