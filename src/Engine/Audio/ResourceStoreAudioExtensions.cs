using Nightfall.Engine.Storage;

namespace Nightfall.Engine.Audio;

/// <summary>Loading audio clips from the resource store.</summary>
public static class ResourceStoreAudioExtensions
{
    private static readonly string[] s_extensions = [".ogg", ".wav"];

    /// <summary>
    /// Loads the audio clip under <paramref name="path"/> ("Voices/en/cassette_1"), trying ".ogg" then
    /// ".wav", decoded into memory. Returns null when absent or unreadable (the latter is logged).
    /// </summary>
    public static AudioClip? LoadAudioClip(this ResourceStore store, string path) => store.LoadAudioClip(path, streamed: false);

    /// <summary>
    /// As <see cref="LoadAudioClip(ResourceStore, string)"/>; with <paramref name="streamed"/> an Ogg
    /// file becomes a streamed clip, decoded as it plays (music), while a WAV file, which costs nothing
    /// to decode, is still read whole.
    /// </summary>
    public static AudioClip? LoadAudioClip(this ResourceStore store, string path, bool streamed)
    {
        if (!streamed && s_prefetched.TryGetValue(store, out var waiting) && waiting.TryRemove(path, out var early))
        {
            // Decoded ahead on a worker; handed out once, like a clip loaded now.
            try { return early.GetAwaiter().GetResult(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"AUDIO: could not read {path}: {e.Message}");
                return null;
            }
        }
        return Decode(store, path, streamed);
    }

    private static AudioClip? Decode(ResourceStore store, string path, bool streamed)
    {
        var file = store.Resolve(path, s_extensions);
        if (file is null) return null;
        var bytes = store.LoadBytes(path, s_extensions);
        if (bytes is null) return null;
        string name = path[(path.LastIndexOf('/') + 1)..];
        try
        {
            if (!file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)) return WavLoader.Load(name, bytes);
            return streamed ? AudioClip.CreateStreamed(name, bytes) : OggLoader.Load(name, bytes);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"AUDIO: could not decode {path}: {e.Message}");
            return null;
        }
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<ResourceStore, System.Collections.Concurrent.ConcurrentDictionary<string, Task<AudioClip?>>> s_prefetched = new();

    /// <summary>
    /// Starts decoding every clip in <paramref name="folder"/> ("Sounds") on workers, each on its own, so
    /// that the loads asked for later, one after another, find them ready: the next decoded load of each
    /// path takes its clip. Returns how many were started. <see cref="DropPrefetched"/> lets go of those
    /// nobody took.
    /// </summary>
    public static int PrefetchAudioClips(this ResourceStore store, string folder)
    {
        var full = store.ResolveFolder(folder);
        if (full is null) return 0;
        var waiting = s_prefetched.GetValue(store, static _ => new(StringComparer.Ordinal));
        int started = 0;
        IEnumerable<string> files;
        try { files = Directory.EnumerateFiles(full).ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"AUDIO: could not list {folder}: {e.Message}");
            return 0;
        }
        foreach (var file in files)
        {
            var ext = Path.GetExtension(file);
            if (!s_extensions.Contains(ext, StringComparer.OrdinalIgnoreCase)) continue;
            var path = folder.TrimEnd('/') + "/" + Path.GetFileNameWithoutExtension(file);
            // The path a later load names resolves to this file only if no earlier extension shadows it.
            if (!string.Equals(store.Resolve(path, s_extensions), Path.GetFullPath(file), StringComparison.Ordinal)) continue;
            if (waiting.ContainsKey(path)) continue;
            waiting[path] = Background.Run(() => Decode(store, path, streamed: false));
            started++;
        }
        return started;
    }

    /// <summary>Lets go of the clips decoded ahead that no load took.</summary>
    public static void DropPrefetched(this ResourceStore store) => s_prefetched.Remove(store);
}
