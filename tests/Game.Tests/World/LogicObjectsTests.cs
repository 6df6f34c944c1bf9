/*
 * Checks the scene's logic objects, which react to signals, time or being enabled: counters,
 * queues, random choosers, timers, relays and pushes. Each test builds its object in code,
 * attaches counting handlers to its event lists, then sends signals or steps frames and compares
 * the active states, event counts or velocities. Lamps and Lit turn a pool of objects into a short
 * string of ones and zeros, and Timer records the game time of each firing. Objects that prepare
 * their pool need one frame before the first signal, and a timer's start time must be read before
 * the timer is created.
 */
using System.Numerics;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Game.World;

namespace Nightfall.Game.Tests.World;

public class LogicObjectsTests : GameTest
{
    private const float Step = 0.02f;
    private readonly WorldFixture _f;

    public LogicObjectsTests()
    {
        _f = new WorldFixture();
        Frames(2, Step);
    }

    /// <summary>
    /// Game time, which stands still while the game is paused. Timer tests measure against it and
    /// not against the number of frames run.
    /// </summary>
    private float Now => Runtime.Time.GameTime;

    private static SceneObject[] Lamps(int n, bool active = false) => Enumerable.Range(1, n).Select(i =>
    {
        var o = new SceneObject($"Lamp_{i}");
        o.SetActive(active);
        return o;
    }).ToArray();

    /// <summary>
    /// One digit per lamp in pool order, 1 for active: with only the first of three lit the result
    /// is "100".
    /// </summary>
    private static string Lit(SceneObject[] lamps) => string.Concat(lamps.Select(l => l.ActiveSelf ? '1' : '0'));

    [Fact]
    public void A_counter_lights_one_lamp_per_signal_in_pool_order_and_then_only_runs_its_events()
    {
        // The lamps start active on purpose: the counter has to switch them off in its first
        // frame, so "000" shows that it prepared its pool.
        var lamps = Lamps(3, active: true);
        int events = 0;
        var counter = new SceneObject("Counter_Safe").AddComponent<ObjectCounter>(c => c.m_PoolObjects = lamps);
        counter.m_Events.Add(() => events++);
        Frames(1, Step);
        Assert.Equal("000", Lit(lamps));

        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            counter.SignalCounter();
            seen.Add(Lit(lamps));
        }
        // The fourth signal finds no lamp left. The pool and Counted stay at three, but the events
        // still run, hence four events.
        Assert.Equal(new[] { "100", "110", "111", "111" }, seen);
        Assert.Equal(4, events);
        Assert.Equal(3, counter.Counted);

        counter.ResetCounter();
        Assert.Equal("000", Lit(lamps));
        counter.SignalCounter();
        Assert.Equal("100", Lit(lamps));
    }

    [Fact]
    public void A_counter_that_counts_by_switching_off_takes_the_first_object_still_on()
    {
        // With m_SetActive false the roles are reversed: the first frame switches all candles on
        // and a signal switches one off. The first is put out by hand, so the signal has to skip
        // it and take the second, which gives "001".
        var candles = Lamps(3);
        var counter = new SceneObject("Candles").AddComponent<ObjectCounter>(c => { c.m_PoolObjects = candles; c.m_SetActive = false; });
        Frames(1, Step);
        Assert.Equal("111", Lit(candles));
        candles[0].SetActive(false);
        counter.SignalCounter();
        Assert.Equal("001", Lit(candles));
    }

    /// <summary>
    /// Fifth row traced with three signals wanted: 0 moves to position 1, 2 is out of order, fails
    /// and returns to 0, then 0, 1, 2 passes and ends at 3. In the row 0, 0 the second signal only
    /// fails: it is not counted again as a new first signal, so the position is 0 and not 1.
    /// </summary>
    public static TheoryData<int[], int, int, int> QueueCases => new()
    {
        // signals → passed, failed, position after
        { new[] { 0, 1, 2 }, 1, 0, 3 },
        { new[] { 0, 2 }, 0, 1, 0 },
        { new[] { 0, 2, 0 }, 0, 1, 1 },
        { new[] { 1 }, 0, 1, 0 },
        { new[] { 0, 2, 0, 1, 2 }, 1, 1, 3 },
        { new[] { 0, 0 }, 0, 1, 0 },
        // After success a signal equal to the count only moves on; any other fails and starts over.
        { new[] { 0, 1, 2, 3 }, 1, 0, 4 },
        { new[] { 0, 1, 2, 1 }, 1, 1, 0 },
    };

    [Theory]
    [MemberData(nameof(QueueCases))]
    public void A_queue_passes_the_signals_in_order_once_and_fails_any_out_of_order(int[] signals, int passed, int failed, int pos)
    {
        int p = 0, f = 0;
        var queue = new SceneObject("Queue_Safe").AddComponent<ObjectQueue>(q => q.m_QuestCountSignals = 3);
        queue.m_PassedEvents.Add(() => p++);
        queue.m_FailEvents.Add(() => f++);
        foreach (var s in signals) queue.SignalQueue(s);
        Assert.Equal((passed, failed, pos), (p, f, queue.Position));
    }

    /// <summary>
    /// Two correct signals bring the queue to position 2. Switching the component off and on must
    /// drop that progress, so a half-entered sequence does not survive.
    /// </summary>
    [Fact]
    public void A_queue_starts_over_when_enabled_again()
    {
        var queue = new SceneObject("Queue").AddComponent<ObjectQueue>(q => q.m_QuestCountSignals = 3);
        queue.SignalQueue(0);
        queue.SignalQueue(1);
        queue.Enabled = false;
        queue.Enabled = true;
        Assert.Equal(0, queue.Position);
    }

    [Fact]
    public void A_queue_event_list_passes_the_signal_number_as_its_fixed_argument()
    {
        int p = 0;
        var queue = new SceneObject("Queue").AddComponent<ObjectQueue>(q => q.m_QuestCountSignals = 2);
        queue.m_PassedEvents.Add(() => p++);
        // Each list binds the method by name with a number fixed in advance, as two separate
        // buttons would. Invoked in order they send 0 and 1, which completes a queue of two.
        var button = new Engine.Events.EventList().Add(queue, nameof(ObjectQueue.SignalQueue), 0);
        var second = new Engine.Events.EventList().Add(queue, nameof(ObjectQueue.SignalQueue), 1);
        button.Invoke();
        second.Invoke();
        Assert.Equal(1, p);
    }

    [Fact]
    public void A_chooser_marks_exactly_one_object_and_every_one_gets_chosen()
    {
        var shelves = Lamps(3, active: true);
        int events = 0;
        var chooser = new SceneObject("Random_Camera").AddComponent<ObjectRandom>(r => r.m_PoolObjects = shelves);
        // The assertion inside the handler fixes the order: the earlier choice is cleared before
        // the events run, and the new one is switched on only after them.
        chooser.m_Events.Add(() => { events++; Assert.Equal("000", Lit(shelves)); });
        Frames(1, Step);
        Assert.Equal("000", Lit(shelves));

        var chosen = new HashSet<string>();
        for (int i = 0; i < 40; i++)
        {
            chooser.SignalRandom();
            Assert.Single(shelves, s => s.ActiveSelf);
            chosen.Add(Lit(shelves));
        }
        // The set holds each state seen during the 40 draws. Sorting it makes the comparison
        // independent of the order in which the shelves came up.
        Assert.Equal(new[] { "001", "010", "100" }, chosen.Order());
        Assert.Equal(40, events);
    }

    /// <summary>
    /// A single object must be picked again on every signal, so a chooser may not insist on a
    /// different object each time. With no pool set, a signal must not fail and the events still
    /// run.
    /// </summary>
    [Fact]
    public void A_chooser_of_one_always_picks_it_and_an_empty_one_only_runs_its_events()
    {
        var only = Lamps(1);
        var one = new SceneObject("One").AddComponent<ObjectRandom>(r => r.m_PoolObjects = only);
        Frames(1, Step);
        for (int i = 0; i < 5; i++) { one.SignalRandom(); Assert.True(only[0].ActiveSelf); }

        int events = 0;
        var empty = new SceneObject("Empty").AddComponent<ObjectRandom>();
        empty.m_Events.Add(() => events++);
        empty.SignalRandom();
        Assert.Equal(1, events);
    }

    /// <summary>
    /// The timer is enabled as soon as it is added, so its delay is already counting when this
    /// returns. The handler is attached before any further frame runs and notes the game time of
    /// each firing.
    /// </summary>
    private (ObjectTimer Timer, List<float> Fired) Timer(Action<ObjectTimer> configure)
    {
        var fired = new List<float>();
        var timer = new SceneObject("Timer").AddComponent(configure);
        timer.m_Events.Add(() => fired.Add(Now));
        return (timer, fired);
    }

    [Fact]
    public void A_looping_timer_fires_every_period_after_enabling_and_a_re_enable_starts_the_delay_over()
    {
        float enabled = Now;
        var (timer, fired) = Timer(t => { t.m_TimeSecounds = 2f; t.m_IsLoop = true; });
        while (Now < enabled + 6.5f) Frames(1, Step);

        Assert.Equal(3, fired.Count);
        // The firings are due 2, 4 and 6 s after enabling. A timer can only fire on a frame, so
        // each may be up to 0.03 s late, one and a half steps; the second must fall between 4 and
        // 4.03 s.
        for (int i = 0; i < 3; i++) Assert.InRange(fired[i] - enabled, 2f * (i + 1), 2f * (i + 1) + 0.03f);

        while (Now < enabled + 7.5f) Frames(1, Step);
        // Switched off about 1.5 s into the fourth period. Had the timer kept its progress, it
        // would fire some 0.5 s after being enabled again; the checks below demand the full 2 s.
        timer.SceneObject.SetActive(false);
        Frames(10, Step);
        timer.SceneObject.SetActive(true);
        float again = Now;
        fired.Clear();
        while (Now < again + 2.5f) Frames(1, Step);
        Assert.Single(fired);
        Assert.InRange(fired[0] - again, 2f, 2.03f);
    }

    [Fact]
    public void A_timer_fires_once_turns_its_objects_over_says_its_text_and_may_switch_itself_off()
    {
        var on = new SceneObject("Painting_Falling");
        on.SetActive(false);
        var off = new SceneObject("Painting_Hanging");
        float enabled = Now;
        var (timer, fired) = Timer(t =>
        {
            t.m_TimeSecounds = 2f;
            t.m_ObjectOn = on;
            t.m_ObjectOff = off;
            t.m_DialogText = "corridor_scare";
            t.m_OnDisableAfterExecution = true;
        });
        // 90 steps make 1.8 s, still short of the 2 s delay, so nothing may have happened yet.
        Frames(90, Step);
        Assert.Empty(fired);
        Assert.False(on.ActiveSelf);

        while (Now < enabled + 4f) Frames(1, Step);
        Assert.Single(fired);
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
        Assert.Equal("corridor_scare", _f.Dialog.LastKey);
        Assert.False(timer.SceneObject.ActiveSelf);
        Assert.False(timer.IsRunning);
        Assert.True(Runtime.Log.Contains("ObjectTimer.Run()"));
    }

    [Fact]
    public void A_timer_waits_in_game_time()
    {
        var (_, fired) = Timer(t => t.m_TimeSecounds = 1f);
        // The 200 paused frames would cover 4 s, four times the delay, yet nothing may fire. After
        // unpausing, 55 frames give 1.1 s, enough for exactly one firing.
        _f.Manager.Pause(false);
        Frames(200, Step);
        Assert.Empty(fired);
        _f.Manager.UnPause();
        Frames(55, Step);
        Assert.Single(fired);
    }

    [Fact]
    public void A_relay_acts_at_every_enabling_including_the_first()
    {
        var on = new SceneObject("Alarm");
        on.SetActive(false);
        int events = 0;
        var relayObject = new SceneObject("Relay");
        // Made inactive before the relay is added, so adding it does not count as an enabling and
        // the handler is in place for the first one.
        relayObject.SetActive(false);
        var relay = relayObject.AddComponent<ObjectEnable>(r => r.m_ObjectOn = on);
        relay.m_Events.Add(() => events++);
        Assert.Equal(0, events);

        relayObject.SetActive(true);
        Assert.True(on.ActiveSelf);
        Assert.Equal(1, events);
        // Switched off by hand, so the second enabling has to turn it on again for the check to
        // pass.
        on.SetActive(false);
        relayObject.SetActive(false);
        relayObject.SetActive(true);
        Assert.True(on.ActiveSelf);
        Assert.Equal(2, events);
        Assert.Equal(2, Runtime.Log.Captured.Count(e => e.Message == "ObjectEnable.OnEnable()"));
    }

    /// <summary>An inactive painting facing east (its push goes along +x), without gravity, its push and body in the given order.</summary>
    private (ObjectAddForce Push, Rigidbody Body) Painting(bool pushFirst, Action<ObjectAddForce> configure)
    {
        var o = new SceneObject("Painting");
        o.SetActive(false);
        o.Transform.Position = new Vector3(0f, 5f, 20f);
        // A quarter turn about the vertical axis carries the forward direction from +z to +x, so
        // the tests can read the push from the X velocity alone.
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        o.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.8f, 0.6f, 0.05f));
        // Components are added in either order because the push needs the body: it must find it
        // when both are enabled together, whichever came first. The object is inactive until the
        // test enables it, so no push happens during the setup.
        ObjectAddForce? push = pushFirst ? o.AddComponent(configure) : null;
        var body = o.AddComponent<Rigidbody>(b => { b.UseGravity = false; b.AngularDrag = 0f; });
        push ??= o.AddComponent(configure);
        return (push, body);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_push_throws_the_object_along_its_forward_axis_with_a_spin_about_it_when_enabled(bool pushFirst)
    {
        var (push, body) = Painting(pushFirst, p => p.m_Force = 3f);
        push.SceneObject.SetActive(true);
        Frames(2, Step);
        // A force of 3 has to give a speed of about 3 along +x and almost none along z. The spin
        // is read about the same x axis, since that is now the object's forward axis.
        Assert.InRange(body.Velocity.X, 2.9f, 3.1f);
        Assert.InRange(MathF.Abs(body.Velocity.Z), 0f, 0.01f);
        Assert.True(body.AngularVelocity.X > 0f, $"spin {body.AngularVelocity}");
    }

    /// <summary>
    /// Enabling leaves a remote push idle, and only Run acts. Pushes add up: with a force of 2 the
    /// speed is about 2 after the first run and about 4 after the second. A frame follows each run
    /// so that physics can apply it.
    /// </summary>
    [Fact]
    public void A_remote_push_does_nothing_when_enabled_and_pushes_on_each_run()
    {
        var (push, body) = Painting(false, p => { p.m_Force = 2f; p.m_IsRemote = true; });
        push.SceneObject.SetActive(true);
        Frames(3, Step);
        Assert.Equal(Vector3.Zero, body.Velocity);

        push.Run();
        Frames(1, Step);
        Assert.InRange(body.Velocity.X, 1.9f, 2.1f);
        push.Run();
        Frames(1, Step);
        Assert.InRange(body.Velocity.X, 3.9f, 4.1f);
    }

    /// <summary>
    /// Without a Rigidbody, Run must return normally and report the problem in the log. Two calls
    /// leave a single entry, so a repeated push does not flood the log.
    /// </summary>
    [Fact]
    public void A_push_without_a_body_says_so_once()
    {
        var push = new SceneObject("Nothing").AddComponent<ObjectAddForce>();
        push.Run();
        push.Run();
        Assert.Single(Runtime.Log.Captured, e => e.Message.StartsWith("ObjectAddForce.Run()", StringComparison.Ordinal));
    }
}
