using System.Numerics;
using System.Text.Json;
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.Hosting;
using KiClash.Engine.Input;
using KiClash.Engine.UI;
using KiClash.Game.AI;
using KiClash.Game.Fight.Hud;
using KiClash.Game.Frontend;
using KiClash.Game.Services;
using KiClash.Game.Skills;

namespace KiClash.Game.Fight;

/// <summary>What the training dummy does.</summary>
public enum DummyMode : byte
{
    /// <summary>Stands where it is (the dummy of old).</summary>
    Stand,
    /// <summary>Jumps again whenever it lands.</summary>
    Jump,
    /// <summary>Teleports away from each move the player starts near it.</summary>
    Dodge,
    /// <summary>Fights back with the CPU brain; both fighters' HP comes back before either falls.</summary>
    FightBack,
}

/// <summary>
/// Training that teaches: a panel with the player's last move (its name, the damage its hits carried even on
/// the dummy that shrugs them off, the ki it cost, how many frames it kept the fighter busy), the dummy's
/// behaviour (stand, jump, dodge by teleport, fight back) and a view of the hit boxes (red) and bodies
/// (blue) of everything that moves. F2 or the pad's left shoulder shows the boxes, F3 or a click on the
/// stick cycles the dummy; the panel's buttons do the same with a click. Only in training (the dummy's
/// brain off at the start, not two players, not watching).
/// </summary>
public sealed partial class TrainingTools : Component, IStatusReporter
{
    public static readonly string[] ModeNames = { "Stand", "Jump", "Dodge", "Fight back" };

    public DummyMode mode = DummyMode.Stand;
    public bool showBoxes;
    /// <summary>Seconds between the dummy's jumps or dodges.</summary>
    public float dummyPause = 0.9f;
    /// <summary>A move started nearer than this makes the dodging dummy teleport.</summary>
    public float dodgeDistance = 6f;
    /// <summary>Fighting back, HP below this share of the maximum comes back in full.</summary>
    public float refillBelow = 0.3f;

    [NotCopied] private bool decided, active;
    [NotCopied] private UiText? readout, boxesCaption, dummyCaption;
    [NotCopied] private GameObject? panel;
    [NotCopied] private float dummyCounter;

    // the last move
    [NotCopied] private string moveName = "";
    [NotCopied] private int moveFamily = -1, moveDamage, moveKi, moveFrames;
    [NotCopied] private bool inMove;
    [NotCopied] private HealthManager? trackedPlayer, trackedDummy;
    [NotCopied] private int damageSeen, kiSeen;
    [NotCopied] private (string, int, int, int) shown = ("?", -1, -1, -1);
    [NotCopied] private bool startedThisFrame;

    public bool Active => active;
    public string MoveName => moveName;
    public int MoveDamage => moveDamage;
    public int MoveKi => moveKi;
    public int MoveFrames => moveFrames;
    public string Readout => readout?.Text ?? "";

    /// <summary>The states in which a fighter is doing a move, by family (a beam's three states are one move).</summary>
    private static int FamilyOf(string state) => state switch
    {
        "Attack 1-1" => 1, "Attack 1-2" => 2, "Attack 1-3" => 3, "Attack 1-4" => 4, "Combo" => 5,
        "Beam_Ready" or "Beam" or "EndBeam" => 6,
        "Dash" => 7, "Tele" => 8,
        "Fireball" or "MultiFire" => 9,
        "FWA_Ready" or "FWA" or "Forward_Shot" => 10,
        "EnergyOrb" => 11, "SelfDestroy" => 12, "Shield" => 13,
        _ => -1,
    };

    private static string MoveLabel(string state) => state switch
    {
        "Beam_Ready" or "EndBeam" => "Beam",
        "FWA_Ready" => "FWA",
        _ => state,
    };

    private bool Decide()
    {
        var sf = StartFight.instance;
        if (sf.IsMissing() || sf.player.IsMissing() || sf.enemy.IsMissing()) return false;
        var menu = Menu.instance.Exists() ? Menu.instance : null;
        bool training = menu == null || menu.isTraining;
        active = training && !(menu != null && (menu.twoPlayer || menu.mode == GameModes.Watch));
        if (active) BuildPanel();
        return true;
    }

    protected override void OnFrame()
    {
        if (!decided) decided = Decide();
        if (!active) return;
        var sf = StartFight.instance;
        if (sf.IsMissing() || sf.player.IsMissing() || sf.enemy.IsMissing()) return;
        var input = Input;
        if (input.WasPressed(Key.F2) || input.WasPressed(PadButton.LeftShoulder)) ToggleBoxes();
        if (input.WasPressed(Key.F3) || input.WasPressed(PadButton.LeftStick)) NextMode();
        TrackMove(sf.player!, sf.enemy!);
        ShowReadout();
        if (showBoxes) DrawBoxes();
    }

    protected override void OnPhysicsStep()
    {
        if (!active) return;
        var sf = StartFight.instance;
        if (sf.IsMissing() || sf.player.IsMissing() || sf.enemy.IsMissing()) return;
        RunDummy(sf.player!, sf.enemy!);
        startedThisFrame = false;
    }

    // ---- the last move ----

    private void TrackMove(GameObject player, GameObject dummy)
    {
        var php = player.GetComponent<HealthManager>();
        var dhp = dummy.GetComponent<HealthManager>();
        if (php == null || dhp == null) return;
        // a transformation brings a new fighter object: the counts start again from it
        if (php != trackedPlayer) { trackedPlayer = php; kiSeen = php.kiSpent; }
        if (dhp != trackedDummy) { trackedDummy = dhp; damageSeen = dhp.damageTaken; }

        string state = player.GetComponent<PlayerAnim>()?.MainAnim()?.CurrentStateName ?? "";
        int family = FamilyOf(state);
        if (family >= 0 && (!inMove || family != moveFamily))
        {
            // a new move: what comes from here on is its
            inMove = true;
            startedThisFrame = true;
            moveFamily = family;
            moveName = MoveLabel(state);
            moveDamage = moveKi = moveFrames = 0;
        }
        else if (family < 0) inMove = false;
        if (inMove) moveFrames++;
        // a projectile's hits land after the move: they still count for it
        moveDamage += dhp.damageTaken - damageSeen;
        moveKi += php.kiSpent - kiSeen;
        damageSeen = dhp.damageTaken;
        kiSeen = php.kiSpent;
    }

    private void ShowReadout()
    {
        if (readout == null) return;
        // the frames are shown once the move is over, so a move under way writes no new text each frame
        var now = (moveName, moveDamage, moveKi, inMove ? -2 : moveFrames);
        if (now == shown) return;
        shown = now;
        if (moveName.Length == 0) { readout.Text = "Last move: none yet"; return; }
        // written into a kept buffer, so a change of numbers makes no string
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var buffer = readoutChars.AsSpan();
        bool fits = inMove
            ? buffer.TryWrite(inv, $"Last move: {moveName}\nDamage {moveDamage}   Ki cost {moveKi}   Frames  --", out int written)
            : buffer.TryWrite(inv, $"Last move: {moveName}\nDamage {moveDamage}   Ki cost {moveKi}   Frames {moveFrames}", out written);
        if (fits) readout.SetText(buffer[..written]);
        else readout.Text = $"Last move: {moveName}\nDamage {moveDamage}   Ki cost {moveKi}   Frames " + (inMove ? " --" : moveFrames.ToString(inv));
    }

    [NotCopied] private readonly char[] readoutChars = new char[160];

    // ---- the dummy ----

    public void NextMode() => SetMode((DummyMode)(((int)mode + 1) % ModeNames.Length));

    public void SetMode(DummyMode next)
    {
        AudioManager.Play(Sfx.UiClick);
        mode = next;
        dummyCounter = 0;
        var sf = StartFight.instance;
        var ai = sf.Exists() && sf.enemy.Exists() ? sf.enemy.GetComponent<EnemyAI>() : null;
        if (ai != null)
        {
            ai.isTraining = mode != DummyMode.FightBack;
            ai.stateCounter = 0;
            ai.powerUp = false;
            if (ai.isTraining) ai.SetSpeedZero();
        }
        if (dummyCaption != null) dummyCaption.Text = "Dummy: " + ModeNames[(int)mode] + "  (F3)";
    }

    private void RunDummy(GameObject player, GameObject dummy)
    {
        var skm = dummy.GetComponent<SkillManager>();
        var anim = dummy.GetComponent<PlayerAnim>();
        var hm = dummy.GetComponent<HealthManager>();
        if (skm == null || anim == null || hm == null || hm.currentHP <= 0) return;
        if (dummyCounter > 0) dummyCounter -= Time.DeltaTime;
        switch (mode)
        {
            case DummyMode.Jump:
                if (dummyCounter <= 0 && skm.grounding && skm.CanJump())
                {
                    skm.Jump();
                    dummyCounter = dummyPause;
                }
                break;
            case DummyMode.Dodge:
                float gap = MathF.Abs(player.Transform.Position.X - dummy.Transform.Position.X);
                if (startedThisFrame && dummyCounter <= 0 && gap < dodgeDistance && anim.CanControl())
                {
                    // the dummy always has the ki for the teleport
                    if (hm.currentKi < skm.ki_skill_1) hm.currentKi = Math.Min(hm.maxKi, skm.ki_skill_1);
                    if (hm.currentTKi < hm.currentKi) hm.currentTKi = hm.currentKi;
                    skm.SuperTele();
                    dummyCounter = dummyPause;
                }
                break;
            case DummyMode.FightBack:
                Refill(hm);
                Refill(player.GetComponent<HealthManager>());
                break;
        }
    }

    private void Refill(HealthManager? hm)
    {
        if (hm != null && hm.currentHP > 0 && hm.currentHP < hm.maxHP * refillBelow) hm.currentHP = hm.maxHP;
    }

    // ---- the panel ----

    public void ToggleBoxes()
    {
        AudioManager.Play(Sfx.UiClick);
        showBoxes = !showBoxes;
        if (!showBoxes) HideBoxes();
        if (boxesCaption != null) boxesCaption.Text = showBoxes ? "Hit boxes: on  (F2)" : "Hit boxes: off  (F2)";
    }

    private void BuildPanel()
    {
        var ui = UIController.instance;
        var parent = ui.Exists() && ui.UI != null ? ui.UI.Transform : null;
        if (parent == null) return;
        var w = World;
        panel = HudKit.Node(w, "Training Panel", parent, new(0, 1), new(24, -250), new(620, 250), new(0, 1));
        HudKit.Image(panel, ShapeSprites.Pixel, new Color(0.03f, 0.04f, 0.1f, 0.72f));
        var text = HudKit.Node(w, "Readout", panel.Transform, new(0, 1), new(20, -12), new(580, 110), new(0, 1));
        readout = HudKit.Text(text, "", 34, new Color(1f, 0.93f, 0.7f, 1f), TextAlign.MiddleLeft);
        var boxes = PanelButton(w, panel.Transform, "Hit Boxes", new(20, 20), out boxesCaption);
        boxes.OnClick.Add(ToggleBoxes);
        var dummyBtn = PanelButton(w, panel.Transform, "Dummy", new(320, 20), out dummyCaption);
        dummyBtn.OnClick.Add(NextMode);
        boxesCaption.Text = "Hit boxes: off  (F2)";
        dummyCaption.Text = "Dummy: " + ModeNames[(int)mode] + "  (F3)";
        ShowReadout();
    }

    private static UiButton PanelButton(World w, Transform parent, string name, Vector2 pos, out UiText caption)
    {
        var go = HudKit.Node(w, name, parent, Vector2.Zero, pos, new(280, 80), Vector2.Zero);
        var img = HudKit.Image(go, ShapeSprites.Pixel, new Color(0.2f, 0.35f, 0.75f, 0.9f), raycast: true);
        var button = go.AddComponent<UiButton>();
        button.TargetGraphic = img;
        caption = HudKit.Text(HudKit.Fill(w, "Label", go.Transform, 8, 6, 8, 6), "", 28, Color.White);
        return button;
    }

    public void WriteStatus(Utf8JsonWriter json)
    {
        if (!active) return;
        json.WriteStartObject("training");
        json.WriteString("dummy", ModeNames[(int)mode]);
        json.WriteBoolean("hitBoxes", showBoxes);
        json.WriteNumber("boxes", boxCount);
        json.WriteString("move", moveName);
        json.WriteNumber("damage", moveDamage);
        json.WriteNumber("kiCost", moveKi);
        json.WriteNumber("frames", moveFrames);
        json.WriteEndObject();
    }
}
