namespace Nightfall.Engine.Audio;

/// <summary>
/// A sound, with its sample rate and channel count, in one of two kinds: decoded, held in memory as
/// interleaved float PCM (-1 to 1), for short effects; or streamed, held as its Ogg Vorbis data and
/// decoded as it plays by each voice that plays it, for music. Clips are shared and read-only once
/// made; sources play both kinds alike.
/// </summary>
public sealed class AudioClip
{
    private readonly OggIndex? _ogg;
    private readonly int _frames;
    private float[]? _held;   // a streamed clip's samples, once decoded whole
    private int _holding;     // 1 once the whole decode has been started

    private AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        _frames = samples.Length / channels;
    }

    private AudioClip(string name, OggIndex ogg)
    {
        Name = name;
        Samples = Array.Empty<float>();
        Channels = ogg.Channels;
        SampleRate = ogg.SampleRate;
        _ogg = ogg;
        _frames = (int)ogg.TotalFrames;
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

    /// <summary>
    /// Makes a streamed clip from Ogg Vorbis bytes (kept, not copied): only the page structure, the
    /// identification header and the length are read now; nothing is decoded. Throws
    /// <see cref="InvalidDataException"/> when they hold no playable Vorbis stream.
    /// </summary>
    public static AudioClip CreateStreamed(string name, byte[] oggVorbis)
    {
        ArgumentNullException.ThrowIfNull(oggVorbis);
        return new AudioClip(name, OggIndex.Read(oggVorbis));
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

    /// <summary>Gets the interleaved samples of a decoded clip; empty for a streamed one.</summary>
    public float[] Samples { get; }

    /// <summary>Gets whether the clip is decoded as it plays rather than held decoded.</summary>
    public bool IsStreamed => _ogg is not null;

    /// <summary>Gets the pages and packets of a streamed clip's Ogg Vorbis data.</summary>
    internal OggIndex? Ogg => _ogg;

    /// <summary>
    /// Gets or sets whether a streamed clip is decoded whole on a worker thread the first time it
    /// plays, and played from memory once that is done (it streams until then, and for good if the
    /// decode fails). The decoder makes a few kilobytes of garbage for every packet it streams;
    /// memory costs four bytes a sample. For music that plays for minutes at a time.
    /// </summary>
    public bool HoldAfterFirstPlay { get; set; }

    /// <summary>Gets a streamed clip's samples once they are decoded whole; null before that.</summary>
    internal float[]? Held => Volatile.Read(ref _held);

    /// <summary>Starts the whole decode on a worker, once, when the clip asks for it.</summary>
    internal void RequestHold()
    {
        if (!HoldAfterFirstPlay || _ogg is null || Interlocked.Exchange(ref _holding, 1) != 0) return;
        Task.Run(Hold);
    }

    /// <summary>Decodes a streamed clip whole now (on the caller's thread); false when it cannot be decoded.</summary>
    internal bool Hold()
    {
        if (_ogg is null) return false;
        if (Held is not null) return true;
        var samples = OggStream.DecodeAll(this);
        if (samples is not null) Volatile.Write(ref _held, samples);
        return samples is not null;
    }

    /// <summary>Gets the number of channels, 1 or 2.</summary>
    public int Channels { get; }

    /// <summary>Gets the sample rate in frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Gets the number of sample frames (one sample per channel each).</summary>
    public int FrameCount => _frames;

    /// <summary>Gets the length in seconds.</summary>
    public float Length => FrameCount / (float)SampleRate;

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {SampleRate} Hz{(IsStreamed ? ", streamed" : "")})";
}
