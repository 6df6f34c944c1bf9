using System.Text.Json;

namespace Nightfall.Engine.Storage;

/// <summary>
/// Read-only game content under one root folder. Paths use '/' and carry no extension
/// ("Localization/en"); a path that would leave the root is refused with a log line.
/// </summary>
public sealed class ResourceStore
{
    private static readonly string[] s_textExtensions = [".json", ".txt", ""];

    public ResourceStore(string root) => Root = Path.GetFullPath(root);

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
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Resolves a store path to a folder, or null.</summary>
    public string? ResolveFolder(string path)
    {
        var full = SafeFullPath(path);
        return full is not null && Directory.Exists(full) ? full : null;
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
        var files = Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories);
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
