using System.Numerics;
using KiClash.Engine;
using KiClash.Engine.Graphics;
using KiClash.Engine.UI;

namespace KiClash.Game.Fight.Hud;

/// <summary>A button shakes side to side for a moment (a press refused for want of ki); real time, so it also shows in a pause.</summary>
public sealed class ButtonShake : Component
{
    public float time = 0.3f, amplitude = 12f, frequency = 55f;
    [NotCopied] private float left;
    [NotCopied] private Vector2 home;
    [NotCopied] private UiRect? rect;

    public bool Shaking => left > 0f;

    public void Shake()
    {
        rect ??= GetComponent<UiRect>();
        if (rect == null) return;
        if (left <= 0f) home = rect.AnchoredPosition;
        left = time;
    }

    protected override void OnFrame()
    {
        if (left <= 0f || rect == null) return;
        left -= Time.UnscaledDeltaTime;
        if (left <= 0f) { rect.AnchoredPosition = home; return; }
        float k = left / time;
        rect.AnchoredPosition = home + new Vector2(MathF.Sin((time - left) * frequency) * amplitude * k, 0f);
    }
}

/// <summary>An overlay over a bar that lights up and fades (the ki bar when a press is refused for want of ki).</summary>
public sealed class BarFlash : Component
{
    public UiImage? overlay;
    public Color color = new(1f, 0.25f, 0.2f, 0.85f);
    public float time = 0.45f;
    [NotCopied] private float left;

    public bool Flashing => left > 0f;

    public void Flash()
    {
        if (overlay == null) return;
        left = time;
        overlay.GameObject.SetActive(true);
        overlay.Color = color;
    }

    protected override void OnFrame()
    {
        if (left <= 0f || overlay == null) return;
        left -= Time.UnscaledDeltaTime;
        if (left <= 0f) { overlay.GameObject.SetActive(false); return; }
        // two pulses while it fades
        float k = left / time;
        float pulse = 0.55f + 0.45f * MathF.Cos((1f - k) * MathF.PI * 4f);
        overlay.Color = color.WithAlpha(color.A * k * pulse);
    }
}

/// <summary>
/// The combo counter: "3 HITS" by the side that lands them, from the second hit of a run; a run ends when
/// its victim has gone <see cref="window"/> scaled seconds without being hit, and the count fades a
/// moment later.
/// </summary>
public sealed class ComboCounter : Component
{
    public UiText? playerText, enemyText;
    public float window = 1.1f;
    [NotCopied] private int pHits, eHits;
    [NotCopied] private float pLeft, eLeft;
    [NotCopied] private int pSeen = -1, eSeen = -1;

    /// <summary>The player's current run of hits on the enemy, and the enemy's on the player.</summary>
    public int PlayerHits => pHits;
    public int EnemyHits => eHits;

    private static string[]? labels;

    /// <summary>"N HITS", made once for every count up to 99 (no text is built during a fight).</summary>
    public static string Label(int hits)
    {
        labels ??= Enumerable.Range(0, 100).Select(n => n + " HITS").ToArray();
        return labels[Math.Clamp(hits, 0, 99)];
    }

    protected override void OnFirstActive() => Label(0);   // the labels are made before the fight, not at its first combo

    protected override void OnFrame()
    {
        var ui = UIController.instance;
        if (ui.IsMissing() || ui.playerHM.IsMissing() || ui.enemyHM.IsMissing()) return;
        float dt = Time.DeltaTime;
        Track(ui.enemyHM.currentHP, ref eSeen, ref pHits, ref pLeft, dt, playerText);
        Track(ui.playerHM.currentHP, ref pSeen, ref eHits, ref eLeft, dt, enemyText);
    }

    private void Track(int victimHp, ref int seen, ref int hits, ref float left, float dt, UiText? text)
    {
        if (seen >= 0 && victimHp < seen)
        {
            hits = left > 0f ? hits + 1 : 1;
            left = window;
            if (text != null && hits >= 2)
            {
                text.Text = Label(hits);
                text.Color = text.Color.WithAlpha(1f);
                if (!text.GameObject.ActiveSelf) text.GameObject.SetActive(true);
            }
        }
        seen = victimHp;
        if (left > 0f)
        {
            left -= dt;
            if (left <= 0f) hits = 0;
        }
        if (text != null && text.GameObject.ActiveSelf && hits == 0)
        {
            // the last count fades out
            float a = text.Color.A - dt * 3f;
            if (a <= 0f) text.GameObject.SetActive(false);
            else text.Color = text.Color.WithAlpha(a);
        }
    }
}
