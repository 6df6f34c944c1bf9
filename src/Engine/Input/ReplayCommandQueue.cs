using System.Text;

namespace Nightfall.Engine.Input;

/// <summary>
/// A command line of an input script, "&lt;frame&gt; cmd &lt;name&gt; &lt;argument&gt; …", with its
/// words unquoted. <see cref="Line"/> and <see cref="Text"/> name it in errors.
/// </summary>
public sealed record ReplayCommand(int Frame, int Line, string Text, string Name, IReadOnlyList<string> Arguments);

/// <summary>A command that could not run, and why (with the script's control characters shown escaped).</summary>
public sealed record ReplayCommandFailure(ReplayCommand Command, string Message);

/// <summary>The commands a game offers to input scripts (tests and bug reports).</summary>
public interface IReplayCommandHandler
{
    /// <summary>At read time: null when a command of this name takes these arguments, else why not.</summary>
    string? Check(string name, IReadOnlyList<string> arguments);

    /// <summary>At the start of the command's frame: null when it ran, else why it could not.</summary>
    string? Run(ReplayCommand command);
}

/// <summary>
/// Runs the script's command lines at the start of their frame, once the devices' new state is
/// in, in written order. The first command that fails stops all later ones and is kept in
/// <see cref="Failure"/> for the host to end the run with; the host reports it on the console, so
/// the log's line of it goes to the file only. Text from the script is shown escaped in both.
/// </summary>
public sealed class ReplayCommandQueue : EngineSystem
{
    private readonly List<ReplayCommand> _due = new();

    /// <summary>Right after the input system has made the devices' state current.</summary>
    public override int Order => -999;

    /// <summary>Gets or sets the game's commands; scripts with command lines cannot be read without them.</summary>
    public IReplayCommandHandler? Handler { get; set; }

    /// <summary>Gets the first command that failed, or null.</summary>
    public ReplayCommandFailure? Failure { get; private set; }

    /// <summary>Gets how many commands ran.</summary>
    public int RunCount { get; private set; }

    // A message names what the script named; the line itself follows it anyway.
    private const int MessageMax = 400;

    /// <summary>Queues a command for the start of the next frame (the script hands its lines over before the frame).</summary>
    public void Enqueue(ReplayCommand command)
    {
        if (Failure is null) _due.Add(command);
    }

    protected internal override void OnInput()
    {
        if (_due.Count == 0) return;
        // Objects that start this frame (a freshly loaded scene's) get their first-frame
        // callbacks before the commands, so that a command at frame 0 finds the navigation
        // mesh baked and the player restored, as it would a frame later.
        Runtime.Behaviours.RunPendingFirstFrames();
        var batch = _due.ToArray();
        _due.Clear();
        foreach (var c in batch)
        {
            string? error;
            if (Handler is null) error = "no replay commands are registered";
            else
            {
                try { error = Handler.Run(c); }
                catch (Exception e)
                {
                    Runtime.Log.Write(LogLevel.Error, $"REPLAY: line {c.Line} {LogText.Quote(c.Text)} threw: {e}", toConsole: false);
                    error = $"the command failed: {e.Message}";
                }
            }
            if (error is not null)
            {
                // Names in the message come from the script as they were written.
                Failure = new ReplayCommandFailure(c, LogText.Escape(error, MessageMax));
                Runtime.Log.Write(LogLevel.Error, $"REPLAY: line {c.Line}: {Failure.Message}: {LogText.Quote(c.Text)}", toConsole: false);
                return;
            }
            RunCount++;
            Runtime.Log.Info($"REPLAY: line {c.Line}: {LogText.Escape(c.Text)}");
        }
    }

    /// <summary>
    /// Reads a command line of a script: the words after the frame and "cmd" ("Door Hall" in
    /// double quotes is one word), checked against the registered commands. Throws
    /// <see cref="FormatException"/> with the reason; the script adds the file and line.
    /// </summary>
    internal static Action<InputSystem, float> ParseLine(int frame, int line, string text)
    {
        var words = Split(text);
        // words[0] is the frame and words[1] "cmd".
        if (words.Count < 3) throw new FormatException("a command name must follow \"cmd\"");
        string name = words[2];
        var arguments = words.GetRange(3, words.Count - 3);
        var handler = Runtime.CurrentOrNull?.TryGetSystem<ReplayCommandQueue>()?.Handler
                      ?? throw new FormatException($"no replay commands are registered, so \"{name}\" is unknown");
        if (handler.Check(name, arguments) is { } error) throw new FormatException(LogText.Escape(error, MessageMax));
        var command = new ReplayCommand(frame, line, text, name, arguments);
        return (input, _) => input.Runtime.System<ReplayCommandQueue>().Enqueue(command);
    }

    /// <summary>Splits a line at white space; a word in double quotes keeps its spaces and may be empty.</summary>
    internal static List<string> Split(string text)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (char.IsWhiteSpace(text[i])) { i++; continue; }
            word.Clear();
            if (text[i] == '"')
            {
                int close = text.IndexOf('"', i + 1);
                if (close < 0) throw new FormatException("a quoted name is not closed");
                if (close + 1 < text.Length && !char.IsWhiteSpace(text[close + 1]))
                    throw new FormatException("a closing quote must end its word");
                words.Add(text.Substring(i + 1, close - i - 1));
                i = close + 1;
                continue;
            }
            while (i < text.Length && !char.IsWhiteSpace(text[i]))
            {
                if (text[i] == '"') throw new FormatException("a quote may only open a word");
                word.Append(text[i++]);
            }
            words.Add(word.ToString());
        }
        return words;
    }
}
