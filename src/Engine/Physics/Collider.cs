using System.Numerics;
using Jitter2.Collision.Shapes;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Physics;

/// <summary>
/// A solid or trigger volume on a scene object. Without a <see cref="Rigidbody"/> on the same object
/// the collider is static and follows its object when that is moved; with one it moves with the body.
/// Disabling the collider takes it out of the world.
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Gets or sets whether this is a trigger volume (reports overlaps, blocks nothing).</summary>
    public bool IsTrigger;

    /// <summary>Gets or sets the centre in the object's local space.</summary>
    public Vector3 Center;

    [NotCopied] internal Jitter2.Dynamics.RigidBody? Host;
    [NotCopied] internal Rigidbody? HostRigidbody;
    [NotCopied] internal readonly List<RigidBodyShape> Shapes = new();
    [NotCopied] internal int LastPose = -1;
    [NotCopied] internal bool WarnedUnusable;

    /// <summary>Gets the layer of the collider's object.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>Gets the rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => HostRigidbody;

    /// <summary>Gets whether the collider takes part in the world now (enabled, active and registered).</summary>
    public bool IsLive => Host is not null && IsActiveAndEnabled;

    /// <summary>What the shapes are made from: two colliders with equal keys make equal shapes.</summary>
    internal readonly record struct ShapeKey(Vector3 Center, Vector3 Scale, System.Numerics.Vector4 Size, object? Points, object? Triangles);

    /// <summary>Gets the key of the shapes the collider would make now.</summary>
    internal ShapeKey KeyOfShape()
    {
        var (size, points, triangles) = ShapeSettings();
        return new(Center, Transform.LossyScale, size, points, triangles);
    }

    /// <summary>What the collider's own settings give its shapes: sizes, or the mesh's arrays.</summary>
    private protected virtual (System.Numerics.Vector4 Size, object? Points, object? Triangles) ShapeSettings() => (default, null, null);

    /// <summary>Makes the shapes in the object's local space, scaled by <paramref name="scale"/>, before the centre offset.</summary>
    internal abstract IEnumerable<RigidBodyShape> CreateShapes(Vector3 scale);

    /// <summary>Makes the shapes with the centre offset applied.</summary>
    internal IEnumerable<RigidBodyShape> BuildShapes()
    {
        var scale = Transform.LossyScale;
        var offset = Center * scale;
        foreach (var s in CreateShapes(scale))
            yield return offset.LengthSquared() > 1e-12f ? new TransformedShape(s, offset.ToJ()) : s;
    }

    // The world is there while the scene is built, so that it can ready the scene's bodies.
    private protected override void OnAttached() => Runtime.CurrentOrNull?.System<PhysicsWorld>();

    protected override void OnEnable() => Runtime.System<PhysicsWorld>().AddCollider(this);

    protected override void OnDisable() => Runtime.System<PhysicsWorld>().RemoveCollider(this);

    /// <summary>Gets the axis-aligned bounds in world space, or an empty box when not live.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Host is null || Shapes.Count == 0) return (Vector3.Zero, Vector3.Zero);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var s in Shapes)
            {
                var b = s.WorldBoundingBox;
                min = Vector3.Min(min, b.Min.ToV());
                max = Vector3.Max(max, b.Max.ToV());
            }
            return (min, max);
        }
    }
}

/// <summary>A box collider.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Gets or sets the full size along the local axes.</summary>
    public Vector3 Size = Vector3.One;

    private protected override (System.Numerics.Vector4, object?, object?) ShapeSettings() => (new(Size, 0f), null, null);

    internal override IEnumerable<RigidBodyShape> CreateShapes(Vector3 scale)
    {
        var s = Vector3.Max(Vector3.Abs(Size * scale), new Vector3(1e-3f));
        yield return new BoxShape(s.X, s.Y, s.Z);
    }
}

/// <summary>A sphere collider.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Gets or sets the radius.</summary>
    public float Radius = 0.5f;

    private protected override (System.Numerics.Vector4, object?, object?) ShapeSettings() => (new(Radius, 0f, 0f, 0f), null, null);

    internal override IEnumerable<RigidBodyShape> CreateShapes(Vector3 scale)
    {
        float k = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        yield return new SphereShape(MathF.Max(1e-3f, Radius * k));
    }
}

/// <summary>An upright capsule collider (its axis is the object's Y axis).</summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>Gets or sets the radius.</summary>
    public float Radius = 0.5f;

    /// <summary>Gets or sets the full height, caps included.</summary>
    public float Height = 2f;

    private protected override (System.Numerics.Vector4, object?, object?) ShapeSettings() => (new(Radius, Height, 0f, 0f), null, null);

    internal override IEnumerable<RigidBodyShape> CreateShapes(Vector3 scale)
    {
        float r = MathF.Max(1e-3f, Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        float h = Height * MathF.Abs(scale.Y);
        yield return new CapsuleShape(r, MathF.Max(0f, h - 2f * r));
    }
}

/// <summary>A static triangle mesh (floors, terrain). Triangles wind either way; both faces collide.</summary>
public sealed class MeshCollider : Collider
{
    /// <summary>Gets or sets the vertices in the object's local space.</summary>
    public Vector3[] Vertices = Array.Empty<Vector3>();

    /// <summary>Gets or sets three indices per triangle.</summary>
    public int[] Indices = Array.Empty<int>();

    [NotCopied] private (Vector3[] Vertices, int[] Indices, Vector3 Scale, Task<RigidBodyShape[]> Shapes)? _prepared;

    private protected override (System.Numerics.Vector4, object?, object?) ShapeSettings() => (default, Vertices, Indices);

    /// <summary>
    /// Starts making the triangles' shapes on a worker for the object's scale as it is now, so that
    /// joining the physics world later only inserts them (the yard's ground is some thirteen thousand
    /// triangles). Used by the next time the collider joins, if the mesh and the scale are unchanged.
    /// The scene's build waits for the returned task before the scene starts.
    /// </summary>
    public Task Prepare()
    {
        var vertices = Vertices;
        var indices = Indices;
        var scale = Transform.LossyScale;
        var shapes = Background.Run(() => Make(vertices, indices, scale));
        _prepared = (vertices, indices, scale, shapes);
        return shapes;
    }

    internal override IEnumerable<RigidBodyShape> CreateShapes(Vector3 scale)
    {
        if (_prepared is { } p)
        {
            _prepared = null;
            // Shapes belong to one body: a prepared set is used once, and only for what it was made from.
            if (ReferenceEquals(p.Vertices, Vertices) && ReferenceEquals(p.Indices, Indices) && p.Scale == scale)
            {
                try
                {
                    if (p.Shapes.Wait(TimeSpan.FromSeconds(30))) return p.Shapes.Result;
                }
                catch (AggregateException e)
                {
                    Log.Warning($"PHYSICS: the shapes of '{Name}' made ahead failed ({e.GetBaseException().Message}); made now");
                }
            }
        }
        return Make(Vertices, Indices, scale);
    }

    private static RigidBodyShape[] Make(Vector3[] vertices, int[] indices, Vector3 scale)
    {
        if (vertices.Length < 3 || indices.Length < 3) return [];
        var verts = new Jitter2.LinearMath.JVector[vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = (vertices[i] * scale).ToJ();
        var mesh = new TriangleMesh(verts, indices.AsSpan(0, indices.Length / 3 * 3), false);
        return TriangleShape.CreateAllShapes(mesh).ToArray<RigidBodyShape>();
    }
}
