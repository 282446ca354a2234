/*
 * Turns the argument array into one options object, or refuses it with an exception whose message
 * can be shown to the user. Parse walks the arguments once from left to right, and its local
 * helpers move the same index forward when an option takes a value. Rules that concern several
 * options together are checked after the walk, so the order in which options are typed does not
 * matter to them. The setters are private, so callers only read the result. Nothing here touches
 * the disk or looks up a scene or fighter.
 */
using System.Globalization;

namespace KiClash.Desktop;

/// <summary>The program's options. Tests and benchmarks drive the game through these.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    public string? Scene { get; private set; }
    /// <summary>
    /// Null means the option was not given, which keeps "no limit stated" apart from any number;
    /// Parse accepts 1 or more.
    /// </summary>
    public int? Frames { get; private set; }
    /// <summary>
    /// Any int is accepted, negatives included. An explicit 1 cannot be told from the default.
    /// </summary>
    public int Seed { get; private set; } = 1;
    /// <summary>
    /// Paths are kept exactly as typed, so a missing or unwritable place does not show up during
    /// parsing.
    /// </summary>
    public string? DataDir { get; private set; }
    public string? InputFile { get; private set; }
    public string? RecordFile { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Help { get; private set; }
    public bool Fullscreen { get; private set; }
    public bool Developer { get; private set; }
    /// <summary>The two fighter names of <c>--fighters A,B</c>, as typed (checked against the roster by the program).</summary>
    public string[]? Fighters { get; private set; }
    /// <summary>A saved replay to play (<c>--replay FILE</c>) and its speed (<c>--replay-speed X</c>).</summary>
    public string? ReplayFile { get; private set; }
    public float ReplaySpeed { get; private set; } = 1f;
    /// <summary>The folder of <c>--bake-art DIR</c>: paint every texture into it and exit.</summary>
    public string? BakeArtDir { get; private set; }

    /// <summary>
    /// Defaults, speeds and option names are repeated here by hand, so a change in Parse or in an
    /// initial value needs the same change in this text. The indentation of the closing quotes is
    /// stripped from each line.
    /// </summary>
    public const string HelpText = """
        Ki Clash — a one-on-one martial-arts fighting game.

        Usage: KiClash [options]

          --headless          run without a window (no display, no sound); prints a closing
                              'status {json}' line
          --scene NAME        start in the scene NAME instead of the bootstrap ("Boot": title, lobby)
          --frames N          run N frames and exit (headless: default 60; window: run until closed)
          --seed S            seed of the game's random numbers (default 1); same seed and input,
                              same game. A fight scene started on its own also picks its two
                              fighters by the seed
          --fighters A,B      in a fight scene started on its own: the player's fighter A against
                              fighter B, by name (any fighter, transformed forms included)
          --data-dir DIR      keep save file, settings, log and caches in DIR instead of the XDG
                              folders (also: environment variable KICLASH_DATA_DIR)
          --input FILE        play recorded input from FILE (one event a line:
                              'FRAME key down|up KEY', 'FRAME pointer down|move|up ID X Y',
                              'FRAME pad down|up BUTTON', 'FRAME axis AXIS VALUE' (the second
                              pad: 'pad2', 'axis2'), 'FRAME wheel DY',
                              'FRAME text "TEXT"' (a JSON string); names only, frames
                              from 1, values in range; '#' comments; at most 64 MiB)
          --record FILE       write the input of this run to FILE in the same format
          --replay FILE       play a saved replay (a '.replay' file of the data folder's 'replays'
                              folder); headless, --frames defaults to the match's length
          --replay-speed X    the replay's speed: 0.25, 0.5, 1, 2 or 4 (the same frames at any speed)
          --screenshot PATH   with a window: after the last frame (see --frames) write it to PATH as PNG
          --fullscreen        open the window full screen (F11 or Alt+Enter toggle it while playing)
          --dev               developer tools: the fight's AI button (training on/off) and the
                              training dummy's test keys (T charge, E special, J jump, S punch,
                              Q logs whether it may charge), which otherwise clash with the controls
          --bake-art DIR      paint every texture the game can draw into files in DIR and exit
                              (the build does this into the program's 'art' folder, which a
                              window then reads instead of painting)
          --help              show this text

        Exit codes: 0 done; 2 bad command line, unknown scene or fighter, unreadable --input
        file, a data folder that is not one, or a --record/--screenshot place that takes no
        file; 3 no display for a window;
        4 the game failed while running; 5 the run finished, but something it had to write (the
        log, the stored settings, the save file, the recording, the screenshot) could not be
        written.
        """;

    /// <summary>Parses the arguments; a bad command line raises <see cref="CommandLineException"/> with a message for the user.</summary>
    public static CommandLine Parse(string[] args)
    {
        var o = new CommandLine();
        // An option given twice keeps its last value, since each case simply overwrites the
        // property.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the argument after the option and steps past it: with "--seed 7" at i = 0 it
            // returns args[1] and leaves i at 1, so the loop goes on at 2. Call it once per value.
            string Value()
            {
                // A following "--" word counts as a missing value, so "--record --dev" is refused
                // instead of recording to a file named "--dev". A single dash passes, which lets
                // "--seed -5" work.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new CommandLineException($"option {a} needs a value");
                return args[++i];
            }
            int IntValue(int min)
            {
                string v = Value();
                // Text that overflows an int, such as 3000000000, fails the parse and gets the
                // same message as a number below the minimum.
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new CommandLineException($"option {a} needs a whole number of at least {min}, not '{v}'");
                return n;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--scene": o.Scene = Value(); break;
                case "--frames": o.Frames = IntValue(1); break;
                // With int.MinValue as the minimum, the range test never fails and only the parse
                // can refuse.
                case "--seed": o.Seed = IntValue(int.MinValue); break;
                case "--data-dir": o.DataDir = Value(); break;
                case "--input": o.InputFile = Value(); break;
                case "--record": o.RecordFile = Value(); break;
                case "--replay": o.ReplayFile = Value(); break;
                case "--replay-speed":
                {
                    string v = Value();
                    // The invariant culture keeps "0.5" readable where the system writes a decimal
                    // comma. The listed speeds are exact in binary, so comparing for equality is
                    // reliable.
                    if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float x) || Array.IndexOf(KiClash.Game.Frontend.ReplayPlayback.Speeds, x) < 0)
                        throw new CommandLineException($"option --replay-speed needs 0.25, 0.5, 1, 2 or 4, not '{v}'");
                    o.ReplaySpeed = x;
                    break;
                }
                case "--screenshot": o.Screenshot = Value(); break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--dev": o.Developer = true; break;
                case "--bake-art": o.BakeArtDir = Value(); break;
                case "--fighters":
                {
                    string v = Value();
                    // Trimming lets a quoted "Kaito, Mira" through; "A", "A," and "A,B,C" are
                    // refused below.
                    var names = v.Split(',', StringSplitOptions.TrimEntries);
                    if (names.Length != 2 || names[0].Length == 0 || names[1].Length == 0)
                        throw new CommandLineException($"option --fighters needs two names joined by a comma (like 'Kaito,Mira'), not '{v}'");
                    o.Fighters = names;
                    break;
                }
                // Parsing goes on after this, so a later unknown option still throws.
                case "--help" or "-h": o.Help = true; break;
                default: throw new CommandLineException($"unknown option '{a}'");
            }
        }
        if (o.ReplayFile != null && (o.Scene != null || o.InputFile != null || o.Fighters != null))
            throw new CommandLineException("--replay plays a saved match: leave out --scene, --input and --fighters");
        // The option and its folder make exactly two arguments, so counting the raw array rules
        // out everything else, even a repeated --bake-art.
        if (o.BakeArtDir != null && args.Length != 2) throw new CommandLineException("--bake-art DIR takes no other option");
        if (o.Headless && o.Screenshot != null) throw new CommandLineException("--screenshot needs a window; leave out --headless");
        return o;
    }
}

/// <summary>
/// A type of its own lets a caller tell a mistyped command line from other failures.
/// </summary>
public sealed class CommandLineException(string message) : Exception(message);
