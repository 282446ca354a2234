namespace KiClash.Game.AI;

/// <summary>What a CPU brain chose, for the developer's figures: the actions it started and the band of each decision.</summary>
public enum AiMove { Walk, Jump, Dash, SuperTele, Melee, Skill2, Skill3, Beam, Charge, Dodge, Count }

public enum AiBand { Near, Middle, Far, Count }

/// <summary>Counters of one brain over its fight; plain arrays, so counting costs nothing per frame.</summary>
public sealed class AiTally
{
    private readonly int[] moves = new int[(int)AiMove.Count];
    private readonly int[] decisions = new int[(int)AiBand.Count];

    public int this[AiMove m] => moves[(int)m];
    public int Decisions(AiBand b) => decisions[(int)b];

    internal void Count(AiMove m) => moves[(int)m]++;
    internal void Decided(AiBand b) => decisions[(int)b]++;

    /// <summary>Adds another brain's counts (the brain of a fighter that transformed).</summary>
    public void Add(AiTally other)
    {
        for (int i = 0; i < moves.Length; i++) moves[i] += other.moves[i];
        for (int i = 0; i < decisions.Length; i++) decisions[i] += other.decisions[i];
    }
}
