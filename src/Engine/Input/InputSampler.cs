using System.Numerics;
using System.Text;

namespace KiClash.Engine.Input;

/// <summary>Where input events are queued: the input state (for its next frame), or a sampler's batch.</summary>
public interface IInputQueue
{
    void Queue(in InputEvent e);
}

/// <summary>
/// Gathers what a window library reports at each of several polls between two frames into the events of the
/// coming frame, so that no press is lost however short, as long as a poll sees it. Each poll hands over the
/// key presses the library queued since the poll before (<see cref="KeyPressed"/>) and the state of every key,
/// the mouse, each pad button and axis (the rest); each change becomes an event at once, in the order the polls
/// saw them, so a button pressed and let go between two frames gives a press and a release in that frame (the
/// game reads it as pressed, the UI as a click; two such taps give two of each). <see cref="EndFrame"/> adds
/// what is only wanted once a frame (the pointer's last place, the wheel summed, the typed text, where each axis
/// ended) and hands the batch to the game.
/// <para>An axis that reaches its threshold (where the game reads a stick as a direction or a trigger as
/// held) and comes back inside one frame would read as resting at the frame: its value beyond the threshold is
/// given in that frame, and its return in the next, so the game sees the push for one frame. Two such pushes in
/// one frame are one.</para>
/// <para>A press whose down and up both fall between two polls is seen only if the library keeps it (its
/// queue of key presses does; the mouse buttons and the pads are known only as their state at a poll), or if
/// a source that counts every release of the mouse button (<see cref="PointerReleases"/>) or of a pad's
/// button (<see cref="PadButtonReleases"/>) tells of it.</para>
/// </summary>
public sealed class InputSampler : IInputQueue
{
    /// <summary>Axis changes smaller than this are not passed on, so a resting stick does not flood recordings.</summary>
    public const float AxisStep = 0.01f;

    private const int Buttons = (int)PadButton.Count, Axes = (int)PadAxis.Count;
    private readonly List<InputEvent> batch = new(64);
    private readonly PolledKeys keys;
    private readonly float stickThreshold, triggerThreshold;

    private Vector2 pointerTold = new(float.NaN, float.NaN), pointerNow = new(float.NaN, float.NaN);
    private bool pointerDown;
    /// <summary>Releases the polls saw or <see cref="PointerReleases"/> made up; the source's count at the poll before.</summary>
    private long pointerUps, releasesBefore;
    private bool releasesSynced, wasOverWindow = true;
    private double overSince = double.NegativeInfinity;
    private float wheel;
    private readonly StringBuilder typed = new();
    private bool focused = true;

    private readonly bool[] padDown = new bool[Buttons * InputState.MaxPads];
    private bool[] padPressing = new bool[Buttons * InputState.MaxPads], padPressed = new bool[Buttons * InputState.MaxPads];
    private readonly float[] axisTold = new float[Axes * InputState.MaxPads], axisNow = new float[Axes * InputState.MaxPads];
    private readonly bool[] axisPushed = new bool[Axes * InputState.MaxPads], axisReturns = new bool[Axes * InputState.MaxPads];
    /// <summary>The game's frame count when an axis's push was handed on: its return waits until a later frame has begun.</summary>
    private readonly long[] returnAfter = new long[Axes * InputState.MaxPads];

    /// <summary>
    /// Per pad button, for a source that counts its releases: the releases the polls saw or were made up (in the
    /// source's count), the source's count at the poll before, whether that count has been taken in since the
    /// source began, whether the source has been seen to count the same releases as the polls, and the polls
    /// at which the polls and the source last saw one.
    /// </summary>
    private readonly long[] padUps = new long[Buttons * InputState.MaxPads], padCountBefore = new long[Buttons * InputState.MaxPads];
    private readonly bool[] padSynced = new bool[Buttons * InputState.MaxPads], padTrusted = new bool[Buttons * InputState.MaxPads];
    private readonly long[] padPolledUpAt = NeverArray(), padCountedUpAt = NeverArray();
    private long pollNumber;

    /// <param name="keyCount">How many keys the caller tracks (its own indices 0 to keyCount − 1).</param>
    /// <param name="stickThreshold">How far a stick is pushed where the game reads it as a direction.</param>
    /// <param name="triggerThreshold">How far a trigger is pressed where the game reads it as held.</param>
    public InputSampler(int keyCount, float stickThreshold = 0.5f, float triggerThreshold = 0.5f)
    {
        keys = new PolledKeys(keyCount);
        this.stickThreshold = stickThreshold;
        this.triggerThreshold = triggerThreshold;
    }

    /// <summary>Polls since the last frame (the caller counts them with <see cref="Polled"/>).</summary>
    public int PollsThisFrame { get; private set; }
    /// <summary>Polls that went into the last frame.</summary>
    public int PollsLastFrame { get; private set; }

    /// <summary>Counts one poll of the library (call once for each, before its readings).</summary>
    public void Polled()
    {
        PollsThisFrame++;
        pollNumber++;
    }

    /// <summary>Events go into the coming frame's batch in order (the sampler's own changes, or a caller's such as a pad going away).</summary>
    public void Queue(in InputEvent e) => batch.Add(e);

    /// <summary>Whether the key was down at the last poll, as the game has been told.</summary>
    public bool IsKeyDown(int index) => keys.IsDown(index);

    /// <summary>A key press the library queued since the poll before (call in arrival order, before the key states).</summary>
    public void KeyPressed(int index, Key key) => keys.Pressed(index, key, this);

    /// <summary>A key's state at this poll.</summary>
    public void KeyState(int index, Key key, bool down) => keys.Poll(index, key, down, this);

    /// <summary>Text since the poll before, such as a paste (given to the game once a frame).</summary>
    public void Text(string text) => typed.Append(text);

    /// <summary>A character typed since the poll before, by its code point; control characters and code points that are no character are left out.</summary>
    public void Typed(int codePoint)
    {
        if (codePoint < 32 || codePoint == 127 || !Rune.IsValid(codePoint)) return;
        Span<char> chars = stackalloc char[2];
        typed.Append(chars[..new Rune(codePoint).EncodeToUtf16(chars)]);
    }

    /// <summary>The wheel's movement since the poll before (summed over the frame).</summary>
    public void Wheel(float delta)
    {
        if (float.IsFinite(delta)) wheel += delta;
    }

    /// <summary>The mouse at this poll: where it is, and whether its button is down. A press or release is queued where it happened.</summary>
    public void Pointer(Vector2 at, bool down)
    {
        pointerNow = at;
        if (down == pointerDown) return;
        pointerDown = down;
        if (!down) pointerUps++;
        MovePointer();
        Queue(down ? InputEvent.PointerDown(0, at) : InputEvent.PointerUp(0, at));
    }

    /// <summary>
    /// The releases of the mouse button counted so far by a source that sees each one as it happens (the
    /// window system's own events, read apart from the library), at this poll (<paramref name="now"/>, seconds),
    /// and whether the pointer is over the window. A release counted at the poll before that neither this nor an
    /// earlier poll saw was a click (or a let-go and press again) that began and ended between two polls: it is
    /// queued now, where the pointer is. The source counts clicks on other windows too, and may count a release
    /// a little after the library had it: what it counts until the pointer has been over the window for
    /// <see cref="SettleSeconds"/> is taken as seen, so a doubtful click is left out rather than made up.
    /// </summary>
    public void PointerReleases(long counted, bool overWindow, double now)
    {
        long settled = releasesBefore;
        releasesBefore = counted;
        if (overWindow && !wasOverWindow) overSince = now;
        wasOverWindow = overWindow;
        if (!releasesSynced || !overWindow || now - overSince < SettleSeconds)
        {
            releasesSynced = true;
            pointerUps = counted;
            return;
        }
        long missing = settled - pointerUps;
        if (missing <= 0) return;
        pointerUps = settled;
        for (long i = Math.Min(missing, MaxMadeUpClicks); i > 0; i--)
        {
            MovePointer();
            // button up at the polls: it went down and up in between; down: up and down again
            Queue(pointerDown ? InputEvent.PointerUp(0, pointerNow) : InputEvent.PointerDown(0, pointerNow));
            Queue(pointerDown ? InputEvent.PointerDown(0, pointerNow) : InputEvent.PointerUp(0, pointerNow));
        }
    }

    /// <summary>The most clicks between two polls passed on (more is no hand's doing).</summary>
    public const int MaxMadeUpClicks = 4;
    /// <summary>How long the pointer must have been over the window before a count of releases is trusted.</summary>
    public const double SettleSeconds = 0.05;

    private void MovePointer()
    {
        if (pointerNow == pointerTold) return;
        pointerTold = pointerNow;
        Queue(InputEvent.PointerMove(0, pointerNow));
    }

    /// <summary>Whether the window has the keyboard focus at this poll.</summary>
    public void Focus(bool hasFocus)
    {
        if (hasFocus == focused) return;
        focused = hasFocus;
        Queue(InputEvent.Focus(hasFocus));
    }

    /// <summary>A pad button's state at this poll.</summary>
    public void PadButtonState(int pad, PadButton button, bool down)
    {
        int at = pad * Buttons + (int)button;
        if (down == padDown[at]) return;
        padDown[at] = down;
        if (down) padPressing[at] = true;
        else
        {
            padUps[at]++;
            padPolledUpAt[at] = pollNumber;
            if (pollNumber - padCountedUpAt[at] <= AgreePolls) padTrusted[at] = true;
        }
        Queue(down ? InputEvent.PadDown(button, pad) : InputEvent.PadUp(button, pad));
    }

    /// <summary>
    /// The releases of a pad's button counted so far by a source that sees each one as it happens (the pad's
    /// own device, read apart from the library), at this poll (call once a poll, after the pad's states). As
    /// for the mouse (<see cref="PointerReleases"/>), a release counted at the poll before that neither this nor
    /// an earlier poll saw was a press that began and ended between two polls (or a let-go and press again): it
    /// is queued now, so the game reads it pressed for a frame. A source is believed only for a button once it
    /// has counted a release within <see cref="AgreePolls"/> polls of one the polls saw: a source that is
    /// another pad, or that names the buttons otherwise than the library, makes up nothing.
    /// </summary>
    public void PadButtonReleases(int pad, PadButton button, long counted)
    {
        int at = pad * Buttons + (int)button;
        if (!padSynced[at])
        {
            padSynced[at] = true;
            padCountBefore[at] = padUps[at] = counted;
            return;
        }
        long settled = padCountBefore[at];
        padCountBefore[at] = counted;
        if (counted != settled)
        {
            padCountedUpAt[at] = pollNumber;
            if (pollNumber - padPolledUpAt[at] <= AgreePolls) padTrusted[at] = true;
        }
        long missing = settled - padUps[at];
        if (missing <= 0) return;
        padUps[at] = settled;
        if (!padTrusted[at]) return;
        bool held = padDown[at];
        for (long i = Math.Min(missing, MaxMadeUpClicks); i > 0; i--)
        {
            // up at the polls: it went down and up in between; down: up and down again
            Queue(held ? InputEvent.PadUp(button, pad) : InputEvent.PadDown(button, pad));
            Queue(held ? InputEvent.PadDown(button, pad) : InputEvent.PadUp(button, pad));
            padPressing[at] = true;
        }
    }

    /// <summary>
    /// The source of a pad's release counts is another one (another device, or none): its counts start afresh
    /// and it is believed again only once it agrees with the polls.
    /// </summary>
    public void PadSourceChanged(int pad)
    {
        for (int b = 0; b < Buttons; b++)
        {
            int at = pad * Buttons + b;
            padSynced[at] = padTrusted[at] = false;
            padCountedUpAt[at] = Never;
        }
    }

    /// <summary>How many polls apart a release the polls saw and one the source counted may be and still be the same.</summary>
    public const int AgreePolls = 2;
    private const long Never = long.MinValue / 2;
    private static long[] NeverArray()
    {
        var a = new long[Buttons * InputState.MaxPads];
        Array.Fill(a, Never);
        return a;
    }

    /// <summary>A pad button went down during the last frame's polls (read after <see cref="EndFrame"/>, for the window's own uses of the pad).</summary>
    public bool PadPressed(int pad, PadButton button) => padPressed[pad * Buttons + (int)button];

    /// <summary>An axis's value at this poll (clamped to −1…1 and rounded to thousandths).</summary>
    public void PadAxisValue(int pad, PadAxis axis, float value)
    {
        int at = pad * Axes + (int)axis;
        value = float.IsFinite(value) ? MathF.Round(Math.Clamp(value, -1f, 1f), 3) : 0f;
        axisNow[at] = value;
        float told = axisTold[at], threshold = Threshold(axis);
        // reaching the threshold (or crossing to its other side) is passed on as it happens
        if (MathF.Abs(value) >= threshold && (MathF.Abs(told) < threshold || MathF.Sign(value) != MathF.Sign(told)))
        {
            axisTold[at] = value;
            axisPushed[at] = true;
            Queue(InputEvent.PadAxisValue(axis, value, pad));
        }
    }

    private float Threshold(PadAxis axis) => axis is PadAxis.LeftTrigger or PadAxis.RightTrigger ? triggerThreshold : stickThreshold;

    /// <summary>
    /// Ends the frame's polls: queues the pointer's last place, each axis's last value, the wheel and the typed
    /// text, then hands the frame's events to <paramref name="target"/> in order, or drops them when it is null
    /// (the window's input then plays nothing: a replay plays). An axis pushed past its threshold and back since
    /// the last call keeps the push: its return is handed on only once a frame of the game has begun with the
    /// push (a display faster than the game can end several of these frames in one of the game's). The presses
    /// of the frame stay readable until the next call.
    /// </summary>
    public void EndFrame(InputState? target)
    {
        MovePointer();
        long begun = target?.FramesBegun ?? long.MaxValue;
        for (int at = 0; at < axisNow.Length; at++)
        {
            float now = axisNow[at], told = axisTold[at];
            bool pushed = axisPushed[at];
            axisPushed[at] = false;
            if (MathF.Abs(now - told) < AxisStep && !(now == 0 && told != 0)) { axisReturns[at] = false; continue; }
            if (MathF.Abs(now) < Threshold((PadAxis)(at % Axes)))
            {
                // back inside the threshold: not before the game has had a frame with the push
                if (pushed) { axisReturns[at] = true; returnAfter[at] = target?.FramesBegun ?? long.MinValue; continue; }
                if (axisReturns[at] && begun <= returnAfter[at]) continue;
            }
            axisReturns[at] = false;
            AxisTo(at, now);
        }
        if (wheel != 0) { Queue(InputEvent.Wheel(wheel)); wheel = 0; }
        if (typed.Length > 0) { Queue(InputEvent.TextTyped(typed.ToString())); typed.Clear(); }

        if (target != null)
            for (int i = 0; i < batch.Count; i++) target.Queue(batch[i]);
        batch.Clear();
        (padPressed, padPressing) = (padPressing, padPressed);
        Array.Clear(padPressing);
        PollsLastFrame = PollsThisFrame;
        PollsThisFrame = 0;
    }

    private void AxisTo(int at, float value)
    {
        axisTold[at] = value;
        Queue(InputEvent.PadAxisValue((PadAxis)(at % Axes), value, at / Axes));
    }
}
