using System.Numerics;
using System.Text.Json.Nodes;
using Nightfall.Engine.Diagnostics;

namespace Nightfall.Engine.Audio;

/// <summary>Receives every block the mixer renders (the sound device, a WAV file).</summary>
public interface IAudioSink
{
    /// <summary>Takes interleaved stereo samples at the mixer's <see cref="AudioMixer.OutputRate"/>.</summary>
    void Write(ReadOnlySpan<float> stereo);
}

/// <summary>
/// The software mixer: groups master, music and effects with volumes in decibels (exposed as
/// "VOLUME_MUSIC" and "VOLUME_EFFECTS"), and the mix of every playing source to stereo floats. At the
/// end of each frame it renders exactly that frame's real time worth of samples and hands them to its
/// sinks, so playback advances the same with or without a device.
/// </summary>
public sealed class AudioMixer : EngineSystem
{
    /// <summary>The exposed parameter for the music group's volume, in decibels.</summary>
    public const string MusicVolume = "VOLUME_MUSIC";

    /// <summary>The exposed parameter for the effects group's volume, in decibels.</summary>
    public const string EffectsVolume = "VOLUME_EFFECTS";

    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();
    private readonly List<IAudioSink> _sinks = new();
    private float[] _block = new float[4096];
    private float[] _scratch = new float[4096];
    private double _pendingFrames;
    private double _sumSquares;
    private long _framesRendered;

    public AudioMixer()
    {
        Master = new AudioMixerGroup("Master", null);
        Music = new AudioMixerGroup("Music", Master);
        Effects = new AudioMixerGroup("Effects", Master);
    }

    /// <summary>Gets the output rate in frames per second.</summary>
    public int OutputRate { get; } = 44100;

    public AudioMixerGroup Master { get; }
    public AudioMixerGroup Music { get; }
    public AudioMixerGroup Effects { get; }

    /// <summary>Gets or sets whether the mixer renders at the end of every frame (off for manual <see cref="Render"/>).</summary>
    public bool AutoRender { get; set; } = true;

    /// <summary>Gets the listener that is heard, or null.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[^1] : null;

    /// <summary>Gets the sources that are running.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>Gets the number of sample frames rendered so far.</summary>
    public long FramesRendered => _framesRendered;

    /// <summary>Gets the root mean square of everything rendered so far (both channels).</summary>
    public float RunRms => _framesRendered == 0 ? 0f : (float)Math.Sqrt(_sumSquares / (_framesRendered * 2));

    /// <summary>Gets the largest absolute sample rendered so far.</summary>
    public float RunPeak { get; private set; }

    /// <summary>Gets the group a source sends to.</summary>
    public AudioMixerGroup Group(AudioGroup group) => group switch
    {
        AudioGroup.Music => Music,
        AudioGroup.Effects => Effects,
        _ => Master,
    };

    /// <summary>Sets an exposed parameter in decibels; false when there is no such parameter.</summary>
    public bool SetFloat(string name, float value)
    {
        var g = Exposed(name);
        if (g is null) return false;
        g.VolumeDb = value;
        return true;
    }

    /// <summary>Reads an exposed parameter in decibels; false when there is no such parameter.</summary>
    public bool GetFloat(string name, out float value)
    {
        var g = Exposed(name);
        value = g?.VolumeDb ?? 0f;
        return g is not null;
    }

    private AudioMixerGroup? Exposed(string name) => name switch
    {
        MusicVolume => Music,
        EffectsVolume => Effects,
        _ => null,
    };

    /// <summary>Adds a sink that receives each rendered block.</summary>
    public void AddSink(IAudioSink sink) { if (!_sinks.Contains(sink)) _sinks.Add(sink); }

    /// <summary>Removes a sink.</summary>
    public void RemoveSink(IAudioSink sink) => _sinks.Remove(sink);

    internal void AddSource(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void RemoveSource(AudioSource s) => _sources.Remove(s);
    internal void AddListener(AudioListener l) { _listeners.Remove(l); _listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    /// <summary>
    /// Renders <paramref name="stereo"/>.Length / 2 frames of every running source into
    /// <paramref name="stereo"/> (overwritten), advancing their playback. Sinks are not fed.
    /// </summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        if (frames == 0) return;
        if (_scratch.Length < frames * 2) _scratch = new float[frames * 2];
        var scratch = _scratch.AsSpan(0, frames * 2);
        var listener = Listener;
        bool hasListener = listener is not null && listener.IsActiveAndEnabled;
        Vector3 earPos = hasListener ? listener!.Transform.Position : default;
        Vector3 earRight = hasListener ? listener!.Transform.Right : Vector3.UnitX;
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            var src = _sources[i];
            if (!src.IsPlaying)
            {
                src.History.AppendSilence(frames);
                src.LastGainL = src.LastGainR = -1f;
                continue;
            }
            scratch.Clear();
            src.Render(scratch, frames, OutputRate);
            src.History.Append(scratch, frames);
            var (gl, gr) = SpatialGains(src, hasListener, earPos, earRight);
            float g = Group(src.OutputGroup).Gain;
            gl *= g; gr *= g;
            // Ramp from the last block's gains so that volume and position changes do not click.
            float sl = src.LastGainL < 0f ? gl : src.LastGainL;
            float sr = src.LastGainR < 0f ? gr : src.LastGainR;
            float dl = (gl - sl) / frames, dr = (gr - sr) / frames;
            for (int f = 0; f < frames; f++)
            {
                sl += dl; sr += dr;
                stereo[f * 2] += scratch[f * 2] * sl;
                stereo[f * 2 + 1] += scratch[f * 2 + 1] * sr;
            }
            src.LastGainL = gl;
            src.LastGainR = gr;
        }
    }

    /// <summary>Gains of the left and right channel from distance and direction to the listener.</summary>
    internal static (float Left, float Right) SpatialGains(AudioSource src, bool hasListener, Vector3 earPos, Vector3 earRight)
    {
        float blend = src.SpatialBlend;
        if (blend <= 0f || !hasListener) return (1f, 1f);
        var offset = src.Transform.Position - earPos;
        float d = offset.Length();
        float atten = Attenuation(src.Rolloff, d, src.MinDistance, src.MaxDistance);
        float pan = d > 1e-5f ? Math.Clamp(Vector3.Dot(offset / d, earRight), -1f, 1f) : 0f;
        pan *= blend;
        // Constant power, scaled so that the centre keeps both channels at 1.
        float angle = (pan + 1f) * MathF.PI / 4f;
        float l = MathF.Cos(angle) * MathF.Sqrt(2f), r = MathF.Sin(angle) * MathF.Sqrt(2f);
        float g = 1f + (atten - 1f) * blend;
        return (l * g, r * g);
    }

    /// <summary>Distance gain for a rolloff, 1 within the min distance.</summary>
    public static float Attenuation(AudioRolloff rolloff, float distance, float min, float max)
    {
        min = Math.Max(min, 1e-3f);
        max = Math.Max(max, min);
        if (distance <= min) return 1f;
        return rolloff == AudioRolloff.Linear
            ? Math.Clamp(1f - (distance - min) / Math.Max(max - min, 1e-6f), 0f, 1f)
            : min / Math.Min(distance, max);
    }

    protected internal override void OnFrameEnd()
    {
        if (!AutoRender) return;
        _pendingFrames += Runtime.Time.UnscaledDeltaTime * (double)OutputRate;
        int frames = (int)_pendingFrames;
        _pendingFrames -= frames;
        if (frames <= 0) return;
        if (_block.Length < frames * 2) _block = new float[frames * 2];
        var block = _block.AsSpan(0, frames * 2);
        Render(block);
        foreach (var v in block)
        {
            _sumSquares += v * v;
            float a = MathF.Abs(v);
            if (a > RunPeak) RunPeak = a;
        }
        _framesRendered += frames;
        foreach (var sink in _sinks.ToArray())
        {
            try { sink.Write(block); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Log.Error($"AUDIO: {sink.GetType().Name} failed and was removed: {e.Message}");
                _sinks.Remove(sink);
            }
        }
    }

    protected internal override void OnShutdown()
    {
        _sources.Clear();
        _listeners.Clear();
    }

    protected internal override void WriteState(JsonObject state)
    {
        int playing = 0;
        foreach (var s in _sources) if (s.IsPlaying) playing++;
        state["audio"] = new JsonObject
        {
            ["playingSources"] = playing,
            ["seconds"] = StateSnapshot.Round(_framesRendered / (double)OutputRate),
            ["rms"] = StateSnapshot.Round(RunRms),
            ["peak"] = StateSnapshot.Round(RunPeak),
            [MusicVolume] = Music.VolumeDb,
            [EffectsVolume] = Effects.VolumeDb,
        };
    }
}
