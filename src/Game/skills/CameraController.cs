using System.Numerics;
using System.Text.Json;
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.Hosting;
using KiClash.Engine.Physics;
using KiClash.Game.Fight;
using KiClash.Game.Services;

namespace KiClash.Game.Skills;

/// <summary>
/// The fight camera: frames the midpoint between the two fighters, zooms out as they move apart
/// (between <see cref="minOthor"/> and <see cref="maxOthor"/> half heights), never shows anything
/// outside the arena's limit box, and at the end of a match shows the enemy, then the player, before
/// the results table opens. One per fight scene, on the camera rig.
/// </summary>
public sealed class CameraController : Component, IStatusReporter
{
    public static CameraController? instance;

    /// <summary>The player-side fighter (the HUD writes it after finding or replacing the fighter).</summary>
    public GameObject? player;
    /// <summary>The enemy-side fighter.</summary>
    public GameObject? enemy;
    private float startDistance;
    private float currentDistance;
    /// <summary>Widest orthographic half height.</summary>
    public float maxOthor = 18.5f;
    /// <summary>Closest orthographic half height.</summary>
    public float minOthor = 7.5f;
    public Camera2D? mainCam;
    private float halfHeight;
    private float halfWidth;
    /// <summary>The area the view must stay inside (the stage's limit box).</summary>
    public BoxCollider2D? boundBox;
    private bool ended;
    /// <summary>
    /// How much of a fighter the view keeps in frame around its origin (its feet): half its width, its
    /// height, and a margin beyond both; the view zooms out past the distance rule when that is what it
    /// takes to keep both fighters wholly on screen.
    /// </summary>
    public float bodyHalfWidth = 1.0f, bodyHeight = 2.4f, frameMargin = 0.3f;
    /// <summary>How far past the limit box's sides (and top) the view may look, so a fighter at a wall or under the ceiling stays whole.</summary>
    public float viewMarginX, viewMarginTop;
    /// <summary>The drawn offset of a screen shake this frame (never part of the simulation).</summary>
    public System.Numerics.Vector2 ShakeOffset => shake;
    [NotCopied] private System.Numerics.Vector2 shake;
    [NotCopied] private float shakeLeft, shakeTime, shakeStrength, shakeClock;

    /// <summary>
    /// A short shake of the drawn view (knock-downs, beams, explosions): <paramref name="strength"/> world
    /// units at first, dying away over <paramref name="time"/> scaled seconds. Off when the stored setting
    /// turns it off; a stronger shake replaces a weaker one. Only the camera's drawn offset moves.
    /// </summary>
    public void Shake(float strength, float time)
    {
        if (!Progress.StoredKeys.ReadScreenShake(World.Settings)) return;
        if (shakeLeft > 0f && shakeStrength * (shakeLeft / shakeTime) > strength) return;
        shakeStrength = strength;
        shakeTime = shakeLeft = MathF.Max(time, 0.01f);
    }

    /// <summary>The shake of the camera of this world's fight, if there is one.</summary>
    public static void ShakeIn(World world, float strength, float time)
    {
        var cam = instance;
        if (cam.Exists() && cam.World == world) cam.Shake(strength, time);
    }

    private void RunShake(float dt)
    {
        if (shakeLeft <= 0f)
        {
            if (shake != System.Numerics.Vector2.Zero) { shake = System.Numerics.Vector2.Zero; if (mainCam != null) mainCam.DrawOffset = shake; }
            return;
        }
        shakeLeft -= dt;
        shakeClock += dt;
        float k = MathF.Max(0f, shakeLeft / shakeTime);
        float a = shakeStrength * k * k;
        // a fixed pattern of two detuned waves: no random draw, so the game's random numbers are untouched
        shake = new System.Numerics.Vector2(MathF.Sin(shakeClock * 71f) * a, MathF.Cos(shakeClock * 53f) * a * 0.6f);
        if (mainCam != null) mainCam.DrawOffset = shake;
    }

    public float StartDistance => startDistance;
    public float CurrentDistance => currentDistance;
    public float HalfHeight => halfHeight;
    public float HalfWidth => halfWidth;
    public bool Ended => ended;

    protected override void OnCreated()
    {
        instance = this;
        mainCam ??= GetComponent<Camera2D>();
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnFirstActive()
    {
        var props = CombatProps.instance;
        if (props.Exists()) boundBox = props.limitBox;
        if (mainCam != null) mainCam.OrthographicSize = minOthor;
        enemy = World.FindWithTag("Enemy");
        player = World.FindWithTag("Player");
        SetHalfSize(minOthor);
        startDistance = player.Exists() && enemy.Exists() ? Distance(player!, enemy!) : 0f;
    }

    public const float StageViewMarginX = 1.3f, StageViewMarginTop = 2.6f;

    /// <summary>The fight camera rig of a stage: an orthographic camera with this controller, zoom limits in world units.</summary>
    public static CameraController CreateRig(World w, float minHalfHeight, float maxHalfHeight, Color background)
    {
        var cam = new Camera2D { OrthographicSize = minHalfHeight, BackgroundColor = background };
        var go = w.CreateObject("Main Camera", new Vector3(0, minHalfHeight, -10), cam);
        go.Tag = "MainCamera";
        // a fighter at a wall or under the ceiling is seen whole: the view may look a little past the arena
        var cc = new CameraController { minOthor = minHalfHeight, maxOthor = maxHalfHeight, mainCam = cam, viewMarginX = StageViewMarginX, viewMarginTop = StageViewMarginTop };
        go.AddComponent(cc);
        return cc;
    }

    /// <summary>Sets the player target (the HUD writes <see cref="player"/> directly; this does the same).</summary>
    public void SetPlayer(GameObject newPlayer) => player = newPlayer;

    protected override void OnLateFrame()
    {
        RunShake(Time.DeltaTime);
        var ui = UIController.instance;
        if (player.IsMissing()) { if (ui.Exists()) player = ui.player; }
        else if (enemy.IsMissing()) { if (ui.Exists()) enemy = ui.enemy; }
        if (ended) return;
        if (player.IsMissing() || enemy.IsMissing()) return;

        var p = player.Transform.Position;
        var e = enemy.Transform.Position;
        currentDistance = Distance(player, enemy);
        // A camera that started before both fighters stood in the arena takes its reference distance now.
        if (startDistance <= 1e-4f) startDistance = currentDistance;

        float size = ZoomFor(currentDistance, startDistance, minOthor, maxOthor);
        size = MathF.Max(size, FitSize(p, e));
        if (mainCam != null) mainCam.OrthographicSize = size;
        SetHalfSize(size);

        var target = new Vector2(TargetX(p.X, e.X, size, startDistance, minOthor, maxOthor), TargetY(p.Y, e.Y));
        target = KeepInFrame(target, p, e);
        target = ClampToBox(target);

        var cur = Transform.Position;
        float k = Math.Clamp(Time.DeltaTime * 90f, 0f, 1f);
        Transform.Position = new Vector3(cur.X + (target.X - cur.X) * k, cur.Y + (target.Y - cur.Y) * k, cur.Z);
    }

    private float Reach(GameObject f) => MathF.Abs(f.Transform.LocalScale.Y);

    /// <summary>The smallest half height that holds both fighters' bodies with the margin, at this aspect.</summary>
    private float FitSize(Vector3 p, Vector3 e)
    {
        float sp = Reach(player!), se = Reach(enemy!);
        float lo = MathF.Min(p.X - bodyHalfWidth * sp, e.X - bodyHalfWidth * se) - frameMargin;
        float hi = MathF.Max(p.X + bodyHalfWidth * sp, e.X + bodyHalfWidth * se) + frameMargin;
        float bottom = MathF.Min(p.Y, e.Y) - frameMargin;
        float top = MathF.Max(p.Y + bodyHeight * sp, e.Y + bodyHeight * se) + frameMargin;
        float aspect = mainCam != null ? mainCam.Aspect : 16f / 9f;
        return MathF.Max((hi - lo) * 0.5f / MathF.Max(aspect, 0.01f), (top - bottom) * 0.5f);
    }

    /// <summary>Moves the aim as little as needed for both fighters' bodies to lie inside the view.</summary>
    private Vector2 KeepInFrame(Vector2 target, Vector3 p, Vector3 e)
    {
        float sp = Reach(player!), se = Reach(enemy!);
        float lo = MathF.Min(p.X - bodyHalfWidth * sp, e.X - bodyHalfWidth * se) - frameMargin;
        float hi = MathF.Max(p.X + bodyHalfWidth * sp, e.X + bodyHalfWidth * se) + frameMargin;
        float bottom = MathF.Min(p.Y, e.Y) - frameMargin;
        float top = MathF.Max(p.Y + bodyHeight * sp, e.Y + bodyHeight * se) + frameMargin;
        return new Vector2(KeepSpanInView(target.X, lo, hi, halfWidth), KeepSpanInView(target.Y, bottom, top, halfHeight));
    }

    /// <summary>
    /// The view's centre on one axis moved as little as needed for the span lo..hi to lie in a view of half
    /// size <paramref name="half"/>; unchanged when the span does not fit. A span that just fits can make the
    /// lowest allowed centre pass the highest by a rounding step: the centre of the span then serves.
    /// </summary>
    internal static float KeepSpanInView(float aim, float lo, float hi, float half)
    {
        if (hi - lo > 2f * half) return aim;
        float min = hi - half, max = lo + half;
        return min <= max ? Math.Clamp(aim, min, max) : (lo + hi) * 0.5f;
    }

    /// <summary>The end-of-match shot: the enemy, then the player, then the results table.</summary>
    public void End_Cam() => StartRoutine(EndCamCo());

    private IEnumerator<Wait> EndCamCo()
    {
        var ui = UIController.instance;
        if (ui.Exists())
        {
            if (enemy.IsMissing()) enemy = ui.enemy;
            if (player.IsMissing()) player = ui.player;
        }
        ended = true;
        if (mainCam != null) mainCam.OrthographicSize = minOthor;
        SetHalfSize(minOthor);
        WinPose(player, enemy);
        WinPose(enemy, player);
        PlaceOn(enemy);
        float wait = StartFight.instance.Exists() ? StartFight.instance.waitToEndTime : 1f;
        yield return Wait.Seconds(wait);
        PlaceOn(player);
        yield return Wait.Seconds(wait);
        if (UIController.instance.Exists()) UIController.instance.End();
        var audio = AudioManager.instance;
        if (audio.Exists())
            foreach (int n in Sfx.MatchLoops) audio.StopSFX(n);
    }

    /// <summary>The fighter still standing while the other is down strikes its win pose.</summary>
    private static void WinPose(GameObject? fighter, GameObject? other)
    {
        if (fighter.IsMissing() || other.IsMissing()) return;
        var hm = fighter.GetComponent<HealthManager>();
        var oh = other.GetComponent<HealthManager>();
        if (hm == null || oh == null || hm.currentHP <= 0 || oh.currentHP > 0) return;
        fighter.GetComponent<PlayerAnim>()?.MainAnim()?.SetTrigger("Victory");
    }

    private void PlaceOn(GameObject? target)
    {
        if (target.IsMissing()) return;
        var at = target.Transform.Position;
        // aim at the body's middle, so a fighter lying at a wall is seen whole
        var c = ClampToBox(new Vector2(at.X, at.Y + bodyHeight * 0.5f * Reach(target)));
        Transform.Position = new Vector3(c.X, c.Y, Transform.Position.Z);
    }

    private void SetHalfSize(float size)
    {
        halfHeight = size;
        halfWidth = size * (mainCam != null ? mainCam.Aspect : 16f / 9f);
    }

    private Vector2 ClampToBox(Vector2 p)
    {
        if (boundBox.IsMissing()) return p;
        var b = boundBox.Bounds;
        return new Vector2(ClampLowWins(p.X, b.Min.X - viewMarginX + halfWidth, b.Max.X + viewMarginX - halfWidth),
                           ClampLowWins(p.Y, b.Min.Y + halfHeight, b.Max.Y + viewMarginTop - halfHeight));
    }

    private static float Distance(GameObject a, GameObject b) => Vector2.Distance(a.Transform.Position2D, b.Transform.Position2D);

    // ---- the framing rules, as plain numbers ----

    /// <summary>Half height for the fighters' distance: <paramref name="min"/> up to the starting distance, then growing with it, at most <paramref name="max"/>.</summary>
    public static float ZoomFor(float current, float start, float min, float max)
    {
        if (start <= 0f || current <= start) return min;
        return Math.Clamp(current / start * min, min, max);
    }

    /// <summary>
    /// The x the camera aims at: the fighters' midpoint, or, once fully zoomed out (within 0.1 of
    /// <paramref name="max"/>), a fixed offset from the player toward the enemy.
    /// </summary>
    public static float TargetX(float playerX, float enemyX, float size, float start, float min, float max)
    {
        if (MathF.Abs(size - max) <= 0.1f)
        {
            float g = start * max / min * 0.5f;
            return playerX < enemyX ? playerX + g : playerX - g;
        }
        return (playerX + enemyX) * 0.5f;
    }

    /// <summary>The y the camera aims at: the midpoint, or the player's y when the player is above it.</summary>
    public static float TargetY(float playerY, float enemyY)
    {
        float mid = (playerY + enemyY) * 0.5f;
        return playerY > mid ? playerY : mid;
    }

    /// <summary>Clamps into [lo, hi]; when the range is empty the lower end wins.</summary>
    public static float ClampLowWins(float v, float lo, float hi) => MathF.Max(MathF.Min(v, hi), lo);

    public void WriteStatus(Utf8JsonWriter json)
    {
        json.WriteStartObject("camera");
        var p = Transform.Position;
        json.WriteNumber("halfHeight", Math.Round(halfHeight, 3));
        json.WriteNumber("x", Math.Round(p.X, 3));
        json.WriteNumber("y", Math.Round(p.Y, 3));
        json.WriteBoolean("ended", ended);
        json.WriteEndObject();
    }
}
