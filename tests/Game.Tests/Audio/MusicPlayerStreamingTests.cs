using Nightfall.Engine.Audio;
using Nightfall.Engine.Scene;
using Nightfall.Game.Audio;

namespace Nightfall.Game.Tests.Audio;

/// <summary>
/// The music player with the game's own tracks as the room loads them: streamed from their Ogg data.
/// The mixer is driven by hand after each frame so that what the music source sends can be compared
/// with the tracks decoded whole.
/// </summary>
public class MusicPlayerStreamingTests : GameTest
{
    private const float FrameSeconds = 0.05f;
    private const int BlockFrames = 2205; // 0.05 s at the mixer's 44.1 kHz

    private readonly AudioMixer _mixer;
    private readonly AudioSource _source;
    private readonly MusicPlayer _player;
    private readonly AudioClip?[] _tracks;
    private readonly float[] _block = new float[BlockFrames * 2];

    public MusicPlayerStreamingTests()
    {
        _mixer = Runtime.System<AudioMixer>();
        _mixer.AutoRender = false;
        _tracks = Enumerable.Range(0, 7).Select(i => Runtime.Resources.LoadAudioClip($"Music/track{i}", streamed: true)).ToArray();
        var o = new SceneObject("Music");
        _source = o.AddComponent<AudioSource>(s => s.OutputGroup = AudioGroup.Music);
        _player = o.AddComponent<MusicPlayer>(p => { p.m_AudioSource = _source; p.m_Tracks = _tracks; });
    }

    /// <summary>Runs frames of 0.05 s, each followed by its 0.05 s of mixing, for <paramref name="seconds"/>.</summary>
    private void Seconds(float seconds)
    {
        for (int i = 0; i < (int)Math.Round(seconds / FrameSeconds); i++)
        {
            Runtime.RunFrame(FrameSeconds);
            _mixer.Render(_block);
        }
    }

    [Fact]
    public void The_tracks_load_streamed_and_an_interrupted_one_resumes_where_it_was_left_with_its_own_sound()
    {
        Assert.All(_tracks, t => Assert.True(t is { IsStreamed: true }));
        _player.SetTrack(2);
        Seconds(3f);
        Assert.Same(_tracks[2], _source.Clip);
        float leftAt = _source.Time;
        Assert.InRange(leftAt, 2.4f, 3.0f);

        // Night falls and its music interrupts; day comes back.
        _player.SetTrack(6);
        Seconds(2f);
        Assert.Same(_tracks[6], _source.Clip);
        _player.SetTrack(-1);
        Seconds(1f);
        Assert.Same(_tracks[2], _source.Clip);
        Assert.Equal(1f, _source.Volume, 3);
        // Back at the stored place (the fade's 0.4 s of switching and 0.6 s since then), not at the start.
        float at = _source.Time;
        Assert.InRange(at, leftAt + 0.5f, leftAt + 1.1f);

        // And what the source sends from here is the track at that place, as decoded whole. (The
        // time reads as a float, a hundredth of a sample off at most: the comparison allows for it.)
        var decoded = OggLoader.Load("track2", File.ReadAllBytes(Path.Combine(RepoResources, "Music", "track2.ogg")));
        var s = decoded.Samples;
        double pos = at * (double)decoded.SampleRate;
        _mixer.Render(_block);
        double sum = 0;
        for (int f = 0; f < BlockFrames; f++, pos += 1)
        {
            int i = (int)pos;
            float expected = s[i] + (s[i + 1] - s[i]) * (float)(pos - i);
            Assert.True(Math.Abs(expected - _block[f * 2]) < 0.003f, $"frame {f} after the resume: expected {expected}, got {_block[f * 2]}");
            sum += expected * (double)expected;
        }
        Assert.True(Math.Sqrt(sum / BlockFrames) > 0.01, "the compared stretch is too quiet to tell places apart");
    }

    [Fact]
    public void A_streamed_track_loops_past_its_end_and_keeps_playing()
    {
        var track = _tracks[4]!;
        _player.SetTrack(4);
        Seconds(1f);
        _source.Time = track.Length - 0.3f;
        Seconds(1f);
        Assert.True(_source.IsPlaying);
        Assert.Same(track, _source.Clip);
        Assert.InRange(_source.Time, 0.6f, 0.8f);
        Assert.Contains(_block, v => v != 0f);
    }
}
