/*
 * Starts the game once for each system language name, every start in its own GameProcess, and
 * checks that the language in effect, the one stored and the file loaded all match the expected
 * code. The parallel runs write to a concurrent dictionary keyed by name. After they have all
 * ended, one loop reads the results in name order and gathers the mismatches, so a single failure
 * lists every language that went wrong.
 */
using System.Text.Json.Nodes;

namespace Nightfall.Desktop.Tests;

/// <summary>The game started as a new player would, on a device set to each system language.</summary>
public sealed class SystemLanguageTests
{
    /// <summary>
    /// Names and codes are not one to one: ChineseTraditional shares zhs with ChineseSimplified,
    /// and Hebrew expects en.
    /// </summary>
    public static TheoryData<string, string> SystemLanguages => new()
    {
        { "Arabic", "ar" }, { "Bulgarian", "bg" }, { "ChineseSimplified", "zhs" }, { "ChineseTraditional", "zhs" }, { "Czech", "cs" },
        { "Danish", "da" }, { "Dutch", "nl" }, { "Finnish", "fi" }, { "French", "fr" }, { "German", "de" }, { "Greek", "el" },
        { "Hungarian", "hu" }, { "Italian", "it" }, { "Japanese", "ja" }, { "Korean", "ko" }, { "Norwegian", "no" }, { "Polish", "pl" },
        { "Portuguese", "pt" }, { "Romanian", "ro" }, { "Russian", "ru" }, { "Spanish", "es" }, { "Swedish", "sv" }, { "Thai", "th" },
        { "Turkish", "tr" }, { "Ukrainian", "uk" }, { "Vietnamese", "vi" }, { "Hebrew", "en" },
    };

    [Fact]
    public void Every_system_language_starts_the_game_in_its_own_file()
    {
        // Each start on its own data folder, a few at a time: a first start through the loading screen into the house.
        var results = new System.Collections.Concurrent.ConcurrentDictionary<string, (string Expected, GameProcess.Result Result)>();
        Parallel.ForEach(SystemLanguages.Select(r => ((string)r[0], (string)r[1])), new ParallelOptions { MaxDegreeOfParallelism = 5 }, pair =>
        {
            using var game = new GameProcess();
            results[pair.Item1] = (pair.Item2, game.Run(["--headless", "--frames", "400", "--seed", "3", "--system-language", pair.Item1]));
        });
        var wrong = new List<string>();
        foreach (var (system, (expected, r)) in results.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // The checks below index into State, so a run without one is reported and skipped here
            // instead of throwing and hiding the other languages.
            if (r.ExitCode != 0 || r.State is null) { wrong.Add($"{system}: exit {r.ExitCode} {r.StdErr}"); continue; }
            var language = (string?)r.State["language"];
            // GAME_DATA is itself JSON text held as a string in the prefs, hence the second parse.
            var stored = (string?)JsonNode.Parse((string)r.State["prefs"]!["GAME_DATA"]!)!["lang"];
            if (language != expected || stored != expected) wrong.Add($"{system}: in effect {language}, stored {stored}, expected {expected}");
            if (r.Log.Contains("Cannot find file!", StringComparison.Ordinal)) wrong.Add($"{system}: a language file is missing");
            if (!r.Log.Contains($"Data loaded, file: {expected}.json", StringComparison.Ordinal)) wrong.Add($"{system}: {expected}.json was not loaded");
            // The 400 frames must be enough to get through loading, or the scene is still another
            // one here.
            if ((string?)r.State["scene"] != "game") wrong.Add($"{system}: in scene {r.State["scene"]}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
