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

    /// <summary>Runs the game with <paramref name="args"/>, adding the data folder and the state file unless told not to.</summary>
    public Result Run(IEnumerable<string> args, bool addDefaults = true, int timeoutSeconds = 120, IDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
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
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeoutSeconds} s");
        }
        var state = File.Exists(StatePath) ? JsonNode.Parse(File.ReadAllText(StatePath))!.AsObject() : null;
        var logPath = Path.Combine(DataDir, "logs", "game.log");
        return new Result(p.ExitCode, stdout.Result, stderr.Result, state, File.Exists(logPath) ? File.ReadAllText(logPath) : "");
    }

    public void Dispose()
    {
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}
