/*
 * Tests the desktop program's command line by its exit codes, its output and the files it leaves.
 * All tests but the last call Program.Main inside the test process through RunProgram, which
 * captures both console streams for one run. The last builds an EngineHost itself and asks
 * RunFiles.Outcome for the exit code. A completed headless run is judged by its last output line,
 * "status " followed by JSON. Tests that need a folder use a temp path with a fresh GUID in its
 * name, so runs do not meet each other's files.
 */
using System.Text.Json;
using KiClash.Desktop;
using KiClash.Game.Services;

namespace KiClash.Game.Tests.Desktop;

/// <summary>
/// Console.Out and Console.Error belong to the whole process. xUnit by default runs the tests of
/// one class one after another, which keeps these swaps from overlapping; a test that captures the
/// console from another class would need to share a collection with this one.
/// </summary>
public class CommandLineTests
{
    private static (int code, string stdout, string stderr) RunProgram(params string[] args)
    {
        var oldOut = Console.Out; var oldErr = Console.Error;
        var o = new StringWriter(); var e = new StringWriter();
        Console.SetOut(o); Console.SetError(e);
        // Tuple elements are evaluated left to right, so Main has finished before the two writers
        // are read. The finally block puts the console back even when Main throws.
        try { return (Program.Main(args), o.ToString(), e.ToString()); }
        finally { Console.SetOut(oldOut); Console.SetError(oldErr); }
    }

    /// <summary>
    /// Each row is a command line to be refused and a fragment of the expected message. The two
    /// /proc rows rely on Linux: /proc/version is a file, and no folder can be created under /proc.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--frames" }, "needs a value")]
    [InlineData(new[] { "--frames", "-3" }, "at least 1")]
    [InlineData(new[] { "--frames", "ten" }, "not 'ten'")]
    [InlineData(new[] { "--headless", "--scene", "Nowhere" }, "no scene named 'Nowhere'")]
    [InlineData(new[] { "--headless", "--screenshot", "x.png" }, "needs a window")]
    [InlineData(new[] { "--bake-art" }, "needs a value")]
    [InlineData(new[] { "--bake-art", "art", "--headless" }, "--bake-art DIR takes no other option")]
    [InlineData(new[] { "--headless", "--scene", "Scene 3", "--fighters", "Kaito" }, "two names joined by a comma")]
    [InlineData(new[] { "--headless", "--scene", "Scene 3", "--fighters", "Kaito,Bogus" }, "no fighter named 'Bogus'. Fighters: 'Sora', 'Tamsin'")]
    [InlineData(new[] { "--headless", "--scene", "Empty", "--fighters", "Kaito,Mira" }, "'Empty' is not one. Fight scenes: 'Scene 1', 'Scene 2'")]
    [InlineData(new[] { "--headless", "--scene", "Empty", "--data-dir", "/proc/version" }, "--data-dir: /proc/version is not a folder")]
    [InlineData(new[] { "--headless", "--scene", "Empty", "--data-dir", "/proc/ki-clash" }, "--data-dir: no folder can be made at /proc/ki-clash")]
    public void Bad_command_lines_get_a_clear_message_and_code_2(string[] args, string message)
    {
        var (code, _, err) = RunProgram(args);
        Assert.Equal(2, code);
        Assert.Contains(message, err);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var (code, output, _) = RunProgram("--help");
        Assert.Equal(0, code);
        // The list is kept by hand, so a new option is covered here after its name is added.
        foreach (var opt in new[] { "--headless", "--scene", "--frames", "--seed", "--data-dir", "--input", "--record", "--screenshot", "--fullscreen", "--dev", "--fighters", "--bake-art", "--help" })
            Assert.Contains(opt, output);
    }

    [Fact]
    public void Headless_run_plays_its_input_file_and_ends_with_a_status_line()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kc-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string input = Path.Combine(dir, "in.txt");
        // J goes down at frame 2 and up at frame 5, both well inside the 12 frames of the run.
        File.WriteAllText(input, "2 key down J\n5 key up J\n");
        string recorded = Path.Combine(dir, "out.txt");
        var (code, output, _) = RunProgram("--headless", "--scene", SceneNames.Empty, "--frames", "12", "--seed", "3",
            "--data-dir", dir, "--input", input, "--record", recorded);
        Assert.Equal(0, code);
        // Other output may come before the status line, so the last line is taken after trailing
        // line breaks are trimmed.
        string last = output.TrimEnd().Split('\n')[^1];
        Assert.StartsWith("status {", last);
        using var doc = JsonDocument.Parse(last["status ".Length..]);
        Assert.Equal(SceneNames.Empty, doc.RootElement.GetProperty("scene").GetString());
        Assert.Equal(12, doc.RootElement.GetProperty("frames").GetInt32());
        // Replayed input is recorded at the frames it was played, so the recording equals the
        // script to the character.
        Assert.Equal("2 key down J\n5 key up J\n", File.ReadAllText(recorded));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The first row gives "goran" in lower case and expects "Goran", so the name is matched
    /// without regard to case and reported in the roster's spelling. The second row names nobody
    /// and leaves the pair to the seed.
    /// </summary>
    [Theory]
    [InlineData("Scene 4", "goran,Mira Eclipse", "Goran", "Mira Eclipse")]
    [InlineData("Scene 6", null, null, null)]
    public void A_fight_scene_started_on_its_own_fights_the_named_pair_or_the_seeds(string scene, string? fighters, string? player, string? enemy)
    {
        // The folder is not created here: the run has to make it, or the delete at the end throws.
        string dir = Path.Combine(Path.GetTempPath(), "kc-cli-" + Guid.NewGuid().ToString("N"));
        var args = new List<string> { "--headless", "--scene", scene, "--frames", "40", "--seed", "11", "--data-dir", dir };
        if (fighters != null) args.AddRange(["--fighters", fighters]);
        var (code, output, _) = RunProgram(args.ToArray());
        Assert.Equal(0, code);
        string last = output.TrimEnd().Split('\n')[^1];
        using var doc = JsonDocument.Parse(last["status ".Length..]);
        // Must use the same seed as the --seed argument above, since it supplies the expected
        // names where the row has null.
        var (p, e) = KiClash.Game.Fight.Templates.FighterRoster.PairForSeed(11);
        Assert.Equal(player ?? p.Id, doc.RootElement.GetProperty("player").GetProperty("template").GetString());
        Assert.Equal(enemy ?? e.Id, doc.RootElement.GetProperty("enemy").GetProperty("template").GetString());
        Directory.Delete(dir, true);
    }

    [Fact]
    public void An_unreadable_input_file_is_refused_with_its_line()
    {
        string f = Path.GetTempFileName();
        File.WriteAllText(f, "1 key down J\nbanana\n");
        var (code, _, err) = RunProgram("--headless", "--scene", SceneNames.Empty, "--input", f);
        Assert.Equal(2, code);
        // The first line of the file is valid and "banana" is the second, hence line number 2 in
        // the message.
        Assert.Contains(":2:", err);
        File.Delete(f);
    }

    /// <summary>A --record or --screenshot place that takes no file is refused before the run, in one line, with code 2.</summary>
    [Theory]
    [InlineData("--record", "{dir}", "is a folder")]
    [InlineData("--record", "{dir}/missing/rec.txt", "does not exist")]
    [InlineData("--record", "/proc/rec.txt", "nothing can be written in /proc")]
    [InlineData("--record", "/dev/null", "is a character device")]
    [InlineData("--screenshot", "{dir}", "is a folder")]
    [InlineData("--screenshot", "{dir}/missing/shot.png", "does not exist")]
    public void A_place_that_takes_no_output_file_is_refused_before_the_run(string option, string path, string message)
    {
        string dir = Path.Combine(Path.GetTempPath(), "kc-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Attribute arguments must be constants, so rows write {dir} and the real folder is put in
        // here.
        var args = new List<string> { "--scene", SceneNames.Empty, "--frames", "2", "--data-dir", dir, option, path.Replace("{dir}", dir) };
        // A screenshot together with --headless is refused for lack of a window, which would also
        // give code 2 and hide the path check; those rows therefore run without it.
        if (option == "--record") args.Add("--headless");
        var (code, output, err) = RunProgram([.. args]);
        Assert.Equal(2, code);
        Assert.Contains(message, err);
        Assert.Single(err.TrimEnd().Split('\n'));
        Assert.DoesNotContain("status", output);   // nothing ran
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// A run whose log and stored settings cannot be written (a link in the log's place, a folder in the
    /// store's): it still runs to its end and prints its status line, and its code says that something failed.
    /// </summary>
    [Fact]
    public void A_run_that_could_not_write_its_files_ends_normally_with_code_5()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kc-cli-" + Guid.NewGuid().ToString("N"));
        // A folder under the settings file's name keeps a file from being written there.
        Directory.CreateDirectory(Path.Combine(dir, "settings.json"));
        // The link's target does not exist, so a log written through the link would create
        // elsewhere.log; its absence is checked below.
        File.CreateSymbolicLink(Path.Combine(dir, "ki-clash.log"), Path.Combine(dir, "elsewhere.log"));
        var (code, output, err) = RunProgram("--headless", "--scene", SceneNames.Empty, "--frames", "3", "--data-dir", dir, "--record", Path.Combine(dir, "rec.txt"));
        Assert.Equal(Program.ExitWriteFailed, code);
        Assert.StartsWith("status {", output.TrimEnd().Split('\n')[^1]);
        Assert.Contains("the log file, the stored settings could not be written", err);
        Assert.False(File.Exists(Path.Combine(dir, "elsewhere.log")));
        // The recording still arrives, so the failed writes did not stop the others.
        Assert.True(File.Exists(Path.Combine(dir, "rec.txt")));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Help_names_every_exit_code()
    {
        var (_, output, _) = RunProgram("--help");
        // Line breaks become spaces first, so a phrase wrapped across two lines of the help can
        // still match.
        foreach (var code in new[] { "0 done", "2 bad command line", "3 no display", "4 the game failed", "5 the run finished" })
            Assert.Contains(code, output.ReplaceLineEndings(" "));
    }

    /// <summary>A save that could not be written counts as a failed write in the run's exit code, until a later save gets through.</summary>
    [Fact]
    public void A_save_file_that_could_not_be_written_makes_the_exit_code_5_until_a_save_succeeds()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kc-cli-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var host = new KiClash.Engine.Hosting.EngineHost(GameScenes.CreateRegistry(), paths: new KiClash.Engine.GamePaths(dir, dir));
        host.LoadScene(SceneNames.Empty);
        var save = KiClash.Game.Progress.GetData.Ensure(host.World);
        string file = Path.Combine(dir, KiClash.Game.Progress.SaveSystem.FileName);
        // Made after the save data is set up, so the obstacle meets the writing of the save and
        // not its setup.
        Directory.CreateDirectory(file);   // nothing can be renamed over a folder
        save.AddCoins(10);
        var err = new StringWriter();
        var old = Console.Error;
        // Outcome is called directly, without RunProgram, so the test captures the error stream
        // itself.
        Console.SetError(err);
        try
        {
            Assert.Equal(Program.ExitWriteFailed, RunFiles.Outcome(host.World));
            Assert.Contains("the save file could not be written", err.ToString());
            // This non-recursive delete throws unless the folder is empty, so it also shows that
            // nothing was left inside.
            Directory.Delete(file);
            // Adding coins again brings a new save, which now gets through. The same world then
            // reports ExitOk, so the earlier failure does not stick.
            save.AddCoins(10);
            Assert.Equal(Program.ExitOk, RunFiles.Outcome(host.World));
        }
        finally { Console.SetError(old); }
        Directory.Delete(dir, true);
    }
}
