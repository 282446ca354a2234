using KiClash.Engine;
using KiClash.Engine.Animation;
using KiClash.Engine.Graphics;
using KiClash.Game.AI;
using KiClash.Game.Frontend;
using KiClash.Game.Services;

namespace KiClash.Game.Fight;

/// <summary>
/// The match start of a fight scene: creates both fighters from the chosen characters, places and tags
/// them, keeps them hidden for a moment, runs the intro (HUD float-in, fight banner) and only then gives
/// both control. Holds the two fighter references the rest of the fight uses, and stops the CPU brains.
/// </summary>
public sealed class StartFight : Component
{
    public GameObject? playerStartPos;
    public GameObject? enemyStartPos;
    public static StartFight? instance;
    public GameObject? player;
    public GameObject? enemy;
    public float halfStartDis = 3.5f;
    public GameObject? fightText;
    public GameObject? uiHide;
    public float uiFloatTime = 0.6f;
    public float fightTime = 0.8f;
    public float waitToEndTime = 3f;
    public bool isBiggerChar;
    public float biggerRate = 1.25f;
    public int readies;

    /// <summary>The pair fought when no mode menu chose one (a stage opened directly, training).</summary>
    public GameObject?[] defaultPlayers = new GameObject?[2];

    /// <summary>Seconds the fighters stay hidden and frozen after the scene loads.</summary>
    public const float AppearDelay = 0.5f;

    [NotCopied] private readonly List<Animator> uiAnimators = new();

    protected override void OnCreated()
    {
        var menu = Menu.instance.Exists() ? Menu.instance : null;
        if (menu != null) Time.TimeScale = menu.timeScale;

        if (enemyStartPos != null)
        {
            var p = enemyStartPos.Transform.Position;
            enemyStartPos.Transform.Position = new(halfStartDis, p.Y, p.Z);
        }
        if (playerStartPos != null)
        {
            var p = playerStartPos.Transform.Position;
            playerStartPos.Transform.Position = new(-halfStartDis, p.Y, p.Z);
        }
        instance = this;

        var pTemplate = menu?.players is { Length: > 0 } mp && mp[0] != null ? mp[0] : defaultPlayers[0];
        var eTemplate = menu?.players is { Length: > 1 } me && me[1] != null ? me[1] : defaultPlayers[1];
        if (pTemplate == null || eTemplate == null)
        {
            Log.Error("StartFight: no fighter templates to create");
            return;
        }
        // the fighters come from copies made ahead, as later forms do: a copy made ahead builds the machines of
        // the parts it keeps switched off (the charge aura), which a fresh copy would build when they first show
        World.Prewarm(pTemplate, 1);
        World.Prewarm(eTemplate, pTemplate == eTemplate ? 2 : 1);
        player = Instantiate(pTemplate, playerStartPos?.Transform.Position ?? new(-halfStartDis, 0, 0));
        var playerHM = player.GetComponent<HealthManager>();
        if (playerHM != null) playerHM.isPlayer = true;
        enemy = Instantiate(eTemplate, enemyStartPos?.Transform.Position ?? new(halfStartDis, 0, 0));
        var enemyHM = enemy.GetComponent<HealthManager>();
        if (enemyHM != null) enemyHM.isPlayer = false;

        playerHM?.StartFunc();
        enemyHM?.StartFunc();
        FormPreload.Add(World, player, enemy);

        var ai = enemy.GetComponent<EnemyAI>();
        if (ai != null) ai.isTraining = menu == null || menu.isTraining;

        Hide(player);
        Hide(enemy);
        if (isBiggerChar)
        {
            player.Transform.LocalScale = new(biggerRate, biggerRate, biggerRate);
            enemy.Transform.LocalScale = new(biggerRate, biggerRate, biggerRate);
        }
        StartRoutine(AppearCo());
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    private static void Hide(GameObject fighter)
    {
        var a = fighter.GetComponent<Animator>();
        if (a != null) a.Enabled = false;
        var sr = fighter.GetComponent<SpriteRenderer>();
        if (sr != null) sr.Color = Color.Clear;
    }

    private static void Show(GameObject? fighter)
    {
        if (fighter.IsMissing()) return;
        var sr = fighter.GetComponent<SpriteRenderer>();
        if (sr != null) sr.Color = Color.White;
        var a = fighter.GetComponent<Animator>();
        if (a != null) a.Enabled = true;
    }

    private IEnumerator<Wait> AppearCo()
    {
        yield return Wait.Seconds(AppearDelay);
        Show(player);
        Show(enemy);
    }

    protected override void OnFirstActive() => uiHide?.SetActive(false);

    public void EnableControl()
    {
        if (player.Exists()) player.GetComponent<PlayerAnim>()?.EnableControl();
        if (enemy.Exists()) enemy.GetComponent<PlayerAnim>()?.EnableControl();
    }

    public void DisableControl()
    {
        if (player.Exists()) player.GetComponent<PlayerAnim>()?.DisableControl();
        if (enemy.Exists()) enemy.GetComponent<PlayerAnim>()?.DisableControl();
    }

    public void SetAllTraining()
    {
        var ai = enemy.Exists() ? enemy.GetComponent<EnemyAI>() : null;
        if (ai != null) ai.isTraining = true;
        if (Menu.instance.Exists() && Menu.instance.mode == GameModes.Watch && player.Exists())
        {
            var pai = player.GetComponent<EnemyAI>();
            if (pai != null) pai.isTraining = true;
        }
    }

    /// <summary>A fighter left its intro state: the second such exit starts the prepare step.</summary>
    public void ReadyExit()
    {
        if (readies > 1) return;
        int before = readies;
        readies++;
        if (before == 1) StartRoutine(PrepareCo());
    }

    /// <summary>Starts the intro sequence directly (for the scene's own animations).</summary>
    public void ReadyEnd() => StartRoutine(PrepareCo());

    private IEnumerator<Wait> PrepareCo()
    {
        uiHide?.SetActive(true);
        yield return Wait.Seconds(uiFloatTime);
        if (uiHide != null)
        {
            uiAnimators.Clear();
            uiHide.GetComponentsInChildren(uiAnimators, true);
            foreach (var a in uiAnimators) a.Enabled = false;
        }
        fightText?.SetActive(true);
        AudioManager.Play(Sfx.RoundGong);   // the round opens with the bank's gong under the banner
        yield return Wait.Seconds(fightTime);
        EnableControl();
    }
}
