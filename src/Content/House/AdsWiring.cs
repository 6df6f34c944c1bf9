using Nightfall.Engine;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Ads;
using Nightfall.Game.Diagnostics;
using Nightfall.Game.Inventory;
using Nightfall.Game.Menu;
using Nightfall.Game.Minigames;

namespace Nightfall.Content.House;

/// <summary>
/// The adverts and analytics of the house, and the developer overlay: the house cards with their
/// black-out on a canvas above everything, the ads manager with the local analytics file, the
/// menu's "A gift for a story" button (its reward spins the scene's gift wheel), the interstitial
/// at the game-over menu, and the F3 overlay of frame, physics, drawing and memory plots.
/// </summary>
internal static class AdsWiring
{
    /// <summary>What the wiring made.</summary>
    public sealed record Parts(AdsManager Ads, HouseCardsPanel.Parts Cards, AdsGiftReward Reward, DevOverlay Overlay);

    /// <summary>The gifts of the stand-in wheel, used only when the scene brings no gift panel of its own.</summary>
    public static readonly string[] FallbackGifts = ["First_Aid_Kit", "Beef", "Steroid"];

    public static Parts Build(MenuPanel.Parts menu)
    {
        var runtime = Runtime.Current;
        var cards = HouseCardsPanel.Build();
        var root = new SceneObject("Ads");
        EnsureGiftWheel(root.Scene);

        var reward = root.AddComponent<AdsGiftReward>();
        var ads = root.AddComponent<AdsManager>(a =>
        {
            a.m_AdsBlackOut = cards.BlackOut;
            a.m_RewardedButton = menu.Reward;
            a.m_Mediation = cards.Cards;
            a.m_Analytics = new LocalAnalytics(runtime.Options.DataDir, runtime.Options.PreferencesInMemory);
        });
        ads.m_RewardedEvents.Add(reward.SpinGiftWheel);
        root.AddComponent<AdsGameOverInterstitial>();
        menu.Reward.OnClick.Add(ads.ShowRewardedAds);
        // Not clickable until the first story is ready.
        menu.Reward.Interactable = false;
        menu.Panel.AddComponent<AdsMenuButton>(b => b.m_Button = menu.Reward);

        var overlay = DevOverlay.Build(root);
        return new Parts(ads, cards, reward, overlay);
    }

    // The gift wheel belongs to the house's logic; a scene built without it still pays the reward.
    private static void EnsureGiftWheel(Scene? scene)
    {
        if (scene is null || scene.FindAll<CanvasGift>(includeInactive: true).Length > 0) return;
        Log.Warning("ADS: the scene has no gift panel; a stand-in wheel is built for the story's reward");
        var canvas = Canvas.Create("AdsGiftCanvas", sortOrder: 5).SceneObject;
        var items = FallbackGifts.Select(PlayerItemData.Load).Where(i => i is not null);
        GiftPanel.Build(canvas, items: items);
    }
}
