using System.Text.Json;
using System.Text.Json.Nodes;
using Nightfall.Engine;
using Nightfall.Engine.Scene;

namespace Nightfall.Game.Save;

/// <summary>Adds the saved game to the state snapshot: the member "save".</summary>
public static class SaveStateSnapshot
{
    /// <summary>
    /// Adds "save": <c>record</c> (the current record as its stored text would hold it, null
    /// without a save manager), <c>isBusy</c>, <c>hasSavedGame</c>, <c>pendingWrite</c> and
    /// <c>menuMode</c>. Read when the snapshot is written.
    /// </summary>
    public static void Register() => Runtime.Current.State.AddGlobal("save", Build);

    private static JsonNode Build()
    {
        var manager = SaveManager.Instance;
        bool alive = EngineObject.IsAlive(manager);
        JsonNode? record = null;
        if (alive)
        {
            var text = manager!.GameData.ToJson();
            try { record = JsonNode.Parse(text); }
            catch (JsonException) { record = text; }
        }
        return new JsonObject
        {
            ["record"] = record,
            ["isBusy"] = SaveManager.IsBusy,
            ["hasSavedGame"] = SaveManager.IsHasSavedGame(),
            ["pendingWrite"] = alive && manager!.HasPendingWrite,
            ["menuMode"] = alive ? manager!.MenuMode.ToString() : null,
        };
    }
}
