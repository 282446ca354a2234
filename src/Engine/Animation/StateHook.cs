namespace KiClash.Engine.Animation;

/// <summary>
/// A small behaviour attached to one animator state. The hook added to a state is a prototype: every
/// animator that plays the controller gets its own copy of it (a copy of a fighter gets fresh copies), and
/// that copy keeps its fields from one visit of the state to the next. The animator calls it when the state
/// is entered and left (on a transition the old state's exit hooks run before the new state's enter hooks),
/// and after each update while the state plays. The hook reaches the animated object through the animator.
/// </summary>
public abstract class StateHook
{
    public virtual void OnStateEnter(Animator animator) { }
    public virtual void OnStateExit(Animator animator) { }
    /// <summary>Every animator update while the state plays, after its clip tracks and events, before transitions.</summary>
    public virtual void OnStateUpdate(Animator animator) { }

    /// <summary>The machine's own copy of the prototype (a field-by-field copy; override to copy deeper).</summary>
    protected internal virtual StateHook CreateInstance() => (StateHook)MemberwiseClone();
}

/// <summary>
/// Whatever shows a sprite (the sprite renderer implements it). A clip's sprite track writes each frame
/// to the first component implementing this on the track's target object; the animator also keeps the last
/// frame shown on its own object in <see cref="Animator.CurrentSprite"/>.
/// </summary>
public interface ISpriteSink
{
    void SetSprite(Graphics.Sprite? sprite);
}
