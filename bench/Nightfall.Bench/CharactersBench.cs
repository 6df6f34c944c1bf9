/*
 * Times whole frames of a populated house scene, once with the walker patrolling and once with it
 * chasing. Setup builds the house, bakes its navigation mesh, places the player and the other
 * characters, and runs 120 frames to get them going. Graph and Character supply the parts that the
 * cat, walker and caretaker have in common. The benchmark then advances that same living scene, so
 * positions, paths and sounds carry over from one call to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nightfall.Engine;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Navigation;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Game.Characters;
using Nightfall.Game.Player;

namespace Nightfall.Bench;

/// <summary>
/// One headless frame of the house-and-yard stand-in with everyone awake on its navigation mesh:
/// the player, the cat wandering and fed, the walker on its round of six points (or chasing the
/// player), the caretaker talking with lip sync and blinking, three bats and the sleeper.
/// Logic, physics, navigation, animation and the audio mix all run as in the game.
/// </summary>
[MemoryDiagnoser]
public class CharactersBench
{
    private const float Frame = 1f / 60f;
    private Runtime _runtime = null!;
    private NavMeshPursuer _walker = null!;

    /// <summary>False: the walker patrols; true: it chases the player, finding a path every physics step.</summary>
    [Params(false, true)]
    public bool Chase;

    /// <summary>
    /// Builds a new graph on each call, so the characters share no graph. The parameters and the
    /// Idle to Walk blend are common to all; the caller names only the triggers its character
    /// needs.
    /// </summary>
    private static ControllerGraph Graph(params string[] triggers)
    {
        var g = new ControllerGraph().AddFloat("Forward").AddFloat("Turn").AddBool("Death");
        foreach (var t in triggers) g.AddTrigger(t);
        g.AddState("Grounded", new BlendTree1D("Forward")
            .Add(0f, new AnimationClip("Idle") { Length = 1f, Loop = true })
            .Add(1f, new AnimationClip("Walk") { Length = 1f, Loop = true }));
        return g;
    }

    /// <summary>
    /// Agent, controller and audio source are on the object before it is returned, so a behaviour
    /// the caller adds next finds them there. The graph must be complete when passed in.
    /// </summary>
    private static SceneObject Character(string name, Vector3 at, ControllerGraph graph, float speed)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<NavAgent>(a => a.Speed = speed);
        o.AddComponent<AnimationController>(c => c.Graph = graph);
        o.AddComponent<AudioSource>();
        return o;
    }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        // The fixed seed gives the same random sequence to the house builder in each run, which
        // keeps results comparable.
        HouseScene.Build(new Random(3));
        // Baked before any character exists, so the player's capsule and the bats' colliders
        // cannot leave marks in the mesh.
        var mesh = NavMesh.Bake();
        Console.WriteLine($"// walkable cells: {mesh.CellCount}, bake {mesh.BakeMilliseconds:0.0} ms");

        var player = new SceneObject("Player") { Layer = 8 };
        player.Transform.Position = new Vector3(0f, 1.01f, -15f);
        player.AddComponent<CharacterCapsule>(c => { c.Height = 1.8f; c.Radius = 0.35f; });
        player.AddComponent<Rigidbody>();
        player.AddComponent<AudioSource>();
        var eye = new SceneObject("PlayerCamera", player.Transform) { Layer = 8 };
        eye.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        var camera = eye.AddComponent<Camera>();
        player.AddComponent<PlayerController>(p => p.m_Camera = camera);
        player.AddComponent<PlayerHeadBob>();

        var cat = Character("Cat", new Vector3(2f, 0f, -14f), Graph("Say", "Sitdown", "Eat"), 1f).AddComponent<NavMeshFirend>();
        var bowl = new SceneObject("Bowl");
        bowl.Transform.Position = new Vector3(-3f, 0f, -18f);
        // The bowl lies about 6.4 m from the cat's start (5 across, 4 along), so the cat has a way
        // to go before eating.
        cat.SetTarget(bowl.Transform, 0.005f, NavMeshFirend.ERandEvents.Eat);

        // Each pair is x and z on the ground. The first point, (-18, 12), is also where the walker
        // is placed.
        var round = new[] { (-18f, 12f), (-6f, 20f), (6f, 24f), (18f, 20f), (20f, 12f), (0f, 14f) }
            .Select(p => { var o = new SceneObject("Round"); o.Transform.Position = new Vector3(p.Item1, 0f, p.Item2); return o.Transform; })
            .ToArray();
        var walker = Character("Walker", new Vector3(-18f, 0f, 12f), Graph("Attack"), 1.5f);
        walker.AddComponent<NavMeshController>(w => w.Targets = round);
        // Chase is read only here; it takes effect because BenchmarkDotNet runs the global setup
        // again for each parameter value.
        _walker = walker.AddComponent<NavMeshPursuer>(p => p.m_AngryAtPlayer = Chase);

        var caretaker = Character("Caretaker", new Vector3(18f, 0f, -5f), Graph("Talk"), 1f);
        // The caretaker has the same controller as the walker but with moving switched off and no
        // targets given.
        caretaker.AddComponent<NavMeshController>(w => w.m_IsMove = false);
        var face = new SceneObject("Face", caretaker.Transform);
        face.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
        var faceMesh = MeshBuilder.Sphere(0.12f, 10, 8);
        // A blend shape holds one offset per vertex. Only vertices below the sphere's centre drop,
        // by 0.02, so the lower half opens while the upper half stays.
        faceMesh.AddBlendShape("MouthOpen", faceMesh.Vertices.Select(v => v.Y < 0f ? new Vector3(0f, -0.02f, 0f) : Vector3.Zero).ToArray());
        // All offsets are zero: the shape can be found by name and weighted, but it moves no
        // vertex.
        faceMesh.AddBlendShape("EyesClosed", new Vector3[faceMesh.VertexCount]);
        face.AddComponent<SkinnedMeshRenderer>(r => { r.SharedMesh = faceMesh; r.SharedMaterial = new Material(); });
        face.AddComponent<AudioSource>(s =>
        {
            s.Loop = true;
            // A 180 Hz tone shaped by a 3 Hz sine swells six times a second, giving the lip sync a
            // changing loudness. Both sines complete whole cycles in 2 s (360 and 6), so the loop
            // joins without a jump.
            s.Clip = AudioClip.Generate("mumble", 2f, 22050, t => 0.1f * MathF.Sin((float)(t * 2 * Math.PI * 180.0)) * MathF.Sin((float)(t * 2 * Math.PI * 3.0)));
            s.PlayOnEnable = true;
        });
        face.AddComponent<AudioShapes>();

        for (int i = 0; i < 3; i++)
        {
            var bat = new SceneObject("Bat");
            // The bats start 3 m up, one step apart on x and z, near the walker's first point.
            // Without gravity they stay up, and drag slows them.
            bat.Transform.Position = new Vector3(-18f + i, 3f, 15f + i);
            bat.AddComponent<SphereCollider>(c => c.Radius = 0.15f);
            bat.AddComponent<Rigidbody>(b => { b.UseGravity = false; b.Drag = 1f; b.Mass = 0.3f; });
            bat.AddComponent<AudioSource>();
            bat.AddComponent<FlyPursuer>();
        }
        var sleeper = new SceneObject("Sleeper");
        sleeper.Transform.Position = new Vector3(15f, 0f, -15f);
        sleeper.AddComponent<GhostVampire>();

        // Past the start-up and the first paths.
        for (int i = 0; i < 120; i++) _runtime.RunFrame(Frame);
        // Printed after 2 s of game time, so the log shows whether the walker really is chasing in
        // the run that asks for it.
        Console.WriteLine($"// walker chasing: {_walker.IsChasing}, behaviours: {_runtime.RunningBehaviourCount}");
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    /// <summary>One frame of 1/60 s: input, physics steps with every character's step, frame updates, agents, animation, audio.</summary>
    [Benchmark]
    public void FrameWithCharacters() => _runtime.RunFrame(Frame);
}
