namespace Nightfall.Engine.Audio;

/// <summary>
/// Sound held in memory as interleaved float PCM (-1 to 1), with its sample rate and channel count.
/// Clips are shared and read-only once made; sources play them.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    /// <summary>Makes a clip from interleaved samples; the array is kept, not copied.</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1, nameof(channels));
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channels, 2, nameof(channels));
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000, nameof(sampleRate));
        if (samples.Length % channels != 0) throw new ArgumentException("The sample count is not a multiple of the channel count.", nameof(samples));
        return new AudioClip(name, samples, channels, sampleRate);
    }

    /// <summary>Makes a mono clip of <paramref name="seconds"/> from a function of time in seconds.</summary>
    public static AudioClip Generate(string name, float seconds, int sampleRate, Func<double, float> wave)
    {
        int n = Math.Max(1, (int)Math.Round(seconds * sampleRate));
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = wave(i / (double)sampleRate);
        return Create(name, s, 1, sampleRate);
    }

    /// <summary>Gets the clip's name (its store path's last part when loaded).</summary>
    public string Name { get; }

    /// <summary>Gets the interleaved samples.</summary>
    public float[] Samples { get; }

    /// <summary>Gets the number of channels, 1 or 2.</summary>
    public int Channels { get; }

    /// <summary>Gets the sample rate in frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Gets the number of sample frames (one sample per channel each).</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Gets the length in seconds.</summary>
    public float Length => FrameCount / (float)SampleRate;

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
