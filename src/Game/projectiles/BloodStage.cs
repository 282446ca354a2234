using KiClash.Engine;
using KiClash.Engine.Physics;
using KiClash.Game.Fight;

namespace KiClash.Game.Projectiles;

/// <summary>
/// A stage hazard zone: it strikes a fighter standing in it at most once per <see cref="period"/> while both
/// fighters live. After a strike its trigger box rests for the period; switched on again, it touches anew a
/// fighter still inside. The zone's damage record and tag (scene data) say what the struck fighter takes.
/// </summary>
public sealed class BloodStage : Component
{
    public float period = 0.1f;
    public float counter;
    /// <summary>The zone's trigger box.</summary>
    public Collider? boxCollider;

    protected override void OnContactBegin(Collider other)
    {
        if (!other.CompareTag("Player") && !other.CompareTag("Enemy")) return;
        var ui = UIController.instance;
        if (ui?.playerHM == null || ui.enemyHM == null) return;
        if (ui.playerHM.GetCurrentHealth() <= 0 || ui.enemyHM.GetCurrentHealth() <= 0) return;
        if (boxCollider != null) boxCollider.Enabled = false;
        counter = period;
    }

    /// <summary>The box comes back in the frame whose time completes the period, so the next physics step strikes again.</summary>
    protected override void OnFrame()
    {
        if (counter > 0) counter -= Time.DeltaTime;
        if (Countdown.Due(counter) && boxCollider != null) boxCollider.Enabled = true;
    }
}
