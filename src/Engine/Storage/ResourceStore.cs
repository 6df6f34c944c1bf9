using System.Text.Json;

namespace Nightfall.Engine.Storage;

/// <summary>
/// Read-only game content under one root folder. Paths use '/' and carry no extension
/// ("Localization/en"); a path that would leave the root is refused with a log line, by its
/// text and by where it really leads: a symbolic link inside the root that points out of it is
/// neither read nor listed.
/// </summary>
public sealed class ResourceStore
{
    private static readonly string[] s_textExtensions = [".json", ".txt", ""];

    public ResourceStore(string root)
    {
        Root = Path.GetFullPath(root);
        // The root itself may be a link (a content folder kept elsewhere); what is inside counts from where it leads.
        _realRoot = RealPath(Root) ?? Root;
    }

    private readonly string _realRoot;

    /// <summary>The content folder next to the executable.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>Gets the absolute root folder.</summary>
    public string Root { get; }

    /// <summary>
    /// Resolves a store path to a file, trying each extension in order. Returns null when
    /// nothing matches or when the path is refused.
    /// </summary>
    public string? Resolve(string path, IReadOnlyList<string> extensions)
    {
        var baseFull = SafeFullPath(path);
        if (baseFull is null) return null;
        foreach (var ext in extensions)
        {
            var candidate = baseFull + ext;
            if (File.Exists(candidate)) return LeadsInside(candidate, path) ? candidate : null;
        }
        return null;
    }

    /// <summary>Resolves a store path to a folder, or null.</summary>
    public string? ResolveFolder(string path)
    {
        var full = SafeFullPath(path);
        return full is not null && Directory.Exists(full) && LeadsInside(full, path) ? full : null;
    }

    /// <summary>Loads the text under <paramref name="path"/> (".json" or ".txt"), or null when absent.</summary>
    public string? LoadText(string path)
    {
        var file = Resolve(path, s_textExtensions);
        if (file is null) return null;
        try { return File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"RESOURCES: could not read {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>Loads the bytes of the file under <paramref name="path"/> with one of <paramref name="extensions"/>.</summary>
    public byte[]? LoadBytes(string path, IReadOnlyList<string> extensions)
    {
        var file = Resolve(path, extensions);
        if (file is null) return null;
        try { return File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"RESOURCES: could not read {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Loads every JSON data asset under <paramref name="folder"/> as <typeparamref name="T"/>, keyed by
    /// file name without extension, in ordinal name order. A file that does not parse is logged and skipped.
    /// </summary>
    public IReadOnlyList<(string Name, T Asset)> LoadAll<T>(string folder, JsonSerializerOptions? options = null)
    {
        var dir = ResolveFolder(folder);
        var result = new List<(string, T)>();
        if (dir is null) return result;
        var found = new List<string>();
        ListInside(dir, folder, found, new HashSet<string>(StringComparer.Ordinal));
        var files = found.ToArray();
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            try
            {
                var asset = JsonSerializer.Deserialize<T>(File.ReadAllText(file), options ?? DefaultJson);
                if (asset is null) { Log.Warning($"RESOURCES: {folder}/{name} is empty; skipped."); continue; }
                result.Add((name, asset));
            }
            catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
            {
                Log.Error($"RESOURCES: {folder}/{name}.json could not be read: {e.Message}");
            }
        }
        return result;
    }

    public static readonly JsonSerializerOptions DefaultJson = new() { IncludeFields = true, PropertyNameCaseInsensitive = false };

    /// <summary>
    /// The JSON files under a folder, its subfolders included. The platform's own recursive listing
    /// follows links wherever they lead, round loops too; this one keeps to the root.
    /// </summary>
    private void ListInside(string dir, string storePath, List<string> into, HashSet<string> seen)
    {
        if (!seen.Add(RealPath(dir) ?? dir)) return;
        try
        {
            foreach (var file in Directory.EnumerateFiles(dir, "*.json"))
                if (LeadsInside(file, $"{storePath}/{Path.GetFileName(file)}")) into.Add(file);
            foreach (var sub in Directory.EnumerateDirectories(dir))
            {
                var subPath = $"{storePath}/{Path.GetFileName(sub)}";
                if (LeadsInside(sub, subPath)) ListInside(sub, subPath, into, seen);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"RESOURCES: could not list {LogText.Quote(storePath)}: {e.Message}");
        }
    }

    /// <summary>True when <paramref name="full"/>, links followed, stays in the root; logs a refusal otherwise.</summary>
    private bool LeadsInside(string full, string storePath)
    {
        var real = RealPath(full);
        var rootWithSep = _realRoot.EndsWith(Path.DirectorySeparatorChar) ? _realRoot : _realRoot + Path.DirectorySeparatorChar;
        if (real is not null && (real == _realRoot || real.StartsWith(rootWithSep, StringComparison.Ordinal))) return true;
        Log.Error(real is null
            ? $"RESOURCES: refused path {LogText.Quote(storePath)}: a symbolic link on it cannot be followed (a loop or too many links)."
            : $"RESOURCES: refused path {LogText.Quote(storePath)}: a symbolic link on it leads out of the content root.");
        return false;
    }

    /// <summary>
    /// The absolute path with every symbolic link on it followed, as the system would follow them
    /// (a ".." in a link's target goes up from where the link led); null after 40 links, a loop.
    /// </summary>
    internal static string? RealPath(string fullPath)
    {
        var sep = Path.DirectorySeparatorChar;
        var root = Path.GetPathRoot(fullPath) ?? "";
        var left = new Stack<string>();
        void PushParts(string p, int from)
        {
            var parts = p[from..].Split(new[] { sep, Path.AltDirectorySeparatorChar }, StringSplitOptions.RemoveEmptyEntries);
            for (int i = parts.Length - 1; i >= 0; i--) left.Push(parts[i]);
        }
        PushParts(fullPath, root.Length);
        string current = root;
        int links = 0;
        while (left.Count > 0)
        {
            var part = left.Pop();
            if (part == ".") continue;
            if (part == "..") { current = Path.GetDirectoryName(current) ?? current; continue; }
            var next = Path.Combine(current, part);
            string? target;
            try { target = new FileInfo(next).LinkTarget; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { target = null; }
            if (target is null) { current = next; continue; }
            if (++links > 40) return null;
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target) ?? root;
                PushParts(target, current.Length);
            }
            else PushParts(target, 0);
        }
        return current;
    }

    private string? SafeFullPath(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0') || path.Contains('\\') || Path.IsPathRooted(path)
            || path.Split('/').Any(p => p is ".." or "."))
        {
            Log.Error($"RESOURCES: refused path {LogText.Quote(path)}: it would leave the content root.");
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(Root, path));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
        {
            Log.Error($"RESOURCES: refused path {LogText.Quote(path)}: it would leave the content root.");
            return null;
        }
        return full;
    }
}
