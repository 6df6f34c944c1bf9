/*
 * Registers two callbacks that look up the current GameManager each time they run and report its
 * panels as JSON flags through IsOpen.
 */
using System.Text.Json.Nodes;
using Nightfall.Engine;
using Nightfall.Engine.Scene;
using Nightfall.Game.Core;

namespace Nightfall.Game.Diagnostics;

/// <summary>Adds which of the game's panels are open, and the note view's key, to the state snapshot.</summary>
public static class PanelsStateSnapshot
{
    public static void Register()
    {
        var state = Runtime.Current.State;
        state.Add("note", static () =>
        {
            // Read here, not in Register, so a later manager is picked up; with none, "open" is
            // false and "key" null.
            var gm = GameManager.Instance;
            return new JsonObject { ["open"] = IsOpen(gm?.m_ObjectNote), ["key"] = gm?.NoteKey };
        });
        state.Add("panels", static () =>
        {
            var gm = GameManager.Instance;
            return new JsonObject
            {
                ["menu"] = IsOpen(gm?.m_Menu),
                ["inventory"] = IsOpen(gm?.m_ObjectInventory),
                ["map"] = IsOpen(gm?.m_ObjectMap),
                ["note"] = IsOpen(gm?.m_ObjectNote),
            };
        });
    }

    /// <summary>
    /// A missing panel counts as closed, as does one under an inactive parent.
    /// </summary>
    private static bool IsOpen(SceneObject? panel) => panel != null && panel.ActiveInHierarchy;
}
