using System.Collections;
using System.Numerics;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Scenes;

namespace Nightfall.Engine.Tests.Physics;

/// <summary>
/// Fixed colliders of a scene being built get their bodies in the loading steps; the bodies stay out
/// of every query and pair test until the scene starts, and are used then only if they still fit.
/// </summary>
public class StagedCollidersTests : EngineTest
{
    public enum Change { None, Moved, Resized, Deactivated, Destroyed, Disabled, Rescaled }

    /// <summary>Changes the wall as the scene starts, before the wall's own object joins.</summary>
    private sealed class Changer : Behaviour
    {
        public Change What;
        public SceneObject Wall = null!;

        protected override void OnCreate()
        {
            switch (What)
            {
                case Change.Moved: Wall.Transform.Position += new Vector3(0f, 0f, 6f); break;
                case Change.Resized: Wall.GetComponent<BoxCollider>()!.Size = new Vector3(20f, 4f, 1f); break;
                case Change.Deactivated: Wall.SetActive(false); break;
                case Change.Destroyed: SceneObject.DestroyImmediate(Wall); break;
                case Change.Disabled: Wall.GetComponent<BoxCollider>()!.Enabled = false; break;
                case Change.Rescaled: Wall.Transform.LocalScale = new Vector3(10f, 1f, 1f); break;
            }
        }
    }

    /// <summary>A changer first, then a wall across x = 0 at z = 5 and a triangle ground under it.</summary>
    private sealed class Yard(Change change) : SceneDefinition
    {
        public override IEnumerable Build(Nightfall.Engine.Scene.Scene scene)
        {
            var changer = new SceneObject("Changer").AddComponent<Changer>();
            yield return null;
            var wall = new SceneObject("Wall");
            wall.Transform.Position = new Vector3(0f, 1f, 5f);
            wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(2f, 2f, 0.5f));
            changer.What = change;
            changer.Wall = wall;
            var ground = new SceneObject("Ground");
            // 60 x 60 quads of a metre: 7,200 triangles, more than one step joins.
            const int n = 60;
            var points = new Vector3[(n + 1) * (n + 1)];
            for (int z = 0; z <= n; z++)
                for (int x = 0; x <= n; x++)
                    points[z * (n + 1) + x] = new Vector3(x - n / 2f, 0f, z - n / 2f);
            var triangles = new List<int>();
            for (int z = 0; z < n; z++)
                for (int x = 0; x < n; x++)
                {
                    int a = z * (n + 1) + x;
                    triangles.AddRange([a, a + n + 1, a + 1, a + 1, a + n + 1, a + n + 2]);
                }
            ground.AddComponent<MeshCollider>(m => { m.Vertices = points; m.Indices = triangles.ToArray(); });
            yield return null;
        }
    }

    private PhysicsWorld World => Runtime.System<PhysicsWorld>();

    private SceneLoadOperation Build(Change change)
    {
        Runtime.Scenes.Registry.Register("yard", () => new Yard(change));
        Runtime.Scenes.StepBudget = TimeSpan.Zero;
        var op = Runtime.Scenes.LoadAsync("yard")!;
        op.AllowActivation = false;
        for (int i = 0; i < 200 && op.Progress < 0.9f; i++) Frames(1);
        Assert.Equal(0.9f, op.Progress);
        return op;
    }

    // Within six metres: the wall stands five ahead of the rays along z.
    private static bool Hits(Vector3 from, Vector3 direction, string name)
        => Nightfall.Engine.Physics.Physics.Raycast(from, direction, out var hit, 6f) && hit.Collider.Name == name;

    [Fact]
    public void Bodies_made_while_building_are_out_of_the_running_world_and_are_taken_as_the_scene_starts()
    {
        // Something of the running scene falls through where the new ground will be.
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(3f, 1f, 3f);
        ball.AddComponent<SphereCollider>(s => s.Radius = 0.25f);
        ball.AddComponent<Rigidbody>();

        var op = Build(Change.None);
        Frames(60);
        Assert.Equal(2, World.StagedCount);
        Assert.False(Hits(new Vector3(0f, 1f, 0f), Vector3.UnitZ, "Wall"));
        Assert.False(Hits(new Vector3(0.3f, 5f, 0.4f), -Vector3.UnitY, "Ground"));
        Assert.True(ball.Transform.Position.Y < -1f, $"the ball stopped at {ball.Transform.Position.Y}");

        op.AllowActivation = true;
        Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal(0, World.StagedCount);
        Assert.Equal(2, World.ColliderCount);
        Assert.Equal(2, World.BodyCount);
        Assert.True(Hits(new Vector3(0f, 1f, 0f), Vector3.UnitZ, "Wall"));
        Assert.True(Hits(new Vector3(0.3f, 5f, 0.4f), -Vector3.UnitY, "Ground"));
    }

    [Theory]
    [InlineData(Change.Moved, 2, false, true)]
    [InlineData(Change.Resized, 2, true, false)]
    [InlineData(Change.Rescaled, 2, true, false)]
    [InlineData(Change.Deactivated, 1, false, false)]
    [InlineData(Change.Destroyed, 1, false, false)]
    [InlineData(Change.Disabled, 1, false, false)]
    public void A_collider_changed_as_the_scene_starts_joins_as_it_is_then(Change change, int colliders, bool hitsWide, bool hitsMoved)
    {
        var op = Build(change);
        op.AllowActivation = true;
        Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal(0, World.StagedCount);
        // Every body in the world belongs to a collider that is in it.
        Assert.Equal(World.ColliderCount, World.BodyCount);
        Assert.Equal(colliders, World.ColliderCount);
        // Straight ahead: the wall where it was built, unless it went.
        Assert.Equal(change != Change.Moved && colliders == 2, Hits(new Vector3(0f, 1f, 0f), Vector3.UnitZ, "Wall"));
        // Four metres to the side: only a wall made wider reaches there.
        Assert.Equal(hitsWide, Hits(new Vector3(4f, 1f, 0f), Vector3.UnitZ, "Wall"));
        // Where a moved wall went, six metres further on.
        Assert.Equal(hitsMoved, Hits(new Vector3(0f, 1f, 8f), Vector3.UnitZ, "Wall"));
        Assert.True(Hits(new Vector3(0.3f, 5f, 0.4f), -Vector3.UnitY, "Ground"));
    }

    [Fact]
    public void A_load_given_up_leaves_no_bodies_behind_once_the_next_scene_starts()
    {
        Build(Change.None);
        Assert.Equal(2, World.StagedCount);
        Runtime.Scenes.Registry.Register("empty", () => new Empty());
        var next = Runtime.Scenes.LoadAsync("empty")!;
        for (int i = 0; i < 20 && !next.IsDone; i++) Frames(1);
        Assert.True(next.IsDone);
        Assert.Equal(0, World.StagedCount);
        Assert.Equal(0, World.BodyCount);
    }

    private sealed class Empty : SceneDefinition
    {
        public override IEnumerable Build(Nightfall.Engine.Scene.Scene scene)
        {
            new SceneObject("Nothing");
            yield return null;
        }
    }
}
