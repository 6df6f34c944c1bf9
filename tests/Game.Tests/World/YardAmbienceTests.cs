/*
 * Checks GameEnviromentSounds, which plays random clips around the player at drawn intervals, and
 * the generated sound files. Tests create the component through Ambience and advance the game a
 * step at a time, taking a change in its Played counter as a new sound. All the ambience shares
 * one source, whose position tells where the last sound was played. The last test is separate: it
 * loads clips by name and measures their samples.
 */
using System.Numerics;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Scene;
using Nightfall.Game.Audio;
using Nightfall.Game.World;

namespace Nightfall.Game.Tests.World;

/// <summary>The ambient sounds around the player, and the generated yard, telephone, safe and wheel sounds.</summary>
public class YardAmbienceTests : TriggerTestBase
{
    private readonly AudioSource _source;
    private readonly AudioClip[] _clips = [WorldFixture.Sound("wind"), WorldFixture.Sound("owl"), WorldFixture.Sound("dogs")];

    public YardAmbienceTests()
    {
        _source = new SceneObject("EnviromentSource").AddComponent<AudioSource>(s => s.SpatialBlend = 1f);
    }

    private GameEnviromentSounds Ambience(Action<GameEnviromentSounds>? configure = null)
        => new SceneObject("Ambience").AddComponent<GameEnviromentSounds>(a =>
        {
            a.m_EnviromentSource = _source;
            a.m_Sounds = _clips;
            // Runs last, so a test can replace the source or the clips set above.
            configure?.Invoke(a);
        });

    /// <summary>Game-clock times of every sound over <paramref name="seconds"/>, with where it played.</summary>
    private List<(float Time, Vector3 At)> Listen(GameEnviromentSounds ambience, float seconds)
    {
        var heard = new List<(float, Vector3)>();
        int played = ambience.Played;
        float end = Now + seconds;
        while (Now < end)
        {
            Frames(1, Step);
            // A sound is noticed at the end of the step in which it played, so times are exact to
            // one step of 0.02 s.
            if (ambience.Played == played) continue;
            played = ambience.Played;
            heard.Add((Now, _source.Transform.Position));
        }
        return heard;
    }

    /// <summary>
    /// Rows with equal bounds fix the pause, so the spacing can be checked to within a step; the 2
    /// to 5 s row leaves it to chance.
    /// </summary>
    public static TheoryData<float, float> Pauses => new()
    {
        { 1f, 1f },
        { 2f, 5f },
        { 0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Pauses))]
    public void Sounds_come_at_the_drawn_spacing_around_the_player_within_the_square(float min, float max)
    {
        var player = F.Player.Player.Transform.Position;
        var ambience = Ambience(a => { a.m_MinTime = min; a.m_MaxTime = max; });
        float start = Now;
        var heard = Listen(ambience, 30f);

        // The fewest sounds possible if every pause were the longest, less one: for 2 to 5 s, 30 /
        // 5.04 gives 5, so at least 4.
        Assert.True(heard.Count >= (int)(30f / (max + 0.04f)) - 1, $"{heard.Count} sounds");
        Assert.InRange(heard[0].Time - start, min - 0.04f, max + 0.06f);
        for (int i = 1; i < heard.Count; i++)
            Assert.InRange(heard[i].Time - heard[i - 1].Time, min, max + 0.021f);
        foreach (var (_, at) in heard)
        {
            Assert.InRange(at.X - player.X, -30f, 30f);
            Assert.InRange(at.Z - player.Z, -30f, 30f);
            Assert.Equal(player.Y, at.Y, 3);
        }
        // Positions must be drawn anew for the sounds; a fixed spot inside the square would pass
        // the range checks above.
        Assert.True(heard.Select(h => h.At).Distinct().Count() > heard.Count / 2);
    }

    [Fact]
    public void With_the_defaults_a_sound_comes_just_over_every_second_and_every_clip_is_heard()
    {
        var ambience = Ambience();
        var used = new HashSet<AudioClip>();
        int played = 0;
        var times = new List<float>();
        // Forty seconds give nearly forty sounds, enough for a random choice among three clips to
        // reach each of them.
        while (Now < 40f)
        {
            Frames(1, Step);
            if (ambience.Played == played) continue;
            played = ambience.Played;
            times.Add(Now);
            used.Add(ambience.LastClip!);
        }
        Assert.True(times[0] > 1f && times[0] < 1.05f, $"first at {times[0]}");
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 1f, 1.021f);
        Assert.Equal(_clips.Length, used.Count);
    }

    [Fact]
    public void Nothing_plays_while_the_player_is_inactive_and_a_due_sound_comes_at_once_when_active_again()
    {
        var ambience = Ambience(a => { a.m_MinTime = 2f; a.m_MaxTime = 2f; });
        Seconds(0.5f);
        F.Player.Controller.Sleep();
        // The 2 s pause runs out during the sleep. On waking one sound plays in the first frame,
        // without a backlog for the other pauses missed.
        Seconds(5f);
        Assert.Equal(0, ambience.Played);

        F.Player.Controller.UnSleep();
        Frames(1, Step);
        Assert.Equal(1, ambience.Played);
    }

    [Fact]
    public void Inside_the_given_zone_it_stays_quiet()
    {
        var house = Trigger<TriggerIn>(name: "House");
        var ambience = Ambience(a => { a.m_InsideZone = house; a.m_MinTime = 0.5f; a.m_MaxTime = 0.5f; });
        Enter();
        // Six pauses of 0.5 s fit in here, yet the time stays well under the ten seconds after
        // which a TriggerIn flag lapses for a step.
        Seconds(3f);
        Assert.Equal(0, ambience.Played);
        Leave();
        Seconds(0.1f);
        Assert.Equal(1, ambience.Played);
    }

    [Fact]
    public void An_empty_list_plays_nothing_and_says_so_once_not_every_step()
    {
        // The list has one entry, but it is null, so there is no clip to choose. At 0.1 s a sound
        // falls due dozens of times in 5 s, which is what makes the single log line below
        // meaningful.
        var ambience = Ambience(a => { a.m_Sounds = [null]; a.m_MinTime = 0.1f; a.m_MaxTime = 0.1f; });
        Seconds(5f);
        Assert.Equal(0, ambience.Played);
        Assert.False(_source.IsPlaying);
        Assert.Single(Runtime.Log.Captured, e => e.Message.StartsWith("GameEnviromentSounds:", StringComparison.Ordinal));
        Assert.DoesNotContain(Runtime.Log.Captured, e => e.Level == Engine.LogLevel.Error);
    }

    [Theory]
    [InlineData("ambient_wind", 5, 10, false)]
    [InlineData("ambient_crickets", 2, 6, false)]
    [InlineData("ambient_owl", 1.5, 4, false)]
    [InlineData("ambient_twigs", 0.3, 1.5, false)]
    [InlineData("ambient_dogs", 1.5, 4, false)]
    [InlineData("thunder_1", 3, 8, false)]
    [InlineData("thunder_2", 3, 8, false)]
    [InlineData("phone_ring", 2.99, 3.01, true)]
    [InlineData("phone_busy", 2, 4, false)]
    [InlineData("phone_access", 3, 6, false)]
    [InlineData("safe_buzz", 0.3, 1.2, false)]
    [InlineData("wheel_tick", 0.02, 0.1, false)]
    public void The_generated_sounds_load_with_sensible_lengths_and_are_neither_silent_nor_clipped(string name, double min, double max, bool loops)
    {
        var clip = Runtime.Resources.LoadAudioClip("Sounds/" + name);
        Assert.True(clip is not null, $"{name} did not load");
        float peak = 0f;
        double sum = 0;
        // The squares are summed in double, because a float total would lose precision over
        // several hundred thousand samples.
        foreach (var s in clip!.Samples) { peak = MathF.Max(peak, MathF.Abs(s)); sum += s * (double)s; }
        double rms = Math.Sqrt(sum / clip.Samples.Length);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Length, min, max);
        // A peak below 0.25 would be too faint, and one above 0.99 would suggest clipping. The RMS
        // check below also rejects a clip that is silent apart from one spike.
        Assert.InRange(peak, 0.25f, 0.99f);
        Assert.True(rms > 0.03, $"RMS {rms}");
        // Shaped, not switched on and off: every sound starts from silence and ends near it, except a loop's seam.
        int edge = Math.Min(64, clip.Samples.Length / 10);
        float head = clip.Samples.Take(edge).Max(MathF.Abs), tail = clip.Samples.TakeLast(edge).Max(MathF.Abs);
        // A loop may end at any level, since its end runs on into its start; the limit on the head
        // applies to loops as well.
        Assert.True(tail < 0.05f || loops, $"ends at {tail}");
        Assert.True(head < 0.3f, $"starts at {head}");
    }
}
