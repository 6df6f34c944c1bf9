/*
 * Tests the mixer by listening to it: sources play generated tones, Mixer.Render fills a buffer,
 * and the tests compare its level with values worked out by hand. Source makes an object that is
 * already playing, and Rms renders a stretch and returns the level of both channels. Frames moves
 * playback on by engine time, while Render is called directly for the sound itself. After a change
 * of volume or position the tests throw away one Rms call and measure with the next, so that only
 * the settled level counts.
 */
using System.Numerics;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Tests.Audio;

public class MixerTests : EngineTest
{
    private AudioMixer Mixer => Runtime.System<AudioMixer>();

    /// <summary>
    /// At a whole number of hertz a clip of one second holds whole cycles, so it loops without a
    /// click that would disturb the level.
    /// </summary>
    private static AudioClip Sine(float hz, float seconds = 1f, float amplitude = 0.5f, int rate = 44100)
        => AudioClip.Generate($"sine{hz}", seconds, rate, t => amplitude * (float)Math.Sin(2 * Math.PI * hz * t));

    /// <summary>
    /// Loops by default, so the sound cannot run out while a test is still measuring.
    /// </summary>
    private AudioSource Source(AudioClip clip, Vector3 at = default, bool loop = true, AudioGroup group = AudioGroup.Master)
    {
        var o = new SceneObject("Source");
        o.Transform.Position = at;
        var s = o.AddComponent<AudioSource>(x => { x.Clip = clip; x.Loop = loop; x.OutputGroup = group; });
        s.Play();
        return s;
    }

    /// <summary>
    /// Left and right samples alternate in the buffer. 4410 frames are a tenth of a second at 44100
    /// Hz, which holds 44 whole cycles of 440 Hz, so a sine of amplitude A reads A / √2 wherever
    /// the stretch begins. Each call goes on from where the last one stopped.
    /// </summary>
    private (float Left, float Right) Rms(int frames = 4410)
    {
        var buf = new float[frames * 2];
        Mixer.Render(buf);
        double l = 0, r = 0;
        for (int i = 0; i < frames; i++) { l += buf[i * 2] * buf[i * 2]; r += buf[i * 2 + 1] * buf[i * 2 + 1]; }
        return ((float)Math.Sqrt(l / frames), (float)Math.Sqrt(r / frames));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(10)]
    [InlineData(40)]
    public void The_spectrum_of_a_sine_peaks_in_its_bin(int bin)
    {
        // Bin k of 64 covers k × rate / 128 hertz.
        float hz = bin * 44100f / 128f;
        // This frequency fits exactly bin whole cycles into 128 samples, so the rectangular window
        // spreads next to nothing into other bins. An uneven frequency would break the 0.02 limit
        // at the end.
        var s = Source(Sine(hz, amplitude: 0.8f));
        s.Volume = 0.5f;
        Frames(3);
        var bins = new float[64];
        s.GetSpectrumData(bins, 0, FftWindow.Rectangular);
        int peak = Array.IndexOf(bins, bins.Max());
        Assert.Equal(bin, peak);
        // Amplitude 0.8 at volume 0.5 reads 0.2: half the amplitude, as the transform splits it in two.
        Assert.Equal(0.2f, bins[bin], 2);
        Assert.True(bins.Where((_, i) => Math.Abs(i - bin) > 1).All(v => v < 0.02f));
    }

    [Fact]
    public void A_silent_or_stopped_source_has_an_empty_spectrum()
    {
        var s = Source(Sine(1000f));
        Frames(2);
        s.Stop();
        Frames(2);
        var bins = new float[128];
        s.GetSpectrumData(bins, 0, FftWindow.Hanning);
        Assert.All(bins, v => Assert.Equal(0f, v));
    }

    [Theory]
    [InlineData(AudioMixer.MusicVolume, AudioGroup.Music)]
    [InlineData(AudioMixer.EffectsVolume, AudioGroup.Effects)]
    public void Minus_80_decibels_silences_a_group_and_leaves_the_others(string parameter, AudioGroup group)
    {
        var other = group == AudioGroup.Music ? AudioGroup.Effects : AudioGroup.Music;
        var muted = Source(Sine(440f), group: group);
        Assert.True(Mixer.SetFloat(parameter, -80f));
        Assert.True(Mixer.GetFloat(parameter, out var db));
        Assert.Equal(-80f, db);
        Rms();
        // The comparison is exact: -80 dB as a plain factor is 0.0001 and would leave a faint
        // signal, so the lowest setting has to count as true silence.
        Assert.Equal(0f, Rms().Left);
        var heard = Source(Sine(440f), group: other);
        Rms();
        Assert.Equal(0.5f / MathF.Sqrt(2f), Rms().Left, 2);
        Assert.False(Mixer.SetFloat("VOLUME_NOPE", 0f));
        // Muting a group changes its gain and not its playback, so the silent source goes on
        // running.
        Assert.True(muted.IsPlaying && heard.IsPlaying);
    }

    [Fact]
    public void Minus_6_decibels_halves_the_amplitude()
    {
        Source(Sine(440f), group: AudioGroup.Effects);
        float full = Rms().Left;
        // The factor is 10^(-6.0206 / 20) = 0.5.
        Mixer.SetFloat(AudioMixer.EffectsVolume, -6.0206f);
        Rms();
        Assert.Equal(full / 2f, Rms().Left, 3);
    }

    /// <summary>
    /// The logarithmic level is min / distance: 2/4 against 2/8, or 2/20 against 2/40. The linear
    /// one is (100 - distance) / 98, so 40 m and 80 m give 60/98 and 20/98, a ratio of one third.
    /// </summary>
    [Theory]
    // Min distance 2, max 100: inverse distance halves; the straight line goes from 96/98 to 92/98 of full.
    [InlineData(AudioRolloff.Logarithmic, 4f, 8f, 0.5f)]
    [InlineData(AudioRolloff.Logarithmic, 20f, 40f, 0.5f)]
    [InlineData(AudioRolloff.Linear, 4f, 8f, 92f / 96f)]
    [InlineData(AudioRolloff.Linear, 40f, 80f, 20f / 60f)]
    public void A_source_twice_as_far_is_quieter(AudioRolloff rolloff, float near, float far, float ratio)
    {
        new SceneObject("Ears").AddComponent<AudioListener>();
        // Measures one source straight ahead of the listener. It is destroyed before returning, or
        // the near source would still sound during the far measurement. Any share lost to panning
        // is the same for both and drops out of the ratio.
        float Level(float distance)
        {
            var s = Source(Sine(300f), new Vector3(0f, 0f, distance));
            s.SpatialBlend = 1f;
            s.Rolloff = rolloff;
            s.MinDistance = 2f;
            s.MaxDistance = 100f;
            Rms();
            float level = Rms().Left;
            SceneObject.DestroyImmediate(s.SceneObject);
            return level;
        }
        float a = Level(near), b = Level(far);
        Assert.True(b < a, $"{far} m: {b}, {near} m: {a}");
        Assert.Equal(a * ratio, b, 3);
    }

    [Fact]
    public void A_spatial_source_on_the_right_is_louder_on_the_right()
    {
        new SceneObject("Ears").AddComponent<AudioListener>();
        var s = Source(Sine(300f), new Vector3(3f, 0f, 0f));
        s.SpatialBlend = 1f;
        Rms();
        var (l, r) = Rms();
        Assert.True(r > 5f * l, $"left {l}, right {r}");
    }

    /// <summary>
    /// The clip is a constant 0.25, so whichever sample is read shows the plain sum. It lasts 0.1
    /// s, six frames: the first shot is still running when the second starts two frames later, and
    /// 12 more frames outlast both.
    /// </summary>
    [Fact]
    public void One_shots_overlap_and_end_by_themselves()
    {
        var o = new SceneObject("Shots");
        var s = o.AddComponent<AudioSource>();
        var click = AudioClip.Generate("dc", 0.1f, 44100, _ => 0.25f);
        s.PlayOneShot(click);
        Frames(2);
        s.PlayOneShot(click, 0.5f);
        Assert.Equal(2, s.OneShotCount);
        var buf = new float[200];
        Mixer.Render(buf);
        // Both play at once: 0.25 + 0.125.
        Assert.Equal(0.375f, buf[100], 4);
        Frames(12);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.OneShotCount);
    }

    [Fact]
    public void Playback_time_reads_sets_and_ends_with_the_clip()
    {
        var s = Source(Sine(200f, seconds: 2f), loop: false);
        Frames(30);
        Assert.Equal(0.5f, s.Time, 2);
        s.Stop();
        Assert.Equal(0f, s.Time);
        // A time set while stopped is kept as the starting point for the next Play, although Stop
        // itself goes back to 0.
        s.Time = 1.5f;
        s.Play();
        Frames(15);
        Assert.Equal(1.75f, s.Time, 2);
        // 1.75 s plus 20 frames is 2.08 s, past the end of the two-second clip, which stops the
        // source and resets its time.
        Frames(20);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void Disabling_the_object_stops_its_source_and_time_scale_zero_does_not()
    {
        var s = Source(Sine(200f));
        // Sound follows real time: 30 frames at scale zero still play half a second.
        Runtime.Time.TimeScale = 0f;
        Frames(30);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f, s.Time, 2);
        // Takes effect at once, with no frame in between: the source stops and leaves the mixer's
        // list.
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        Assert.DoesNotContain(s, Mixer.Sources);
    }
}
