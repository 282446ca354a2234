/*
 * Runs the desktop program in this process on the stage scene for 20 headless frames and reads the
 * save figures from its last output line. The save is written first, so matching figures at start
 * and end show that it was read from the given folder and kept.
 */
using System.Text.Json;
using KiClash.Desktop;
using KiClash.Engine;
using KiClash.Game.Progress;
using KiClash.Game.Services;

namespace KiClash.Game.Tests.Progress;

public class SaveStatusLineTests
{
    [Fact]
    public void A_stage_started_on_its_own_reads_the_save_in_its_data_dir_and_reports_it()
    {
        var folder = new SaveWorld().Folder;
        var data = new Data { coins = 77, keys = 3, sCounter = 1, fighters1 = new[] { 0, 1, 2, 3, 4, 5, 6, 7 } };
        data.keyValuePairs["Kaito"] = true;
        data.keyValuePairs["Mira"] = true;
        data.keyValuePairs["Ren"] = false;
        Assert.True(SaveSystem.Save(Path.Combine(folder, SaveSystem.FileName), data, new DebugLog()));

        var oldOut = Console.Out; var oldErr = Console.Error;
        var output = new StringWriter();
        // Console streams belong to the whole process, so the finally block must put them back
        // even if Main throws.
        Console.SetOut(output); Console.SetError(new StringWriter());
        int code;
        try { code = Program.Main(new[] { "--headless", "--scene", SceneNames.Stage, "--frames", "20", "--data-dir", folder }); }
        finally { Console.SetOut(oldOut); Console.SetError(oldErr); }

        Assert.Equal(0, code);
        string last = output.ToString().TrimEnd().Split('\n')[^1];
        // The last line is the word status and a space, then JSON, so the prefix is cut before
        // parsing.
        using var doc = JsonDocument.Parse(last["status ".Length..]);
        foreach (var name in new[] { "saveStart", "saveEnd" })
        {
            var s = doc.RootElement.GetProperty(name);
            Assert.Equal((77, 3, 1), (s.GetProperty("coins").GetInt32(), s.GetProperty("keys").GetInt32(), s.GetProperty("tourStage").GetInt32()));
            // Three characters are stored but Ren is false, so two count as unlocked.
            Assert.Equal(2, s.GetProperty("unlocked").GetInt32());
        }
    }
}
