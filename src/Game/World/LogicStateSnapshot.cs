using System.Text.Json.Nodes;
using Nightfall.Engine;
using Nightfall.Engine.Scene;

namespace Nightfall.Game.World;

/// <summary>Adds the telephone and the state of the queues and counters, by object name, to the state snapshot.</summary>
public static class LogicStateSnapshot
{
    /// <summary>Adds the members "phone" (null without one), "queue" and "counter"; the phone, queues and counters register them when they are made.</summary>
    public static void Register()
    {
        var state = Runtime.Current.State;
        state.AddGlobal("phone", Phone);
        state.AddGlobal("queue", Queues);
        state.AddGlobal("counter", Counters);
    }

    private static JsonNode? Phone()
    {
        var phone = SceneObject.FindFirst<ObjectPhone>(includeInactive: true);
        if (phone is null) return null;
        return new JsonObject
        {
            ["name"] = phone.Name,
            ["index"] = phone.Index,
            ["busy"] = phone.IsBusy,
            ["ringing"] = phone.IsRinging,
            ["connections"] = phone.Connections,
        };
    }

    // Names may repeat in a scene; a later one is written as "name#2" so none is lost.
    private static JsonNode Queues()
    {
        var o = new JsonObject();
        foreach (var q in SceneObject.FindAll<ObjectQueue>(includeInactive: true))
            o[Unique(o, q.Name)] = new JsonObject { ["pos"] = q.Position, ["count"] = q.m_QuestCountSignals, ["enabled"] = q.IsActiveAndEnabled };
        return o;
    }

    private static JsonNode Counters()
    {
        var o = new JsonObject();
        foreach (var c in SceneObject.FindAll<ObjectCounter>(includeInactive: true))
            o[Unique(o, c.Name)] = new JsonObject { ["counted"] = c.Counted, ["pool"] = c.Capacity };
        return o;
    }

    private static string Unique(JsonObject o, string name)
    {
        if (!o.ContainsKey(name)) return name;
        for (int i = 2; ; i++)
        {
            var n = name + "#" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!o.ContainsKey(n)) return n;
        }
    }
}
