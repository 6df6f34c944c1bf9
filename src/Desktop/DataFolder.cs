namespace Nightfall.Desktop;

/// <summary>How far the data folder can be used.</summary>
public enum DataFolderState
{
    /// <summary>The folder exists (or was made) and takes files.</summary>
    Writable,

    /// <summary>The folder exists but takes no files: preferences stay in memory, the log goes to the console.</summary>
    ReadOnly,

    /// <summary>The path is a file, or the folder cannot be made: the game cannot start.</summary>
    Unusable,
}

/// <summary>Finds out, before anything is opened in it, whether the data folder can be used.</summary>
public static class DataFolder
{
    /// <summary>
    /// Makes <paramref name="dir"/> if it is missing and tries a file in it. <paramref name="problem"/>
    /// says in words what is wrong with which folder (null when nothing is).
    /// </summary>
    public static DataFolderState Check(string dir, out string? problem)
    {
        problem = null;
        if (File.Exists(dir))
        {
            problem = $"the data folder {dir} is a file, not a folder";
            return DataFolderState.Unusable;
        }
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = $"the data folder {dir} cannot be made: {(FileAbove(dir) is { } file ? $"{file} is a file" : Reason(e))}";
            return DataFolderState.Unusable;
        }
        if (!CanWriteIn(dir, out var why))
        {
            problem = $"the data folder {dir} cannot be written ({why})";
            return DataFolderState.ReadOnly;
        }
        return DataFolderState.Writable;
    }

    /// <summary>Whether a new file can be made in <paramref name="dir"/>; the trial file is gone afterwards.</summary>
    public static bool CanWriteIn(string dir, out string? why)
    {
        why = null;
        var probe = Path.Combine(dir, $".write-test.{Environment.ProcessId}.tmp");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = Reason(e);
            return false;
        }
    }

    /// <summary>Whether the log can be appended to <paramref name="file"/>, making its folder if needed.</summary>
    public static bool CanAppend(string file, out string? why)
    {
        why = null;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (new FileStream(file, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            why = Reason(e);
            return false;
        }
    }

    private static string? FileAbove(string dir)
    {
        for (var d = Path.GetDirectoryName(dir); !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
        {
            if (File.Exists(d)) return d;
            if (Directory.Exists(d)) return null;
        }
        return null;
    }

    // .NET's messages may name the path again (" : '/path'") and end with a full stop; the line names the folder already.
    private static string Reason(Exception e)
    {
        if (e is UnauthorizedAccessException) return "permission denied";
        var text = (e.InnerException as IOException ?? e).Message;
        int path = text.IndexOf(" : '", StringComparison.Ordinal);
        if (path > 0) text = text[..path];
        text = text.Trim().TrimEnd('.');
        return text.Length > 1 && char.IsUpper(text[0]) && char.IsLower(text[1]) ? char.ToLowerInvariant(text[0]) + text[1..] : text;
    }
}
