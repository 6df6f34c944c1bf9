using System.Text.Json.Nodes;
using Nightfall.Engine;
using Nightfall.Engine.Diagnostics;
using Nightfall.Engine.Scene;
using Nightfall.Game.Player;

namespace Nightfall.Game.Diagnostics;

/// <summary>Adds the player's state to the state snapshot, so a replay can be checked from outside.</summary>
public static class PlayerStateSnapshot
{
    /// <summary>Adds the member "player"; it reads the statics when the snapshot is written.</summary>
    public static void Register() => Runtime.Current.State.AddGlobal("player", Build);

    private static JsonNode Build()
    {
        var player = PlayerController.Instance;
        return new JsonObject
        {
            ["position"] = EngineObject.IsAlive(player) ? StateSnapshot.Vector(player.Transform.Position) : null,
            ["axis"] = StateSnapshot.Vector(PlayerController.Axis),
            ["health"] = StateSnapshot.Round(PlayerController.Health),
            ["isActive"] = PlayerController.IsActive,
            ["isTeleport"] = PlayerController.IsTeleport,
            ["isTrap"] = PlayerController.IsTrap,
            ["isSteroid"] = PlayerController.IsSteroid,
        };
    }
}
