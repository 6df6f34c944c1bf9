using System.Text.Json.Nodes;

namespace Nightfall.Desktop.Tests;

/// <summary>
/// A test that needs to run the game as a user without root. Tests here run as root, who may
/// write anywhere; the game then runs as "nobody" through setpriv. Skipped only when neither is possible.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class AsUserFactAttribute : FactAttribute
{
    public AsUserFactAttribute()
    {
        if (AsUser.Prefix is null) Skip = AsUser.Why;
    }
}

/// <summary>How to run the game as a user without root.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public static class AsUser
{
    public const int Nobody = 65534;

    private static readonly bool IsRoot = Geteuid() == 0;

    /// <summary>The command prefix that drops root (empty when the tests run without root), or null when impossible.</summary>
    public static IReadOnlyList<string>? Prefix { get; } = !IsRoot ? Array.Empty<string>()
        : File.Exists("/usr/bin/setpriv") ? ["/usr/bin/setpriv", $"--reuid={Nobody}", $"--regid={Nobody}", "--clear-groups"]
        : null;

    public static string Why => "the tests run as root and setpriv is not installed, so the game cannot run as a user without root";

    /// <summary>Makes a folder the game's user may write (a temp folder of root's is closed to others).</summary>
    public static void OpenToAll(string dir) => File.SetUnixFileMode(dir, (UnixFileMode)0b111_111_111 | UnixFileMode.StickyBit);

    private const UnixFileMode ReadAndEnter = UnixFileMode.UserRead | UnixFileMode.UserExecute
        | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    /// <summary>Makes a folder the game's user may read but not write (when the tests run as root, root keeps writing it).</summary>
    public static void ReadOnlyToOthers(string dir) => File.SetUnixFileMode(dir, IsRoot ? ReadAndEnter | UnixFileMode.UserWrite : ReadAndEnter);

    /// <summary>Gives a folder back to the tests' user, so it can be removed.</summary>
    public static void Writable(string dir)
    {
        if (Directory.Exists(dir)) File.SetUnixFileMode(dir, ReadAndEnter | UnixFileMode.UserWrite);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint Geteuid();
}

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class DataFolderTests : IDisposable
{
    private readonly GameProcess _game = new();

    public DataFolderTests() => AsUser.OpenToAll(_game.DataDir);

    public void Dispose()
    {
        AsUser.Writable(In("closed"));
        AsUser.Writable(In("readonly"));
        _game.Dispose();
    }

    private string In(params string[] parts) => Path.Combine([_game.DataDir, .. parts]);

    private static string OneLine(GameProcess.Result r)
    {
        Assert.Equal(2, r.ExitCode);
        var lines = r.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, "expected one line, got:\n" + r.StdErr);
        Assert.StartsWith("Nightfall: ", lines[0]);
        return lines[0];
    }

    [Theory]
    [InlineData("file", "is a file, not a folder")]
    [InlineData("file/sub", "cannot be made: {0}/file is a file")]
    public void A_data_folder_that_is_a_file_or_lies_under_one_is_named_in_one_line_with_exit_code_2(string dataDir, string expected)
    {
        File.WriteAllText(In("file"), "not a folder");
        var dir = In(dataDir.Split('/'));
        var line = OneLine(_game.Run(["--headless", "--frames", "5", "--data-dir", dir], addDefaults: false));
        Assert.Contains($"the data folder {dir} ", line);
        Assert.Contains(string.Format(expected, _game.DataDir), line);
        Assert.Equal("not a folder", File.ReadAllText(In("file")));
    }

    [Fact]
    public void The_default_data_folder_under_an_xdg_data_home_that_is_a_file_is_named_with_exit_code_2()
    {
        File.WriteAllText(In("xdg"), "");
        var line = OneLine(_game.Run(["--headless", "--frames", "5"], addDefaults: false, env: new Dictionary<string, string> { ["XDG_DATA_HOME"] = In("xdg") }));
        Assert.Contains($"the data folder {In("xdg")}{Path.DirectorySeparatorChar}", line);
        Assert.Contains($"{In("xdg")} is a file", line);
    }

    [AsUserFact]
    public void A_data_folder_that_cannot_be_made_for_want_of_permission_is_named_with_exit_code_2()
    {
        Directory.CreateDirectory(In("closed"));
        AsUser.ReadOnlyToOthers(In("closed"));
        var dir = In("closed", "data");
        var line = OneLine(_game.Run(["--headless", "--frames", "5", "--data-dir", dir], addDefaults: false, prefix: AsUser.Prefix));
        Assert.Equal($"Nightfall: the data folder {dir} cannot be made: permission denied", line);
        Assert.False(Directory.Exists(dir));
    }

    [AsUserFact]
    public void A_data_folder_that_cannot_be_written_runs_with_the_stored_settings_in_memory_and_says_so_once()
    {
        var dir = In("readonly");
        Directory.CreateDirectory(dir);
        var settings = new JsonObject
        {
            ["isnew"] = false, ["lang"] = "ru", ["music"] = -20, ["effects"] = 0, ["voices"] = 0, ["mouse"] = 0.3,
            ["invertmousey"] = false, ["lockfps"] = false, ["headbob"] = true, ["showfps"] = false, ["vibro"] = true,
            ["gamepad"] = true, ["time"] = 0, ["day"] = "",
        };
        var prefs = Path.Combine(dir, "prefs.json");
        File.WriteAllText(prefs, new JsonObject { ["GAME_DATA"] = settings.ToJsonString() }.ToJsonString());
        var before = File.ReadAllBytes(prefs);
        AsUser.ReadOnlyToOthers(dir);

        var r = _game.Run(["--headless", "--scene", "slice", "--frames", "30", "--seed", "2", "--data-dir", dir, "--state-out", _game.StatePath],
            addDefaults: false, prefix: AsUser.Prefix);

        Assert.True(r.ExitCode == 0, r.StdErr);
        var notes = r.StdErr.Split('\n').Where(l => l.Contains("cannot be written", StringComparison.Ordinal)).ToList();
        Assert.Single(notes);
        Assert.Contains($"HOST: the data folder {dir} cannot be written (permission denied); preferences are kept in memory for this run and the log goes to the console", notes[0]);
        // The log went to the console instead of a file.
        Assert.Contains("SCENE: \"slice\" running", r.StdErr);
        // The stored settings were read, and nothing was written or moved in the folder.
        Assert.Equal("ru", (string)r.State!["language"]!);
        Assert.Equal(before, File.ReadAllBytes(prefs));
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(dir).Select(f => Path.GetFileName(f)!).ToArray());
    }
}
