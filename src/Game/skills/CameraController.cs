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

    /// <summary>The fight camera rig of a stage: an orthographic camera with this controller, zoom limits in world units.</summary>
    public static CameraController CreateRig(World w, float minHalfHeight, float maxHalfHeight, Color background)
    {
        var cam = new Camera2D { OrthographicSize = minHalfHeight, BackgroundColor = background };
        var go = w.CreateObject("Main Camera", new Vector3(0, minHalfHeight, -10), cam);
        go.Tag = "MainCamera";
        var cc = new CameraController { minOthor = minHalfHeight, maxOthor = maxHalfHeight, mainCam = cam };
        go.AddComponent(cc);
        return cc;
    }

    /// <summary>Sets the player target (the HUD writes <see cref="player"/> directly; this does the same).</summary>
    public void SetPlayer(GameObject newPlayer) => player = newPlayer;

    protected override void OnLateFrame()
    {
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
        if (mainCam != null) mainCam.OrthographicSize = size;
        SetHalfSize(size);

        var target = new Vector2(TargetX(p.X, e.X, size, startDistance, minOthor, maxOthor), TargetY(p.Y, e.Y));
        target = ClampToBox(target);

        var cur = Transform.Position;
        float k = Math.Clamp(Time.DeltaTime * 90f, 0f, 1f);
        Transform.Position = new Vector3(cur.X + (target.X - cur.X) * k, cur.Y + (target.Y - cur.Y) * k, cur.Z);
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

    private void PlaceOn(GameObject? target)
    {
        if (target.IsMissing()) return;
        var c = ClampToBox(target.Transform.Position2D);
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
        return new Vector2(ClampLowWins(p.X, b.Min.X + halfWidth, b.Max.X - halfWidth),
                           ClampLowWins(p.Y, b.Min.Y + halfHeight, b.Max.Y - halfHeight));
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
