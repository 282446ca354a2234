using System.Runtime.CompilerServices;
using KiClash.Engine;

namespace KiClash.Game.Progress;

/// <summary>
/// What the match end pays into and records: the player's coins and keys and the running tournament's
/// bracket. The save-data owner takes this role once it exists; until then each run (world) keeps a
/// <see cref="MemoryProgress"/> that holds the balance in memory only.
/// </summary>
public interface IPlayerProgress
{
    int Coins { get; }
    int Keys { get; }
    void AddCoins(int amount);
    void AddKeys(int amount);
    /// <summary>The tournament stage just played: 1 quarter-final, 2 semi-final, 3 final; 0 outside a tournament.</summary>
    int sCounter { get; }
    void SetTableS2(bool won);
    void SetTableS3(bool won);
    void SetWinner(bool won);
}

/// <summary>Coins, keys and tournament results held in memory for the length of a run; nothing is saved.</summary>
public sealed class MemoryProgress : IPlayerProgress
{
    public int Coins { get; private set; }
    public int Keys { get; private set; }
    public int sCounter { get; set; }
    /// <summary>The last result recorded for each tournament stage (null: none yet).</summary>
    public bool? quarterFinalWon, semiFinalWon, finalWon;

    public void AddCoins(int amount) => Coins += amount;
    public void AddKeys(int amount) => Keys += amount;
    public void SetTableS2(bool won) => quarterFinalWon = won;
    public void SetTableS3(bool won) => semiFinalWon = won;
    public void SetWinner(bool won) => finalWon = won;
}

/// <summary>The progress of a run: one per world, in memory unless a save-data owner installs itself.</summary>
public static class PlayerProgress
{
    private static readonly ConditionalWeakTable<World, IPlayerProgress> byWorld = new();

    public static IPlayerProgress Of(World world) => byWorld.GetValue(world, static _ => new MemoryProgress());

    /// <summary>Makes <paramref name="progress"/> the one the world's match end pays into.</summary>
    public static void Use(World world, IPlayerProgress progress) => byWorld.AddOrUpdate(world, progress);
}
