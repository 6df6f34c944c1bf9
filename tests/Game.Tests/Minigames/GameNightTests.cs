/*
 * Tests the night cycle, in which time spent outside the house counts up to a drawn countdown, a
 * warning sounds shortly before it, and night falls. Night ends when the player goes inside or
 * when its time-out passes. Night() builds a controller that stays idle until SetActive(true), and
 * its two event counters record each nightfall and dawn. Enter and Leave move the player across
 * the house trigger, while Seconds, Frames and StepsUntil advance the clock in fixed steps.
 * Further tests cover lightning, the hooks used by the save manager, the single instance and the
 * state snapshot.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Scene;
using Nightfall.Game.Minigames;
using Nightfall.Game.Save;
using Nightfall.Game.Tests.World;
using Nightfall.Game.World;

namespace Nightfall.Game.Tests.Minigames;

/// <summary>The house zone is the test trigger 10 units north; the player starts outside it.</summary>
public class GameNightTests : TriggerTestBase
{
    private readonly TriggerIn _house;
    private readonly SceneObject _nightOn;
    private readonly AudioClip _warning = WorldFixture.Sound("night_warning");
    /// <summary>
    /// Raised by the controller's own events, so they count how often night fell and ended and not
    /// just the present state.
    /// </summary>
    private int _nights, _dawns;

    public GameNightTests()
    {
        _house = Trigger<TriggerIn>(name: "House");
        _nightOn = new SceneObject("NightOn");
        // Starts hidden, so that finding it active later shows that nightfall switched it on.
        _nightOn.SetActive(false);
        Frames(1, Step);
    }

    private GameNight Night(float countdown = 20f, Action<GameNight>? configure = null)
    {
        var night = new SceneObject("GameNight").AddComponent<GameNight>(n =>
        {
            n.m_HouseTrigger = _house;
            n.m_NightOn = _nightOn;
            n.m_PreNightSound = _warning;
            // Equal bounds leave the random draw one possible value, which makes the countdown
            // exact.
            n.m_RandTime = new Vector2(countdown, countdown);
            // Runs after the defaults, so a test can override any of them, as the one that clears
            // the house trigger does.
            configure?.Invoke(n);
        });
        night.m_NightEvents.Add(() => _nights++);
        night.m_StopEvents.Add(() => _dawns++);
        return night;
    }

    private bool Warned => F.CanvasSound.IsPlayingOneShot(_warning);

    /// <summary>Runs steps until <paramref name="done"/> holds, at most <paramref name="limit"/> seconds; returns the seconds it took.</summary>
    private float StepsUntil(Func<bool> done, float limit)
    {
        float start = Now;
        // The condition is checked before the first step, so one that already holds returns 0
        // without moving the clock.
        while (!done())
        {
            // Fails the test once the limit is used up, so a condition that never comes true
            // cannot loop forever.
            Assert.True(Now - start < limit, $"not within {limit} s");
            Frames(1, Step);
        }
        return Now - start;
    }

    public static TheoryData<float, float> Countdowns => new()
    {
        // countdown → seconds from leaving to the warning
        { 10f, 5.5f },
        { 30f, 25.5f },
        // Shorter than the warning's lead: it sounds in the first step outside.
        { 3f, 0f },
    };

    [Theory]
    [MemberData(nameof(Countdowns))]
    public void Outside_night_falls_after_the_countdown_with_the_warning_four_and_a_half_seconds_before(float countdown, float warning)
    {
        Enter();
        var night = Night(countdown);
        night.SetActive(true);
        // A second spent inside must not count, or night would fall a second early after leaving.
        Seconds(1f);

        Leave();
        // The step run while leaving already counts as time outside, so the moment of leaving lies
        // one step back.
        float left = Now - Step;
        StepsUntil(() => Warned, countdown + 1f);
        float warnedAt = Now - left;
        StepsUntil(() => night.IsNight, countdown + 1f);
        float fell = Now - left;

        // The warning leads by 4.5 s: a countdown of 10 gives 5.5, and one of 3 would give −1.5,
        // so it sounds at 0. The 0.1 s of tolerance covers the fixed steps.
        Assert.InRange(warnedAt, warning, warning + 0.1f);
        Assert.InRange(fell, countdown, countdown + 0.1f);
        Assert.Equal(1, _nights);
        Assert.True(_nightOn.ActiveSelf);
        Assert.True(F.Manager.IsNight);
        Assert.True(Runtime.Log.Contains("GameNight.OnRun()"));
    }

    [Fact]
    public void Going_inside_during_the_night_ends_it_in_the_next_step()
    {
        var night = Night(2f);
        night.SetActive(true);
        StepsUntil(() => night.IsNight, 3f);

        Enter();
        Assert.True(_house.IsPlayerInTrigger);
        // Entering the trigger does not end the night by itself; the controller notices it in its
        // next step.
        Assert.True(night.IsNight);
        Frames(1, Step);

        Assert.False(night.IsNight);
        Assert.False(F.Manager.IsNight);
        Assert.False(_nightOn.ActiveSelf);
        Assert.Equal(1, _dawns);
        Assert.True(Runtime.Log.Contains("GameNight.OnStop()"));
    }

    [Fact]
    public void A_night_left_alone_ends_a_little_after_its_time_out_and_draws_the_next_countdown()
    {
        var night = Night(2f, n => n.m_NightTimeOut = 60f);
        night.SetActive(true);
        StepsUntil(() => night.IsNight, 3f);
        // Changed only after night has fallen, so a NightTime between 40 and 50 shows that a new
        // countdown was drawn since; the first one was 2.
        night.m_RandTime = new Vector2(40f, 50f);

        float lasted = StepsUntil(() => !night.IsNight, 61f);

        Assert.InRange(lasted, 60f, 60.1f);
        Assert.Equal(1, _dawns);
        Assert.InRange(night.NightTime, 40f, 50f);
    }

    [Fact]
    public void Going_back_in_before_nightfall_restarts_the_count_keeps_the_countdown_and_does_not_warn_twice()
    {
        var night = Night(10f);
        night.SetActive(true);
        // With a countdown of 10 the warning is due at 5.5 s, so after 7 s it has sounded and
        // night is still 3 s away.
        Seconds(7f);
        Assert.True(Warned);
        Assert.False(night.IsNight);

        Enter();
        Seconds(5f);
        Assert.False(night.IsNight);
        // Silences the first warning, so that Warned can only become true again through a second
        // one.
        F.CanvasSound.Stop();

        Leave();
        float left = Now - Step;
        StepsUntil(() => night.IsNight, 11f);
        // The full ten seconds from leaving, not the three that were left when the player went in.
        Assert.InRange(Now - left, 10f, 10.1f);
        Assert.False(Warned);
        Assert.Equal(10f, night.NightTime);
    }

    [Fact]
    public void Switched_off_the_cycle_freezes_night_look_included_until_it_is_switched_on_again()
    {
        var night = Night(2f);
        night.SetActive(true);
        StepsUntil(() => night.IsNight, 3f);
        Seconds(1f);
        float counted = night.WaitTime;

        night.SetActive(false);
        Enter();
        // Time passes with the player inside, which would end a running night at once; switched
        // off, neither that nor the waiting time moves.
        Seconds(70f);
        Assert.True(night.IsNight);
        Assert.True(F.Manager.IsNight);
        Assert.Equal(counted, night.WaitTime);
        Assert.Equal(0, _dawns);

        night.SetActive(true);
        // The player is still inside, so the first step after switching on ends the night.
        Frames(1, Step);
        Assert.False(night.IsNight);
        Assert.Equal(1, _dawns);
    }

    [Fact]
    public void While_off_nothing_counts_outside_either()
    {
        // Night() does not switch the controller on, so five seconds outside leave even a
        // one-second countdown untouched.
        var night = Night(1f);
        Seconds(5f);
        Assert.False(night.IsNight);
        Assert.Equal(0f, night.WaitTime);
        Assert.False(Warned);
    }

    [Fact]
    public void Lightning_flashes_at_its_intervals_and_the_thunder_follows_it()
    {
        var thunder = WorldFixture.Sound("thunder");
        var night = Night(1f, n =>
        {
            n.m_FlashTime = new Vector2(5f, 5f);
            n.m_ThunderSounds = [thunder];
            n.m_ThunderDelay = new Vector2(1f, 1f);
        });
        night.SetActive(true);
        StepsUntil(() => night.IsNight, 2f);

        float first = StepsUntil(() => night.Flashes == 1, 6f);
        Assert.InRange(first, 5f, 5.1f);
        // The flash comes first, and the thunder, delayed by a fixed second, must not sound
        // together with it.
        Assert.False(F.CanvasSound.IsPlayingOneShot(thunder));
        StepsUntil(() => F.CanvasSound.IsPlayingOneShot(thunder), 1.1f);

        // Flashes fall 5, 10, 15 and 20 s into the night. The thunder was heard at about 6 s, so
        // 15.2 s more ends near 21.2 s, after the fourth and before a fifth.
        Seconds(15.2f);
        Assert.Equal(4, night.Flashes);
        Assert.Equal(4, Runtime.Log.Captured.Count(e => e.Message == "GameNight.Flash()"));
    }

    [Fact]
    public void The_save_manager_reads_and_sets_the_cycle_through_the_night_controller()
    {
        var night = Night();
        // The hooks are static delegates that exist only while a controller does, so a caller has
        // to allow for null.
        Assert.NotNull(SaveManager.NightIsActive);
        Assert.False(SaveManager.NightIsActive!());
        SaveManager.NightSetActive!(true);
        Assert.True(night.IsActive);
        Assert.True(SaveManager.NightIsActive());

        SceneObject.Destroy(night.SceneObject);
        // Destroy takes effect with the next step, which also clears the instance and the hooks.
        Frames(1, Step);
        Assert.Null(GameNight.Instance);
        Assert.Null(SaveManager.NightIsActive);
    }

    [Fact]
    public void A_second_controller_removes_itself()
    {
        var first = Night();
        var second = Night();
        Frames(1, Step);
        // The first controller stays the instance, and the later one destroys itself.
        Assert.Same(first, GameNight.Instance);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void Without_a_house_zone_the_whole_world_is_outside_and_that_is_said_once()
    {
        // The player stands where the house trigger is, yet with no zone assigned to the
        // controller the time still counts as outside.
        Enter();
        var night = Night(2f, n => n.m_HouseTrigger = null);
        night.SetActive(true);
        StepsUntil(() => night.IsNight, 3f);
        Assert.Single(Runtime.Log.Captured, e => e.Message.StartsWith("GameNight: no house zone", StringComparison.Ordinal));
    }

    [Fact]
    public void The_snapshot_tells_the_cycle_the_night_and_the_seconds_to_it()
    {
        // Adds the "night" entry to the state, so it has to come before BuildState is read.
        MinigamesStateSnapshot.Register();
        var night = Night(20f);
        night.SetActive(true);
        Seconds(5f);
        var o = Runtime.BuildState()["night"]!.AsObject();
        Assert.True(o["isActive"]!.GetValue<bool>());
        Assert.False(o["isNight"]!.GetValue<bool>());
        // Twenty seconds less the five already spent outside.
        Assert.InRange(o["secondsToNight"]!.GetValue<double>(), 14.9, 15.1);

        Enter();
        Frames(1, Step);
        // Going inside resets the count, so the whole countdown lies ahead again.
        Assert.Equal(20.0, Runtime.BuildState()["night"]!["secondsToNight"]!.GetValue<double>(), 3);

        // Brings on night directly, without waiting; there is then no nightfall to count down to
        // and the seconds are null.
        night.OnRun();
        var n = Runtime.BuildState()["night"]!;
        Assert.True(n["isNight"]!.GetValue<bool>());
        Assert.Null(n["secondsToNight"]);
    }
}
