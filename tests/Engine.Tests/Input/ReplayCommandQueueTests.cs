/*
 * Checks the "cmd" lines of input scripts from parsing to execution. Parsing asks the registered
 * handler's Check about a command, so Register must come before InputScript.Parse. Play then hands
 * the script's due lines over ahead of each frame, and the ReplayCommandQueue calls the handler's
 * Run within that frame. Recorder notes what it saw at that moment, which lets the tests compare
 * order, frame number, keyboard state and scene start-up.
 */
using Nightfall.Engine.Input;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Tests.Input;

/// <summary>Command lines of input scripts: read with the registered commands, handed over at their frame.</summary>
public sealed class ReplayCommandQueueTests : EngineTest
{
    /// <summary>Commands "say" (any arguments), "pair" (two), "fail" (always fails when run); it records what ran and what the keyboard held then.</summary>
    private sealed class Recorder(InputSystem input) : IReplayCommandHandler
    {
        /// <summary>
        /// One entry for each call of Run, in call order. The keyboard and Starter states are
        /// sampled during the call, because reading them after Play would show only the final
        /// state.
        /// </summary>
        public readonly List<(int Frame, string Name, string[] Args, bool SpaceHeld, bool Started)> Ran = new();
        public Starter? Starter;

        /// <summary>
        /// Null accepts the command; a text refuses it and ends up in the parser's exception. This
        /// happens while parsing, before any frame has run.
        /// </summary>
        public string? Check(string name, IReadOnlyList<string> args) => name switch
        {
            "say" or "fail" => null,
            "pair" => args.Count == 2 ? null : "pair takes two",
            _ => $"unknown command \"{name}\"",
        };

        /// <summary>
        /// Null means success. A returned text makes the queue record a failure and stop, but the
        /// call is entered in Ran first, so a failed command is listed too.
        /// </summary>
        public string? Run(ReplayCommand c)
        {
            // The frame's number in the script: the frames run before it.
            Ran.Add((Runtime.Current.Time.FrameCount - 1, c.Name, c.Arguments.ToArray(), input.Keyboard[Key.Space].IsPressed, Starter?.Started ?? false));
            return c.Name == "fail" ? "it failed" : null;
        }
    }

    public sealed class Starter : Behaviour
    {
        [NotCopied] public bool Started;
        protected override void OnFirstFrame() => Started = true;
    }

    private InputSystem Input => Runtime.System<InputSystem>();

    /// <summary>
    /// Call this before InputScript.Parse: with no handler set, a command line is refused even if
    /// it is well formed.
    /// </summary>
    private Recorder Register()
    {
        var r = new Recorder(Input);
        Runtime.System<ReplayCommandQueue>().Handler = r;
        return r;
    }

    private void Play(InputScript script, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // The script is applied before the frame runs, so lines for frame N take effect inside
            // frame N. From a count of 0, Play(script, 4) covers frames 0 to 3.
            script.ApplyUpTo(Runtime.Time.FrameCount, Input, Runtime.Screen.Height);
            Runtime.RunFrame(1f / 60f);
        }
    }

    /// <summary>
    /// Quotes are removed and the spaces inside them kept, while runs of spaces between words only
    /// separate. An empty pair of quotes still yields an argument, so "" 1.5 gives two.
    /// </summary>
    [Theory]
    [InlineData("2 cmd say \"Door Hall\" x", new[] { "Door Hall", "x" })]
    [InlineData("2 cmd say   \"  two  spaces \"   ", new[] { "  two  spaces " })]
    [InlineData("2 cmd say \"\" 1.5 # the rest is a comment", new[] { "", "1.5" })]
    [InlineData("2 cmd say", new string[0])]
    [InlineData("2 cmd pair a \"b c\"", new[] { "a", "b c" })]
    public void Quoted_words_keep_their_spaces(string line, string[] expected)
    {
        var r = Register();
        Play(InputScript.Parse(line, "t.in"), 4);
        var ran = Assert.Single(r.Ran);
        Assert.Equal(expected, ran.Args);
        Assert.Equal(2, ran.Frame);
    }

    [Theory]
    [InlineData("1 key a down\n3 cmd fly\n", "t.in:2:", "unknown command \"fly\"")]
    [InlineData("3 cmd pair a", "t.in:1:", "pair takes two")]
    [InlineData("3 cmd", "t.in:1:", "a command name must follow")]
    [InlineData("3 cmd say \"Door Hall", "t.in:1:", "not closed")]
    [InlineData("3 cmd say \"Door\"Hall", "t.in:1:", "closing quote")]
    [InlineData("3 cmd say Door\"Hall\"", "t.in:1:", "only open a word")]
    public void A_bad_command_line_is_an_error_naming_file_and_line(string text, string where, string why)
    {
        Register();
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "t.in"));
        Assert.StartsWith(where, e.Message);
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void Without_registered_commands_a_command_line_cannot_be_read()
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("# start\n4 cmd say hi", "t.in"));
        Assert.StartsWith("t.in:2:", e.Message);
        Assert.Contains("no replay commands are registered", e.Message);
    }

    [Fact]
    public void Commands_run_in_written_order_at_their_frame_after_that_frames_device_lines()
    {
        var r = Register();
        // The key goes down in the same frame, written after the first command; frames are sorted, lines of a frame are not.
        var script = InputScript.Parse("5 cmd say first\n5 key space down\n5 cmd say second\n2 cmd say early\n", "t.in");
        Play(script, 8);
        // "early" is written last but belongs to frame 2, so it runs first, with the key still up.
        // "first" already sees Space held, although the key line follows it in the text.
        Assert.Equal(new[] { (2, "early", false), (5, "first", true), (5, "second", true) },
            r.Ran.Select(x => (x.Frame, x.Args[0], x.SpaceHeld)).ToArray());
    }

    [Fact]
    public void A_command_at_frame_0_runs_after_the_first_frame_callbacks_of_the_starting_scene()
    {
        var r = Register();
        r.Starter = new SceneObject("Starter").AddComponent<Starter>();
        Play(InputScript.Parse("0 cmd say now", "t.in"), 1);
        Assert.True(Assert.Single(r.Ran).Started);
    }

    [Fact]
    public void The_first_failing_command_stops_every_later_one_and_is_kept_with_its_line()
    {
        var r = Register();
        var queue = Runtime.System<ReplayCommandQueue>();
        Play(InputScript.Parse("1 cmd say a\n1 cmd fail\n1 cmd say b\n3 cmd say c\n", "t.in"), 5);
        // "b" shares the failing command's frame and "c" comes two frames later; neither may run.
        Assert.Equal(new[] { "say", "fail" }, r.Ran.Select(x => x.Name).ToArray());
        Assert.NotNull(queue.Failure);
        Assert.Equal(2, queue.Failure!.Command.Line);
        Assert.Equal("it failed", queue.Failure.Message);
        // Only "say a" is counted: the failing command was called but does not add to RunCount.
        Assert.Equal(1, queue.RunCount);
        Assert.Contains(Runtime.Log.Captured, l => l.Level == LogLevel.Error && l.Message.Contains("REPLAY: line 2: it failed"));
    }
}
