using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Rendering;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>Gets or sets the mesh (shared, not copied by templates).</summary>
    public Mesh? Mesh { get; set; }
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    [NotCopied] private MeshFilter? _filter;

    /// <summary>Gets the mesh drawn, from the object's mesh filter.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed) _filter = HasOwner ? GetComponent<MeshFilter>() : null;
            return _filter?.Mesh;
        }
    }

    public override Bounds? WorldBounds
    {
        get
        {
            var m = Mesh;
            if (m is null || m.VertexCount == 0) return null;
            return WithSway(m.Bounds.Transform(Transform.LocalToWorld));
        }
    }
}
