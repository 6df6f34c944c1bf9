/*
 * Follows a companion cat through its random events, its runs to the player, its meals and the
 * gratitude they earn. Tests create the cat with Cat and advance time with Tick, which writes the
 * animator triggers of each frame into _fired; TickUntil, TickFor and Feed are built on it. Frames
 * run past Tick leave their triggers unrecorded. Events come after random waits, so tests read the
 * planned time from the cat or accept the whole range of the draw.
 */
using System.Numerics;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Scene;
using Nightfall.Game.Characters;
using static Nightfall.Game.Characters.NavMeshFirend;

namespace Nightfall.Game.Tests.Characters;

public class NavMeshFirendTests : CharacterTest
{
    private static readonly string[] s_triggers = ["Say", "Sitdown", "Eat"];
    /// <summary>
    /// Holds the triggers in the order they were seen; those of one frame share a time and follow
    /// the order of s_triggers.
    /// </summary>
    private readonly List<(float Time, string Name)> _fired = new();
    private NavMeshFirend _cat = null!;
    /// <summary>
    /// Counts the calls of Feed, not the cat's own meals, and only decides on which side the food
    /// lies.
    /// </summary>
    private int _meals;

    private NavMeshFirend Cat(Vector3 at, Action<NavMeshFirend>? configure = null, bool withEventStates = false)
    {
        var body = Body("Cat", at, Graphs.Cat(withEventStates), speed: 1f);
        body.AddComponent<AudioSource>();
        _cat = body.AddComponent(configure ?? (_ => { }));
        return _cat;
    }

    // One frame, then the triggers it fired are taken off the controller and written down.
    private void Tick()
    {
        Frames(1, Step);
        var animator = _cat.animator;
        if (animator is null) return;
        foreach (var t in s_triggers)
        {
            if (!animator.GetTrigger(t)) continue;
            _fired.Add((Now, t));
            // A trigger left set would be found again in the next frame and recorded twice.
            animator.ResetTrigger(t);
        }
    }

    private bool TickUntil(Func<bool> done, float seconds)
    {
        float end = Now + seconds;
        while (Now <= end)
        {
            // One frame runs before the first test of the condition, so time moves on even if it
            // already holds.
            Tick();
            if (done()) return true;
        }
        return false;
    }

    private void TickFor(float seconds) => TickUntil(() => false, seconds);

    private SceneObject Food(Vector3 at) => Point("Beef", at);

    /// <summary>Sends the cat to food beside it, to and fro so that it stays near the player, and waits for the meal.</summary>
    private void Feed()
    {
        int before = _cat.EatCounter;
        _meals++;
        // Odd meals lie one unit to +X and even ones to -X, so eight meals leave the cat about
        // where it began.
        var food = Food(_cat.Transform.Position + new Vector3(_meals % 2 == 0 ? -1f : 1f, 0f, 0f));
        // The stop distance is compared with the squared measure, so 0.005 means about 0.07 units
        // from the food.
        _cat.SetTarget(food.Transform, 0.005f, ERandEvents.Eat);
        Assert.True(TickUntil(() => _cat.EatCounter > before, 10f), "the cat never ate");
    }

    [Fact]
    public void The_first_event_comes_at_5_seconds_and_only_stops_it_then_each_event_follows_its_draw_and_duration()
    {
        // A search distance of 100 keeps the cat from running to the player, which would disturb
        // the random events.
        Cat(new Vector3(2f, 0f, 2f), c => c.m_SearchPlayerDistance = 100f);
        Assert.True(TickUntil(() => _cat.RunEvent != ERandEvents.None, 6f));
        float first = Now;
        Assert.InRange(first, 5f, 5f + Step + 1e-4f);
        Assert.Empty(_fired);
        Assert.Equal(0f, _cat.agent!.Speed);

        for (int n = 0; n < 3; n++)
        {
            var chosen = _cat.RunEvent;
            // When one event fires, the next is already chosen and lastRandEvent holds the time it
            // is due, so both can be read at the top of each round.
            float due = _cat.lastRandEvent;
            float extra = chosen == ERandEvents.Say ? 2f : 9f;
            Assert.Contains(chosen, new[] { ERandEvents.Say, ERandEvents.Sitdown });
            // The wait is a draw of 10 to 30 seconds plus the length of the event: 12 to 32 for
            // Say, 19 to 39 for Sitdown. The limit of 45 below covers the longest.
            Assert.InRange(due - Now, 10f + extra - 1e-3f, 30f + extra + 1e-3f);

            Assert.True(TickUntil(() => _fired.Count > n, 45f), $"event {n} never came");
            var (time, name) = _fired[n];
            Assert.Equal(chosen.ToString(), name);
            Assert.InRange(time, due, due + Step + 1e-3f);
        }
    }

    [Fact]
    public void A_player_more_than_10_away_is_run_to_at_speed_2_and_greeted_facing_the_players_way()
    {
        var player = P.Player.Transform;
        // A quarter turn makes the player face +X, a direction the cat would not end up in merely
        // by looking at him.
        player.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Cat(new Vector3(13f, 0f, 8f));
        Assert.True(TickUntil(() => _cat.Target is not null, 2.2f), "the cat did not set off");
        Assert.Same(P.Capsule.Transform, _cat.Target);
        Assert.Equal(ERandEvents.Say, _cat.RunEvent);
        Assert.Equal(3f, _cat.stopDistance);
        // The running speed is set in the frame after the target, so one more tick is needed.
        Tick();
        Assert.Equal(2f, _cat.agent!.Speed);

        Assert.True(TickUntil(() => _cat.Target is null, 10f), "the cat never arrived");
        float arrived = Now;
        // The stop distance of 3 is a squared measure, so the cat halts about 1.73 units away.
        Assert.True(Flat(_cat.Transform.Position, player.Position) < MathF.Sqrt(3f) + 0.05f);
        Assert.Equal(0f, _cat.agent.Speed);
        Tick();
        // The greeting comes one step after the arrival, not in the same frame.
        Assert.Equal((arrived + Step, "Say"), (_fired.Single().Time, _fired.Single().Name), new TimeNameComparer());

        TickFor(1f);
        Assert.True(Vector3.Dot(_cat.Transform.Forward, player.Forward) > 0.95f, $"faces {_cat.Transform.Forward}");
    }

    [Fact]
    public void Meals_are_counted_the_second_plans_one_gratitude_and_the_third_no_other()
    {
        // The keys start inactive, so an active one can only have been shown by the cat.
        var keys = Enumerable.Range(0, 3).Select(i => { var k = Point($"Key_4_{i}", new Vector3(i, 0f, -5f)); k.SetActive(false); return k; }).ToArray();
        int ticks = 0;
        Cat(new Vector3(2f, 0f, 2f), c => c.m_Gratitudes = keys);
        _cat.m_EatTickEvents.Add(() => ticks++);
        Tick();

        Feed();
        Assert.Equal(1, ticks);
        Assert.False(_cat.onGratitude);
        Assert.Contains(_fired, f => f.Name == "Eat");

        Feed();
        Assert.Equal(2, ticks);
        Assert.True(_cat.onGratitude);
        var planned = _cat.gratitude;
        float second = Now;
        Feed();
        Assert.Equal(3, _cat.EatCounter);
        // The same object shows that the third meal neither replaced nor restarted the plan made
        // by the second.
        Assert.Same(planned, _cat.gratitude);
        Assert.Equal(3, _fired.Count(f => f.Name == "Eat"));

        Assert.True(TickUntil(() => keys.Any(k => k.ActiveSelf), 31f), "no gratitude appeared");
        Assert.InRange(Now - second, 10f - 1e-3f, 30f + 0.1f);
        Assert.Same(P.Capsule.Transform, _cat.Target);
        Assert.Equal(ERandEvents.Say, _cat.RunEvent);
        // Another 25 seconds give a second gratitude the chance to show itself; still just one key
        // may be active.
        TickFor(25f);
        Assert.Single(keys, k => k.ActiveSelf);
    }

    [Fact]
    public void From_four_meals_the_eat_events_run_every_free_step_and_the_eighth_restarts_the_count()
    {
        int eat = 0, eat2 = 0;
        // Random events are put off by 100 seconds so that they take no steps away from the eat
        // events.
        Cat(new Vector3(2f, 0f, 2f), c => c.m_RandEventsTime = new Vector2(100f, 100f));
        _cat.m_EatEvents.Add(() => eat++);
        _cat.m_Eat2Events.Add(() => eat2++);
        Tick();
        for (int i = 0; i < 4; i++) Feed();
        float fourth = _cat.lastEatTime;
        // The eat events wait two seconds after the fourth meal, so none has run at 1.5.
        TickFor(1.5f);
        Assert.Equal(0, eat);
        TickUntil(() => Now - fourth > 2.5f, 5f);
        int perStep = eat;
        Tick();
        Assert.Equal(perStep + 1, eat);
        // Half a second holds 25 steps of 0.02 s; at least 20 calls prove one per step while
        // leaving some slack.
        Assert.True(perStep >= 20, $"{perStep} calls in the half second after two seconds");

        for (int i = 0; i < 4; i++) Feed();
        Assert.Equal(8, _cat.EatCounter);
        Assert.Equal(0, eat2);
        // The eighth meal also waits two seconds, then fires its own event once and sets the count
        // to 0, which ends the calls per step.
        TickFor(2.5f);
        Assert.Equal(1, eat2);
        Assert.Equal(0, _cat.EatCounter);
        int after = eat;
        TickFor(1f);
        Assert.Equal(after, eat);
        Assert.Equal(1, eat2);
    }

    [Fact]
    public void Sixty_seconds_without_a_meal_forget_the_count_and_a_new_gratitude_can_be_planned()
    {
        var key = Point("Key_4", new Vector3(0f, 0f, -5f));
        key.SetActive(false);
        Cat(new Vector3(2f, 0f, 2f), c => c.m_Gratitudes = new[] { key });
        Tick();
        Feed();
        Feed();
        Assert.True(_cat.onGratitude);
        float last = _cat.lastEatTime;
        // Earlier resets may have been logged already, so only the increase is checked.
        int resets = Lines("Reset eatCounter");

        TickUntil(() => Now - last > 59.9f, 70f);
        Assert.Equal(2, _cat.EatCounter);
        TickUntil(() => _cat.EatCounter == 0, 0.2f);
        Assert.InRange(Now - last, 60f, 60f + Step + 1e-3f);
        Assert.False(_cat.onGratitude);
        Assert.Equal(resets + 1, Lines("Reset eatCounter"));

        // The first gratitude may have shown the key meanwhile. Hiding it again means that only
        // the second plan can turn it on.
        key.SetActive(false);
        var first = _cat.gratitude;
        Feed();
        Feed();
        Assert.True(_cat.onGratitude);
        Assert.NotSame(first, _cat.gratitude);
        Assert.True(TickUntil(() => key.ActiveSelf, 31f), "the second gratitude never came");
    }

    [Fact]
    public void A_target_no_path_reaches_is_dropped_after_a_second_without_its_event()
    {
        Cat(new Vector3(2f, 0f, 2f));
        Tick();
        var food = Food(IslandCentre);
        _cat.SetTarget(food.Transform, 0.005f, ERandEvents.Eat);
        float sent = Now;
        Assert.True(TickUntil(() => _cat.Target is null, 2f));
        // The cat gives up after one second; two steps are allowed because both the start and the
        // drop fall on frame ends.
        Assert.InRange(Now - sent, 1f, 1f + 2 * Step + 1e-3f);
        Assert.Equal(ERandEvents.None, _cat.RunEvent);
        TickFor(2f);
        Assert.DoesNotContain(_fired, f => f.Name == "Eat");
        Assert.Equal(0, _cat.EatCounter);
        Assert.True(_cat.Transform.Position.X < 15f, "the cat stayed on its side");
    }

    [Fact]
    public void Being_sent_interrupts_a_sitting_cat_at_once()
    {
        Cat(new Vector3(2f, 0f, 2f), withEventStates: true);
        Tick();
        _cat.animator!.SetTrigger("Sitdown");
        // Frames instead of Tick, because Tick would take a trigger still set off the controller.
        Frames(2, Step);
        Assert.True(_cat.animator.GetCurrentStateInfo(0).IsName("Sitdown"));
        var place = Point("Rug", new Vector3(5f, 0f, 2f));
        _cat.SetTarget(place.Transform);
        // No frame has run since SetTarget, so the call itself must have switched the animation.
        // It was given neither event nor distance, so Sitdown and 0.1 are its defaults.
        Assert.True(_cat.animator.IsAnimationPlaying(GROUNDED_STATE));
        Assert.Equal(ERandEvents.Sitdown, _cat.RunEvent);
        Assert.Equal(0.1f, _cat.stopDistance);
    }

    [Fact]
    public void Running_plays_footsteps_and_standing_plays_none()
    {
        var steps = new[] { AudioClip.Create("step_a", new float[4410], 1, 44100), AudioClip.Create("step_b", new float[4410], 1, 44100), AudioClip.Create("step_c", new float[4410], 1, 44100) };
        Cat(new Vector3(2f, 0f, 2f), c => c.m_Footsteps = steps);
        Tick();
        var source = _cat.asAudio!;
        var place = Point("Far", new Vector3(-8f, 0f, 6f));
        // With the event None no animation or sound of an arrival event mixes with the footsteps.
        _cat.SetTarget(place.Transform, 0.1f, ERandEvents.None);
        bool stepped = TickUntil(() => source.OneShotCount > 0, 2f);
        Assert.True(stepped, "no footstep while running");
        Assert.True(TickUntil(() => _cat.Target is null, 15f));
        TickFor(0.5f);
        // Stop cuts off what still sounds, so whatever is counted after another half second would
        // come from a new step.
        source.Stop();
        TickFor(0.5f);
        Assert.Equal(0, source.OneShotCount);
    }

    private sealed class TimeNameComparer : IEqualityComparer<(float, string)>
    {
        public bool Equals((float, string) a, (float, string) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-3f && a.Item2 == b.Item2;
        /// <summary>
        /// Times within a thousandth count as equal, so only the name may enter the hash; otherwise
        /// equal pairs could get different hashes.
        /// </summary>
        public int GetHashCode((float, string) obj) => obj.Item2.GetHashCode();
    }
}
