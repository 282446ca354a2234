using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Physics;
using KiClash.Game.Fight;
using KiClash.Game.Services;

namespace KiClash.Game.Skills;

/// <summary>
/// The hit object of the forward rush and of the shield: a child of the fighter that the skill's clip switches
/// on. Its tag (set by the skill manager) makes the opponent's vitals take its damage; here it shows sparks,
/// bursts, keeps a rush hitting, pins a shield's owner and ends the skill on a strong contact.
/// </summary>
public sealed class FWA : Component
{
    private GameObject? enemy;
    private Collider? col;
    public GameObject? hitFx;
    public GameObject? boomFx;
    private bool isFWA;
    private bool isPlayer;
    public bool attacked;
    public bool isBoom;
    public bool isShield;
    private ObjectPool? objPool;

    // whether a pool of boomFx was made: a shield without its own burst shows its spark instead
    private bool boomPooled;
    private SkillManager? owner;
    private Rigidbody2D? ownerBody;
    private GeneralPoint? ownerTick;

    public GameObject? Enemy => enemy;
    public bool IsFWA => isFWA;
    public bool IsPlayer => isPlayer;

    protected override void OnFirstActive()
    {
        col = GetComponent<Collider>();
        isPlayer = GameObject.LayerName == "Player_Attack";
        enemy = World.FindWithTag(isPlayer ? "Enemy" : "Player");
        owner = GetComponentInParent<SkillManager>();
        isFWA = owner != null && owner.skill3 == SpecialSkill.isFWA;
        ownerBody = owner?.GetComponent<Rigidbody2D>();
        ownerTick = owner?.GetComponent<GeneralPoint>();

        var props = CombatProps.instance;
        objPool = props?.objectPool;
        if (objPool == null || props == null) return;
        if (isFWA)
        {
            objPool.CreatePool(props.fwaFxSize, hitFx);
            if (boomFx != null) { objPool.CreatePool(props.atkPointFxSize, boomFx); boomPooled = true; }
        }
        else if (owner != null && owner.skill3 == SpecialSkill.isShield)
        {
            objPool.CreatePool(props.fireBallMultiDmgFxSize, hitFx);
            if (isBoom && boomFx != null) { objPool.CreatePool(props.atkPointFxSize, boomFx); boomPooled = true; }
        }
    }

    protected override void OnFrame()
    {
        if (enemy.IsMissing())
        {
            var sf = StartFight.instance;
            if (sf.Exists()) enemy = isPlayer ? sf.enemy : sf.player;
        }
        if (col == null) return;
        if (isFWA)
        {
            // a contact that switched it off begins anew on the next step while the two still overlap
            if (!col.Enabled) col.Enabled = true;
        }
        else if (isShield && col.Enabled && owner != null)
        {
            if (ownerBody != null) ownerBody.Velocity = Vector2.Zero;
            var p = Transform.Position;
            var props = CombatProps.instance;
            float x = props.Exists() ? props.ClampBodyX(owner.GameObject, p.X) : p.X;
            owner.Transform.Position = new Vector3(x, p.Y, p.Z);
        }
    }

    protected override void OnContactBegin(Collider other)
    {
        if (other.IsMissing()) return;
        if (other.CompareTag("AttackPoint"))
        {
            Show(hitFx, other);
            return;
        }
        bool opponent = enemy.Exists() && other.CompareTag(enemy.Tag);
        if (opponent && isFWA)
        {
            if (isBoom)
            {
                if (!attacked)
                {
                    var boom = Show(boomFx, other);
                    if (boom != null) boom.Layer = GameObject.Layer;
                    if (col != null) col.Enabled = false;
                    attacked = true;
                }
                if (ownerTick != null) ownerTick.forwardAtkCounter = 0;
                return;
            }
            if (isShield) return;
            Show(hitFx, other);
            if (col != null) col.Enabled = false;
            return;
        }
        if (opponent && isShield) Show(hitFx, other);

        // strong contact: an attack at least as strong, or the wall ahead
        var ranks = CollisonManager.instance;
        int otherRank = ranks?.GetEnumIndex(other.Tag) ?? 0;
        int ownRank = ranks?.GetEnumIndex(Tag) ?? 0;
        var props = CombatProps.instance;
        bool facingRight = owner != null && owner.Transform.LocalScale.X > 0;
        bool wallAhead = props != null && (facingRight
            ? props.RBox != null && other.GameObject.Name == props.RBox.GameObject.Name
            : props.LBox != null && other.GameObject.Name == props.LBox.GameObject.Name);
        if (owner == null || (otherRank < ownRank && !wallAhead)) return;
        var burst = Show(boomPooled ? boomFx : hitFx, other);
        if (burst != null) burst.Layer = GameObject.Layer;
        if (col != null) col.Enabled = true;
        owner.Skill3_Off();
    }

    /// <summary>A pooled effect at the other collider's point closest to this object.</summary>
    private GameObject? Show(GameObject? fx, Collider other)
    {
        if (fx == null || objPool == null) return null;
        var at = other.ClosestPoint(Transform.Position2D);
        return objPool.OPInstantiate(fx.Name, at.X, at.Y, 0);
    }

    /// <summary>Turns the object into a shield: the shield tag of the fighter's tag manager.</summary>
    public void ShieldOn()
    {
        var tags = GetComponentInParent<TagManager>();
        if (tags != null) tags.SetShieldTag(GameObject);
    }

    /// <summary>Ends the shield: the knock-down tag, so its last touch knocks the opponent down.</summary>
    public void ShieldOff()
    {
        var tags = GetComponentInParent<TagManager>();
        if (tags != null) tags.SetKnockDown(GameObject);
    }
}
