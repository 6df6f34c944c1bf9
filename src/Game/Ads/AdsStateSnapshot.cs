/*
 * Contributes two sections to the runtime's state snapshot, one for adverts and one for analytics.
 * Register hands over the two builder methods, and each looks up the current AdsManager when it
 * runs, so no manager is held here. Both only read state, and return null when no live manager
 * exists.
 */
using System.Text.Json.Nodes;
using Nightfall.Engine;
using Nightfall.Engine.Scene;

namespace Nightfall.Game.Ads;

/// <summary>
/// Adds "ads" (the kinds ready, the advert on screen, the black-out, the rewards paid, the
/// rewarded button's state) and "analytics" (the events logged this run) to the state snapshot.
/// </summary>
public static class AdsStateSnapshot
{
    /// <summary>
    /// AdsManager.OnCreate calls this even for a duplicate manager it has just told to be
    /// destroyed, so it can run more than once.
    /// </summary>
    public static void Register()
    {
        var state = Runtime.Current.State;
        state.AddGlobal("ads", Ads);
        state.AddGlobal("analytics", Analytics);
    }

    private static JsonNode? Ads()
    {
        var ads = AdsManager.Instance;
        if (!EngineObject.IsAlive(ads)) return null;
        var ready = new JsonArray();
        // Kinds follow enum order; with only a story card loaded the array is ["Rewarded"], and
        // without a mediation manager it stays empty.
        foreach (var kind in Enum.GetValues<EAdsKind>())
            if (ads.IsReady(kind)) ready.Add(kind.ToString());
        // Searched for separately from the manager's mediation service, inactive objects included,
        // so a switched-off card service still reports its last key and count.
        var cards = SceneObject.FindFirst<HouseCards>(includeInactive: true);
        return new JsonObject
        {
            ["ready"] = ready,
            ["showing"] = ads.Showing?.ToString(),
            ["blackOut"] = ads.IsBlackOutShown,
            ["rewardsPaid"] = ads.RewardsPaid,
            ["rewardedButton"] = ads.m_RewardedButton != null ? ads.m_RewardedButton.Interactable : null,
            ["card"] = cards is null ? null : new JsonObject
            {
                ["showing"] = cards.ShowingKind?.ToString(),
                ["key"] = cards.ShownKey,
                ["ended"] = cards.CardsEnded,
            },
        };
    }

    private static JsonNode? Analytics()
    {
        var ads = AdsManager.Instance;
        // Only LocalAnalytics exposes the event list read below; any other service, or none, gives
        // null.
        if (!EngineObject.IsAlive(ads) || ads.m_Analytics is not LocalAnalytics local) return null;
        var events = new JsonArray();
        foreach (var e in local.Events) events.Add(e);
        return new JsonObject
        {
            ["events"] = events,
            ["written"] = local.Written,
            ["file"] = local.FilePath,
        };
    }
}
