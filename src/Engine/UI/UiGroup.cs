namespace KiClash.Engine.UI;

/// <summary>
/// Opacity and interaction for a whole branch of the UI: every graphic below it is drawn with its
/// alpha multiplied by <see cref="Alpha"/> (nested groups multiply), buttons below it stop reacting
/// when <see cref="Interactable"/> is off, and nothing below it takes pointer hits when
/// <see cref="BlocksRaycasts"/> is off. An invisible group (alpha 0) still takes hits unless told not to.
/// </summary>
public sealed class UiGroup : Component
{
    private float alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    /// <summary>Start afresh here instead of multiplying with the groups above.</summary>
    public bool IgnoreParentGroups;

    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }
}
