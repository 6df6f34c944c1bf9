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
        string logFile = options.LogFile ?? Path.Combine(dataDir, "logs", "game.log");
        if (options.LogFile is null) TryTruncate(logFile);

        using var runtime = new Runtime(new RuntimeOptions
        {
            DataDir = dataDir,
            Seed = options.Seed ?? Environment.TickCount,
            SystemLanguage = options.SystemLanguage,
            Headless = options.Headless,
            LogToConsole = true,
            LogFile = logFile,
        });
        runtime.Log.ConsoleLevel = LogLevel.Warning;
        runtime.Log.Info($"{GameInfo.Title} {runtime.Device.Version}; data folder {dataDir}; seed {runtime.Random.Seed}");

        ContentCatalog.RegisterScenes(runtime.Scenes.Registry);
        string scene = options.Scene ?? ContentCatalog.BootScene;
        if (!runtime.Scenes.Registry.Contains(scene))
        {
            Console.Error.WriteLine($"Nightfall: no scene named \"{scene}\"; known: {string.Join(", ", runtime.Scenes.Registry.Names)}");
            return 2;
        }

        var context = new HostContext { Runtime = runtime, Options = options };
        var modules = FindModules().Where(m => m.RunsIn(context)).ToList();
        int exit;
        try
        {
            foreach (var m in modules) m.Start(context);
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
        try { AtomicFile.WriteAllText(path, json + "\n"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Error($"HOST: could not write the state to {path}: {e.Message}");
        }
    }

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
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, GameInfo.DataFolderName);
    }

    private static void TryTruncate(string file)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
