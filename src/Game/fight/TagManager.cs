using KiClash.Engine;

namespace KiClash.Game.Fight;

/// <summary>Re-tags the melee attack point between its normal, knock-down and shield tags.</summary>
public sealed class TagManager : Component
{
    public string knockDownTag = "KnockDownPoint";
    public string attackTag = "AttackPoint";
    public string? startTag;
    public string shieldTag = "Shield";

    public void SetKnockDown(GameObject? target) { if (target != null) target.Tag = knockDownTag; }
    public void SetAttackPoint(GameObject? target) { if (target != null) target.Tag = attackTag; }
    public void SetShieldTag(GameObject? target) { if (target != null) target.Tag = shieldTag; }
}
