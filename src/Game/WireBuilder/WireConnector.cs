using Nightfall.Engine.Scene;

namespace Nightfall.Game.WireBuilder;

/// <summary>A point a cable hangs from: an insulator, a bracket on a wall. Its position is the cable's end.</summary>
public sealed class WireConnector : Behaviour
{
    public WireConnectorGroup? group;

    /// <summary>The kind of cable meant for this point (authoring only).</summary>
    public WireType? wireType;

    /// <summary>Wires that end here (authoring only; the generator neither fills nor reads it).</summary>
    public List<Wire> wires = new();

    protected override void OnEnable() => WireManager.AddConnector(this);

    protected override void OnDisable() => WireManager.RemoveConnector(this);
}
