using KiClash.Engine;
using KiClash.Engine.Animation;
using KiClash.Engine.UI;

namespace KiClash.Game.Services;

/// <summary>
/// Switches that buttons and animation events call: hide this object, show or hide another, swap a group's
/// opacity between 0 and 1; and, each time this object is shown with <see cref="enableAnimOnEnable"/>, switch
/// <see cref="anim"/> on.
/// </summary>
public sealed class SetActive : Component
{
    public bool enableAnimOnEnable;
    public Animator? anim;

    protected override void OnEnabled()
    {
        if (enableAnimOnEnable && anim != null) anim.Enabled = true;
    }

    public void SSetActive() => GameObject.SetActive(false);

    public void ObjSetActive(GameObject? obj)
    {
        if (obj != null) obj.SetActive(!obj.ActiveSelf);
    }

    /// <summary>Opacity becomes |1 − opacity|: 0 and 1 swap, 0.3 becomes 0.7.</summary>
    public void SSeAlpha(UiGroup? group)
    {
        if (group != null) group.Alpha = MathF.Abs(1f - group.Alpha);
    }
}

/// <summary>Whenever its object is switched off, its scale goes back to 1 (a button left grown by a press or the focus).</summary>
public sealed class SetScaleOneWhenDisable : Component
{
    protected override void OnDisabled() => Transform.LocalScale = System.Numerics.Vector3.One;
}

/// <summary>At start, multiplies <see cref="anim"/>'s playback speed by <see cref="speed"/>, once.</summary>
public sealed class SpeedAnimation : Component
{
    public Animator? anim;
    public float speed = 1f;

    protected override void OnFirstActive()
    {
        if (anim != null) anim.Speed *= speed;
    }
}

/// <summary>Opens a link in the browser through the world's link opener, which opens only absolute http and https addresses.</summary>
public sealed class OpenLink : Component
{
    /// <summary>False when the link was refused or could not be opened (the opener logs why).</summary>
    public bool Open(string link) => World.Links.Open(link);
}
