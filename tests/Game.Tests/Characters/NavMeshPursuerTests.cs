/*
 * Drives a pursuer component frame by frame and checks when it gets angry, chases, attacks, seizes
 * the player and dies. Pursuer puts the component on a walker's scene object and keeps it in a
 * field, PutPlayer places the player by a ground point, and Tick runs one step and then polls the
 * animator for an attack. Tick reads that field, so Pursuer has to be called before Tick or
 * TickFor. The times of the attacks collect in one list, which the tests compare with the rules
 * for range and spacing.
 */
using System.Numerics;
using Nightfall.Engine.Scene;
using Nightfall.Game.Characters;
using Nightfall.Game.Dialog;
using Nightfall.Game.Player;
using Nightfall.Game.Tests.World;

namespace Nightfall.Game.Tests.Characters;

public class NavMeshPursuerTests : CharacterTest
{
    // A wall at z = 8 from x = 6 to 10: close on the map, far on foot.
    private static readonly Vector3 WallCentre = new(8f, 1.5f, 8f);

    /// <summary>
    /// Values of Now at which an attack was seen, in rising order. xUnit makes a new instance for
    /// each test case, so the list starts empty.
    /// </summary>
    private readonly List<float> _attacks = new();
    private NavMeshPursuer _pursuer = null!;

    public NavMeshPursuerTests() : base(playerAt: new Vector3(-10f, 1.01f, -10f), buildMore: () => Wall(WallCentre, new Vector3(4f, 3f, 0.3f)))
    {
        // These five steps run before any pursuer exists, so Tick, which needs one, cannot be used
        // here.
        Frames(5, Step);
    }

    private Transform Player => P.Player.Transform;

    /// <summary>
    /// Tests give the point on the ground; the added 1.01 is the same height at which the
    /// constructor places the player.
    /// </summary>
    private void PutPlayer(Vector3 ground) => Player.Position = ground + new Vector3(0f, 1.01f, 0f);

    private NavMeshPursuer Pursuer(Vector3 at, Action<NavMeshPursuer>? configure = null, Action<NavMeshController>? walker = null)
    {
        // The walker comes first because the pursuer is added to its scene object; the walker's
        // speed of 2 is what the distances and times in the tests reckon with.
        var controller = Walker("Walker", at, walker, speed: 2f);
        _pursuer = controller.SceneObject.AddComponent(configure ?? (_ => { }));
        return _pursuer;
    }

    // One frame; an "Attack" the pursuer fired is written down and taken off its controller.
    private void Tick()
    {
        Frames(1, Step);
        var animator = _pursuer.navMeshController?.m_Animator;
        if (animator is null || !animator.GetTrigger("Attack")) return;
        _attacks.Add(Now);
        // A trigger left set would be written down again at each later tick and turn one attack
        // into many.
        animator.ResetTrigger("Attack");
    }

    private void TickFor(float seconds)
    {
        // The loop ends once Now has passed the end, so it runs at least one tick and may
        // overshoot by up to a step.
        float end = Now + seconds;
        while (Now <= end) Tick();
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.85f, true)]
    [InlineData(0.95f, false)]
    [InlineData(3f, false)]
    public void It_becomes_angry_within_about_1_34_of_the_players_capsule_and_may_attack_in_the_very_next_step(float offset, bool angry)
    {
        Pursuer(new Vector3(4f, 0f, 4f), p => p.m_StartIdle = true);
        // The player still stands about 19.8 away on the ground, so these seconds show that time
        // alone does not make it angry.
        TickFor(3.2f);
        Assert.False(_pursuer.IsAngry);

        PutPlayer(new Vector3(4f + offset, 0f, 4f));
        Tick();
        // Measured after the tick from the real positions, height included. With a height gap of
        // about 1.01, an offset of 0.85 gives 0.72 + 1.02 = 1.74, below 1.8, while 0.95 gives 0.90
        // + 1.02 = 1.92, above it.
        float s = Vector3.DistanceSquared(P.Capsule.Transform.Position, _pursuer.Transform.Position);
        Assert.Equal(s < 1.8f, angry);
        Assert.Equal(angry, _pursuer.IsAngry);
        Assert.Empty(_attacks);

        Tick();
        // The one recorded time equals Now, so the attack came in this very tick and not in the
        // one that raised the anger.
        if (angry) Assert.Equal(new[] { Now }, _attacks);
        else Assert.Empty(_attacks);
    }

    [Fact]
    public void Attacks_are_more_than_4_seconds_apart()
    {
        Pursuer(new Vector3(4f, 0f, 4f), p => { p.m_StartIdle = true; p.m_AngryAtPlayer = true; });
        PutPlayer(new Vector3(5.5f, 0f, 4f));
        TickFor(20f);

        // Gaps of just over 4 seconds leave room for at least four attacks in 20. Without this
        // check the loop below would pass with no attacks at all.
        Assert.True(_attacks.Count >= 4, $"{_attacks.Count} attacks");
        // The pursuer is stepped once a frame, so a gap may run over by one step; the extra 0.001
        // absorbs float rounding.
        for (int i = 1; i < _attacks.Count; i++)
            Assert.InRange(_attacks[i] - _attacks[i - 1], 4f, 4f + Step + 1e-3f);
    }

    /// <summary>
    /// Each row is enemy, player, whether it attacks. The rows at 1.95 and 2.1 lie on either side
    /// of the limit for a straight leg, and the first row hits the excluded zero.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool> Window => new()
    {
        // Straight legs: an attack needs a path measure strictly between 0 and 4.
        { new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 0f), false },
        { new Vector3(0f, 0f, 0f), new Vector3(1.5f, 0f, 0f), true },
        { new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 1.95f), true },
        { new Vector3(0f, 0f, 0f), new Vector3(2.1f, 0f, 0f), false },
        { new Vector3(0f, 0f, 0f), new Vector3(5f, 0f, 0f), false },
        // 1.6 apart through the wall, much more on foot.
        { new Vector3(8f, 0f, 7.2f), new Vector3(8f, 0f, 8.8f), false },
    };

    [Theory]
    [MemberData(nameof(Window))]
    public void An_angry_pursuer_attacks_only_inside_the_path_measure_window(Vector3 enemy, Vector3 player, bool attacks)
    {
        Pursuer(enemy, p => { p.m_StartIdle = true; p.m_AngryAtPlayer = true; });
        PutPlayer(player);
        TickFor(1f);
        // It chases in each row, also where it may not attack: the window limits the attack and
        // not the chase.
        Assert.True(_pursuer.IsChasing);
        Assert.Equal(attacks, _attacks.Count > 0);
        // One second is shorter than the 4 seconds between attacks, so a second entry would break
        // the spacing.
        if (attacks) Assert.Single(_attacks);
    }

    [Fact]
    public void It_calms_while_the_player_sleeps_or_talks_and_chases_again_afterwards()
    {
        var round = new[] { Point("R0", new Vector3(-5f, 0f, 5f)).Transform, Point("R1", new Vector3(5f, 0f, 5f)).Transform };
        Pursuer(new Vector3(0f, 0f, 5f), p => p.m_AngryAtPlayer = true, w => w.Targets = round);
        PutPlayer(new Vector3(0f, 0f, -5f));
        TickFor(0.5f);
        var controller = _pursuer.navMeshController!;
        Assert.True(_pursuer.IsChasing);
        Assert.False(controller.ChangeTargets);

        P.Controller.Sleep();
        Tick();
        Assert.False(_pursuer.IsChasing);
        Assert.True(controller.ChangeTargets);
        // Sleep ends the chase but keeps the anger, which is why the chase resumes after waking
        // without a new cause.
        Assert.True(_pursuer.IsAngry);
        P.Controller.WakeUp();
        Tick();
        Assert.True(_pursuer.IsChasing);

        var dialog = new DialogProbe().Manager;
        dialog.RunDialog(new DialogData { nodes = new List<DialogNode> { new() { ID = 1, Type = EDialogNodeType.Text } } });
        // A dialog leaves the player active, so the pursuer has to notice the dialog itself to
        // calm down.
        Assert.True(PlayerController.IsActive);
        TickFor(0.5f);
        Assert.False(_pursuer.IsChasing);
        Assert.True(controller.ChangeTargets);
        dialog.StopDialog();
        TickFor(0.2f);
        Assert.True(_pursuer.IsChasing);
        // About 1.2 seconds at speed 2 cover roughly 2.4 of the 10 units, so it stays out of range
        // throughout.
        Assert.Empty(_attacks);
    }

    [Theory]
    [InlineData("gives up")]
    [InlineData("talking")]
    public void A_chase_that_ends_sends_it_back_to_its_round_not_on_to_where_the_player_was(string how)
    {
        // It chased for a moment (the shed's bell, a glimpse); then it gave up or the player began to talk.
        var round = new[] { Point("R0", new Vector3(-5f, 0f, 8f)).Transform, Point("R1", new Vector3(5f, 0f, 8f)).Transform };
        Pursuer(new Vector3(0f, 0f, 8f), p => p.m_AngryAtPlayer = true, w => w.Targets = round);
        PutPlayer(new Vector3(0f, 0f, -8f));
        TickFor(0.3f);
        Assert.True(_pursuer.IsChasing);
        var agent = _pursuer.navMeshController!.m_NavMeshAgent!;
        // Proves that the destination was the player during the chase, so the later check on the
        // round's points shows a real change.
        Assert.True(Flat(agent.Destination, Player.Position) < 0.5f);

        if (how == "gives up") _pursuer.AngryAtPlayer(false);
        else new DialogProbe().Manager.RunDialog(new DialogData { nodes = new List<DialogNode> { new() { ID = 1, Type = EDialogNodeType.Text } } });
        Tick();
        Assert.False(_pursuer.IsChasing);
        Assert.Contains(round, r => Flat(agent.Destination, r!.Position) < 0.5f);
        TickFor(3f);
        // Both points of the round lie at z = 8. Three more seconds toward the player at speed 2
        // would have brought it to about z = 2.
        Assert.True(_pursuer.Transform.Position.Z > 7f, $"it went on toward the player, to {_pursuer.Transform.Position}");
    }

    [Fact]
    public void Disabled_and_enabled_again_it_is_calm()
    {
        Pursuer(new Vector3(0f, 0f, 5f), p => p.m_AngryAtPlayer = true);
        PutPlayer(new Vector3(0f, 0f, -5f));
        TickFor(0.2f);
        Assert.True(_pursuer.IsChasing);
        _pursuer.Enabled = false;
        _pursuer.Enabled = true;
        // The player is 10 away, too far to anger it anew, so this tick shows whether the anger
        // set at creation outlived the disabling.
        Tick();
        Assert.False(_pursuer.IsAngry);
        Assert.False(_pursuer.IsChasing);
        Assert.True(_pursuer.navMeshController!.ChangeTargets);
    }

    [Fact]
    public void A_chase_moves_a_walking_pursuer_to_the_player()
    {
        Pursuer(new Vector3(0f, 0f, 5f), p => p.m_AngryAtPlayer = true);
        PutPlayer(new Vector3(0f, 0f, -5f));
        // Six seconds at speed 2 reach 12 units, more than the 10 between them.
        TickFor(6f);
        Assert.True(Flat(_pursuer.Transform.Position, Player.Position) < 2f, $"at {_pursuer.Transform.Position}");
        Assert.NotEmpty(_attacks);
    }

    [Fact]
    public void Its_attack_carries_the_camera_and_kills_at_its_end()
    {
        var point = Point("Hands", new Vector3(0f, 2f, 1f));
        Pursuer(new Vector3(0f, 0f, 1f), p => p.m_AttachmentPoint = point.Transform);
        PutPlayer(new Vector3(0f, 0f, -1f));
        Tick();

        _pursuer.AttachPlayer();
        Assert.True(_pursuer.IsSeizing);
        Assert.False(PlayerController.IsActive);
        Assert.True(P.HeadBob!.IsMoveCamera);
        TickFor(1f);
        Assert.True(Vector3.Distance(P.Camera.Transform.Position, point.Transform.Position) < 0.1f);

        _pursuer.DettachPlayer();
        Assert.False(P.HeadBob.IsMoveCamera);
        Assert.Equal(0f, PlayerController.Health);
        Assert.False(PlayerController.IsActive);
        Assert.Equal(1, Lines("NavMeshPursuer.AttachPlayer()"));
        Assert.Equal(1, Lines("NavMeshPursuer.DettachPlayer()"));
    }

    [Theory]
    [InlineData("dead")]
    [InlineData("talking")]
    public void An_attack_that_starts_on_a_dead_or_talking_player_does_not_start(string state)
    {
        Pursuer(new Vector3(0f, 0f, 1f));
        PutPlayer(new Vector3(0f, 0f, -1f));
        Tick();
        if (state == "dead") P.Controller.Death();
        else new DialogProbe().Manager.RunDialog(new DialogData { nodes = new List<DialogNode> { new() { ID = 1 } } });
        // Read after the death or the start of the dialog, so the comparison below shows what the
        // two attack calls alone change.
        float health = PlayerController.Health;

        _pursuer.AttachPlayer();
        Assert.False(_pursuer.IsSeizing);
        Assert.False(P.HeadBob!.IsMoveCamera);
        // Nothing was seized, so letting go must not kill as it does at the end of a real attack.
        _pursuer.DettachPlayer();

        Assert.Equal(health, PlayerController.Health);
        Assert.Equal(state == "talking", PlayerController.IsActive);
        Assert.Equal(1, Lines("does not seize"));
    }

    [Fact]
    public void Its_death_is_final_and_lets_go_of_a_seized_player()
    {
        Pursuer(new Vector3(0f, 0f, 1f), p => p.m_AngryAtPlayer = true);
        PutPlayer(new Vector3(0f, 0f, -1f));
        Tick();
        _pursuer.AttachPlayer();

        _pursuer.PursuerDeath();
        // The second call must change nothing: the state checked below is that of a single death.
        _pursuer.PursuerDeath();

        Assert.True(_pursuer.navMeshController!.IsDeath);
        Assert.False(_pursuer.IsSeizing);
        Assert.True(PlayerController.IsActive);
        Assert.Equal(100f, PlayerController.Health);
        // Longer than the 4 seconds between attacks, so one that was merely waiting for its turn
        // would show up.
        TickFor(5f);
        Assert.Empty(_attacks);
        Assert.False(_pursuer.IsChasing);
    }
}
