using System.Numerics;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Navigation;

/// <summary>
/// A private copy of what the bake reads from a scene: every solid collider that will be in the
/// physics world once the scene runs, with its shape, pose, walkable area and obstacle role. Taken
/// on the main thread from a scene that may still be building (its colliders are not in the world
/// yet); baked on any thread, since it shares nothing with the scene.
/// </summary>
public sealed class NavMeshSnapshot
{
    internal enum ShapeKind : byte { Box, Sphere, Capsule, Mesh }

    internal struct Solid
    {
        public ShapeKind Kind;
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
        public Vector3 Center;
        /// <summary>Box size; sphere radius in X; capsule radius in X, height in Y.</summary>
        public Vector3 Size;
        /// <summary>The capsule keeps its size whatever its object's scale (the character capsule).</summary>
        public bool Unscaled;
        /// <summary>The walkable area, or -1 when no surface holds the collider.</summary>
        public int Area;
        /// <summary>Whether the bake cuts the collider out of the ground.</summary>
        public bool Cuts;
        public Vector3[]? Vertices;
        public int[]? Indices;
    }

    internal readonly List<Solid> Solids = new();

    /// <summary>Gets the first collider kind the copy cannot take, or null when it took every one.</summary>
    public string? Unsupported { get; private set; }

    /// <summary>Gets the number of colliders the snapshot holds.</summary>
    public int ColliderCount => Solids.Count;

    private NavMeshSnapshot() { }

    /// <summary>
    /// Copies the colliders of <paramref name="scene"/> as the physics world will hold them when it
    /// starts: enabled solid colliders of objects whose whole chain is active.
    /// </summary>
    public static NavMeshSnapshot Take(Scene.Scene scene)
    {
        var snap = new NavMeshSnapshot();
        foreach (var root in scene.RootObjects) snap.Walk(root, surfaceArea: -1);
        return snap;
    }

    // Depth first, parents before children: the surface of the nearest ancestor holds a collider.
    private void Walk(SceneObject o, int surfaceArea)
    {
        if (o.IsDestroyed || !o.ActiveSelf) return;
        if (o.GetComponent<NavMeshSurface>() is { } own) surfaceArea = own.Area;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Collider c || c.IsDestroyed || !c.Enabled || c.IsTrigger) continue;
            var rb = o.GetComponent<Rigidbody>();
            Add(c, surfaceArea, rb is not null && rb.Enabled);
        }
        foreach (var child in o.Transform.Children) Walk(child.SceneObject, surfaceArea);
    }

    private void Add(Collider c, int area, bool onBody)
    {
        var t = c.Transform;
        var s = new Solid
        {
            Position = t.Position,
            Rotation = t.Rotation,
            Scale = t.LossyScale,
            Center = c.Center,
            Area = area,
        };
        bool obstacle = c.GetComponent<NavMeshObstacle>() is not null;
        // Walkable ground and loose bodies are no obstacles unless marked; the capsules walk themselves.
        s.Cuts = (area < 0 || obstacle) && (!onBody || obstacle) && c is not CharacterCapsule;
        switch (c)
        {
            case BoxCollider b: s.Kind = ShapeKind.Box; s.Size = b.Size; break;
            case SphereCollider sp: s.Kind = ShapeKind.Sphere; s.Size = new Vector3(sp.Radius, 0f, 0f); break;
            case CapsuleCollider cap: s.Kind = ShapeKind.Capsule; s.Size = new Vector3(cap.Radius, cap.Height, 0f); break;
            case CharacterCapsule cc: s.Kind = ShapeKind.Capsule; s.Size = new Vector3(cc.Radius, cc.Height, 0f); s.Unscaled = true; break;
            case MeshCollider m:
                s.Kind = ShapeKind.Mesh;
                // A mesh cannot ride on a body: the world leaves it without shapes.
                if (!onBody && m.Vertices.Length >= 3 && m.Indices.Length >= 3)
                {
                    s.Vertices = (Vector3[])m.Vertices.Clone();
                    s.Indices = m.Indices.AsSpan(0, m.Indices.Length / 3 * 3).ToArray();
                }
                break;
            default: Unsupported ??= $"{c.GetType().Name} on '{c.Name}'"; return;
        }
        Solids.Add(s);
    }
}
