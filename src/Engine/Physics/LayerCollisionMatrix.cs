namespace KiClash.Engine.Physics;

/// <summary>
/// Which physics layers touch which (symmetric). Pairs that do not touch never block each other and never
/// report contacts. The defaults:
/// <list type="bullet">
/// <item>"Default" touches every layer;</item>
/// <item>"Player_Attack" touches "Enemy" and "Enemy_Attack"; "Enemy_Attack" touches "Player" and "Player_Attack";</item>
/// <item>a side's attack layer never touches its own fighter, nor its own attack layer (one side's hit boxes and
/// projectiles never clash with each other);</item>
/// <item>"Player" and "Enemy" do not touch: the fighters pass through each other (teleports land right behind
/// the opponent, dashes go through); hits come only from attack objects;</item>
/// <item>"UI" touches only "Default" and "UI";</item>
/// <item>every other pair, including layers registered later, touches.</item>
/// </list>
/// </summary>
public sealed class LayerCollisionMatrix
{
    private readonly uint[] rows = new uint[32];

    public LayerCollisionMatrix() => ResetToDefaults();

    public void ResetToDefaults()
    {
        Array.Fill(rows, uint.MaxValue);
        int player = Layers.Register("Player"), enemy = Layers.Register("Enemy");
        int pAtk = Layers.Register("Player_Attack"), eAtk = Layers.Register("Enemy_Attack");
        int ui = Layers.Register("UI");
        Set(player, pAtk, false);
        Set(enemy, eAtk, false);
        Set(pAtk, pAtk, false);
        Set(eAtk, eAtk, false);
        Set(player, enemy, false);
        for (int i = 0; i < 32; i++)
            if (i != Layers.Default && i != ui) Set(ui, i, false);
    }

    /// <summary>Row <c>a</c>: bit <c>b</c> set when layers a and b touch.</summary>
    internal uint[] Rows => rows;

    public bool Touches(int layerA, int layerB) => (rows[layerA & 31] & (1u << (layerB & 31))) != 0;

    public bool Touches(string layerA, string layerB) => Touches(Index(layerA), Index(layerB));

    public void Set(int layerA, int layerB, bool touch)
    {
        if ((uint)layerA >= 32 || (uint)layerB >= 32) throw new ArgumentOutOfRangeException(nameof(layerA), "layer index must be 0..31");
        if (touch)
        {
            rows[layerA] |= 1u << layerB;
            rows[layerB] |= 1u << layerA;
        }
        else
        {
            rows[layerA] &= ~(1u << layerB);
            rows[layerB] &= ~(1u << layerA);
        }
    }

    /// <summary>Sets a pair by layer names (registering names not seen yet).</summary>
    public void Set(string layerA, string layerB, bool touch) => Set(Layers.Register(layerA), Layers.Register(layerB), touch);

    /// <summary>Every layer that <paramref name="layer"/> touches.</summary>
    public LayerMask TouchMask(int layer) => new(rows[layer & 31]);

    private static int Index(string name)
    {
        int i = Layers.IndexOf(name);
        if (i < 0) throw new ArgumentException($"unknown physics layer '{name}'", nameof(name));
        return i;
    }
}
