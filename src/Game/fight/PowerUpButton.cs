using KiClash.Engine;

namespace KiClash.Game.Fight;

/// <summary>
/// The hold-to-charge button. While it is held (<see cref="pressing"/>) the HUD turns the dash button into
/// the super teleport and the fireball button into the beam.
/// </summary>
public sealed class PowerUpButton : Component
{
    public GeneralPoint? generalPoint;
    /// <summary>The button is held.</summary>
    public bool pressing;

    protected override void OnFirstActive() => generalPoint = PlayerGeneralPoint();

    /// <summary>Pressed: starts charging when the fighter is free to act.</summary>
    public void BtnDown()
    {
        if (generalPoint.IsMissing()) generalPoint = PlayerGeneralPoint();
        pressing = true;
        generalPoint?.PowerUp();
    }

    /// <summary>Released: stops charging.</summary>
    public void BtnUp()
    {
        if (generalPoint.IsMissing()) generalPoint = PlayerGeneralPoint();
        pressing = false;
        if (UIController.instance.Exists()) UIController.instance.PowerOff();
    }

    /// <summary>The match start controller's current player fighter (a transformation replaces it).</summary>
    private static GeneralPoint? PlayerGeneralPoint()
    {
        var sf = StartFight.instance;
        return sf.Exists() && sf.player.Exists() ? sf.player.GetComponent<GeneralPoint>() : null;
    }
}
