using NVorbis;

namespace Nightfall.Engine.Audio;

/// <summary>Decodes Ogg Vorbis files (music, voices) into clips with NVorbis.</summary>
public static class OggLoader
{
    /// <summary>Decodes Ogg Vorbis bytes; throws <see cref="InvalidDataException"/> when they are not a readable stream.</summary>
    public static AudioClip Load(string name, byte[] data)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            if (channels is < 1 or > 2) throw new InvalidDataException($"{channels} channels are not supported");
            long known = reader.TotalSamples * channels;
            if (known > 0 && known <= int.MaxValue / 2)
            {
                // The length is in the stream: decode straight into the clip's array, no copies.
                var exact = new float[known];
                int filled = 0, got;
                while (filled < exact.Length && (got = reader.ReadSamples(exact, filled, Math.Min(4096 * channels, exact.Length - filled))) > 0) filled += got;
                // A stream shorter than it says keeps what it held, in whole frames.
                if (filled < exact.Length) Array.Resize(ref exact, filled - filled % channels);
                return AudioClip.Create(name, exact, channels, reader.SampleRate);
            }
            var samples = new List<float>(1 << 16);
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                samples.AddRange(buffer.AsSpan(0, read - read % channels));
            return AudioClip.Create(name, samples.ToArray(), channels, reader.SampleRate);
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException($"not a readable Ogg Vorbis stream: {e.Message}", e);
        }
    }
}
