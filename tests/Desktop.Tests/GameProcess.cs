using System.Diagnostics;
using System.Text.Json.Nodes;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Nightfall.Desktop.Tests;

/// <summary>Runs the real executable, as a player or a bug report would, and reads what it leaves behind.</summary>
public sealed class GameProcess : IDisposable
{
    public GameProcess() => DataDir = Directory.CreateTempSubdirectory("nightfall-e2e-").FullName;

    public string DataDir { get; }

    public string StatePath => Path.Combine(DataDir, "state.json");

    public sealed record Result(int ExitCode, string StdOut, string StdErr, JsonObject? State, string Log);

    /// <summary>Path of the built game next to the tests.</summary>
    public static string Executable => Path.Combine(AppContext.BaseDirectory, "Nightfall.dll");

    /// <summary>
    /// Runs the game with <paramref name="args"/>, adding the data folder and the state file unless told not to.
    /// <paramref name="prefix"/> goes before the command (to run it as another user); <paramref name="whileRunning"/>
    /// is called once the process has started, before waiting for it to end.
    /// </summary>
    public Result Run(IEnumerable<string> args, bool addDefaults = true, int timeoutSeconds = 120, IDictionary<string, string>? env = null,
        string? workingDir = null, Action<Process>? whileRunning = null, IReadOnlyList<string>? prefix = null)
    {
        var psi = new ProcessStartInfo(prefix is { Count: > 0 } ? prefix[0] : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (prefix is { Count: > 0 })
        {
            foreach (var a in prefix.Skip(1)) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("dotnet");
        }
        if (workingDir is not null) psi.WorkingDirectory = workingDir;
        psi.ArgumentList.Add(Executable);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (addDefaults)
        {
            psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(DataDir);
            psi.ArgumentList.Add("--state-out"); psi.ArgumentList.Add(StatePath);
        }
        if (env is not null) foreach (var (k, v) in env) psi.Environment[k] = v;
        if (File.Exists(StatePath)) File.Delete(StatePath);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        try { whileRunning?.Invoke(p); }
        catch
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            throw;
        }
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeoutSeconds} s");
        }
        var state = File.Exists(StatePath) ? JsonNode.Parse(File.ReadAllText(StatePath))!.AsObject() : null;
        var logPath = LogPath;
        return new Result(p.ExitCode, stdout.Result, stderr.Result, state, File.Exists(logPath) ? File.ReadAllText(logPath) : "");
    }

    /// <summary>
    /// A replay line that starts a new game from the menu the house opens with, in the first frame,
    /// before the menu has paused anything: what follows runs as if there were no menu.
    /// </summary>
    public const string StartGame = "0 cmd call MenuPanel MenuPanelView.StartGame\n";

    public string LogPath => Path.Combine(DataDir, "logs", "game.log");

    /// <summary>
    /// Drops the saved game (and the copies kept of it) from the data folder, keeping the settings:
    /// a game begun is saved within seconds, so the next run on the same folder would continue it.
    /// </summary>
    public void ForgetSavedGame()
    {
        var path = Path.Combine(DataDir, "prefs.json");
        if (!File.Exists(path)) return;
        var prefs = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        foreach (var key in prefs.Select(p => p.Key).Where(k => k.StartsWith("GAME_SAVE", StringComparison.Ordinal)).ToList()) prefs.Remove(key);
        File.WriteAllText(path, prefs.ToJsonString());
    }

    /// <summary>Waits until the log file holds a line containing <paramref name="text"/>; false when the game ended or time ran out first.</summary>
    public bool WaitForLog(Process p, string text, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (ReadLog().Contains(text, StringComparison.Ordinal)) return true;
            if (p.HasExited) return false;
            Thread.Sleep(100);
        }
        return false;
    }

    /// <summary>Reads the log file as it is now, while the game may still write it.</summary>
    public string ReadLog()
    {
        try
        {
            using var fs = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(fs).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    public void Dispose()
    {
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}
