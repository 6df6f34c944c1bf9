using System.Numerics;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Audio;

/// <summary>How a spatial source gets quieter with distance.</summary>
public enum AudioRolloff
{
    /// <summary>Gain = min distance / distance beyond the min distance (inverse distance), held from the max distance on.</summary>
    Logarithmic,
    /// <summary>Gain falls in a straight line from 1 at the min distance to 0 at the max distance.</summary>
    Linear,
}

/// <summary>
/// Plays clips from its object's position: one main clip (play, stop, pause, loop, time) and any
/// number of overlapping one-shots. A front for the <see cref="AudioMixer"/>, which renders it.
/// Disabling or destroying it stops everything it plays. Audio runs on real time, so a time scale of
/// 0 does not pause it (pausing the game mutes the effects group instead).
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _spatialBlend;
    private float _pitch = 1f;

    /// <summary>Plays the clip when the source starts running.</summary>
    public bool PlayOnEnable;

    /// <summary>Whether the main clip starts again at its end.</summary>
    public bool Loop;

    /// <summary>The mixer group this source is heard through.</summary>
    public AudioGroup OutputGroup = AudioGroup.Master;

    /// <summary>Within this distance a spatial source plays at full volume.</summary>
    public float MinDistance = 1f;

    /// <summary>Beyond this distance a spatial source gets no quieter (logarithmic) or is silent (linear).</summary>
    public float MaxDistance = 50f;

    /// <summary>How a spatial source gets quieter with distance.</summary>
    public AudioRolloff Rolloff = AudioRolloff.Logarithmic;

    [NotCopied] internal readonly Voice Main = new();
    [NotCopied] internal readonly List<Voice> OneShots = new();
    [NotCopied] internal float LastGainL = -1f, LastGainR = -1f;
    [NotCopied] internal readonly SampleHistory History = new();

    /// <summary>Gets or sets the main clip; changing it stops the main clip and rewinds.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            Main.Playing = false;
            Main.Paused = false;
            Main.Position = 0;
        }
    }

    /// <summary>Gets or sets the volume, clamped to 0 … 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Gets or sets the playback speed factor, 0.1 … 3.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.1f, 3f);
    }

    /// <summary>Gets or sets how spatial the source is: 0 plain stereo, 1 attenuated and panned from the listener.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Gets whether the main clip or any one-shot is playing (a paused main clip is not).</summary>
    public bool IsPlaying
    {
        get
        {
            if (Main.Playing && !Main.Paused) return true;
            foreach (var v in OneShots) if (v.Playing) return true;
            return false;
        }
    }

    /// <summary>Gets whether the main clip is paused.</summary>
    public bool IsPaused => Main.Playing && Main.Paused;

    /// <summary>Gets or sets the playback position of the main clip in seconds (0 when stopped).</summary>
    public float Time
    {
        get
        {
            if (_clip is null) return 0f;
            double pos = Main.Position;
            // A loop that just reached its end reads as its start.
            if (pos >= _clip.FrameCount && _clip.FrameCount > 0) pos %= _clip.FrameCount;
            return (float)(pos / _clip.SampleRate);
        }
        set
        {
            if (_clip is null) return;
            double frames = (float.IsNaN(value) ? 0f : Math.Max(0f, value)) * (double)_clip.SampleRate;
            Main.Position = Math.Min(frames, Math.Max(0, _clip.FrameCount - 1));
        }
    }

    /// <summary>
    /// Plays the main clip from <see cref="Time"/> (0 unless set since the last stop); a clip that is
    /// already playing starts again from the beginning. Ignored while the source is not running.
    /// </summary>
    public void Play()
    {
        if (_clip is null || !IsActiveAndEnabled) return;
        if (Main.Playing && !Main.Paused) Main.Position = 0;
        Main.Clip = _clip;
        Main.Loop = Loop;
        Main.Playing = true;
        Main.Paused = false;
    }

    /// <summary>Stops the main clip and every one-shot, and rewinds.</summary>
    public void Stop()
    {
        Main.Playing = false;
        Main.Paused = false;
        Main.Position = 0;
        OneShots.Clear();
    }

    /// <summary>Pauses the main clip where it is.</summary>
    public void Pause()
    {
        if (Main.Playing) Main.Paused = true;
    }

    /// <summary>Goes on with a paused main clip.</summary>
    public void UnPause() => Main.Paused = false;

    /// <summary>Plays <paramref name="clip"/> once on top of whatever plays, at <paramref name="volumeScale"/> × the source volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        OneShots.Add(new Voice { Clip = clip, Volume = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale), Playing = true });
    }

    /// <summary>Gets the number of one-shots still playing.</summary>
    public int OneShotCount => OneShots.Count;

    /// <summary>Gets whether a one-shot of <paramref name="clip"/> is still playing on this source.</summary>
    public bool IsPlayingOneShot(AudioClip? clip)
    {
        foreach (var v in OneShots) if (v.Playing && ReferenceEquals(v.Clip, clip)) return true;
        return false;
    }

    /// <summary>
    /// Fills <paramref name="bins"/> (a power of two, 64 … 4096) with the magnitude spectrum of this
    /// source's latest output on <paramref name="channel"/> (0 left, 1 right), at the mixer's rate, after the
    /// source's volume and before spatial and group gains. Zeros when the source has been silent.
    /// </summary>
    public void GetSpectrumData(float[] bins, int channel, FftWindow window)
    {
        ArgumentNullException.ThrowIfNull(bins);
        if (!Spectrum.IsPowerOfTwo(bins.Length) || bins.Length < 64 || bins.Length > SampleHistory.MaxBins)
        {
            Log.Warning($"AUDIO: spectrum needs a power of two from 64 to {SampleHistory.MaxBins} bins, not {bins.Length}");
            Array.Clear(bins);
            return;
        }
        History.Spectrum(bins, Math.Clamp(channel, 0, 1), window);
    }

    /// <summary>Gets the source's world position.</summary>
    public Vector3 Position => Transform.Position;

    protected override void OnEnable()
    {
        Runtime.System<AudioMixer>().AddSource(this);
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        Runtime.System<AudioMixer>().RemoveSource(this);
    }

    /// <summary>Mixes this source's voices, unspatialised, into <paramref name="stereo"/>; drops finished one-shots.</summary>
    internal void Render(Span<float> stereo, int frames, int outputRate)
    {
        if (Main.Clip is { } clip && Main.Playing)
        {
            Main.Loop = Loop;
            Main.MixInto(stereo, frames, clip.SampleRate * (double)_pitch / outputRate, _volume);
            if (!Main.Playing) Main.Position = 0;
        }
        for (int i = OneShots.Count - 1; i >= 0; i--)
        {
            var v = OneShots[i];
            v.MixInto(stereo, frames, v.Clip!.SampleRate * (double)_pitch / outputRate, _volume * v.Volume);
            if (!v.Playing) OneShots.RemoveAt(i);
        }
    }
}
