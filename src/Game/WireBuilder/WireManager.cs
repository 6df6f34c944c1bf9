/*
 * Keeps shared registries that callers fill and empty through the add and remove methods; a reset
 * callback empties them all.
 */
using Nightfall.Engine;

namespace Nightfall.Game.WireBuilder;

/// <summary>Every enabled connector group, connector and wire, each listed once.</summary>
public static class WireManager
{
    public static bool debug;

    public static List<WireConnectorGroup> Groups { get; } = new();
    public static List<WireConnector> Connectors { get; } = new();
    public static List<Wire> Wires { get; } = new();

    /// <summary>
    /// Runs on first use of the class, so the reset is registered before any list can hold an
    /// entry.
    /// </summary>
    static WireManager() => Statics.RegisterReset(static () =>
    {
        debug = false;
        // Cleared in place, since the property has no setter; a reference held elsewhere sees the
        // emptied list.
        Groups.Clear();
        Connectors.Clear();
        Wires.Clear();
    });

    public static void AddConnectorGroup(WireConnectorGroup group) => Add(Groups, group);
    public static void AddConnector(WireConnector connector) => Add(Connectors, connector);
    public static void AddWire(Wire wire) => Add(Wires, wire);

    public static void RemoveConnectorGroup(WireConnectorGroup group) => Groups.Remove(group);
    public static void RemoveConnector(WireConnector connector) => Connectors.Remove(connector);
    public static void RemoveWire(Wire wire) => Wires.Remove(wire);

    private static void Add<T>(List<T> list, T item) where T : class
    {
        // Adding one wire twice leaves one entry, so a single remove is enough.
        if (item is not null && !list.Contains(item)) list.Add(item);
    }
}
