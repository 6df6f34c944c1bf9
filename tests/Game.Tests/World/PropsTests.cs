/*
 * Tests three kinds of scene prop: impact sounds on rigid bodies, per-layer draw distances on a
 * camera, and a head that turns towards a target. The sound tests throw boxes at the fixture's
 * floor and read the clip, volume and time of the sound that results. The distance tests read the
 * camera's table after a frame, and the look tests compare the component's weight with the one the
 * animator receives. Results depend on the number of 0.02 s frames run, so the frame counts are
 * part of what is tested.
 */
using System.Numerics;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Game.World;

namespace Nightfall.Game.Tests.World;

public class SoundRigidBodyTests : GameTest
{
    private readonly WorldFixture _f;
    private readonly AudioClip[] _clips = [WorldFixture.Sound("knock_0"), WorldFixture.Sound("knock_1"), WorldFixture.Sound("knock_2")];

    public SoundRigidBodyTests()
    {
        _f = new WorldFixture();
        // Impacts count from 0.3 s after the last sound, and there was none: past that.
        Frames(20, 0.02f);
    }

    /// <summary>A bottle just above the floor, falling at <paramref name="speed"/> without gravity.</summary>
    private SoundRigidBody Drop(float speed, AudioClip[]? clips = null)
    {
        var o = new SceneObject("Bottle");
        // The height includes one step of travel, so bottles of any speed are at 0.15 after the
        // first step: at 2 units a second it starts at 0.19 and falls 0.04.
        o.Transform.Position = new Vector3(5f, 0.15f + speed * 0.02f, 5f);
        o.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.2f, 0.2f, 0.2f));
        var body = o.AddComponent<Rigidbody>(r => { r.UseGravity = false; r.Mass = 0.5f; });
        body.Velocity = new Vector3(0f, -speed, 0f);
        // The component reorders its array to keep the last clip in slot 0, so it gets a copy and
        // _clips keeps its order for the comparison in the test.
        return o.AddComponent<SoundRigidBody>(s => s.m_HitSounds = (AudioClip?[])(clips ?? _clips).Clone());
    }

    /// <summary>
    /// Volume grows with speed, from 0.1 at 1 unit a second to 0.4 at 2, and stops at 1, so 5 and 8
    /// sound alike. A negative volume marks the case where no sound is expected.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.4f)]
    [InlineData(1f, 0.1f)]
    [InlineData(5f, 1f)]
    [InlineData(8f, 1f)]
    [InlineData(0.4f, -1f)] // below the minimum speed: silent
    public void Louder_the_harder_it_hits(float speed, float volume)
    {
        var prop = Drop(speed);
        _f.Hush();
        Frames(5, 0.02f);
        if (volume < 0f)
        {
            Assert.Null(_f.WorldClip);
            return;
        }
        Assert.NotNull(_f.WorldClip);
        // Slot 0 is held back from the choice even for the first impact, so one of the other two
        // clips must be heard.
        Assert.NotSame(_clips[0], _f.WorldClip);
        Assert.Equal(volume, _f.WorldSound.Volume, 2);
        Assert.Equal(prop.Transform.Position.X, _f.WorldSound.Transform.Position.X, 2);
    }

    [Fact]
    public void Fewer_than_two_clips_play_nothing()
    {
        // Since slot 0 is never chosen, a single clip leaves nothing to play.
        Drop(3f, [_clips[0]]);
        _f.Hush();
        Frames(5, 0.02f);
        Assert.Null(_f.WorldClip);
    }
}

public class SoundRigidBodyRhythmTests : GameTest
{
    private readonly WorldFixture _f;

    public SoundRigidBodyRhythmTests()
    {
        _f = new WorldFixture();
        // Impacts count from 0.3 s after the last sound, and there was none: past that.
        Frames(20, 0.02f);
    }

    /// <summary>A crate resting on the floor, knocked down onto it again at 3 units a second.</summary>
    private (Rigidbody Body, SoundRigidBody Sound) Crate(AudioClip?[] clips)
    {
        var o = new SceneObject("Crate");
        o.Transform.Position = new Vector3(-5f, 0.5f, 5f);
        o.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.4f, 0.4f, 0.4f));
        var body = o.AddComponent<Rigidbody>(r => r.UseGravity = false);
        return (body, o.AddComponent<SoundRigidBody>(s => s.m_HitSounds = clips));
    }

    /// <summary>
    /// Sets position and velocity afresh, so each knock is the same whatever the last one did to
    /// the crate. At 3 units a second it covers 0.06 a step, and three frames are enough to bring
    /// it to the floor.
    /// </summary>
    private void Knock(Rigidbody body)
    {
        body.Position = new Vector3(-5f, 0.27f, 5f);
        body.Velocity = new Vector3(0f, -3f, 0f);
    }

    [Fact]
    public void Two_impacts_a_fifth_of_a_second_apart_play_one_sound()
    {
        var clips = new AudioClip?[] { WorldFixture.Sound("a"), WorldFixture.Sound("b") };
        var (body, sound) = Crate(clips);
        Knock(body);
        Frames(3, 0.02f);
        float first = sound.lastSoundTime;
        Assert.True(first > 0f);
        // With the three frames before, this puts the second knock 0.2 s after the first, inside
        // the 0.3 s in which impacts are dropped.
        Frames(7, 0.02f);
        Knock(body);
        Frames(3, 0.02f);
        Assert.Equal(first, sound.lastSoundTime);

        // The third knock comes 0.46 s after the first but 0.26 s after the second. It still
        // sounds, so a dropped impact does not start the wait again.
        Frames(10, 0.02f);
        Knock(body);
        Frames(3, 0.02f);
        Assert.True(sound.lastSoundTime > first + 0.3f);
    }

    [Fact]
    public void Three_clips_never_play_the_same_twice_in_a_row()
    {
        var clips = new AudioClip?[] { WorldFixture.Sound("a"), WorldFixture.Sound("b"), WorldFixture.Sound("c") };
        var (body, sound) = Crate(clips);
        var heard = new List<AudioClip>();
        for (int i = 0; i < 12; i++)
        {
            _f.Hush();
            Knock(body);
            // 20 frames are 0.4 s, more than the 0.3 s wait, so none of the twelve knocks is
            // dropped.
            Frames(20, 0.02f);
            Assert.NotNull(_f.WorldClip);
            heard.Add(_f.WorldClip!);
            // The clip just played waits in slot 0.
            Assert.Same(heard[^1], sound.m_HitSounds[0]);
        }
        for (int i = 1; i < heard.Count; i++) Assert.NotSame(heard[i - 1], heard[i]);
        Assert.Equal(3, heard.Distinct().Count());
    }
}

public class DistanceLayersTests : GameTest
{
    private readonly Camera _camera;

    public DistanceLayersTests() => _camera = new SceneObject("PlayerCamera").AddComponent<Camera>();

    [Fact]
    public void Listed_layers_get_their_distance_the_rest_the_default_and_layers_0_and_32_are_ignored()
    {
        // The list is assigned after AddComponent has returned, so the component must read it
        // later, during the frame run below.
        new SceneObject("Distances").AddComponent<DistanceLayers>(d => d.m_Camera = _camera).m_LayersData =
        [
            new SLayerData { name = "Props", index = 9, distance = 30f },
            new SLayerData { name = "Grass", index = 12, distance = 25f },
            new SLayerData { name = "Grass again", index = 12, distance = 40f },
            new SLayerData { name = "Default", index = 0, distance = 5f },
            new SLayerData { name = "Beyond", index = 32, distance = 5f },
        ];
        Frames(1);
        var table = _camera.LayerCullDistances;
        Assert.Equal(30f, table[9]);
        // Layer 12 is listed twice, and the later entry wins: 40 replaces 25.
        Assert.Equal(40f, table[12]);
        Assert.Equal(2000f, table[0]);
        Assert.All(table.Where((_, i) => i is not 9 and not 12), d => Assert.Equal(2000f, d));
    }

    [Fact]
    public void Without_a_list_the_camera_keeps_its_distances_and_a_second_instance_leaves()
    {
        var before = _camera.LayerCullDistances;
        before[3] = 77f;
        // Assigned back so that the camera surely holds the 77, whether or not the getter hands
        // out its own table.
        _camera.LayerCullDistances = before;
        var first = new SceneObject("Distances").AddComponent<DistanceLayers>(d => d.m_Camera = _camera);
        var second = new SceneObject("Distances_2").AddComponent<DistanceLayers>(d =>
        {
            d.m_Camera = _camera;
            d.m_LayersData = [new SLayerData { index = 3, distance = 1f }];
        });
        Frames(2);
        Assert.Same(first, DistanceLayers.Instance);
        Assert.True(second.SceneObject.IsDestroyed);
        // Layer 3 would be 1 if the second instance had applied its list before it was destroyed,
        // and 2000 if the first had written defaults without having a list.
        Assert.Equal(77f, _camera.LayerCullDistances[3]);
    }
}

public class AnimatorLookAtTests : GameTest
{
    private readonly AnimationController _animator;
    private readonly AnimatorLookAt _look;
    private readonly Transform _target;

    public AnimatorLookAtTests()
    {
        var graph = new ControllerGraph();
        graph.AddState("Idle", new AnimationClip("Idle") { Length = 1f, Loop = true });
        var caretaker = new SceneObject("Caretaker");
        var head = new SceneObject("Head", caretaker.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        _animator = caretaker.AddComponent<AnimationController>(a => { a.Graph = graph; a.LookAtPass = true; a.HeadBone = head.Transform; });
        _target = new SceneObject("PlayerHead").Transform;
        _target.Position = new Vector3(2f, 1.6f, 2f);
        _look = caretaker.AddComponent<AnimatorLookAt>(l => l.m_Target = _target);
    }

    [Fact]
    public void The_look_fades_in_and_out_by_one_step_length_a_pass()
    {
        Frames(3, 0.02f);
        Assert.Equal(0f, _animator.LookAtWeight);

        _look.IsLook = true;
        // Each pass adds the step length, so 10 frames of 0.02 s give 0.2. The 50 that follow
        // would make 1.2, but the weight stops at 1.
        Frames(10, 0.02f);
        Assert.Equal(0.2f, _look.LookWeight, 4);
        Assert.Equal(0.2f, _animator.LookAtWeight, 4);
        Frames(50, 0.02f);
        Assert.Equal(1f, _animator.LookAtWeight, 4);

        _look.IsLook = false;
        Frames(25, 0.02f);
        Assert.Equal(0.5f, _look.LookWeight, 3);
        Assert.Equal(0.5f, _animator.LookAtWeight, 3);
        Frames(40, 0.02f);
        // The component's own weight may end up to one step below zero, because it is lowered once
        // more before it is found to have run out. The animator still receives exactly 0.
        Assert.True(_look.LookWeight <= 0f && _look.LookWeight > -0.021f);
        Assert.Equal(0f, _animator.LookAtWeight);
    }

    [Fact]
    public void A_disabled_look_leaves_the_head_alone()
    {
        _look.IsLook = true;
        // The look is asked for but the component is off, so no pass raises the weight and both
        // values stay at 0.
        _look.Enabled = false;
        Frames(10, 0.02f);
        Assert.Equal(0f, _look.LookWeight);
        Assert.Equal(0f, _animator.LookAtWeight);
    }
}
