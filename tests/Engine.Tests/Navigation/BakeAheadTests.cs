/*
 * Checks that a navigation mesh baked on a worker from a copy of the scene's colliders matches the
 * one baked in the frame from the physics world, and that it is installed at the right moment.
 * Scene definitions are registered by name and loaded through Runtime.Scenes; their Build adds
 * colliders and surfaces, then a NavMeshBaker that may start the bake early. The tests read the
 * result from the static NavMesh.Current, so they depend on when a load finishes and a frame runs.
 * SameMesh compares two meshes cell by cell.
 */
using System.Collections;
using System.Numerics;
using Nightfall.Engine.Navigation;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Scenes;
using static Nightfall.Engine.Tests.Physics.PhysicsFixture;

namespace Nightfall.Engine.Tests.Navigation;

/// <summary>The mesh baked on a worker while a scene builds, installed as the scene starts.</summary>
public class BakeAheadTests : EngineTest
{
    /// <summary>
    /// Shared by the scenes and by the direct bakes in the tests: two meshes can be compared cell
    /// by cell only if cell size and agent measures are the same.
    /// </summary>
    private static readonly NavMeshBakeSettings Settings = new() { CellSize = 0.2f, AgentRadius = 0.1f, AgentHeight = 1.6f, MaxClimb = 0.35f };

    /// <summary>
    /// Every kind of collider the bake reads, posed so no cell centre lies on an edge: floors, ramps
    /// and a terrain mesh (one triangle facing down), areas 1 and 2, walls turned on two axes, round
    /// obstacles, loose and marked bodies, a scaled parent with offset centres, and colliders the world
    /// leaves out (a trigger, a disabled one, one under an inactive object).
    /// </summary>
    private sealed class Fixture : SceneDefinition
    {
        /// <summary>
        /// False leaves the baker in the scene without an early bake, so the mesh is made in the
        /// first frame instead.
        /// </summary>
        public bool Ahead = true;
        public bool WithAgent;
        /// <summary>
        /// Static because GoesAtCreate has no reference to the definition that built it. The test
        /// class constructor clears it, so a value from an earlier test cannot satisfy an
        /// assertion.
        /// </summary>
        public static NavMesh? SeenAtCreate;

        public override IEnumerable Build(Nightfall.Engine.Scene.Scene scene)
        {
            // The top lies at -0.5 + 0.5 = 0, the ground height the other pieces and the sampled
            // points refer to. The floor reaches x = 8.08 and z = 6.12.
            Surface(Box("Floor", new Vector3(0.03f, -0.5f, 0.07f), new Vector3(16.1f, 1f, 12.1f)));
            yield return null;
            Surface(Box("Ramp", new Vector3(-4.03f, 0.3f, 3.11f), new Vector3(2.1f, 0.2f, 4.1f), new Vector3(-12f, 0f, 0f)));
            Surface(Box("Steep", new Vector3(4.07f, 0.5f, 3.13f), new Vector3(1.1f, 0.2f, 2.1f), new Vector3(0f, 0f, 63f)));
            Surface(Box("Jump", new Vector3(2.05f, 0.1f, -3.97f), new Vector3(2.1f, 0.2f, 2.1f)), area: 2);
            Surface(Box("Closed", new Vector3(-2.05f, 0.1f, -3.97f), new Vector3(1.3f, 0.2f, 1.3f)), area: 1);
            var dome = new SceneObject("Dome");
            // The centre is below the floor: with radius 1.1 only a cap shows, its top at 0.5, so
            // the surface curves from flat to steep.
            dome.Transform.Position = new Vector3(5.03f, -0.6f, -3.01f);
            dome.AddComponent<SphereCollider>(c => c.Radius = 1.1f);
            Surface(dome);
            var log = new SceneObject("Log");
            log.Transform.Position = new Vector3(-5.97f, 0.1f, -2.03f);
            log.Transform.LocalEulerAngles = new Vector3(0f, 30f, 90f);
            log.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 2.6f; });
            Surface(log);
            Surface(Terrain(new Vector3(-8.01f, 0f, 6.2f)));
            yield return null;

            Box("Wall", new Vector3(0.01f, 1.5f, 1.03f), new Vector3(8.1f, 3f, 0.3f));
            Box("Turned wall", new Vector3(-3.01f, 1f, -1.53f), new Vector3(3.1f, 2f, 0.25f), new Vector3(0f, 35f, 8f));
            Box("Low step", new Vector3(6.01f, 0.1f, 0.03f), new Vector3(0.6f, 0.2f, 0.6f));
            new SceneObject("Ball").AddComponent<SphereCollider>(c => c.Radius = 0.45f).Transform.Position = new Vector3(1.03f, 0.4f, -1.51f);
            var post = new SceneObject("Post");
            post.Transform.Position = new Vector3(3.03f, 1f, 4.01f);
            post.AddComponent<CapsuleCollider>(c => { c.Radius = 0.25f; c.Height = 2f; });
            var crate = Box("Crate", new Vector3(-1.01f, 0.4f, 3.03f), new Vector3(0.8f, 0.8f, 0.8f));
            crate.AddComponent<Rigidbody>();
            var cart = Box("Cart", new Vector3(1.03f, 0.4f, 3.03f), new Vector3(0.8f, 0.8f, 0.8f));
            cart.AddComponent<Rigidbody>(b => b.IsKinematic = true);
            cart.AddComponent<NavMeshObstacle>();
            var scaled = new SceneObject("Scaled");
            scaled.Transform.Position = new Vector3(-6.03f, 0f, 2.01f);
            scaled.Transform.LocalScale = new Vector3(2f, 1f, 1.5f);
            // A turned child under an uneven scale, with its own centre offset: the copy has to
            // combine scale, rotation and offset just as the physics world does, or the leg's
            // cells shift.
            var leg = new SceneObject("Leg", scaled.Transform);
            leg.Transform.LocalEulerAngles = new Vector3(0f, 20f, 0f);
            leg.AddComponent<BoxCollider>(b => { b.Size = new Vector3(0.3f, 1f, 0.4f); b.Center = new Vector3(0.2f, 0.5f, 0.3f); });
            var trigger = Box("Trigger", new Vector3(-1.01f, 1f, -4.03f), new Vector3(3f, 2f, 3f));
            trigger.GetComponent<BoxCollider>()!.IsTrigger = true;
            Box("Disabled", new Vector3(2.01f, 1f, 2.03f), new Vector3(1f, 2f, 1f)).GetComponent<BoxCollider>()!.Enabled = false;
            var off = new SceneObject("Off");
            off.SetActive(false);
            // Keeping the world pose leaves the box standing over the floor, so it is absent from
            // the mesh only because its parent is inactive, not because it moved away.
            Box("Hidden", new Vector3(-2.01f, 1f, 5.03f), new Vector3(1f, 2f, 1f)).Transform.SetParent(off.Transform, keepWorld: true);
            yield return null;

            var nav = new SceneObject("Navigation").AddComponent<NavMeshBaker>(b => b.Settings = Settings);
            // Must follow the colliders above: the bake works from a copy taken here, and what is
            // added later is not in it.
            if (Ahead) nav.BakeAhead();
            // Built after the copy: not in the mesh baked ahead, and not an obstacle for the one in the frame.
            var spot = Box("Spot", new Vector3(7.01f, 0.05f, -5.03f), new Vector3(0.1f, 0.1f, 0.1f));
            spot.GetComponent<BoxCollider>()!.IsTrigger = true;
            if (WithAgent)
            {
                var o = new SceneObject("Agent");
                o.Transform.Position = new Vector3(4f, 0f, -1f);
                o.AddComponent<NavAgent>(a => a.FindPathAtOnce = true);
                // Added after the NavAgent, since its OnCreate looks that component up and uses it
                // without a null check.
                o.AddComponent<GoesAtCreate>();
            }
            yield return null;
        }

        private static SceneObject Surface(SceneObject o, int area = 0)
        {
            o.AddComponent<NavMeshSurface>(s => s.Area = area);
            return o;
        }

        // A bumpy 6 x 4 patch; the last triangle is wound downwards and lies over the others.
        private static SceneObject Terrain(Vector3 at)
        {
            // The grid has 7 x 5 vertices, 7 to a row, so the corners of a square are a, a + 1, a
            // + 7 and a + 8. For x = 2, z = 1, a is 9 and the triangles are (9, 16, 10) and (10,
            // 16, 17), both facing up.
            var t = new SceneObject("Terrain");
            t.Transform.Position = at;
            var verts = new List<Vector3>();
            var idx = new List<int>();
            for (int z = 0; z <= 4; z++)
                for (int x = 0; x <= 6; x++)
                    verts.Add(new Vector3(x, 0.15f * MathF.Sin(x * 1.3f + z * 0.7f) + 0.2f, z));
            for (int z = 0; z < 4; z++)
                for (int x = 0; x < 6; x++)
                {
                    int a = z * 7 + x;
                    idx.AddRange([a, a + 7, a + 1, a + 1, a + 7, a + 8]);
                }
            int n = verts.Count;
            // At 0.9 this triangle lies above the patch, whose heights stay between 0.05 and 0.35.
            // Treating it as ground in only one of the two bakes would show up as a height
            // difference.
            verts.AddRange([new Vector3(1.1f, 0.9f, 1.1f), new Vector3(2.9f, 0.9f, 1.1f), new Vector3(1.1f, 0.9f, 2.9f)]);
            idx.AddRange([n, n + 1, n + 2]);
            t.AddComponent<MeshCollider>(m => { m.Vertices = verts.ToArray(); m.Indices = idx.ToArray(); });
            return t;
        }
    }

    /// <summary>Asks for a path as soon as it is created, as a character does at the start.</summary>
    private sealed class GoesAtCreate : Behaviour
    {
        protected override void OnCreate()
        {
            // Captured before the destination is set, to show which mesh the agent had at
            // creation, before the first frame's work.
            Fixture.SeenAtCreate = NavMesh.Current;
            GetComponent<NavAgent>()!.SetDestination(new Vector3(-0.3f, 0f, 2.2f));
        }
    }

    private Fixture _fixture = new();

    public BakeAheadTests()
    {
        Fixture.SeenAtCreate = null;
        // The lambda reads the field when the scene is loaded, not now, so a test can still
        // replace _fixture with another variant after this constructor has run.
        Runtime.Scenes.Registry.Register("fixture", () => _fixture);
        Runtime.Scenes.Registry.Register("plain", () => new Plain());
        Runtime.Scenes.StepBudget = TimeSpan.Zero;
    }

    private sealed class Plain : SceneDefinition
    {
        public override IEnumerable Build(Nightfall.Engine.Scene.Scene scene)
        {
            // Only 4 x 4, so it reaches 2 from the centre. The point (7, 0, 5) is therefore off
            // this mesh but on the fixture's, which tells the two apart.
            Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f)).AddComponent<NavMeshSurface>();
            new SceneObject("Navigation").AddComponent<NavMeshBaker>(b => b.Settings = Settings).BakeAhead();
            yield return null;
        }
    }

    // One bake a load: the first frame does not bake again what was baked ahead.
    private int Bakes() => Runtime.Log.Captured.Count(e => e.Message.StartsWith("NAVIGATION: baked", StringComparison.Ordinal));

    /// <summary>
    /// Compares size, origin, then area and height of each cell. Differences are collected rather
    /// than asserted one at a time, so a failure shows how many cells are wrong and where the first
    /// dozen lie.
    /// </summary>
    private static void SameMesh(NavMesh expected, NavMesh actual)
    {
        // Guards against two empty meshes passing as equal. The fixture's floor alone spans about
        // 80 x 60 cells of 0.2.
        Assert.True(expected.CellCount > 1000, $"only {expected.CellCount} cells: the fixture is not baked");
        Assert.Equal(expected.CellCount, actual.CellCount);
        Assert.Equal(expected.Width, actual.Width);
        Assert.Equal(expected.Depth, actual.Depth);
        Assert.True(MathF.Abs(expected.Origin.X - actual.Origin.X) < 1e-4f && MathF.Abs(expected.Origin.Z - actual.Origin.Z) < 1e-4f);
        var wrong = new List<string>();
        for (int z = 0; z < expected.Depth; z++)
            for (int x = 0; x < expected.Width; x++)
            {
                byte a = expected.CellArea(x, z), b = actual.CellArea(x, z);
                if (a != b) { wrong.Add($"({x},{z}) area {a} vs {b} at {expected.CellCentre(x, z)}"); continue; }
                // Cells of area 255 are compared by area only; their height is not looked at.
                if (a == 255) continue;
                float ha = expected.CellCentre(x, z).Y, hb = actual.CellCentre(x, z).Y;
                // Heights may differ by a millimetre, since one mesh comes from ray casts and the
                // other from the copied shapes.
                if (MathF.Abs(ha - hb) > 1e-3f) wrong.Add($"({x},{z}) height {ha} vs {hb}");
            }
        Assert.True(wrong.Count == 0, $"{wrong.Count} cells differ: " + string.Join("; ", wrong.Take(12)));
    }

    [Fact]
    public void The_mesh_baked_ahead_from_the_copy_is_the_one_the_first_frame_bakes()
    {
        var op = Runtime.Scenes.LoadAsync("fixture")!;
        while (!op.IsDone) Frames(1);
        // Read before the bake below, so that this is the mesh the load installed.
        var ahead = NavMesh.Current!;
        Assert.True(Runtime.Log.Contains("on a worker for \"fixture\"", LogLevel.Info));
        // The same colliders, now in the physics world, through its ray casts.
        var inFrame = NavMesh.Bake(Settings);
        SameMesh(inFrame, ahead);
        // Every kind of cell is there: area 2, the not-walkable area and the steep slope.
        var areas = new HashSet<byte>();
        for (int z = 0; z < ahead.Depth; z++)
            for (int x = 0; x < ahead.Width; x++) areas.Add(ahead.CellArea(x, z));
        // Without this the comparison could pass on a mesh where a kind of surface had dropped out
        // of both bakes.
        Assert.Superset(new HashSet<byte> { 0, 1, 2, 255 }, areas);
    }

    [Fact]
    public void A_scene_that_bakes_in_its_first_frame_gets_the_same_mesh()
    {
        _fixture = new Fixture { Ahead = false };
        Runtime.Scenes.Load("fixture");
        Frames(1);
        var inFrame = NavMesh.Current!;
        // The reverse of the test above: the mesh in use comes from the frame, and the copy is
        // taken afterwards from the running scene and baked here directly.
        var ahead = NavMesh.BakeSnapshot(NavMeshSnapshot.Take(Runtime.ActiveScene!), Settings);
        SameMesh(inFrame, ahead);
    }

    [Fact]
    public void Agents_find_the_mesh_when_they_are_created_and_have_their_path_in_the_first_frame()
    {
        _fixture = new Fixture { WithAgent = true };
        var op = Runtime.Scenes.LoadAsync("fixture")!;
        while (!op.IsDone) Frames(1);
        Assert.NotNull(Fixture.SeenAtCreate);
        // The very same object, not an equal one: the mesh was not replaced between the agent's
        // creation and the end of the load.
        Assert.Same(NavMesh.Current, Fixture.SeenAtCreate);
        var agent = SceneObject.Find("Agent")!.GetComponent<NavAgent>()!;
        Assert.False(agent.PathPending);
        Assert.Equal(NavMeshPathStatus.Complete, agent.PathStatus);
        // The straight line from (4, -1) to (-0.3, 2.2) meets z = 1.03 at about x = 1.3, inside
        // the wall, which spans roughly -4 to 4. Start, end and at least one bend make three
        // corners.
        Assert.True(agent.PathCorners.Length >= 3, "the path bends round the wall");
        Assert.Equal(1, Bakes());
    }

    [Fact]
    public void The_running_scene_keeps_its_mesh_until_the_next_one_starts()
    {
        Runtime.Scenes.Load("plain");
        Frames(1);
        var old = NavMesh.Current!;
        Assert.True(NavMesh.SamplePosition(Vector3.Zero, out _, 0.5f));

        var op = Runtime.Scenes.LoadAsync("fixture")!;
        // Holds the finished scene back, so the time between the end of the bake and the switch
        // can be observed. Progress then stops at 0.9.
        op.AllowActivation = false;
        // Frames go on while the worker bakes; a test frame takes no time, so some wait on the clock.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The time limit keeps a stuck bake from hanging the test run; the assertion after the
        // loop then fails instead.
        while (op.Progress < 0.9f && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Frames(1);
            Assert.Same(old, NavMesh.Current);
            Thread.Sleep(1);
        }
        Assert.Equal(0.9f, op.Progress);
        // The old floor is the mesh until the switch; the new floor's far corner is not on it.
        Assert.True(NavMesh.SamplePosition(Vector3.Zero, out _, 0.5f));
        Assert.False(NavMesh.SamplePosition(new Vector3(7f, 0f, 5f), out _, 0.5f));
        op.AllowActivation = true;
        // One frame is enough for the switch, as the bake is already finished.
        Frames(1);
        Assert.True(op.IsDone);
        Assert.NotSame(old, NavMesh.Current);
        Assert.True(NavMesh.SamplePosition(new Vector3(7f, 0f, 5f), out _, 0.5f));
    }

    /// <summary>A collider kind the copy does not know: a box by another name.</summary>
    private sealed class OddCollider : Collider
    {
        internal override IEnumerable<Jitter2.Collision.Shapes.RigidBodyShape> CreateShapes(Vector3 scale)
        {
            // A box 1 x 2 x 1. Placed with its centre at height 1, it stands on the floor and
            // covers about half a unit to each side.
            yield return new Jitter2.Collision.Shapes.BoxShape(1f, 2f, 1f);
        }
    }

    private sealed class WithOdd : SceneDefinition
    {
        public override IEnumerable Build(Nightfall.Engine.Scene.Scene scene)
        {
            Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(6f, 1f, 6f)).AddComponent<NavMeshSurface>();
            new SceneObject("Odd").AddComponent<OddCollider>().Transform.Position = new Vector3(0.05f, 1f, 0.05f);
            new SceneObject("Navigation").AddComponent<NavMeshBaker>(b => b.Settings = Settings).BakeAhead();
            yield return null;
        }
    }

    [Fact]
    public void A_collider_the_copy_cannot_take_leaves_the_bake_to_the_first_frame()
    {
        Runtime.Scenes.Registry.Register("odd", () => new WithOdd());
        Runtime.Scenes.Load("odd");
        Assert.True(Runtime.Log.Contains("the copy cannot take a OddCollider on 'Odd'", LogLevel.Warning));
        // No earlier scene left a mesh here, so null shows that the load itself installed none.
        // The mesh appears only with the frame that follows.
        Assert.Null(NavMesh.Current);
        Frames(1);
        // Baked in the frame, with the odd collider cut out of the floor.
        Assert.NotNull(NavMesh.Current);
        Assert.True(NavMesh.SamplePosition(new Vector3(2.5f, 0f, 2.5f), out _, 0.1f));
        // The nearest free floor is more than 0.5 away from the middle of the box, out of reach of
        // a 0.1 search. The point tested before it is clear of the box and within the floor's edge
        // at 3.
        Assert.False(NavMesh.SamplePosition(new Vector3(0.05f, 0f, 0.05f), out _, 0.1f));
    }

    [Fact]
    public void A_scene_loaded_at_once_waits_for_its_bake_and_starts_with_the_mesh()
    {
        Runtime.Scenes.Load("fixture");
        // Checked before any frame has run: Load returns only once the mesh is in place.
        Assert.NotNull(NavMesh.Current);
        Assert.True(NavMesh.Current!.CellCount > 1000);
        Frames(1);
        // Counted after the first frame, as a second bake there would leave an equally good mesh
        // and be visible only in the log.
        Assert.Equal(1, Bakes());
    }
}
