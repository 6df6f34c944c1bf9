/*
 * Checks how the music player fades between tracks, remembers interrupted ones and brings them
 * back, using seven generated tones in place of real music. The constructor wires one audio source
 * and the tones into a player; a test then calls `SetTrack` or `SetOnceTrack`, lets real time pass
 * through `Seconds`, and reads the source's clip, volume and position. The order matters: a
 * request changes `CurrentTrack` and the list of interrupted tracks at once, while the source gets
 * its new clip only when the fade reaches silence.
 */
using Nightfall.Engine.Audio;
using Nightfall.Engine.Scene;
using Nightfall.Game.Audio;

namespace Nightfall.Game.Tests.Audio;

public class MusicPlayerTests : GameTest
{
    private readonly AudioSource _source;
    private readonly MusicPlayer _player;
    private readonly AudioClip[] _tracks;

    public MusicPlayerTests()
    {
        // Thirty seconds is longer than a test here plays one track, so positions grow steadily
        // and no wrap at the end disturbs the range checks.
        _tracks = Enumerable.Range(0, 7).Select(i => AudioClip.Generate($"t{i}", 30f, 8000, t => (float)Math.Sin(t * (200 + 50 * i)) * 0.1f)).ToArray();
        var o = new SceneObject("Music");
        _source = o.AddComponent<AudioSource>();
        _player = o.AddComponent<MusicPlayer>(p => { p.m_AudioSource = _source; p.m_Tracks = _tracks; });
    }

    /// <summary>Runs frames of 0.05 s of real time for <paramref name="seconds"/>.</summary>
    private void Seconds(float seconds) => Frames((int)Math.Round(seconds / 0.05f), 0.05f);

    [Fact]
    public void A_change_from_full_volume_is_silent_after_0_4_s_and_full_again_0_5_s_later()
    {
        _source.Volume = 1f;
        _player.SetTrack(2);
        // The first step of 0.2 is taken inside `SetTrack`, before a frame runs. At one step per
        // 0.1 s the volume is 0 after 0.4 s, where the clip is switched, and five steps up end at
        // 0.9 s.
        Assert.Equal(0.8f, _source.Volume, 3);
        Assert.Equal(2, MusicPlayer.CurrentTrack);
        Seconds(0.35f);
        Assert.Null(_source.Clip);
        Seconds(0.1f);
        Assert.Equal(0f, _source.Volume, 3);
        Assert.Same(_tracks[2], _source.Clip);
        Assert.True(_source.IsPlaying);
        Seconds(0.4f);
        Assert.True(_source.Volume < 1f);
        Seconds(0.1f);
        Assert.Equal(1f, _source.Volume, 3);
        Assert.True(_source.Loop);
    }

    [Fact]
    public void Night_interrupts_a_looping_track_which_then_resumes_where_it_was_left()
    {
        _player.SetTrack(2);
        Seconds(3f);
        float leftAt = _source.Time;
        _player.SetTrack(6);
        Assert.Equal([2], _player.InterruptedTracks);
        Seconds(2f);
        Assert.Same(_tracks[6], _source.Clip);

        // A request for -1 takes the last interrupted track off the list and makes it current
        // again.
        _player.SetTrack(-1);
        Assert.Equal(2, MusicPlayer.CurrentTrack);
        Assert.Empty(_player.InterruptedTracks);
        Seconds(0.5f);
        Assert.Same(_tracks[2], _source.Clip);
        // It resumes at the stored position (within the 0.05 s frames of the fade).
        Assert.InRange(_source.Time, leftAt, leftAt + 0.6f);
    }

    [Fact]
    public void Setting_the_playing_track_again_continues_where_it_was()
    {
        _player.SetTrack(2);
        Seconds(3f);
        float leftAt = _source.Time;
        // Of the 3 s about 0.4 went into the fade before the clip started, which leaves roughly
        // 2.6 s played.
        Assert.True(leftAt > 2f);
        _player.SetTrack(2);
        Seconds(1f);
        Assert.Same(_tracks[2], _source.Clip);
        Assert.True(_source.IsPlaying);
        // Back at the stored position once the fade switched, plus the frames since.
        Assert.InRange(_source.Time, leftAt, leftAt + 0.7f);
        // It loops, so it was pushed like any interrupted looping track.
        Assert.Equal([2], _player.InterruptedTracks);
    }

    [Fact]
    public void No_track_with_nothing_interrupted_fades_out_and_leaves_the_source_stopped_without_a_clip()
    {
        _player.SetTrack(1);
        Seconds(2f);
        _player.SetTrack(-1);
        Seconds(1f);
        Assert.Equal(-1, MusicPlayer.CurrentTrack);
        Assert.Null(_source.Clip);
        Assert.False(_source.IsPlaying);
        // The volume returns to full even though nothing plays.
        Assert.Equal(1f, _source.Volume, 3);
    }

    [Fact]
    public void A_second_request_within_a_fade_takes_over_and_only_the_last_track_plays()
    {
        _player.SetTrack(1);
        Seconds(0.2f);
        float before = _source.Volume;
        _player.SetTrack(3);
        // The new request takes its own step of 0.2 at once from the volume reached so far; it
        // doesn't start again from full.
        Assert.Equal(before - 0.2f, _source.Volume, 3);
        Seconds(2f);
        Assert.Same(_tracks[3], _source.Clip);
    }

    [Fact]
    public void A_track_played_once_is_not_brought_back_after_the_next_one()
    {
        _player.SetTrack(1);
        Seconds(1f);
        _player.SetOnceTrack(4);
        Assert.False(_source.Loop);
        Seconds(1f);
        _player.SetTrack(5);
        // Track 1 looped and was stored when track 4 cut in. Track 4 doesn't loop, so track 5
        // replaces it without storing it.
        Assert.Equal([1], _player.InterruptedTracks);
    }

    [Fact]
    public void Fades_go_on_in_real_time_while_the_game_is_paused()
    {
        Runtime.Time.TimeScale = 0f;
        _player.SetTrack(2);
        Seconds(1f);
        Assert.Same(_tracks[2], _source.Clip);
        Assert.Equal(1f, _source.Volume, 3);
    }

    [Fact]
    public void Without_a_source_nothing_happens_not_even_a_log_line()
    {
        var lone = new SceneObject("Lone").AddComponent<MusicPlayer>();
        // Creating the component may have logged something; clearing first leaves only what
        // `SetTrack` writes.
        Runtime.Log.ClearCapture();
        lone.SetTrack(3);
        Assert.DoesNotContain(Runtime.Log.Captured, e => e.Message.Contains("SetTrack"));
    }
}
