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
}
