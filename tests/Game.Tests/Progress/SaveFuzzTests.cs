/*
 * Feeds SaveSystem.Load 4000 damaged copies of one valid save and checks that each either loads
 * within the reader's limits or is set aside byte for byte. Rich supplies the data, SaveFileWriter
 * turns it into bytes once, and Mutate derives a damaged copy per round from those same bytes, so
 * damage does not build up. The slowest load and the largest allocation are gathered over the loop
 * and judged at the end.
 */
using System.Diagnostics;
using KiClash.Engine;
using KiClash.Game.Progress;
using KiClash.Game.Progress.Persistence;

namespace KiClash.Game.Tests.Progress;

public class SaveFuzzTests
{
    /// <summary>A full save: twenty characters, half of them open, a tournament in its final.</summary>
    internal static Data Rich()
    {
        // Nothing sits at its default except winner, and the loop below puts ten names in each of
        // unlocked and notUnlockYet, so damage can land in filled maps and arrays.
        var d = new Data { coins = 48_250, keys = 17, claimed = true, lastDay = "2026/02/28", sCounter = 3, winner = 0 };
        for (int i = 0; i < 20; i++)
        {
            string name = "Fighter " + (char)('A' + i);
            d.keyValuePairs[name] = i % 2 == 0;
            if (i % 2 == 0) d.unlocked[name] = true; else d.notUnlockYet[name] = false;
        }
        d.fighters1 = new[] { 0, 5, 9, 2, 14, 7, 11, 3 };
        d.fighters2 = new[] { 0, 9, 14, 3 };
        d.fighters3 = new[] { 0, 14 };
        return d;
    }

    private static readonly int[] Extremes = { int.MaxValue, int.MinValue, -1, 0x4000_0000, 0x00FF_FFFF, 0, 0x7F };

    /// <summary>
    /// Applies one to three random edits to a copy, leaving the valid bytes untouched. The result
    /// can still equal the input, since an overwrite too close to the end does nothing.
    /// </summary>
    private static byte[] Mutate(byte[] valid, Random rng)
    {
        var bytes = new List<byte>(valid);
        int steps = 1 + rng.Next(3);
        // A cut at position 0 empties the list, and a further step would then index into nothing,
        // so the loop stops there.
        for (int s = 0; s < steps && bytes.Count > 0; s++)
        {
            int at = rng.Next(bytes.Count);
            switch (rng.Next(6))
            {
                case 0: bytes.RemoveRange(at, bytes.Count - at); break;                                   // truncated
                // The mask runs from 1 to 255 and is never 0, so the byte is certain to change.
                case 1: bytes[at] ^= (byte)(1 + rng.Next(255)); break;                                    // a flipped byte
                case 2:                                                                                   // a huge or odd length or id
                    if (at + 4 > bytes.Count) break;
                    int value = Extremes[rng.Next(Extremes.Length)];
                    // Lowest byte first: 0x00FFFFFF is written as FF FF FF 00.
                    for (int k = 0; k < 4; k++) bytes[at + k] = (byte)(value >> (8 * k));
                    break;
                case 3:                                                                                   // a stretch of records spliced in again
                    // Taken from the valid bytes, not the edited ones; from is below their length,
                    // so at least one byte remains to copy.
                    int from = rng.Next(valid.Length), len = 1 + rng.Next(Math.Min(400, valid.Length - from));
                    bytes.InsertRange(at, valid.AsSpan(from, len).ToArray());
                    break;
                case 4: bytes.RemoveRange(at, Math.Min(1 + rng.Next(64), bytes.Count - at)); break;        // a stretch cut out
                default: var junk = new byte[1 + rng.Next(16)]; rng.NextBytes(junk); bytes.InsertRange(at, junk); break;
            }
        }
        return bytes.ToArray();
    }

    [Fact]
    public void Mutations_of_a_valid_file_never_throw_hang_or_lose_the_bad_file()
    {
        var valid = new SaveFileWriter().Write(Rich()).ToArray();
        var folder = Path.Combine(Path.GetTempPath(), "kc-fuzz-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, SaveSystem.FileName);
        var log = new DebugLog { Capacity = 64 };
        // A fixed seed repeats the same sequence of mutations, so a failing round can be
        // reproduced.
        var rng = new Random(1701);
        int loaded = 0, keptAside = 0;
        double slowestMs = 0;
        long mostBytes = 0;
        try
        {
            for (int i = 0; i < 4000; i++)
            {
                byte[] mutated = Mutate(valid, rng);
                File.WriteAllBytes(path, mutated);
                // Counts this thread's allocations only, read before and after the load, so the
                // figure is per load and not a running total.
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                var watch = Stopwatch.StartNew();
                Data? data = SaveSystem.Load(path, log);
                slowestMs = Math.Max(slowestMs, watch.Elapsed.TotalMilliseconds);
                mostBytes = Math.Max(mostBytes, GC.GetAllocatedBytesForCurrentThread() - a0);
                var aside = Directory.GetFiles(folder, SaveSystem.FileName + SaveSystem.CorruptSuffix + "*");
                if (data == null)
                {
                    Assert.False(File.Exists(path));
                    // Exactly one file may be set aside, holding the very bytes that were written,
                    // so a player's damaged save can still be examined.
                    Assert.Equal(mutated, File.ReadAllBytes(Assert.Single(aside)));
                    // Removed so that the next round's search finds only its own file.
                    File.Delete(aside[0]);
                    keptAside++;
                }
                else
                {
                    // a mutation the format cannot tell from a real record (a changed number, say) loads, within the limits
                    Assert.Empty(aside);
                    Assert.True(File.Exists(path));
                    // Three maps, each allowed MaxMapEntries, give the combined ceiling.
                    Assert.InRange(data.keyValuePairs.Count + data.unlocked.Count + data.notUnlockYet.Count, 0, 3 * SaveFileReader.MaxMapEntries);
                    Assert.All(data.keyValuePairs.Keys, k => Assert.InRange(k.Length, 0, SaveFileReader.MaxNameLength));
                    loaded++;
                }
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
        // Guards the test itself: if nearly all mutations went one way, the other branch would go
        // almost unchecked.
        Assert.True(keptAside > 1000 && loaded > 0, $"{keptAside} set aside, {loaded} loaded: the mutations should give both");
        Assert.InRange(slowestMs, 0, 1000);            // no case anywhere near a hang
        Assert.InRange(mostBytes, 0, 32L << 20);       // nor a large allocation
    }
}
