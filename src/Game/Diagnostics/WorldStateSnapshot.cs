using System.Text.Json.Nodes;
using Nightfall.Engine;
using Nightfall.Engine.Scene;
using Nightfall.Game.Player;
using Nightfall.Game.World;

namespace Nightfall.Game.Diagnostics;

/// <summary>Adds the world objects' state to the state snapshot: every switch, every item lying in the world, the hint marker.</summary>
public static class WorldStateSnapshot
{
    /// <summary>Adds the members "world" (switches with their on and lock flags; item objects with their item's asset name and active flag) and "hint"; both are read when the snapshot is written.</summary>
    public static void Register()
    {
        var state = Runtime.Current.State;
        state.AddGlobal("world", Build);
        state.AddGlobal("hint", Hint);
    }

    private static JsonNode Build()
    {
        var switches = new JsonArray();
        foreach (var s in SceneObject.FindAll<ObjectSwitch>(includeInactive: true))
            switches.Add(new JsonObject { ["name"] = s.Name, ["on"] = s.IsOn, ["lock"] = s.IsLock });

        var items = new JsonArray();
        foreach (var i in SceneObject.FindAll<ObjectItem>(includeInactive: true))
            items.Add(new JsonObject { ["name"] = i.Name, ["item"] = i.m_Item?.Name, ["active"] = i.SceneObject.ActiveSelf });

        return new JsonObject { ["switches"] = switches, ["items"] = items };
    }

    private static JsonNode Hint()
    {
        var interaction = PlayerInteraction.Instance;
        bool shown = EngineObject.IsAlive(interaction) && interaction.m_Hint != null && interaction.m_Hint.ActiveInHierarchy;
        return new JsonObject { ["shown"] = shown };
    }
}
