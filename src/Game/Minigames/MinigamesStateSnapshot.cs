/*
 * Supplies three sections of the state snapshot, each read from a live minigame component.
 * Register hands the snapshot one reader method per section, and each reader finds its component
 * anew and copies the current values into a fresh JSON object. Nothing is cached here, and a
 * reader whose component is missing returns null.
 */
using System.Text.Json.Nodes;
using Nightfall.Engine;
using Nightfall.Engine.Diagnostics;
using Nightfall.Engine.Scene;

namespace Nightfall.Game.Minigames;

/// <summary>Adds the night cycle, the truth-or-lie game and the gift panel to the state snapshot.</summary>
public static class MinigamesStateSnapshot
{
    /// <summary>Adds the members "night", "tol" and "gift"; each is null while its component is not in the scene. The components register them when they are made.</summary>
    public static void Register()
    {
        var state = Runtime.Current.State;
        // The methods are passed, not their results, so registering needs no component to be
        // ready.
        state.AddGlobal("night", Night);
        state.AddGlobal("tol", Tol);
        state.AddGlobal("gift", Gift);
    }

    private static JsonNode? Night()
    {
        var night = GameNight.Instance;
        // The static Instance is tested for being alive as well as set, since a reference alone
        // doesn't show that the object still exists.
        if (!EngineObject.IsAlive(night)) return null;
        return new JsonObject
        {
            ["isActive"] = night.IsActive,
            ["isNight"] = night.IsNight,
            ["secondsToNight"] = night.SecondsToNight is { } s ? StateSnapshot.Round(s) : null,
            ["inside"] = night.IsInside,
            ["waitTime"] = StateSnapshot.Round(night.WaitTime),
            ["nightTime"] = StateSnapshot.Round(night.NightTime),
            ["flashes"] = night.Flashes,
        };
    }

    private static JsonNode? Tol()
    {
        var tol = SceneObject.FindFirst<GameTOL>(includeInactive: true);
        if (tol is null) return null;
        // Built anew on each call because a JSON node can have only one parent.
        var answers = new JsonArray();
        foreach (var key in tol.AnswerKeys) answers.Add(key);
        return new JsonObject
        {
            ["round"] = tol.Round,
            ["rounds"] = tol.CountRounds,
            ["playerScore"] = tol.PlayerScore,
            ["npcScore"] = tol.NpcScore,
            ["running"] = tol.IsRunning,
            ["npcCross"] = tol.NpcCross,
            ["answers"] = answers,
            ["finished"] = tol.GamesFinished,
        };
    }

    private static JsonNode? Gift()
    {
        // GiftPanel.Build leaves its panel inactive until a gift is shown, so a search of active
        // objects alone would report a closed panel as null.
        var gift = SceneObject.FindFirst<CanvasGift>(includeInactive: true);
        if (gift is null) return null;
        return new JsonObject
        {
            ["open"] = gift.IsOpen,
            ["mode"] = gift.Mode.ToString(),
            ["item"] = gift.AddActiveItem?.Name,
            ["spinning"] = gift.IsRun,
            ["steps"] = gift.Steps,
            ["slider"] = gift.m_ProcessSlider is { } slider ? StateSnapshot.Round(slider.Value) : null,
            ["given"] = gift.Given,
            ["lastGiven"] = gift.LastGiven?.Name,
        };
    }
}
