using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.Physics;
using KiClash.Game.Fight;
using KiClash.Game.Projectiles;
using KiClash.Game.Services;

namespace KiClash.Game.Skills;

/// <summary>
/// The beam. It grows out of its origin (the caster's attack point) along its rotation and mirror scale:
/// the body's drawn width is the beam's length, and the capsule collider has the same length with its
/// centre always at half of it. It grows while the caster holds the state "Beam" (at most
/// <see cref="MaxTime"/> seconds), stops against an attack of equal or higher rank, hurts the opponent on
/// contact (once, or every <see cref="periodTime"/> for a multi-damage beam), and at its end shrinks its
/// height to nothing with the knock-down tag and hands control back to the caster (or ends its container).
/// Every beam dims the stage when it starts.
/// </summary>
public sealed class EnergyBeam : Component
{
    /// <summary>Growth of the length, units per second; 0 while blocked.</summary>
    public float moveSpeed;
    /// <summary>Growth of the height, units per second, when <see cref="isBigger"/>.</summary>
    public float hMoveSpeed;
    public bool isBigger;
    private float startSpeed;
    /// <summary>The body, drawn at an explicit width (the length) and height.</summary>
    public SpriteRenderer? theSR;
    /// <summary>The trigger area.</summary>
    public CapsuleCollider2D? capsuleCollider;
    private Vector2 v1, v2, v3;
    /// <summary>Delay between the first blocking contact (or first multi-damage hit) and the start of the retraction.</summary>
    public float waitToDestroy;
    /// <summary>Pooled hit effect of a multi-damage beam.</summary>
    public GameObject? hitFx;
    public bool isMultiDmg;
    /// <summary>The opposing fighter.</summary>
    public GameObject? enemy;
    private bool startedDestroy;
    /// <summary>Animation interface of the fighter that released the beam (null for a container's beam).</summary>
    public PlayerAnim? parentAnim;
    /// <summary>The container that released the beam (null for a fighter's beam).</summary>
    public SkillContainer? containerAnim;
    private Collider? col;
    /// <summary>Multi-damage period, seconds.</summary>
    public float periodTime;
    private float periodCounter;
    /// <summary>Retraction speed of the height (scale units per second).</summary>
    public float destroySpeed;
    /// <summary>Supplies the knock-down tag the shrinking beam carries.</summary>
    public TagManager? tagManager;
    /// <summary>The beam carries a pulsing scaler (<see cref="scaleHz"/>), frozen when the retraction starts.</summary>
    public bool hasScaleHz;
    public ScaleHz? scaleHz;
    private float maxTime = MaxTime;
    private float timeCounter;
    private bool isEnd;
    /// <summary>A special skill's second beam: it lives with the state "EnergyOrb" and does not hand control back.</summary>
    public bool isSecondBeam;
    private ObjectPool? objPool;

    // Colliders of equal or higher rank touching the beam now: growth resumes only when none is left.
    [NotCopied] private Collider?[] blockers = new Collider?[4];
    [NotCopied] private int blockerCount;
    [NotCopied] private float grownFor;
    // The delayed retraction: time left until it starts, below 0 while none is pending. Every qualifying contact
    // asks for one waitToDestroy after it; the first one asked for is the first one due, so one countdown serves them all.
    [NotCopied] private float retractIn = -1f;

    /// <summary>Longest growth time, seconds.</summary>
    public const float MaxTime = 2f;
    /// <summary>The tag of a beam object (its collision rank).</summary>
    public const string BeamTag = "Beam";

    public bool StartedDestroy => startedDestroy;
    public bool IsEnd => isEnd;
    public float TimeCounter => timeCounter;
    public float StartSpeed => startSpeed;
    /// <summary>The beam's length (its drawn width).</summary>
    public float Length => theSR?.Size.X ?? 0f;
    /// <summary>Seconds since the beam started.</summary>
    public float Age => grownFor;
    public bool IsBlocked => blockerCount > 0;

    // ------------------------------------------------------------------ start

    protected override void OnFirstActive()
    {
        col = GetComponent<Collider>();
        capsuleCollider ??= col as CapsuleCollider2D;
        theSR ??= GetComponent<SpriteRenderer>();
        var sf = StartFight.instance;
        if (sf.Exists()) enemy = GameObject.LayerName == "Player_Attack" ? sf.enemy : sf.player;

        if (theSR != null) v1 = theSR.Size;
        if (capsuleCollider != null)
        {
            v2 = capsuleCollider.Size;
            v3 = new Vector2(v1.X / 2f, capsuleCollider.Offset.Y);
            capsuleCollider.Offset = v3;
        }
        timeCounter = maxTime;

        // the stage dims: light at its dim level, the dim spell restarted
        var gl = GLController.instance;
        if (gl.Exists()) gl.SetDark();
        CameraController.ShakeIn(World, 0.12f, 0.45f);
        startSpeed = moveSpeed;
        objPool = CombatProps.instance?.objectPool;
    }

    // ------------------------------------------------------------------ upkeep

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        grownFor += dt;
        var ui = UIController.instance;
        if (ui.Exists()) enemy = GameObject.LayerName == "Player_Attack" ? ui.enemy : ui.player;
        timeCounter -= dt;

        if (theSR != null)
        {
            v1 = theSR.Size;
            float length = v1.X + moveSpeed * dt;
            float height = v1.Y;
            if (capsuleCollider != null) v2 = capsuleCollider.Size;
            if (isBigger)
            {
                height += hMoveSpeed * dt;
                v2.Y = height;
            }
            v1 = new Vector2(length, height);
            v2.X = length;
            theSR.Size = v1;
            if (capsuleCollider != null)
            {
                capsuleCollider.Size = v2;
                v3 = new Vector2(length / 2f, capsuleCollider.Offset.Y);
                capsuleCollider.Offset = v3;
            }
        }

        // multi-damage cadence: the collider comes back one period after a hit, touching the opponent anew
        if (periodCounter >= 0 || !startedDestroy)
        {
            periodCounter -= dt;
            if (Countdown.Due(periodCounter) && col != null) col.Enabled = true;
        }

        if (timeCounter <= 0)
        {
            moveSpeed = 0;
            StartDestroyNow();
        }

        if (parentAnim != null && !parentAnim.IsDestroyed)
        {
            string holding = isSecondBeam ? "EnergyOrb" : "Beam";
            if (!parentAnim.CompareCurrentState(holding))
            {
                moveSpeed = 0;
                StartDestroyNow();
            }
        }
        else if (containerAnim == null || containerAnim.IsDestroyed)
        {
            // the caster or the container is gone: the beam retracts by itself
            moveSpeed = 0;
            StartDestroyNow();
        }

        if (startedDestroy)
        {
            DestroyThis();
            if (!IsDestroyed && col != null) col.Enabled = true;
        }

        // the delayed retraction runs after the beam's own upkeep, as a wait step would
        if (retractIn >= 0f)
        {
            retractIn -= dt;
            if (retractIn <= 0f) DelayedDestroy();
        }
    }

    /// <summary>The retraction starts at once: the beam's sound stops, the scaler freezes.</summary>
    public void StartDestroyNow()
    {
        AudioManager.Stop(Sfx.BeamLoop);
        startedDestroy = true;
        if (hasScaleHz) scaleHz?.Stop();
    }

    /// <summary>One frame of the retraction: knock-down tag, height shrinking; at nothing the beam ends.</summary>
    public void DestroyThis()
    {
        Tag = tagManager != null ? tagManager.knockDownTag : "KnockDownPoint";
        var s = Transform.LocalScale;
        float y = MoveTowards(s.Y, 0f, destroySpeed * Time.DeltaTime);
        Transform.LocalScale = new Vector3(s.X, y, s.Z);
        if (y > 0f || isEnd) return;
        isEnd = true;
        if (!isSecondBeam)
        {
            if (parentAnim != null)
            {
                // a caster knocked out during its beam stays down: only a standing caster gets control back
                if (!parentAnim.IsDestroyed && !parentAnim.GetKnockDown()) parentAnim.BeamEnd_Anim();
            }
            else if (containerAnim != null && !containerAnim.IsDestroyed) containerAnim.End();
        }
        Destroy(GameObject);
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    // ------------------------------------------------------------------ contacts

    /// <summary>The tag of the fighter this beam is aimed at, from its attack layer.</summary>
    private string OpponentTag => GameObject.LayerName == "Player_Attack" ? "Enemy" : "Player";

    protected override void OnContactBegin(Collider other)
    {
        // any contact first releases a block, unless something of equal or higher rank still touches the beam
        if (!startedDestroy && blockerCount == 0) moveSpeed = startSpeed;

        if (isMultiDmg && other.CompareTag(OpponentTag))
        {
            // while it retracts, the beam no longer pulses: the knock-down of the shrinking beam lands once
            if (startedDestroy) return;
            if (hitFx != null && objPool != null)
            {
                var p = other.ClosestPoint(Transform.Position2D);
                objPool.OPInstantiate(hitFx.Name, p.X, p.Y, 0);
            }
            if (col != null) col.Enabled = false;
            periodCounter = periodTime;
            RequestDelayedDestroy();
            return;
        }

        var ranks = CollisonManager.instance;
        int otherRank = ranks?.GetEnumIndex(other.Tag) ?? 0;
        int ownRank = ranks?.GetEnumIndex(Tag) ?? 0;
        if (otherRank < ownRank || startedDestroy) return;
        // an equal or higher rank (another beam, a shield) stops the beam
        moveSpeed = 0;
        AddBlocker(other);
        RequestDelayedDestroy();
    }

    protected override void OnContactEnd(Collider other)
    {
        RemoveBlocker(other);
        if (!startedDestroy && blockerCount == 0) moveSpeed = startSpeed;
    }

    private void AddBlocker(Collider c)
    {
        for (int i = 0; i < blockerCount; i++) if (blockers[i] == c) return;
        if (blockerCount == blockers.Length) Array.Resize(ref blockers, blockers.Length * 2);
        blockers[blockerCount++] = c;
    }

    private void RemoveBlocker(Collider c)
    {
        for (int i = 0; i < blockerCount; i++)
        {
            if (blockers[i] != c) continue;
            blockers[i] = blockers[--blockerCount];
            blockers[blockerCount] = null;
            return;
        }
    }

    /// <summary>Asks for the retraction <see cref="waitToDestroy"/> seconds from now, unless one is already on its way.</summary>
    private void RequestDelayedDestroy()
    {
        if (retractIn < 0f && !startedDestroy) retractIn = waitToDestroy;
    }

    /// <summary>The delayed retraction is due: it begins, the collider goes off (and comes back the next frame, so the
    /// shrinking beam touches anew whatever it covers), the scaler freezes.</summary>
    private void DelayedDestroy()
    {
        retractIn = -1f;
        if (startedDestroy) return;
        startedDestroy = true;
        if (col != null) col.Enabled = false;
        if (hasScaleHz) scaleHz?.Stop();
    }
}
