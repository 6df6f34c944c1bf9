using System.Collections;
using System.Diagnostics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Nightfall.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>The most shapes joined to the world in one loading step; a large mesh spreads over several.</summary>
    internal const int StagedShapesPerStep = 1024;

    /// <summary>How long one loading step of staging goes on before it yields to the next.</summary>
    internal static readonly TimeSpan StagingSlice = TimeSpan.FromMilliseconds(3);

    // Bodies made ahead for colliders of a scene being built, with what they were made from.
    private readonly Dictionary<Collider, Staged> _staged = new(ReferenceEqualityComparer.Instance);

    private sealed class Staged(RigidBody body, List<RigidBodyShape> shapes, int pose, Collider.ShapeKey key)
    {
        public readonly RigidBody Body = body;
        public readonly List<RigidBodyShape> Shapes = shapes;
        public readonly int Pose = pose;
        public readonly Collider.ShapeKey Key = key;
        public bool Complete;
    }

    /// <summary>Gets how many bodies the world holds, those made ahead for a scene not yet started included.</summary>
    internal int BodyCount => _world.RigidBodies.Count(b => !ReferenceEquals(b, _world.NullBody));

    /// <summary>Gets how many colliders have bodies made ahead that wait for their scene to start.</summary>
    internal int StagedCount => _staged.Count;

    /// <summary>
    /// A scene's fixed colliders get their bodies while it is built: inserting some thirteen thousand
    /// terrain triangles into the broad phase took tens of milliseconds of the frame the scene started
    /// in. The bodies wait in the world unregistered, which every pair test and query already passes
    /// over, until their colliders join: then only the bookkeeping is left.
    /// </summary>
    protected internal override IEnumerable? PrepareScene(Scene.Scene scene) => Stage(scene);

    private IEnumerable Stage(Scene.Scene scene)
    {
        var watch = Stopwatch.StartNew();
        int shapesThisStep = 0;
        foreach (var c in scene.FindAll<Collider>(includeInactive: true))
        {
            if (!WillJoinFixed(c) || _staged.ContainsKey(c)) continue;
            var body = _world.CreateRigidBody();
            body.Position = c.Transform.Position.ToJ();
            body.Orientation = c.Transform.Rotation.ToJ();
            body.MotionType = MotionType.Static;
            var staged = new Staged(body, c.BuildShapes().ToList(), c.Transform.Version, c.KeyOfShape());
            _staged[c] = staged;
            for (int at = 0; at < staged.Shapes.Count;)
            {
                int n = Math.Min(staged.Shapes.Count - at, StagedShapesPerStep - shapesThisStep);
                if (n > 0)
                {
                    body.AddShapes(staged.Shapes.GetRange(at, n), MassInertiaUpdateMode.Preserve);
                    at += n;
                    shapesThisStep += n;
                }
                if (shapesThisStep >= StagedShapesPerStep || watch.Elapsed >= StagingSlice)
                {
                    yield return null;
                    watch.Restart();
                    shapesThisStep = 0;
                }
            }
            staged.Complete = true;
        }
    }

    // What AttachStatic would make for it once the scene starts: enabled, on an object active up to
    // its root, with no rigid body to ride on, and not a capsule (that one is kinematic).
    private static bool WillJoinFixed(Collider c)
    {
        if (c.IsDestroyed || !c.HasOwner || !c.Enabled || c is CharacterCapsule) return false;
        if (c.SceneObject.GetComponent<Rigidbody>() is not null) return false;
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (!t.SceneObject.ActiveSelf) return false;
        return true;
    }

    /// <summary>
    /// The body made ahead for the collider, if it still fits it (same pose, same shape, whole);
    /// one that does not is taken out of the world. Null when there is none to use.
    /// </summary>
    private Staged? TakeStaged(Collider c)
    {
        if (_staged.Count == 0 || !_staged.Remove(c, out var staged)) return null;
        if (staged.Complete && staged.Pose == c.Transform.Version && staged.Key == c.KeyOfShape()) return staged;
        _world.Remove(staged.Body);
        return null;
    }

    /// <summary>Bodies made ahead that no collider took (it was switched off, moved away or destroyed as its scene started, or its scene's load was given up) leave the world.</summary>
    protected internal override void OnSceneActivated(Scene.Scene scene) => DropStaged();

    private void DropStaged()
    {
        if (_staged.Count == 0) return;
        foreach (var staged in _staged.Values) _world.Remove(staged.Body);
        _staged.Clear();
    }
}
