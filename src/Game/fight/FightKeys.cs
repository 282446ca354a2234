using KiClash.Engine.Input;

namespace KiClash.Game.Fight;

/// <summary>
/// The keys and the pad of one side in a fight. One player alone plays on <see cref="Solo"/> with any pad;
/// two players on one keyboard split it: <see cref="PlayerOne"/> on the left hand (WASD with F G H R T Y) and
/// the first pad, <see cref="PlayerTwo"/> on the arrows with the numeric keypad and the second pad.
/// </summary>
public sealed class FightKeys
{
    public required Key[] Left, Right, Punch, Fireball, Special, Jump, Dash, Charge;
    /// <summary>The pad of this side: −1 any pad, 0 the first, 1 the second.</summary>
    public int Pad = -1;
    /// <summary>The stick's keyboard reading includes the arrows.</summary>
    public bool Arrows = true;
    /// <summary>One line per action for the help panel and the README.</summary>
    public required string Help;
    /// <summary>The pad's buttons for the actions (the same layout for every side unless rebound).</summary>
    public PadButton PunchPad = PadButton.West, FireballPad = PadButton.North, SpecialPad = PadButton.East,
        JumpPad = PadButton.South, DashPad = PadButton.RightShoulder, ChargePad = PadButton.RightTrigger;

    /// <summary>The keys of one player alone, as bound in the settings: each action its key, the arrows walking too.</summary>
    public static FightKeys FromBindings(Services.KeyBindings b)
    {
        Key K(Services.FightAction a) => b.KeyOf(a);
        return new FightKeys
        {
            Left = new[] { K(Services.FightAction.Left), Key.Left }, Right = new[] { K(Services.FightAction.Right), Key.Right },
            Punch = new[] { K(Services.FightAction.Punch) }, Fireball = new[] { K(Services.FightAction.Fireball) },
            Special = new[] { K(Services.FightAction.Special) }, Jump = new[] { K(Services.FightAction.Jump) },
            Dash = new[] { K(Services.FightAction.Dash) }, Charge = new[] { K(Services.FightAction.Charge) },
            PunchPad = b.PadOf(Services.FightAction.Punch), FireballPad = b.PadOf(Services.FightAction.Fireball),
            SpecialPad = b.PadOf(Services.FightAction.Special), JumpPad = b.PadOf(Services.FightAction.Jump),
            DashPad = b.PadOf(Services.FightAction.Dash), ChargePad = b.PadOf(Services.FightAction.Charge),
            Help = "",
        };
    }

    public static readonly FightKeys Solo = new()
    {
        Left = new[] { Key.A, Key.Left }, Right = new[] { Key.D, Key.Right },
        Punch = new[] { Key.J }, Fireball = new[] { Key.K }, Special = new[] { Key.L }, Jump = new[] { Key.Space },
        Dash = new[] { Key.LeftShift, Key.RightShift }, Charge = new[] { Key.I },
        Help = "Move A D or arrows, punch J, fireball K, special L, jump Space, dash Shift, charge I",
    };

    public static readonly FightKeys PlayerOne = new()
    {
        Left = new[] { Key.A }, Right = new[] { Key.D },
        Punch = new[] { Key.F }, Fireball = new[] { Key.G }, Special = new[] { Key.H }, Jump = new[] { Key.R, Key.W },
        Dash = new[] { Key.T }, Charge = new[] { Key.Y },
        Pad = 0, Arrows = false,
        Help = "P1: move A D, punch F, fireball G, special H, jump R or W, dash T, charge Y (first pad)",
    };

    public static readonly FightKeys PlayerTwo = new()
    {
        Left = new[] { Key.Left }, Right = new[] { Key.Right },
        Punch = new[] { Key.Keypad1 }, Fireball = new[] { Key.Keypad2 }, Special = new[] { Key.Keypad3 },
        Jump = new[] { Key.Keypad4, Key.Up }, Dash = new[] { Key.Keypad5 }, Charge = new[] { Key.Keypad6 },
        Pad = 1,
        Help = "P2: move arrows, punch 1, fireball 2, special 3, jump 4 or Up, dash 5, charge 6 (keypad; second pad)",
    };

    public static bool Pressed(InputState input, Key[] keys)
    {
        foreach (var k in keys) if (input.WasPressed(k)) return true;
        return false;
    }

    public static bool Released(InputState input, Key[] keys)
    {
        foreach (var k in keys) if (input.WasReleased(k)) return true;
        return false;
    }

    public static bool Held(InputState input, Key[] keys)
    {
        foreach (var k in keys) if (input.IsHeld(k)) return true;
        return false;
    }

    public bool PunchPressed(InputState i) => Pressed(i, Punch) || i.WasPressed(PunchPad, Pad);
    public bool PunchReleased(InputState i) => Released(i, Punch) || i.WasReleased(PunchPad, Pad);
    public bool FireballPressed(InputState i) => Pressed(i, Fireball) || i.WasPressed(FireballPad, Pad);
    public bool FireballReleased(InputState i) => Released(i, Fireball) || i.WasReleased(FireballPad, Pad);
    public bool SpecialPressed(InputState i) => Pressed(i, Special) || i.WasPressed(SpecialPad, Pad);
    public bool SpecialReleased(InputState i) => Released(i, Special) || i.WasReleased(SpecialPad, Pad);
    public bool JumpPressed(InputState i) => Pressed(i, Jump) || i.WasPressed(JumpPad, Pad);
    public bool JumpReleased(InputState i) => Released(i, Jump) || i.WasReleased(JumpPad, Pad);
    public bool DashPressed(InputState i) => Pressed(i, Dash) || i.WasPressed(DashPad, Pad);
    public bool DashReleased(InputState i) => Released(i, Dash) || i.WasReleased(DashPad, Pad);

    /// <summary>A trigger pressed further than this holds the charge.</summary>
    public const float TriggerThreshold = 0.5f;

    /// <summary>
    /// Charging: its key or pad button held; with a trigger bound to it, either trigger (pressed or pushed
    /// past the threshold), unless the other trigger is bound to another action.
    /// </summary>
    public bool ChargeHeld(InputState i)
    {
        if (Held(i, Charge) || i.IsHeld(ChargePad, Pad)) return true;
        if (ChargePad is not (PadButton.LeftTrigger or PadButton.RightTrigger)) return false;
        bool Trigger(PadButton b, PadAxis a) => i.IsHeld(b, Pad) || i.Axis(a, Pad) > TriggerThreshold;
        bool leftFree = ChargePad == PadButton.LeftTrigger || !Bound(PadButton.LeftTrigger);
        bool rightFree = ChargePad == PadButton.RightTrigger || !Bound(PadButton.RightTrigger);
        return (leftFree && Trigger(PadButton.LeftTrigger, PadAxis.LeftTrigger)) || (rightFree && Trigger(PadButton.RightTrigger, PadAxis.RightTrigger));
    }

    private bool Bound(PadButton b) => b == PunchPad || b == FireballPad || b == SpecialPad || b == JumpPad || b == DashPad;

    /// <summary>The walk: −1, 0 or 1 from the keys, else the pad's stick or d-pad beyond <paramref name="deadZone"/>.</summary>
    public float Walk(InputState i, float deadZone)
    {
        float x = 0;
        if (Held(i, Right)) x += 1;
        if (Held(i, Left)) x -= 1;
        if (x != 0) return x;
        if (i.IsHeld(PadButton.DpadRight, Pad)) x += 1;
        if (i.IsHeld(PadButton.DpadLeft, Pad)) x -= 1;
        if (x != 0) return x;
        float stick = i.Axis(PadAxis.LeftX, Pad);
        return MathF.Abs(stick) > deadZone ? stick : 0f;
    }
}
