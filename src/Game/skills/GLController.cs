using KiClash.Engine;
using KiClash.Engine.Graphics;

namespace KiClash.Game.Skills;

/// <summary>
/// Dims the stage while a beam fires: every beam start sets the global light to <see cref="darkLight"/>
/// for <see cref="darkTime"/> seconds, after which the light snaps back to full; in between it eases
/// toward the dim level. One per fight scene, on the object of the global light.
/// </summary>
public sealed class GLController : Component
{
    public static GLController? instance;

    /// <summary>The dimmed intensity.</summary>
    public float darkLight = 0.35f;
    /// <summary>Seconds the stage stays dim after the latest beam start.</summary>
    public float darkTime = 1.5f;
    private float counter;
    public Light2D? glLight;

    /// <summary>Time left of the dim spell.</summary>
    public float Counter => counter;

    protected override void OnCreated()
    {
        instance = this;
        glLight = GetComponent<Light2D>();
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnPhysicsStep()
    {
        if (glLight == null) return;
        float dt = Time.DeltaTime;
        float k = Math.Clamp(dt * 10f, 0f, 1f);
        if (counter > 0f)
        {
            glLight.Intensity += (darkLight - glLight.Intensity) * k;
            counter -= dt;
            if (counter <= 0f) glLight.Intensity = 1f;
        }
        else if (glLight.Intensity != 1f)
        {
            glLight.Intensity += (1f - glLight.Intensity) * k;
        }
    }

    /// <summary>The stage's global light with its dimmer.</summary>
    public static GLController CreateLight(World w, float darkLight, float darkTime)
    {
        var go = w.CreateObject("Global Light", System.Numerics.Vector3.Zero, new Light2D());
        var gl = new GLController { darkLight = darkLight, darkTime = darkTime };
        go.AddComponent(gl);
        return gl;
    }

    /// <summary>Dims the stage at once and (re)starts the dim spell. Each beam does the same two assignments when it starts.</summary>
    public void SetDark()
    {
        if (glLight != null) glLight.Intensity = darkLight;
        counter = darkTime;
    }
}
