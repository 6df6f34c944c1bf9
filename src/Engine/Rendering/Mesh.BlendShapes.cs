using System.Numerics;

namespace Nightfall.Engine.Rendering;

public sealed partial class Mesh
{
    private readonly List<BlendShape> _blendShapes = new();

    /// <summary>One named target shape: per-vertex offsets added in proportion to its weight.</summary>
    public sealed record BlendShape(string Name, Vector3[] DeltaVertices, Vector3[]? DeltaNormals);

    /// <summary>Gets the number of blend shapes.</summary>
    public int BlendShapeCount => _blendShapes.Count;

    /// <summary>Gets the blend shapes in the order they were added.</summary>
    public IReadOnlyList<BlendShape> BlendShapes => _blendShapes;

    /// <summary>Adds a blend shape with one offset per vertex and returns its index.</summary>
    public int AddBlendShape(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (deltaVertices.Length != VertexCount)
            throw new ArgumentException($"A blend shape needs {VertexCount} offsets, not {deltaVertices.Length}.", nameof(deltaVertices));
        if (deltaNormals is not null && deltaNormals.Length != VertexCount)
            throw new ArgumentException($"A blend shape needs {VertexCount} normal offsets.", nameof(deltaNormals));
        _blendShapes.Add(new BlendShape(name, deltaVertices, deltaNormals));
        Touch();
        return _blendShapes.Count - 1;
    }

    /// <summary>Gets the index of the blend shape named <paramref name="name"/>, or -1.</summary>
    public int GetBlendShapeIndex(string name) => _blendShapes.FindIndex(s => s.Name == name);

    /// <summary>Gets the name of the blend shape at <paramref name="index"/>.</summary>
    public string GetBlendShapeName(int index) => _blendShapes[index].Name;
}
