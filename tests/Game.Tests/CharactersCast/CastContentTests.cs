using System.Text.Json.Nodes;
using Nightfall.Engine.Audio;
using Nightfall.Game.Dialog;

namespace Nightfall.Game.Tests.CharactersCast;

/// <summary>
/// What the characters bring into the content folder: their generated sounds and the cassettes'
/// voices load and are neither silent, clipped nor the wrong length; the caretaker's graph loads
/// and every line and answer of it has its text in English and Russian.
/// </summary>
public class CastContentTests : GameTest
{
    private (double Seconds, float Peak, double Rms) Measure(string path)
    {
        var clip = Runtime.Resources.LoadAudioClip(path);
        Assert.True(clip is not null, $"{path} did not load");
        float peak = 0;
        double sum = 0;
        foreach (var s in clip!.Samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
            sum += s * (double)s;
        }
        return (clip.Length, peak, Math.Sqrt(sum / Math.Max(1, clip.Samples.Length)));
    }

    [Theory]
    [InlineData("cat_meow_1", 0.3, 1.2, 0.05)]
    [InlineData("cat_meow_2", 0.3, 1.2, 0.05)]
    [InlineData("cat_meow_3", 0.3, 1.2, 0.05)]
    [InlineData("cat_purr", 1.5, 4, 0.02)]
    [InlineData("cat_chew", 0.05, 0.5, 0.01)]
    [InlineData("cat_step_1", 0.05, 0.3, 0.01)]
    [InlineData("cat_step_2", 0.05, 0.3, 0.01)]
    [InlineData("caretaker_mumble_1", 1, 4, 0.03)]
    [InlineData("caretaker_mumble_2", 1, 4, 0.03)]
    [InlineData("caretaker_mumble_3", 1, 4, 0.03)]
    [InlineData("walker_breath", 2, 5, 0.03)]
    [InlineData("walker_step_1", 0.1, 0.6, 0.03)]
    [InlineData("walker_step_2", 0.1, 0.6, 0.03)]
    [InlineData("walker_scream", 0.8, 3, 0.05)]
    [InlineData("bat_wings", 0.4, 2, 0.02)]
    [InlineData("bat_screech", 0.15, 0.8, 0.02)]
    [InlineData("sleeper_hiss", 0.6, 2.5, 0.03)]
    public void The_characters_sounds_are_shaped_and_neither_silent_nor_clipped(string name, double min, double max, double rms)
    {
        var m = Measure("Sounds/" + name);
        Assert.InRange(m.Seconds, min, max);
        Assert.InRange(m.Peak, 0.2f, 0.999f);
        Assert.True(m.Rms > rms, $"RMS {m.Rms}");
        // Shaped, not a held tone: the level of its loudest 20 ms stands well above that of its quietest.
        var clip = Runtime.Resources.LoadAudioClip("Sounds/" + name)!;
        int window = clip.SampleRate / 50 * clip.Channels;
        var levels = Enumerable.Range(0, Math.Max(1, clip.Samples.Length / window))
            .Select(w => Math.Sqrt(clip.Samples.Skip(w * window).Take(window).Average(s => s * (double)s))).ToList();
        if (levels.Count >= 3) Assert.True(levels.Max() > 2 * levels.Min(), $"levels {levels.Min():F3}..{levels.Max():F3}");
    }

    public static TheoryData<string, int> Voices() => new() { { "en", 1 }, { "en", 2 }, { "en", 3 }, { "en", 4 }, { "ru", 1 }, { "ru", 2 }, { "ru", 3 }, { "ru", 4 } };

    [Theory]
    [MemberData(nameof(Voices))]
    public void Each_cassette_has_a_voice_in_English_and_Russian_as_long_as_its_line(string lang, int n)
    {
        var m = Measure($"Voices/{lang}/cassette_{n}");
        // Read at a calm pace: about 12 to 20 characters a second of the line it shows.
        int chars = Text(lang, "cassette_" + n).Length;
        Assert.InRange(m.Seconds, chars / 22.0, chars / 8.0);
        Assert.InRange(m.Peak, 0.3f, 0.999f);
        Assert.True(m.Rms > 0.04, $"RMS {m.Rms}");
    }

    private static string Text(string lang, string key)
    {
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(RepoResources, "Localization", lang + ".json")))!;
        var entry = json["values"]!.AsArray().SingleOrDefault(e => (string)e!["key"]! == key);
        Assert.True(entry is not null, $"{lang}: no text for {key}");
        return (string)entry!["value"]!;
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public void Every_line_and_answer_of_the_caretakers_graph_has_its_text(string lang)
    {
        var graph = DialogData.Load("Caretaker");
        Assert.NotNull(graph);
        Assert.Equal(13001, graph!.nodes[0].ID);
        foreach (var node in graph.nodes)
        {
            Assert.False(string.IsNullOrWhiteSpace(Text(lang, $"dialog_{node.ID}")));
            Assert.Equal("dialog_caretaker", node.Author);
        }
        // Every link ends at a node of the graph, and a question's links are its answers, each with a caption.
        foreach (var c in graph.connections)
        {
            Assert.NotNull(graph.GetNode(c.Out));
            if (graph.GetNode(c.In)!.Type == EDialogNodeType.Question) Assert.False(string.IsNullOrWhiteSpace(Text(lang, $"dialog_{c.In}_{c.Out}")));
        }
        // The meat answer is the only hidden one.
        Assert.Equal([13006], graph.connections.Where(c => c.Hidden).Select(c => c.Out));
    }
}
