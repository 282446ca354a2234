/*
 * Kills a separate saving process at random moments, 40 times over one folder, and checks that the
 * save on disk still loads. The child prints a number for each save it has finished, and the coins
 * loaded afterwards must be no lower than the last number printed or the best of earlier rounds. A
 * leftover temporary file shows that a kill struck during a save.
 */
using System.Diagnostics;
using KiClash.Engine;
using KiClash.Game.Progress;

namespace KiClash.Game.Tests.Progress;

public class SaveKillTests
{
    [Fact]
    public void A_process_killed_while_saving_in_a_loop_leaves_a_file_that_loads_every_time()
    {
        string loop = Path.Combine(AppContext.BaseDirectory, "KiClash.SaveLoop.dll");
        // An unset or empty variable falls back to the dotnet found on the search path.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        string folder = Path.Combine(Path.GetTempPath(), "kc-kill-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, SaveSystem.FileName);
        var rng = new Random(77);
        int best = 0, midSave = 0;
        try
        {
            for (int round = 0; round < 40; round++)
            {
                var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                psi.ArgumentList.Add(loop);
                psi.ArgumentList.Add(folder);
                using var child = Process.Start(psi)!;
                int confirmed = 0;
                var firstSave = new ManualResetEventSlim();
                child.OutputDataReceived += (_, e) =>
                {
                    // Runs on another thread, hence the volatile write here and the volatile read
                    // after the kill. Lines that are not whole numbers, and the null that ends the
                    // stream, are passed over.
                    if (int.TryParse(e.Data, out int c)) { Volatile.Write(ref confirmed, c); firstSave.Set(); }
                };
                child.BeginOutputReadLine();
                // Both streams are redirected, so both must be drained, or a full pipe could block
                // the child.
                child.BeginErrorReadLine();
                Assert.True(firstSave.Wait(TimeSpan.FromSeconds(20)), "the saving process never saved");
                Thread.Sleep(rng.Next(1, 30));
                child.Kill();                     // SIGKILL: no chance to finish the save it is in
                // Without a timeout this also waits for the remaining output to be handled, so
                // confirmed is final when it is read.
                child.WaitForExit();
                int sure = Volatile.Read(ref confirmed);
                // Must be counted before Load, after which the folder may hold nothing but the
                // save.
                if (Directory.GetFiles(folder, SaveSystem.TempPattern).Length > 0) midSave++;

                var log = new DebugLog();
                var data = SaveSystem.Load(path, log);
                Assert.NotNull(data);
                // More coins than confirmed is fine: the kill can fall between a finished save and
                // its printed number.
                Assert.True(data.coins >= sure && data.coins >= best, $"round {round}: {data.coins} coins on disk, {sure} confirmed");
                Assert.Equal(20, data.keyValuePairs.Count);
                Assert.DoesNotContain(log.Lines, l => l.StartsWith("[error]"));
                Assert.Equal(new[] { path }, Directory.GetFiles(folder));   // nothing set aside, no temporary file left
                best = data.coins;
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
        // the kills must have caught saves half done, or the loop proved nothing
        Assert.True(midSave > 0, "no kill landed in the middle of a save");
    }
}
