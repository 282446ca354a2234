namespace KiClash.Engine.Input;

/// <summary>
/// Turns what a window library reports at a poll about the keys into input events that lose no press:
/// the presses that arrived since the last poll (the library's queue of key-press events, in order) and
/// which keys are down now. A key pressed and released between two polls is not down at the poll, but its
/// press is in the queue: it becomes a press and a release in the same frame, which the game reads as a
/// press. A key let go and pressed again between polls becomes a release and a press.
/// </summary>
public sealed class PolledKeys
{
    private readonly bool[] down;

    /// <param name="count">How many keys the caller tracks (its own indices 0 to count − 1).</param>
    public PolledKeys(int count) => down = new bool[count];

    /// <summary>Whether the key was down at the last poll.</summary>
    public bool IsDown(int index) => down[index];

    /// <summary>A press event that arrived since the last poll (call in arrival order, before <see cref="Poll"/>).</summary>
    public void Pressed(int index, Key key, IInputQueue input)
    {
        if (down[index]) input.Queue(InputEvent.KeyUp(key));   // let go and pressed again in between
        down[index] = true;
        input.Queue(InputEvent.KeyDown(key));
    }

    /// <summary>The key's state at this poll: queues the change since the last one (a release after a queued press included).</summary>
    public void Poll(int index, Key key, bool isDown, IInputQueue input)
    {
        if (isDown == down[index]) return;
        down[index] = isDown;
        input.Queue(isDown ? InputEvent.KeyDown(key) : InputEvent.KeyUp(key));
    }
}
