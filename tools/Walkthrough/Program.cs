/*
 * Turns the command line into one headless run of the game and an exit code. Main first offers the
 * arguments to Probes; if none takes them, it folds each option into an immutable WalkOptions,
 * hands that to Walkthrough.Run and judges the result by the plan chosen. The exit code is 0 when
 * the plan's end was reached, a probe ran or help was asked for, 1 when the walk ended otherwise,
 * and 2 when the options could not be read.
 */
using System.Globalization;

namespace Nightfall.Walkthrough;

public static class Program
{
    private const string Usage = """
        Plays Nightfall House headless with device input only, from the menu to the end asked for.
          --pad            the gamepad (default: keyboard and mouse)
          --seed N         seed every random source (default 1)
          --data-dir DIR   the game's data folder (default: a new temporary folder, kept only when the walk fails)
          --night          go out and stay out through the night (the walk ends with the death)
          --quit-after N   play until N documents are held and the game has saved, then Quit
          --continue       Continue the game saved in --data-dir and play it to the win
          --quiet          print only the last line
          --trace          say more: the ways planned, where the walk stuck and what stood in front
        """ + "\n" + Probes.Usage;

    public static int Main(string[] args)
    {
        if (Probes.TryRun(args)) return 0;
        var o = new WalkOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index on, so a value is not read again as an option: for
            // "--seed 7", i goes from 0 to 1 here and the loop goes on at 2.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            try
            {
                // Each arm returns a changed copy, so the last option wins: "--night --continue"
                // ends with ContinueToWin.
                o = a switch
                {
                    "--pad" => o with { Gamepad = true },
                    "--seed" => o with { Seed = int.Parse(Next(), CultureInfo.InvariantCulture) },
                    "--data-dir" => o with { DataDir = Path.GetFullPath(Next()) },
                    "--night" => o with { Plan = WalkPlan.NightDeath },
                    "--quit-after" => o with { Plan = WalkPlan.PlayAndQuit, SaveAfterDocuments = int.Parse(Next(), CultureInfo.InvariantCulture) },
                    "--continue" => o with { Plan = WalkPlan.ContinueToWin },
                    "--quiet" => o with { Output = null },
                    "--trace" => Traced(o),
                    "--help" or "-h" => throw new HelpAsked(),
                    _ => throw new ArgumentException($"unknown option {a}"),
                };
            }
            catch (HelpAsked) { Console.WriteLine(Usage); return 0; }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                Console.Error.WriteLine($"walkthrough: {e.Message}\n{Usage}");
                return 2;
            }
        }
        // Run prints the summary itself when it has an output; Main prints it only for a quiet
        // run, so it appears once.
        bool quiet = o.Output is null;
        var r = Walkthrough.Run(o);
        if (quiet) Console.WriteLine(Walkthrough.Summary(r));
        foreach (var f in r.Findings) Console.WriteLine("found: " + f);
        bool ok = o.Plan switch
        {
            WalkPlan.NightDeath => r.Died,
            WalkPlan.PlayAndQuit => r.Quit,
            _ => r.Won,
        };
        // A folder of its own is kept only when the walk failed, for its log.
        if (o.DataDir is null)
        {
            // Run has disposed its session by now, before its folder is deleted.
            if (ok) TryDelete(r.DataDir);
            else Console.WriteLine($"the game's log: {Path.Combine(r.DataDir, "logs", "game.log")}");
        }
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Derives straight from Exception so that the filter for bad options does not catch it and
    /// return 2.
    /// </summary>
    private sealed class HelpAsked : Exception;

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static WalkOptions Traced(WalkOptions o)
    {
        // The trace switch is static state of Driver, not an option, so the options go back
        // unchanged to suit the switch arm.
        Driver.Trace = true;
        return o;
    }
}
