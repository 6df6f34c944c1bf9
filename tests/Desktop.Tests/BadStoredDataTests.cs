using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Nightfall.Desktop.Tests;

/// <summary>
/// A copy of the built game whose content can be spoilt without touching the build: the files
/// next to the executable and its content folder are copied, the native libraries linked.
/// </summary>
public sealed class SpoiltGameCopy : IDisposable
{
    public SpoiltGameCopy()
    {
        Root = Directory.CreateTempSubdirectory("nightfall-copy-").FullName;
        AppDir = Path.Combine(Root, "app");
        DataDir = Path.Combine(Root, "data");
        Directory.CreateDirectory(AppDir);
        Directory.CreateDirectory(DataDir);
        var built = AppContext.BaseDirectory;
        foreach (var file in Directory.EnumerateFiles(built))
            File.Copy(file, Path.Combine(AppDir, Path.GetFileName(file)));
        CopyTree(Path.Combine(built, "Content"), Path.Combine(AppDir, "Content"));
        Directory.CreateSymbolicLink(Path.Combine(AppDir, "runtimes"), Path.Combine(built, "runtimes"));
    }

    public string Root { get; }
    public string AppDir { get; }
    public string DataDir { get; }
    public string StatePath => Path.Combine(Root, "state.json");
    public string PrefsFile => Path.Combine(DataDir, "prefs.json");

    /// <summary>Writes a language file of the copy's content, replacing the game's own if there is one.</summary>
    public void WriteLanguageFile(string code, string json)
        => File.WriteAllText(Path.Combine(AppDir, "Content", "Localization", code + ".json"), json);

    /// <summary>Seeds the preferences file with one settings text, as an earlier run would have left it.</summary>
    public void StoreSettings(string text)
        => File.WriteAllText(PrefsFile, new JsonObject { ["GAME_DATA"] = text }.ToJsonString());

    public GameProcess.Result Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppDir, "Nightfall.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "--data-dir", DataDir, "--state-out", StatePath }) psi.ArgumentList.Add(a);
        if (File.Exists(StatePath)) File.Delete(StatePath);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit within 120 s");
        }
        var state = File.Exists(StatePath) ? JsonNode.Parse(File.ReadAllText(StatePath))!.AsObject() : null;
        var logPath = Path.Combine(DataDir, "logs", "game.log");
        return new GameProcess.Result(p.ExitCode, stdout.Result, stderr.Result, state, File.Exists(logPath) ? File.ReadAllText(logPath) : "");
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.EnumerateDirectories(from)) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>The real executable started over stored data that its readers cannot take.</summary>
public class BadStoredDataTests : IDisposable
{
    private readonly SpoiltGameCopy _game = new();

    public void Dispose() => _game.Dispose();

    // Valid JSON to a parser, but the escaped lone surrogates cannot be made into strings.
    private const string SettingsWithLoneSurrogate = """{"isnew":false,"lang":"\ud800","music":-35,"gamepad":true}""";
    private const string LanguageFileWithLoneSurrogate = """{"values":[{"key":"night_on","value":"\udc00"}]}""";

    private static void AssertStartedNormally(GameProcess.Result r)
    {
        Assert.True(r.ExitCode == 0, r.StdErr + "\n" + r.Log);
        Assert.Equal(60, (int)r.State!["frame"]!);
        Assert.Equal(1.0, (double)r.State["timeScale"]!);
        Assert.False((bool)r.State["paused"]!);
        Assert.Equal("slice", (string)r.State["scene"]!);
        // Errors are logged as lines, never as a stack trace.
        Assert.DoesNotContain("   at ", r.StdErr);
        Assert.DoesNotContain("   at ", r.Log);
        Assert.DoesNotContain("failed:", r.Log);
    }

    [Fact]
    public void Unreadable_settings_and_an_unreadable_language_file_start_the_game_from_the_defaults_and_keep_the_text_aside()
    {
        _game.StoreSettings(SettingsWithLoneSurrogate);
        _game.WriteLanguageFile("ru", LanguageFileWithLoneSurrogate);

        // The settings fall back to the defaults, whose empty language takes the system's: Russian, whose
        // file is spoilt, so English is in effect and is what the record keeps.
        var r = _game.Run("--headless", "--scene", "slice", "--frames", "60", "--system-language", "Russian");
        AssertStartedNormally(r);

        var prefs = r.State!["prefs"]!.AsObject();
        Assert.Equal(SettingsWithLoneSurrogate, (string)prefs["GAME_DATA_CORRUPT"]!);
        var stored = JsonNode.Parse((string)prefs["GAME_DATA"]!)!.AsObject();
        Assert.False((bool)stored["isnew"]!);
        Assert.Equal("en", (string)stored["lang"]!);
        Assert.Equal(-20.0, (double)stored["music"]!);
        Assert.True((bool)stored["gamepad"]!);
        Assert.False((bool)r.State["isMobile"]!);
        Assert.Equal("en", (string)r.State["language"]!);

        Assert.Contains("the stored settings are unreadable", r.Log);
        Assert.Contains("kept under \"GAME_DATA_CORRUPT\"", r.Log);
        Assert.Contains("Localization/ru.json is not a language file", r.Log);
        Assert.Contains("Data loaded, file: en.json", r.Log);

        // And on disk: the next start reads the defaults it wrote and keeps the text it set aside.
        var onDisk = JsonNode.Parse(File.ReadAllText(_game.PrefsFile))!.AsObject();
        Assert.Equal(SettingsWithLoneSurrogate, (string)onDisk["GAME_DATA_CORRUPT"]!);
        var again = _game.Run("--headless", "--scene", "slice", "--frames", "60", "--system-language", "Russian");
        AssertStartedNormally(again);
        Assert.DoesNotContain("the stored settings are unreadable", again.Log);
        Assert.Equal(SettingsWithLoneSurrogate, (string)again.State!["prefs"]!["GAME_DATA_CORRUPT"]!);
    }

    [Theory]
    // A partial record takes the desktop's first-start values for what it lacks: no touch mode.
    [InlineData("""{"lang":"ru","mouse":0.9}""", "ru", false)]
    // A code with a file of its own loads it though it is not one of the 29; a spoilt one falls back to English.
    [InlineData("""{"isnew":false,"lang":"xx","gamepad":true}""", "en", false)]
    [InlineData("""{"isnew":false,"lang":"zz","gamepad":false}""", "zz", true)]
    [InlineData("""{"isnew":false,"lang":"yy","gamepad":true}""", "en", false)]
    public void Stored_settings_a_desktop_did_not_write_start_the_language_and_mode_they_can(string settings, string language, bool touch)
    {
        _game.WriteLanguageFile("zz", """{"values":[{"key":"night_on","value":"zz night"}]}""");
        _game.WriteLanguageFile("yy", """{"values":[{"key":null,"value":"x"},{"key":"a","value":"1"},{"key":"a","value":"2"},{"key":"b","value":"\ud800"}]}""");
        _game.StoreSettings(settings);

        var r = _game.Run("--headless", "--scene", "slice", "--frames", "60", "--system-language", "Russian");
        AssertStartedNormally(r);
        Assert.Equal(language, (string)r.State!["language"]!);
        Assert.Equal(touch, (bool)r.State["isMobile"]!);
        Assert.False(r.State["prefs"]!.AsObject().ContainsKey("GAME_DATA_CORRUPT"));
    }
}
