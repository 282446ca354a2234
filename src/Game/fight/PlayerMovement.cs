using KiClash.Engine;
using KiClash.Engine.Physics;
using KiClash.Engine.UI;
using KiClash.Game.Frontend;
using KiClash.Game.Services;

namespace KiClash.Game.Fight;

/// <summary>
/// Joystick steering of the player's fighter: left or right at the fighter's walking speed once the stick
/// leaves its dead zone, nothing in between. The vertical value does not move the fighter. Only on the
/// player-side fighter outside watch mode; it removes itself everywhere else.
/// </summary>
public sealed class PlayerMovement : Component
{
    /// <summary>The stick must pass this on the horizontal axis to walk; exactly this still stands.</summary>
    public const float DeadZone = 0.2f;

    public PlayerAnim? anim;
    /// <summary>Template value; not read.</summary>
    public float turnSpeed;
    /// <summary>The last angle worked out by <see cref="RotFollowJoystick"/>, in degrees.</summary>
    public float angle;
    public CombatFunc? combatFunc;
    public VirtualJoystick? joystick;
    public Rigidbody2D? theRB;
    public bool isPlayer;

    protected override void OnFirstActive()
    {
        if (UIController.instance.Exists()) joystick = UIController.instance.joystick;
        isPlayer = CompareTag("Player");
        bool watch = Menu.instance.Exists() && Menu.instance.mode == GameModes.Watch;
        if (!isPlayer || watch)
        {
            GameObject.RemoveComponent(this);
            return;
        }
        anim = GetComponent<PlayerAnim>();
        combatFunc = GetComponent<CombatFunc>();
        theRB ??= GetComponent<Rigidbody2D>();
    }

    protected override void OnPhysicsStep()
    {
        if (anim == null || theRB == null || combatFunc == null) return;
        if (anim.GetKnockDown() || !anim.CanControl()) return;
        if (anim.CompareCurrentState("Forward_Shot") || anim.CompareCurrentState("FWA")) return;
        if (joystick.IsMissing() && UIController.instance.Exists()) joystick = UIController.instance.joystick;
        float h = joystick.Exists() ? joystick.Horizontal : 0f;
        var v = theRB.Velocity;
        theRB.Velocity = new(SteerSpeed(h, combatFunc.moveSpeed), v.Y);
    }

    /// <summary>The horizontal speed for a stick value: ±<paramref name="moveSpeed"/> beyond the dead zone, else 0.</summary>
    public static float SteerSpeed(float h, float moveSpeed) => h > DeadZone ? moveSpeed : h < -DeadZone ? -moveSpeed : 0f;

    /// <summary>Turns the fighter to the stick's angle (−90° to +90°; the mirroring supplies the side). A centred stick leaves it as it is.</summary>
    public void RotFollowJoystick()
    {
        if (joystick.IsMissing()) return;
        var d = joystick.Direction;
        if (d.X == 0f && d.Y == 0f) return;
        angle = MathF.Atan(d.Y / d.X) * 57.29578f;
        Transform.Rotation = angle;
    }
}
