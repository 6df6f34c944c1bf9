using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;

namespace Nightfall.Game.WireBuilder;

/// <summary>
/// The connectors of one thing that carries cables (a pole, a wall bracket), so they move and are
/// picked together. Its handle in the authoring view is sized to the thing's mesh, or to <see cref="handleSize"/>.
/// </summary>
public sealed class WireConnectorGroup : Behaviour
{
    public float handleSize = 1f;

    private List<WireConnector> _connectors = new();

    public List<WireConnector> connectors
    {
        get => _connectors;
        set => _connectors = value ?? new List<WireConnector>();
    }

    /// <summary>Adds <paramref name="connector"/> to the group (once) and makes the group its owner.</summary>
    public void Add(WireConnector connector)
    {
        if (connector is null) return;
        if (!_connectors.Contains(connector)) _connectors.Add(connector);
        UpdateConnectors();
    }

    /// <summary>Gets the size of the group's handle (see <see cref="TryGetMinBoundsSize"/>).</summary>
    public float HandleSize => TryGetMinBoundsSize();

    protected override void OnEnable() => WireManager.AddConnectorGroup(this);

    protected override void OnDisable() => WireManager.RemoveConnectorGroup(this);

    private void UpdateConnectors()
    {
        foreach (var c in _connectors)
            if (c is not null) c.group = this;
    }

    // Three times the mesh's thinnest side, so that the handle stays clickable without hiding the thing.
    private float TryGetMinBoundsSize()
    {
        var mesh = GetComponent<MeshFilter>()?.Mesh;
        if (mesh is null || mesh.VertexCount == 0) return handleSize;
        var size = mesh.Bounds.Size;
        return 3f * MathF.Min(999f, MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
    }
}
