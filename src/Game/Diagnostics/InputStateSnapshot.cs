using System.Text.Json.Nodes;
using Nightfall.Engine;
using Nightfall.Game.Player;

namespace Nightfall.Game.Diagnostics;

/// <summary>Adds the four input flags to the state snapshot, next to the engine's device summary.</summary>
public static class InputStateSnapshot
{
    /// <summary>Adds (or replaces) the snapshot member "input"; the flags outlive scenes, so the member does too.</summary>
    public static void Register() => Runtime.Current.State.AddGlobal("input", static () => new JsonObject
    {
        ["OnRun"] = PlayerInputControl.OnRun,
        ["OnCancel"] = PlayerInputControl.OnCancel,
        ["OnInventory"] = PlayerInputControl.OnInventory,
        ["OnMap"] = PlayerInputControl.OnMap,
    });
}
