using System.Numerics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;

namespace Nightfall.Game.WireBuilder;

/// <summary>
/// One hanging cable between two connectors (a missing end is the wire's own position). Its shape
/// is made by <see cref="WireGenerator"/> when <see cref="UpdateWire"/> is called, which also
/// places and turns the wire's object; after that it stays as it is.
/// </summary>
public sealed class Wire : Behaviour
{
    public WireType? wireType;
    public WireConnector? startConnection;
    public WireConnector? endConnection;

    /// <summary>The cable's points in the wire object's local space.</summary>
    public Vector3[] points = Array.Empty<Vector3>();

    public Vector3 startPos;
    public Vector3 endPos;

    /// <summary>Extra sag set by hand (world units; negative pulls the cable tighter).</summary>
    public float sagOffset;

    public float length;

    /// <summary>The computed sag, negative downwards.</summary>
    public float sagDepth;

    public float tension;
    public float weight;

    /// <summary>Random per-cable values the wind reads, carried in the vertex colours.</summary>
    public Gradient? windData;

    [NotCopied] public LineRenderer? lineRenderer;
    [NotCopied] public MeshRenderer? meshRenderer;
    [NotCopied] public MeshFilter? meshFilter;
    [NotCopied] public Mesh? mesh;

    /// <summary>Rebuilds the cable from its ends; <paramref name="updateWind"/> draws new wind values.</summary>
    public void UpdateWire(bool updateWind) => WireGenerator.Update(this, wireType, updateWind);

    /// <summary>Gets the cable's points in world space.</summary>
    public Vector3[] WorldPoints()
    {
        var m = Transform.LocalToWorld;
        var world = new Vector3[points.Length];
        for (int i = 0; i < points.Length; i++) world[i] = Vector3.Transform(points[i], m);
        return world;
    }

    protected override void OnEnable() => WireManager.AddWire(this);

    protected override void OnDisable() => WireManager.RemoveWire(this);
}
