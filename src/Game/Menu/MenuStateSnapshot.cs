/*
 * Hands two builder methods to the runtime's state object, so the menu and loading screen are read
 * when a builder is called, not when it is registered. Each builder looks its object up afresh and
 * keeps nothing between calls. Register needs Runtime.Current to be set first.
 */
using System.Text.Json.Nodes;
using Nightfall.Engine;
using Nightfall.Engine.Diagnostics;
using Nightfall.Engine.Ui;

namespace Nightfall.Game.Menu;

/// <summary>
/// Adds the menu and the loading screen to the state snapshot: "menu" (mode, open, ready, the game
/// buttons shown, the page and the selected widget) and "loading" (null unless the loading screen
/// is up).
/// </summary>
public static class MenuStateSnapshot
{
    public static void Register()
    {
        var state = Runtime.Current.State;
        state.AddGlobal("menu", Menu);
        state.AddGlobal("loading", Loading);
    }

    private static JsonNode? Menu()
    {
        var menu = MenuManager.Instance;
        // With no menu instance the whole "menu" entry is null, which differs from a closed menu,
        // reported with open false.
        if (menu == null) return null;
        var view = menu.GetComponent<MenuPanelView>();
        var selected = Runtime.Current.TryGetSystem<EventSystem>()?.SelectedObject;
        // A missing view gives a null page and capturing false. Closing the menu also nulls page
        // and selected, so a leftover selection is not reported, but mode and buttons still are.
        return new JsonObject
        {
            ["mode"] = menu.Mode.ToString(),
            ["open"] = menu.IsOpen,
            ["ready"] = MenuManager.IsReady,
            ["buttons"] = new JsonObject
            {
                ["start"] = MenuManager.IsShown(menu.m_NewResumeButton),
                ["continue"] = MenuManager.IsShown(menu.m_ResumeButton),
                ["newGame"] = MenuManager.IsShown(menu.m_NewButton),
                ["load"] = MenuManager.IsShown(menu.m_LoadButton),
            },
            ["page"] = view != null && menu.IsOpen ? view.Page.ToString() : null,
            ["selected"] = menu.IsOpen ? selected?.Name : null,
            ["capturing"] = view != null && view.m_Options != null && view.m_Options.IsCapturing,
        };
    }

    private static JsonNode? Loading()
    {
        var loader = SceneLoader.Active;
        if (loader == null) return null;
        // The scene is sceneName whenever Loading is null.
        return new JsonObject
        {
            ["scene"] = loader.Loading ?? loader.sceneName,
            ["progress"] = StateSnapshot.Round(loader.Progress),
            ["fill"] = StateSnapshot.Round(loader.Fill),
            ["seconds"] = StateSnapshot.Round(loader.SecondsShown),
        };
    }
}
