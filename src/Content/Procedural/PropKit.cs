using System.Numerics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;

namespace Nightfall.Content.Procedural;

/// <summary>
/// Collects the pieces of one prop in the prop's own frame and turns them into one mesh per
/// material, so a door, a drawer or a chair that moves as a whole costs a draw or two instead
/// of one per plank. Pieces may carry a tint, kept as vertex colour.
/// </summary>
public sealed class PropKit
{
    private readonly List<(Material material, List<(Mesh, Matrix4x4, Color)> parts)> _byMaterial = new();

    /// <summary>Gets the number of pieces added.</summary>
    public int Count { get; private set; }

    /// <summary>Adds a box of <paramref name="size"/> centred at <paramref name="center"/>.</summary>
    public PropKit Box(Vector3 size, Vector3 center, Material material, Vector3 euler = default, float uvPerUnit = 0f, Color? tint = null, BoxFaces faces = BoxFaces.All)
        => Add(MeshBuilder.Box(size, uvPerUnit, faces), center, material, euler, tint: tint);

    /// <summary>Adds <paramref name="mesh"/> posed at <paramref name="position"/>, turned by <paramref name="euler"/> and scaled.</summary>
    public PropKit Add(Mesh mesh, Vector3 position, Material material, Vector3 euler = default, Vector3? scale = null, Color? tint = null)
        => Add(mesh, Pose(position, euler, scale ?? Vector3.One), material, tint);

    /// <summary>Adds <paramref name="mesh"/> moved by <paramref name="transform"/>.</summary>
    public PropKit Add(Mesh mesh, Matrix4x4 transform, Material material, Color? tint = null)
    {
        int i = _byMaterial.FindIndex(p => ReferenceEquals(p.material, material));
        if (i < 0)
        {
            _byMaterial.Add((material, new List<(Mesh, Matrix4x4, Color)>()));
            i = _byMaterial.Count - 1;
        }
        _byMaterial[i].parts.Add((mesh, transform, tint ?? Color.White));
        Count++;
        return this;
    }

    /// <summary>The matrix of a piece: scale, then the Euler turn (degrees), then the move.</summary>
    public static Matrix4x4 Pose(Vector3 position, Vector3 euler, Vector3 scale)
        => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Rotation.Euler(euler)) * Matrix4x4.CreateTranslation(position);

    /// <summary>
    /// Puts the merged meshes under <paramref name="owner"/>, one child per material on
    /// <paramref name="layer"/> (the owner keeps its own layer, which its collider answers ray casts on).
    /// Returns the objects drawn.
    /// </summary>
    public IReadOnlyList<SceneObject> Build(SceneObject owner, int layer = 0)
    {
        var made = new List<SceneObject>();
        foreach (var (material, parts) in _byMaterial)
        {
            var target = new SceneObject($"{owner.Name} ({material.Name})", owner.Transform) { Layer = layer };
            target.AddComponent<MeshFilter>().Mesh = MeshBuilder.Combine(parts, $"{owner.Name} ({material.Name})");
            target.AddComponent<MeshRenderer>().SharedMaterial = material;
            made.Add(target);
        }
        return made;
    }
}
