/*
 * Checks when a TriggerActive runs and what one run does, by putting a player or a crate in and
 * out of its box. Tests build the trigger through Scare, whose event handler counts runs in _runs,
 * then move the player with Enter and Leave and compare the count. Entries in the first second of
 * game time are ignored, so a test expecting a run first takes the clock past it.
 */
using Nightfall.Engine.Animation;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Game.Tests.Player;
using Nightfall.Game.World;

namespace Nightfall.Game.Tests.World;

public class TriggerActiveTests : TriggerTestBase
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the count starts at zero
    /// every time.
    /// </summary>
    private int _runs;

    private TriggerActive Scare(Action<TriggerActive>? configure = null)
    {
        var t = Trigger<TriggerActive>(configure, "Scare_Corridor");
        t.m_Events.Add(() => _runs++);
        return t;
    }

    [Fact]
    public void Nothing_runs_in_the_first_second_and_that_entry_is_not_remembered()
    {
        Scare();
        Enter();
        Assert.True(Now < 1f);
        // The player stays in the box while the clock passes one second, and staying does not make
        // up for the ignored entry. It takes a fresh entry after leaving to cause a run.
        Until(2f);
        Assert.Equal(0, _runs);

        Leave();
        Enter();
        Assert.Equal(1, _runs);
    }

    public static TheoryData<float, bool, float, int, bool> ReExecutionCases => new()
    {
        // interval, deactivate after, seconds from the first run to the second entry → runs, still active
        { 30f, false, 10f, 1, true },
        { 30f, false, 31f, 2, true },
        // With an interval the trigger never deactivates itself.
        { 30f, true, 31f, 2, true },
        { 0f, false, 0.5f, 2, true },
        { 0f, true, 0.5f, 1, false },
    };

    [Theory]
    [MemberData(nameof(ReExecutionCases))]
    public void Runs_at_most_once_per_re_execution_interval(float interval, bool disableAfter, float gap, int runs, bool active)
    {
        var t = Scare(a => { a.m_ReExecutionSec = interval; a.m_OnDisableAfterExecution = disableAfter; });
        Until(1.1f);
        Enter();
        Assert.Equal(1, _runs);
        float first = t.lastTime;
        Assert.Equal(Now, first, 3);

        Leave();
        // Until stops at the first frame past the gap and Enter adds one step, so the second entry
        // falls slightly after first + gap. With a 30 s interval, 10 s is refused and 31 s
        // accepted.
        Until(first + gap);
        Enter();

        Assert.Equal(runs, _runs);
        Assert.Equal(active, t.SceneObject.ActiveSelf);
    }

    [Fact]
    public void On_exit_it_runs_when_the_player_leaves_not_when_entering()
    {
        Scare(a => a.m_OnExit = true);
        Until(1.1f);
        Enter();
        Assert.Equal(0, _runs);
        // Drops what the entry logged, so the message found below can come only from leaving.
        Runtime.Log.ClearCapture();
        Leave();
        Assert.Equal(1, _runs);
        Assert.True(Runtime.Log.Contains("TriggerActive.OnRunExecute(Player)"));
    }

    [Fact]
    public void One_run_does_everything_in_order()
    {
        var on = new SceneObject("Painting_Fallen");
        on.SetActive(false);
        var off = new SceneObject("Painting_Hung");
        var sound = WorldFixture.Sound("whisper");
        var fall = PlayerFixture.Clip("Painting_Fall");
        var clips = new SceneObject("Painting").AddComponent<ClipPlayer>(c => c.Clip = PlayerFixture.Clip("Idle"));
        var order = new List<string>();
        var t = Scare(a =>
        {
            a.m_ObjectOn = on;
            a.m_ObjectOff = off;
            a.m_Sound = sound;
            a.m_Animation = clips;
            a.m_AnimationClip = fall;
            a.m_DialogText = "corridor_scare";
        });
        // The text is built when the handler runs, so it captures the state in mid-run: both
        // objects already switched, the sound not yet started.
        t.m_Events.Add(() => order.Add($"events: on={on.ActiveSelf} off={off.ActiveSelf} sound={F.WorldClip?.Name ?? "none"}"));
        Until(1.1f);

        Enter();

        Assert.Equal(["events: on=True off=False sound=none"], order);
        Assert.Equal(sound, F.WorldClip);
        Assert.Equal(t.Transform.Position, F.WorldSound.Transform.Position);
        Assert.Same(fall, clips.Clip);
        Assert.True(clips.IsPlayingClip("Painting_Fall"));
        Assert.Equal("corridor_scare", F.Dialog.LastKey);
    }

    [Theory]
    [InlineData(0, true)]   // a prop on the default layer
    [InlineData(8, false)]  // the player's layer, but the player is asleep
    public void Only_the_player_in_control_sets_it_off(int layer, bool playerAwake)
    {
        Scare();
        Until(1.1f);
        var body = new SceneObject("Crate") { Layer = layer };
        // Starts at z = 0, clear of the box that spans z 8 to 12, so that the later move is a real
        // entry.
        body.Transform.Position = Outside + new System.Numerics.Vector3(3f, 0f, 0f);
        body.AddComponent<BoxCollider>();
        body.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; });
        if (!playerAwake) F.Player.Controller.Sleep();

        body.Transform.Position = Inside;
        Frames(2, Step);
        Assert.Equal(0, _runs);

        // The same trigger still fires for the player, so the zero above was not due to a dead
        // trigger.
        if (playerAwake)
        {
            Enter();
            Assert.Equal(1, _runs);
        }
    }
}
