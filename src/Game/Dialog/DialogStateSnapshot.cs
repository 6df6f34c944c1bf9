/*
 * Hooks a builder into the runtime's state under "dialog"; it reads the current DialogManager and
 * returns its values as a JSON object.
 */
using System.Text.Json.Nodes;
using Nightfall.Engine;

namespace Nightfall.Game.Dialog;

/// <summary>Adds the dialog panel to the state snapshot: the line shown, its speaker, the answers offered and the running conversation.</summary>
public static class DialogStateSnapshot
{
    public static void Register() => Runtime.Current.State.AddGlobal("dialog", Build);

    private static JsonNode? Build()
    {
        var manager = DialogManager.Instance;
        // With no manager the entry itself is null, which differs from a manager that exists but
        // shows nothing.
        if (manager is null) return null;
        var answers = new JsonArray();
        foreach (var key in manager.AnswerKeys) answers.Add(key);
        JsonObject? conversation = null;
        // The conversation stays null while no node is current; the key, author, text and answers
        // are still reported.
        if (manager.CurrentNode is { } node)
        {
            conversation = new JsonObject
            {
                ["dialog"] = manager.Data?.ToString(),
                ["node"] = node.ID,
                ["type"] = node.Type.ToString(),
            };
        }
        return new JsonObject
        {
            ["key"] = manager.ShownKey,
            ["author"] = manager.ShownAuthor,
            ["text"] = manager.m_TextDialog?.Content,
            ["visible"] = manager.IsVisible,
            ["nextIcon"] = manager.m_NextIcon?.ActiveSelf ?? false,
            ["answers"] = answers,
            ["conversation"] = conversation,
        };
    }
}
