/*
 * Turns the command-line arguments into one immutable Options record, which host modules read
 * through HostContext. Parse walks the arguments once from left to right and replaces the record
 * with a changed copy at each option. A local function fetches an option's value and moves the
 * loop's index past it, and small helpers check numbers and texts. Bad input ends parsing with an
 * OptionsException, so the caller gets either a full record or one message. Nullable options stay
 * null when not given.
 */
using System.Globalization;

namespace Nightfall.Desktop;

/// <summary>A bad command line: the message is printed on one line and the exit code is 2.</summary>
public sealed class OptionsException(string message) : Exception(message);

/// <summary>The executable's command-line options.</summary>
public sealed record Options
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public float? FrameTime { get; init; }
    public string? Scene { get; init; }
    public string? DataDir { get; init; }
    /// <summary>
    /// When set, this also starts InputReplayModule and stops RaylibInputModule from reading the
    /// real devices.
    /// </summary>
    public string? InputFile { get; init; }
    public string? StateOut { get; init; }
    /// <summary>
    /// Null means no seed was given; 0 and negative numbers are valid seeds.
    /// </summary>
    public int? Seed { get; init; }
    public string? SystemLanguage { get; init; }
    /// <summary>
    /// Kept in command-line order, with repeated frames left in.
    /// </summary>
    public IReadOnlyList<(int Frame, string File)> Screenshots { get; init; } = Array.Empty<(int, string)>();
    public string? LogFile { get; init; }
    /// <summary>
    /// Also holds the default when only --height was given, so SizeGiven, not this value, tells
    /// whether a size was asked for.
    /// </summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }

    /// <summary>Gets whether --width or --height was given: the window's size then comes from the command line, not the stored options.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>
    /// AudioFileModule takes part in the run only when this is set.
    /// </summary>
    public string? AudioOut { get; init; }
    public bool NoVsync { get; init; }
    public bool Help { get; init; }

    /// <summary>
    /// Written by hand, apart from the switch in Parse: a new option has to be added in both
    /// places.
    /// </summary>
    public const string Usage = """
        Usage: Nightfall [options]
          --headless              no window, sound device or real input
          --frames N              stop after N frames
          --frame-time S          every frame lasts S seconds (headless default 1/60)
          --scene NAME            start in scene NAME instead of the boot scene
          --data-dir DIR          preferences, saves, screenshots, logs and analytics go here
          --input FILE            replay device input from FILE
          --state-out FILE        write a JSON snapshot of the game's state at exit
          --seed N                seed every random source
          --system-language NAME  pretend the device's system language is NAME (e.g. Japanese)
          --screenshot-at N:FILE  save the window's picture at frame N (repeatable)
          --log FILE              write the debug log to FILE
          --width W, --height H   window size in pixels (default 1280x720)
          --fullscreen            start in full screen
          --audio-out FILE        write the mixed sound of the run to a WAV file
          --no-vsync              no vertical sync and no frame-rate cap (benchmarks)
          --help                  show this text
        """;

    /// <summary>Parses the command line; throws <see cref="OptionsException"/> on anything unknown or malformed.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        var shots = new List<(int, string)>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the next argument as the value of the current option. It advances the loop's
            // own i, so call it once per option: for "--frames 30" at i = 0 it returns "30" and
            // leaves i at 1, and the loop goes on at 2.
            string Value()
            {
                // A following argument with two dashes counts as a missing value, so "--scene
                // --headless" is an error. A single dash passes, which lets "--seed -5" through.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionsException($"option {a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                // Each case copies the record with one change, so when an option is repeated the
                // last one wins; only screenshots add up.
                case "--headless": o = o with { Headless = true }; break;
                case "--frames": o = o with { Frames = PositiveInt(a, Value()) }; break;
                case "--frame-time":
                    var ft = Float(a, Value());
                    // Float has already refused NaN and infinity, so two comparisons are enough:
                    // 0.02 passes, 0 and 10.5 do not.
                    if (ft <= 0f || ft > 10f) throw new OptionsException($"option {a} needs a number of seconds above 0 and at most 10");
                    o = o with { FrameTime = ft };
                    break;
                case "--scene": o = o with { Scene = NonEmpty(a, Value()) }; break;
                case "--data-dir": o = o with { DataDir = NonEmpty(a, Value()) }; break;
                case "--input": o = o with { InputFile = NonEmpty(a, Value()) }; break;
                case "--state-out": o = o with { StateOut = NonEmpty(a, Value()) }; break;
                case "--seed":
                    var s = Value();
                    // A sign is allowed, unlike in PositiveInt; a number too large for an int,
                    // such as 3000000000, fails here too.
                    if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                        throw new OptionsException($"option --seed needs a whole number, not \"{s}\"");
                    o = o with { Seed = seed };
                    break;
                case "--system-language": o = o with { SystemLanguage = NonEmpty(a, Value()) }; break;
                case "--screenshot-at":
                    var v = Value();
                    // The split is at the first colon, so the file may contain more:
                    // "120:C:\a.png" gives frame 120 and "C:\a.png".
                    int colon = v.IndexOf(':');
                    // Refuses a missing colon (-1), an empty frame as in ":a.png" (0) and an empty
                    // file as in "120:".
                    if (colon <= 0 || colon == v.Length - 1) throw new OptionsException($"option {a} needs FRAME:FILE, not \"{v}\"");
                    shots.Add((PositiveInt(a, v[..colon]), v[(colon + 1)..]));
                    break;
                case "--log": o = o with { LogFile = NonEmpty(a, Value()) }; break;
                case "--width": o = o with { Width = PositiveInt(a, Value()), SizeGiven = true }; break;
                case "--height": o = o with { Height = PositiveInt(a, Value()), SizeGiven = true }; break;
                case "--fullscreen": o = o with { Fullscreen = true }; break;
                case "--audio-out": o = o with { AudioOut = NonEmpty(a, Value()) }; break;
                case "--no-vsync": o = o with { NoVsync = true }; break;
                // Only sets a flag; parsing goes on, so a bad option after it still throws.
                case "--help" or "-h": o = o with { Help = true }; break;
                default: throw new OptionsException($"unknown option \"{a}\" (see --help)");
            }
        }
        return o with { Screenshots = shots };
    }

    /// <summary>
    /// Returns 1 or more. Text, zero, negative numbers and int overflow all end in the same
    /// message, which names the option.
    /// </summary>
    private static int PositiveInt(string option, string v)
    {
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n <= 0)
            throw new OptionsException($"option {option} needs a whole number above 0, not \"{v}\"");
        return n;
    }

    private static float Float(string option, string v)
    {
        // The invariant culture makes "0.5" read the same on systems that use a decimal comma. The
        // finite check is needed because "NaN" parses, and "1e99" parses as infinity.
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
            throw new OptionsException($"option {option} needs a number, not \"{v}\"");
        return f;
    }

    /// <summary>
    /// Also refuses a quoted value of spaces only; a value that passes is returned untrimmed.
    /// </summary>
    private static string NonEmpty(string option, string v)
        => string.IsNullOrWhiteSpace(v) ? throw new OptionsException($"option {option} needs a value") : v;
}
