using System.Text.Json;
using System.Text.Json.Nodes;
using Nightfall.Engine;
using Nightfall.Game.Audio;
using Nightfall.Game.Core;
using Nightfall.Game.Localization;

namespace Nightfall.Game.Diagnostics;

/// <summary>Adds the game core's members to the state snapshot; each is read when the snapshot is taken.</summary>
public static class GameStateSnapshot
{
    public static void Register()
    {
        var state = Runtime.Current.State;
        state.AddGlobal("settings", Settings);
        state.AddGlobal("isMobile", () => GameManager.IsMobile);
        state.AddGlobal("isNight", () => GameManager.Instance?.IsNight ?? false);
        state.AddGlobal("music", () => new JsonObject { ["currentTrack"] = MusicPlayer.CurrentTrack });
        state.AddGlobal("language", () => LocalizationManager.Instance?.Language ?? GameManager.GameSettings.lang);
        state.AddGlobal("paused", () => Runtime.Current.Time.TimeScale == 0f);
        state.AddGlobal("prefs", Prefs);
    }

    // The record as stored; the one in memory when nothing (readable) is stored yet.
    private static JsonNode? Settings()
    {
        var stored = Runtime.Current.Preferences.GetString(SGameSettings.DATA_SETTINGS, "");
        if (stored.Length > 0)
        {
            try { return JsonNode.Parse(stored); }
            catch (JsonException) { return stored; }
        }
        return JsonNode.Parse(GameManager.GameSettings.ToJson());
    }

    private static JsonNode Prefs()
    {
        var prefs = Runtime.Current.Preferences;
        var o = new JsonObject();
        foreach (var key in prefs.Keys) o[key] = prefs.GetString(key);
        return o;
    }
}
