using KiClash.Engine;
using KiClash.Game.Frontend;
using KiClash.Game.Services;
using KiClash.Game.Skills;

namespace KiClash.Game.Fight;

/// <summary>
/// The pause and the end of a match. The back key (Escape, or a pad's Back or Start) and the pause
/// buttons toggle the pause, which stops scaled time and shows the pause table; the window losing the
/// focus or a pad going away mid-fight pauses too; a decisive knock-out
/// starts the end sequence (controls off, a short wait, the camera's end shots, then the results); an
/// undecided bout of a quick match waits and plays the stage again. One per stage scene.
/// </summary>
public sealed class PauseSystem : Component
{
    public static PauseSystem? instance;

    /// <summary>True once the end sequence has started (read by tests and the status line).</summary>
    public bool ended { get; private set; }
    /// <summary>True once the wait for the next bout of a quick match has started.</summary>
    public bool nextBout { get; private set; }

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnFrame()
    {
        // while an advert plays, its close control has the back key
        if (Ads.AdvertService.IsShowing(World)) return;
        var ui = UIController.instance;
        if (ui.Exists() && ui.desktopControls != null && ui.desktopControls.HelpShown) return;   // the help's own keys close it
        var input = Input;
        bool pausedPanel = ui.Exists() && ui.pauseTable != null && ui.pauseTable.ActiveInHierarchy;
        if (ui.Exists() && ui.settingsPanel != null && ui.settingsPanel.ActiveInHierarchy)
        {
            // back to the pause panel; while a new key is awaited the settings have the keys
            var sp = ui.settingsPanel.GetComponent<Frontend.SettingsPanel>();
            if (sp != null && sp.Capturing) return;
            if (input.BackPressed || input.WasPressed(Engine.Input.PadButton.East)) ui.CloseSettings();
            return;
        }
        // B on the pause panel goes back to the fight, as Escape does
        if (input.BackPressed || (pausedPanel && input.WasPressed(Engine.Input.PadButton.East))) { Pause(); return; }
        // the window losing the focus, or a pad going away, pauses a running fight (it never resumes one)
        if ((input.FocusLost || input.PadLost) && Time.TimeScale > 0f && !ended && !nextBout && !ResultsShown) Pause();
    }

    /// <summary>True once the results panel is up: the pause no longer applies (Escape there does nothing).</summary>
    private static bool ResultsShown
        => UIController.instance.Exists() && UIController.instance.endTable != null && UIController.instance.endTable.ActiveInHierarchy;

    /// <summary>Toggles the pause; a resumed match runs at the match speed of the mode menu.</summary>
    public void Pause()
    {
        if (ResultsShown) return;
        var audio = AudioManager.instance.Exists() ? AudioManager.instance : null;
        audio?.PlaySFX(Sfx.UiClick);
        audio?.StopSFX(Sfx.ChargeLoopA);
        var time = Time;
        if (time.TimeScale > 0f) time.TimeScale = 0f;
        else time.TimeScale = MatchSpeed;
        bool paused = time.TimeScale == 0f;
        var ui = UIController.instance;
        if (ui.IsMissing()) return;
        ui.volume?.SetActive(paused);
        ui.pauseTable?.SetActive(paused);
        ui.UI?.SetActive(!paused);
    }

    /// <summary>The speed of the match: the mode menu's, or normal speed without one.</summary>
    public static float MatchSpeed => Menu.instance.Exists() ? Menu.instance.timeScale : 1f;

    /// <summary>A decisive knock-out: controls off, then the end wait, the camera's end shots and the results.</summary>
    public void End()
    {
        StopAllRoutines();
        ended = true;
        if (StartFight.instance.Exists()) StartFight.instance.DisableControl();
        StartRoutine(EndCo());
    }

    /// <summary>An undecided bout of a quick match: controls off, a wait, then the stage again.</summary>
    public void ChallengeNext()
    {
        StopAllRoutines();
        nextBout = true;
        if (StartFight.instance.Exists()) StartFight.instance.DisableControl();
        StartRoutine(NextBoutCo());
    }

    private static float WaitToEndTime => StartFight.instance.Exists() ? StartFight.instance.waitToEndTime : 3f;

    private static void StopFighting()
    {
        if (UIController.instance.Exists()) UIController.instance.SetNaviOff();
        if (StartFight.instance.Exists()) StartFight.instance.SetAllTraining();
    }

    private IEnumerator<Wait> EndCo()
    {
        StopFighting();
        yield return Wait.Seconds(WaitToEndTime / 3f);
        if (CameraController.instance.Exists()) CameraController.instance.End_Cam();
    }

    private IEnumerator<Wait> NextBoutCo()
    {
        StopFighting();
        yield return Wait.Seconds(WaitToEndTime);
        World.Scenes.ReloadActiveScene();
    }
}
