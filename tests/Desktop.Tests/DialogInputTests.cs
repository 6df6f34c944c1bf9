using System.Text.Json.Nodes;

namespace Nightfall.Desktop.Tests;

/// <summary>Talking with the caretaker as a keyboard and mouse player does, with the pointer locked to the view.</summary>
public sealed class DialogInputTests : IDisposable
{
    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

    private JsonObject Play(string script, int frames)
    {
        var input = Path.Combine(_game.DataDir, "input.txt");
        File.WriteAllText(input, script);
        var r = _game.Run(["--headless", "--scene", "game", "--frames", frames.ToString(), "--seed", "3", "--input", input]);
        Assert.True(r.ExitCode == 0, r.StdErr + "\n" + r.Log);
        return r.State!;
    }

    // Start, walk up to the caretaker and click him; Space moves his first line on; the pointer
    // then wanders over his answers; Enter takes the first one.
    private static string Script()
    {
        var s = new System.Text.StringBuilder("10 key enter down\n12 key enter up\n120 cmd goto Caretaker\n180 mouse left down\n181 mouse left up\n");
        s.Append("200 key space down\n202 key space up\n");
        for (int f = 240; f < 300; f += 2) s.Append($"{f} mouse move {700 + (f - 240) * 6} {300 + (f - 240) * 3}\n{f + 1} mouse delta 25 -10\n");
        s.Append("320 key enter down\n322 key enter up\n");
        return s.ToString();
    }

    [Fact]
    public void Space_moves_a_line_on_the_pointer_over_the_answers_leaves_the_view_alone_and_enter_answers()
    {
        var script = Script();
        var asked = Play(script, 236);
        // Well before the line's own four seconds: the key moved it on.
        Assert.Equal("dialog_13002", (string?)asked["dialog"]!["key"]);
        Assert.NotEmpty(asked["dialog"]!["answers"]!.AsArray());
        var axis = asked["player"]!["axis"]!.AsArray().Select(v => (double)v!).ToArray();

        var wandered = Play(script, 310);
        Assert.Equal("dialog_13002", (string?)wandered["dialog"]!["key"]);
        var after = wandered["player"]!["axis"]!.AsArray().Select(v => (double)v!).ToArray();
        Assert.True(Math.Abs(after[0] - axis[0]) < 0.01 && Math.Abs(after[1] - axis[1]) < 0.01,
            $"the view turned from ({axis[0]}, {axis[1]}) to ({after[0]}, {after[1]}) while the pointer chose an answer");

        var answered = Play(script, 340);
        Assert.Equal("dialog_13003", (string?)answered["dialog"]!["key"]);
    }
}
