using System.Diagnostics;
using System.Text.RegularExpressions;
using Nightfall.Engine.Storage;
using Nightfall.Game.Save;

namespace Nightfall.Desktop.Tests;

/// <summary>
/// The real executable saving in a loop (the save gym autosaves every 0.6 s of game time while
/// its objects change every frame), killed with SIGKILL at random moments, over and over on one
/// data folder. After every kill the store must load, the save must parse, and no save the game
/// reported written may be missing. tools/save-kill-loop.sh runs the same a thousand times.
/// </summary>
public sealed partial class SaveKillTests : IDisposable
{
    private const int KILLS = 30;

    private readonly string _dir = Directory.CreateTempSubdirectory("nightfall-kill-").FullName;

    [GeneratedRegex(@"SaveManager\.SaveGame\(\): save (\d+) written")]
    private static partial Regex WrittenLine();

    [Fact]
    public void Killing_the_game_at_random_moments_never_loses_a_save_reported_written()
    {
        var random = new Random(12);
        int reported = 0, stored = 0, killedWhileRunning = 0;
        for (int run = 0; run < KILLS; run++)
        {
            var log = Path.Combine(_dir, "logs", $"run-{run}.log");
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { GameProcess.Executable, "--headless", "--scene", "gym-save", "--data-dir", _dir, "--log", log, "--seed", run.ToString() })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            _ = p.StandardError.ReadToEndAsync();
            _ = p.StandardOutput.ReadToEndAsync();
            // From before the first frame to a few dozen saves in.
            Thread.Sleep(150 + random.Next(900));
            if (!p.HasExited) killedWhileRunning++;
            p.Kill(); // SIGKILL: no handler, no flush, no exit code of its own
            Assert.True(p.WaitForExit(10_000), "the killed game did not go");

            var store = new PreferencesStore(_dir);
            Assert.Null(store.MovedAsidePath);
            var lines = File.Exists(log) ? File.ReadAllLines(log) : [];
            Assert.DoesNotContain(lines, l => l.Contains("unreadable", StringComparison.Ordinal) || l.Contains("recovered", StringComparison.Ordinal));
            foreach (var line in lines)
            {
                var m = WrittenLine().Match(line);
                if (m.Success) reported = Math.Max(reported, int.Parse(m.Groups[1].Value));
            }

            var text = store.GetString(SaveManager.DATA_SAVE_NAME, "");
            if (reported == 0 && text.Length == 0) continue;
            Assert.True(SGameData.TryParse(text, out var save, out var problem), $"run {run}: {problem}");
            Assert.NotNull(save.player);
            Assert.False(save.isnew);
            // The save written last is there; at most one more made it to disk before its log line.
            Assert.InRange(save.index, reported, reported + 1);
            Assert.True(save.index >= stored, $"run {run}: save {save.index} is older than {stored}, stored before");
            stored = save.index;
            reported = Math.Max(reported, stored);
        }
        Assert.True(killedWhileRunning == KILLS, $"only {killedWhileRunning} of {KILLS} runs were still going when killed");
        // The kills came both before any save and after many.
        Assert.True(stored >= KILLS / 2, $"only {stored} saves over {KILLS} runs");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
