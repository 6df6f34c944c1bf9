/*
 * Starts the game from the command line and turns the outcome into an exit code. Main parses the
 * arguments and answers a help request itself; otherwise Run does the work. Run settles the data
 * folder and log file first, because the runtime is built from them, then registers the scenes,
 * starts the host modules found by reflection, loads the first scene and hands control to the
 * headless or window host. Modules are stopped while the runtime is still alive, and the state is
 * written after that.
 */
using System.Reflection;
using Nightfall.Content;
using Nightfall.Engine;
using Nightfall.Engine.Diagnostics;
using Nightfall.Engine.Storage;
using Nightfall.Game.Core;

namespace Nightfall.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Options options;
        try { options = Options.Parse(args); }
        catch (OptionsException e)
        {
            Console.Error.WriteLine($"Nightfall: {e.Message}");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }
        return Run(options);
    }

    /// <summary>Runs the game with parsed options and returns the exit code.</summary>
    public static int Run(Options options)
    {
        var dataDir = Path.GetFullPath(options.DataDir ?? DefaultDataDir());
        // The problem text is kept for later: the warnings below quote it once there is a log, and
        // a failed default log replaces it.
        var folder = DataFolder.Check(dataDir, out var problem);
        if (folder == DataFolderState.Unusable)
        {
            Console.Error.WriteLine($"Nightfall: {problem}");
            return 2;
        }
        string? logFile = options.LogFile;
        // A log file named in the options must be writable or the run ends with 2; the default one
        // below only falls back to the console.
        if (logFile is not null && !DataFolder.CanAppend(logFile, out var why))
        {
            Console.Error.WriteLine($"Nightfall: cannot write the log file {Path.GetFullPath(logFile)} ({why})");
            return 2;
        }
        if (logFile is null && folder == DataFolderState.Writable)
        {
            logFile = Path.Combine(dataDir, "logs", "game.log");
            if (!TryTruncate(logFile, out why))
            {
                problem = $"the log file {logFile} cannot be written ({why})";
                logFile = null;
            }
        }

        using var runtime = new Runtime(new RuntimeOptions
        {
            DataDir = dataDir,
            PreferencesInMemory = folder == DataFolderState.ReadOnly,
            Seed = options.Seed ?? Environment.TickCount,
            SystemLanguage = options.SystemLanguage,
            Headless = options.Headless,
            LogToConsole = true,
            LogFile = logFile,
        });
        // ICU loads on a worker while the first scene comes up; the first text that wraps needs it.
        Nightfall.Engine.Text.LineBreaks.WarmUp();
        // Without a log file the console is the only place the log can go.
        runtime.Log.ConsoleLevel = logFile is null ? LogLevel.Info : LogLevel.Warning;
        // A read-only folder with a log file from the options warns about preferences alone.
        if (folder == DataFolderState.ReadOnly)
            runtime.Log.Warning($"HOST: {problem}; preferences are kept in memory for this run{(logFile is null ? " and the log goes to the console" : "")}");
        else if (logFile is null)
            runtime.Log.Warning($"HOST: {problem}; the log goes to the console");
        runtime.Log.Info($"{GameInfo.Title} {runtime.Device.Version}; data folder {dataDir}; seed {runtime.Random.Seed}");

        ContentCatalog.RegisterScenes(runtime.Scenes.Registry);
        string scene = options.Scene ?? ContentCatalog.BootScene;
        // Checked before any module starts, so an unknown name leaves nothing to stop.
        if (!runtime.Scenes.Registry.Contains(scene))
        {
            Console.Error.WriteLine($"Nightfall: no scene named \"{scene}\"; known: {string.Join(", ", runtime.Scenes.Registry.Names)}");
            return 2;
        }

        var context = new HostContext { Runtime = runtime, Options = options };
        // The list fixes the instances: enumerating the query again would create new modules, and
        // Stop would reach different objects than Start.
        var modules = FindModules().Where(m => m.RunsIn(context)).ToList();
        int exit;
        try
        {
            foreach (var m in modules) m.Start(context);
            // A module can end the run from Start by setting the exit code; no scene is loaded and
            // no state written, but the finally block still stops the modules.
            if (context.ExitCode is { } early) return early;
            runtime.Scenes.Load(scene);
            exit = options.Headless ? HeadlessHost.Run(context, modules) : WindowHost.Run(context, modules);
        }
        catch (OptionsException e)
        {
            Console.Error.WriteLine($"Nightfall: {e.Message}");
            return 2;
        }
        finally
        {
            foreach (var m in modules)
            {
                // Caught per module, so one failure neither skips the remaining modules nor
                // replaces the exit code. Stop also runs on modules whose Start was not reached
                // because an earlier one threw.
                try { m.Stop(context); }
                catch (Exception e) { runtime.Log.Error($"HOST: {m.GetType().Name}.Stop failed: {e}"); }
            }
        }

        if (options.StateOut is not null) WriteState(runtime, options.StateOut);
        return exit;
    }

    private static void WriteState(Runtime runtime, string path)
    {
        var json = runtime.BuildState().ToJsonString(StateSnapshot.WriteOptions);
        // A failed write is logged and leaves the exit code as it was.
        try { AtomicFile.WriteAllText(path, json + "\n"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Error($"HOST: could not write the state to {path}: {e.Message}");
        }
    }

    /// <summary>
    /// Modules need a public parameterless constructor. Equal Order values are settled by type
    /// name, so the start order doesn't hang on reflection's order.
    /// </summary>
    private static IEnumerable<IHostModule> FindModules()
        => typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IHostModule).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IHostModule)Activator.CreateInstance(t)!)
            .OrderBy(m => m.Order).ThenBy(m => m.GetType().Name, StringComparer.Ordinal);

    /// <summary>The user's data home: $XDG_DATA_HOME or ~/.local/share, then the game's folder.</summary>
    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // An empty or relative XDG_DATA_HOME is ignored: "data" gives ~/.local/share, "/srv/data"
        // is used as it is.
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, GameInfo.DataFolderName);
    }

    private static bool TryTruncate(string file, out string? why)
    {
        if (!DataFolder.CanAppend(file, out why)) return false;
        try
        {
            // Drops what an earlier run left in the default log.
            File.WriteAllText(file, "");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }
}
