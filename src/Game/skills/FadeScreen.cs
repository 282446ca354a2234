using KiClash.Engine;
using KiClash.Engine.Animation;
using KiClash.Engine.Graphics;
using KiClash.Engine.UI;

namespace KiClash.Game.Skills;

/// <summary>
/// Closes the screen with a fade: <see cref="Close"/> fires the overlay's "Close" animation, which covers
/// the screen in black. One per scene; available to the scene's buttons and animations.
/// </summary>
public sealed class FadeScreen : Component
{
    public static FadeScreen? instance;

    /// <summary>The fade overlay's state machine (trigger "Close").</summary>
    public Animator? animator;
    /// <summary>The black overlay the "Close" state fades in.</summary>
    public UiImage? overlay;
    /// <summary>Seconds the "Close" state takes to cover the screen.</summary>
    public float closeTime = 0.5f;

    [NotCopied] private float closing;

    protected override void OnCreated()
    {
        instance = this;
        animator ??= GetComponent<Animator>();
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void Close()
    {
        animator?.SetTrigger("Close");
        Log.Info("Close");
    }

    protected override void OnLateFrame()
    {
        if (overlay == null || animator == null) return;
        if (animator.IsInState(CloseState)) closing += Time.DeltaTime;
        else closing = 0f;
        float a = closeTime > 0f ? Math.Clamp(closing / closeTime, 0f, 1f) : (closing > 0f ? 1f : 0f);
        if (animator.IsInState(CloseState) || overlay.Color.A != 0f)
            overlay.Color = new Color(0f, 0f, 0f, a);
        overlay.RaycastTarget = a > 0f;
    }

    public const string CloseState = "Close";

    /// <summary>The fade's state machine: "Open" until the trigger "Close", then "Close" (held).</summary>
    public static AnimatorController BuildController()
    {
        var c = new AnimatorController("Fade");
        c.AddTrigger("Close");
        var open = c.AddState("Open", null, loop: true);
        var close = c.AddState(CloseState, null, loop: false);
        open.AddTransition(close).OnTrigger("Close");
        return c;
    }
}
