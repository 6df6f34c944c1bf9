namespace Nightfall.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the debug log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, int Frame);

/// <summary>
/// The debug log: info, warning and error lines, written to the console, to a file and to an
/// in-memory capture that tests read. Nothing of it is shown to the player.
/// </summary>
public sealed class DebugLog : IDisposable
{
    private readonly List<LogEntry> _captured = new();
    private readonly object _lock = new();
    private StreamWriter? _file;

    /// <summary>Gets or sets whether lines go to the console (standard error).</summary>
    public bool ToConsole { get; set; }

    /// <summary>Gets or sets the lowest level written to the console.</summary>
    public LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Gets or sets the most lines the capture keeps; older ones are dropped.</summary>
    public int CaptureLimit { get; set; } = 20000;

    /// <summary>Supplies the frame number stamped on each line.</summary>
    internal Func<int>? FrameSource { get; set; }

    /// <summary>Writes the log to <paramref name="path"/> from now on (appending).</summary>
    public void OpenFile(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        lock (_lock)
        {
            _file?.Dispose();
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message) => Write(level, message, toConsole: true);

    /// <summary>
    /// Writes a line; with <paramref name="toConsole"/> false it goes to the file and the capture
    /// only, for a line the host reports on the console in its own words.
    /// </summary>
    public void Write(LogLevel level, string message, bool toConsole)
    {
        var entry = new LogEntry(level, message, FrameSource?.Invoke() ?? 0);
        lock (_lock)
        {
            _captured.Add(entry);
            if (_captured.Count > CaptureLimit) _captured.RemoveRange(0, _captured.Count - CaptureLimit);
            string line = Format(entry);
            try { _file?.WriteLine(line); }
            catch (IOException) { /* A full disk must not stop the game. */ }
            if (toConsole && ToConsole && level >= ConsoleLevel) Console.Error.WriteLine(line);
        }
    }

    /// <summary>Gets a copy of the captured lines.</summary>
    public IReadOnlyList<LogEntry> Captured
    {
        get { lock (_lock) return _captured.ToArray(); }
    }

    /// <summary>True when a captured line of at least <paramref name="level"/> contains <paramref name="text"/>.</summary>
    public bool Contains(string text, LogLevel level = LogLevel.Info)
    {
        lock (_lock) return _captured.Any(e => e.Level >= level && e.Message.Contains(text, StringComparison.Ordinal));
    }

    public void ClearCapture()
    {
        lock (_lock) _captured.Clear();
    }

    public static string Format(LogEntry e) => $"[{e.Frame,6}] {e.Level switch { LogLevel.Warning => "WARN ", LogLevel.Error => "ERROR", _ => "INFO " }} {e.Message}";

    public void Dispose()
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}

/// <summary>The current runtime's debug log.</summary>
public static class Log
{
    public static void Info(string message) => Runtime.CurrentOrNull?.Log.Info(message);
    public static void Warning(string message) => Runtime.CurrentOrNull?.Log.Warning(message);
    public static void Error(string message) => Runtime.CurrentOrNull?.Log.Error(message);
}
