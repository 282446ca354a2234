using KiClash.Engine;
using KiClash.Engine.Input;

namespace KiClash.Game.Services;

/// <summary>The fight's actions that the keyboard and the pad can be bound to.</summary>
public enum FightAction { Left, Right, Punch, Fireball, Special, Jump, Dash, Charge }

/// <summary>
/// The fight's key and pad bindings, kept in the stored settings ("key_Punch", "pad_Punch", …, each the
/// number of a <see cref="Key"/> or <see cref="PadButton"/>). Every action has one key and, except walking
/// (always the stick and the d-pad), one pad button; no two actions share one: binding a key that another
/// action has gives that action this one's old key, so no action is ever left without one. The arrows also
/// walk whatever is bound, and the window's, the panels' and training's keys (Escape, F1 to F3, F11, F12,
/// Tab, Enter, the arrows; Start, Back, the d-pad, the left shoulder and the left stick's click) cannot be bound. A stored value that is not a usable key, or that repeats another's, reads
/// as the defaults.
/// </summary>
public sealed class KeyBindings
{
    public const string KeyPrefix = "key_", PadPrefix = "pad_";
    public static readonly FightAction[] Actions = Enum.GetValues<FightAction>();
    private static readonly string[] KeyNames = Actions.Select(a => KeyPrefix + a).ToArray();
    private static readonly string[] PadNames = Actions.Select(a => PadPrefix + a).ToArray();

    public static readonly Key[] DefaultKeys = { Key.A, Key.D, Key.J, Key.K, Key.L, Key.Space, Key.LeftShift, Key.I };
    public static readonly PadButton[] DefaultPad =
    {
        PadButton.None, PadButton.None, PadButton.West, PadButton.North, PadButton.East, PadButton.South, PadButton.RightShoulder, PadButton.RightTrigger,
    };

    private readonly Key[] keys = (Key[])DefaultKeys.Clone();
    private readonly PadButton[] pad = (PadButton[])DefaultPad.Clone();

    /// <summary>Changes every time a binding changes, so a reader can refresh what it shows.</summary>
    public int Version { get; private set; }

    public Key KeyOf(FightAction a) => keys[(int)a];
    public PadButton PadOf(FightAction a) => pad[(int)a];

    /// <summary>Walking is the stick and the d-pad on a pad, not a button.</summary>
    public static bool HasPadBinding(FightAction a) => a is not (FightAction.Left or FightAction.Right);

    // F2, F3, the left shoulder and the left stick's click are training's tools
    public static bool Bindable(Key k) => k is not (Key.None or Key.Count or Key.Escape or Key.F1 or Key.F2 or Key.F3 or Key.F11 or Key.F12 or Key.Tab
        or Key.Left or Key.Right or Key.Up or Key.Down or Key.Enter or Key.KeypadEnter);

    public static bool Bindable(PadButton b) => b is not (PadButton.None or PadButton.Count or PadButton.Start or PadButton.Back
        or PadButton.LeftShoulder or PadButton.LeftStick
        or PadButton.DpadUp or PadButton.DpadDown or PadButton.DpadLeft or PadButton.DpadRight);

    /// <summary>The bindings kept in these settings (the defaults where none, or no usable ones, are kept).</summary>
    public static KeyBindings Load(StoredSettings s)
    {
        var b = new KeyBindings();
        for (int i = 0; i < Actions.Length; i++)
        {
            int k = s.GetInt(KeyNames[i], (int)DefaultKeys[i]);
            b.keys[i] = Enum.IsDefined((Key)k) && Bindable((Key)k) ? (Key)k : DefaultKeys[i];
            if (!HasPadBinding(Actions[i])) continue;
            int p = s.GetInt(PadNames[i], (int)DefaultPad[i]);
            b.pad[i] = Enum.IsDefined((PadButton)p) && Bindable((PadButton)p) ? (PadButton)p : DefaultPad[i];
        }
        // a file with one key on two actions is not to be trusted piecemeal
        if (b.keys.Distinct().Count() != b.keys.Length) Array.Copy(DefaultKeys, b.keys, b.keys.Length);
        var pads = b.pad.Where(p => p != PadButton.None).ToArray();
        if (pads.Distinct().Count() != pads.Length) Array.Copy(DefaultPad, b.pad, b.pad.Length);
        return b;
    }

    /// <summary>Binds a key to an action; the action that had it takes this one's old key. False (nothing changed) for a key that cannot be bound.</summary>
    public bool Bind(FightAction a, Key k)
    {
        if (!Bindable(k)) return false;
        int i = (int)a, other = Array.IndexOf(keys, k);
        if (other >= 0 && other != i) keys[other] = keys[i];
        keys[i] = k;
        Version++;
        return true;
    }

    /// <summary>Binds a pad button to an action, swapping as for keys. False for walking or a button that cannot be bound.</summary>
    public bool Bind(FightAction a, PadButton b)
    {
        if (!HasPadBinding(a) || !Bindable(b)) return false;
        int i = (int)a, other = Array.IndexOf(pad, b);
        if (other >= 0 && other != i) pad[other] = pad[i];
        pad[i] = b;
        Version++;
        return true;
    }

    public void ResetToDefaults()
    {
        Array.Copy(DefaultKeys, keys, keys.Length);
        Array.Copy(DefaultPad, pad, pad.Length);
        Version++;
    }

    /// <summary>Writes every binding into the stored settings.</summary>
    public void Store(StoredSettings s)
    {
        for (int i = 0; i < Actions.Length; i++)
        {
            s.SetInt(KeyNames[i], (int)keys[i]);
            if (HasPadBinding(Actions[i])) s.SetInt(PadNames[i], (int)pad[i]);
        }
    }

    // ---- the bindings of a running game, shared by the fight and the settings screen ----

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, KeyBindings> current = new();

    /// <summary>The bindings this world plays with, read from its stored settings the first time.</summary>
    public static KeyBindings Of(World w) => current.GetValue(w, static w => Load(w.Settings));

    /// <summary>What the help and the settings call a key: its name as the keyboard shows it.</summary>
    public static string KeyName(Key k) => k switch
    {
        Key.LeftShift => "Left Shift", Key.RightShift => "Right Shift", Key.LeftControl => "Left Ctrl", Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt", Key.RightAlt => "Right Alt", Key.PageUp => "Page Up", Key.PageDown => "Page Down",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(k - Key.Digit0)).ToString(),
        >= Key.Keypad0 and <= Key.Keypad9 => "Keypad " + (int)(k - Key.Keypad0),
        Key.Minus => "-", Key.Equals => "=",
        _ => k.ToString(),
    };

    /// <summary>A pad button by where it sits (the names most pads print in brackets).</summary>
    public static string PadName(PadButton b) => b switch
    {
        PadButton.South => "A (bottom)", PadButton.East => "B (right)", PadButton.West => "X (left)", PadButton.North => "Y (top)",
        PadButton.LeftShoulder => "left shoulder", PadButton.RightShoulder => "right shoulder",
        PadButton.LeftTrigger => "left trigger", PadButton.RightTrigger => "right trigger",
        PadButton.LeftStick => "left stick click", PadButton.RightStick => "right stick click",
        PadButton.None => "stick or d-pad",
        _ => b.ToString(),
    };

    public static string ActionName(FightAction a) => a switch
    {
        FightAction.Left => "Walk left", FightAction.Right => "Walk right", _ => a.ToString(),
    };
}
