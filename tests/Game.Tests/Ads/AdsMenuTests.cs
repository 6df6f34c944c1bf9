/*
 * Checks the adverts from the player's side: the menu button that offers a story, the interstitial
 * on the game-over menu and the gift wheel as the reward. Wire builds the menu and connects
 * button, manager and reward, so each test calls it first. The tests then move through the menu
 * with keys or submit the button directly, while the scripted service stands in for the advert and
 * ends it through its reports.
 */
using Nightfall.Engine;
using Nightfall.Engine.Input;
using Nightfall.Engine.Scene;
using Nightfall.Game.Ads;
using Nightfall.Game.Inventory;
using Nightfall.Game.Menu;
using Nightfall.Game.Minigames;
using Nightfall.Game.Tests.Menu;

namespace Nightfall.Game.Tests.Ads;

/// <summary>The menu's "A gift for a story" button, the game-over interstitial and the gift wheel reward, wired as the house wires them.</summary>
public class AdsMenuTests : MenuTest
{
    private readonly ScriptedAdsService _service = new();
    private AdsManager _ads = null!;
    private AdsGiftReward _reward = null!;

    /// <summary>
    /// Builds the menu before anything else because the components take its button and panel. The
    /// button's click leads to ShowRewardedAds, and a completed advert leads through the rewarded
    /// events to SpinGiftWheel.
    /// </summary>
    private void Wire()
    {
        Build();
        var root = new SceneObject("Ads");
        _reward = root.AddComponent<AdsGiftReward>();
        _ads = root.AddComponent<AdsManager>(a =>
        {
            a.m_RewardedButton = Menu.Reward;
            a.m_Mediation = _service;
        });
        _ads.m_RewardedEvents.Add(_reward.SpinGiftWheel);
        root.AddComponent<AdsGameOverInterstitial>();
        Menu.Reward.OnClick.Add(_ads.ShowRewardedAds);
        Menu.Panel.AddComponent<AdsMenuButton>(b => b.m_Button = Menu.Reward);
        Frames(2);
    }

    [Fact]
    public void The_button_is_clickable_only_while_a_story_is_loaded_and_the_menu_passes_over_it_until_then()
    {
        Wire();
        Assert.True(Menu.Reward.SceneObject.ActiveInHierarchy);
        Assert.False(Menu.Reward.Interactable);
        EventSystem().SetSelected(Menu.Statistics.SceneObject);
        // The story button lies between Statistics and Quit. While it is off, one press down lands
        // on Quit; after the loaded report the same press lands on the story button.
        Tap(Key.DownArrow);
        Assert.Equal(Menu.Quit.SceneObject, Selected);

        _service.ReportLoaded(EAdsKind.Rewarded);
        Assert.True(Menu.Reward.Interactable);
        EventSystem().SetSelected(Menu.Statistics.SceneObject);
        Tap(Key.DownArrow);
        Assert.Equal(Menu.Reward.SceneObject, Selected);

        Tap(Key.Enter);
        Assert.Equal("show Rewarded", _service.Requests[^1]);
        Assert.False(Menu.Reward.Interactable);
        Assert.Equal(EAdsKind.Rewarded, _ads.Showing);
    }

    private static Engine.Ui.EventSystem EventSystem() => Engine.Ui.EventSystem.Current;

    [Fact]
    public void Under_a_card_escape_leaves_the_menu_and_the_pause_alone()
    {
        Wire();
        PlayAndSave();
        Menu.Panel.SetActive(true);
        // Waits out the menu's own delay for Escape. Without this the key could be ignored because
        // of the delay, and the test would pass without the card having any part in it.
        Frames(MenuPanelView.ESC_TIMEOUT_FRAMES + 2);
        _service.ReportLoaded(EAdsKind.Rewarded);
        Menu.Reward.OnSubmit();
        Tap(Key.Escape);
        Assert.True(Menu.Panel.ActiveSelf);
        Assert.True(Paused);

        _service.ReportClosed(EAdsKind.Rewarded);
        Frames(1);
        // Closed early: the menu is still up and keeps the game paused behind it.
        Assert.True(Menu.Panel.ActiveSelf);
        Assert.True(Paused);
        // With the card gone the same key closes the menu, so it was the card that held it back
        // before.
        Tap(Key.Escape);
        Assert.False(Menu.Panel.ActiveSelf);
    }

    [Fact]
    public void The_game_over_menu_shows_an_interstitial_at_most_once_in_five_minutes_and_hides_the_story_button()
    {
        Wire();
        PlayAndSave();
        int Shown() => _service.Requests.Count(r => r == "show Interstitial");

        Save!.SetGameOver();
        Menu.Panel.SetActive(true);
        Frames(2);
        Assert.Equal(1, Shown());
        Assert.False(Menu.Reward.SceneObject.ActiveSelf);
        // The advert has to be ended here, since the manager drops a request made while one is
        // still up.
        _service.ReportClosed(EAdsKind.Interstitial);

        // Closed and opened again a minute later: too soon.
        Menu.Panel.SetActive(false);
        // 3600 frames of 1/60 s are one minute.
        Frames(60 * 60);
        Menu.Panel.SetActive(true);
        Frames(2);
        Assert.Equal(1, Shown());

        Menu.Panel.SetActive(false);
        // Another 240 s bring the time since the first interstitial to just over 300 s. The limit
        // must run from the last one shown: if the refused opening had restarted it, only four
        // minutes would have passed and the count would stay at 1.
        Frames(60 * 240);
        Menu.Panel.SetActive(true);
        Frames(2);
        Assert.Equal(2, Shown());
    }

    [Fact]
    public void The_reward_closes_the_menu_and_spins_the_scenes_gift_wheel()
    {
        Wire();
        var item = new PlayerItemData { Name = "Beef", ItemName = "Beef", Count = 1 };
        // The wheel has to be in the scene before the reward is paid; it holds a single item.
        var gift = GiftPanel.Build(Engine.Ui.Canvas.Create("Panels", sortOrder: 5).SceneObject, items: [item]);
        Frames(1);
        _service.ReportLoaded(EAdsKind.Rewarded);
        Menu.Reward.OnSubmit();
        _service.ReportCompleted();
        _service.ReportClosed(EAdsKind.Rewarded);
        Frames(1);
        Assert.False(Menu.Panel.ActiveSelf);
        // On failure the captured log is printed, where a warning from the reward would show why
        // the wheel did not turn.
        Assert.True(gift.Gift.IsRun, string.Join("\n", Runtime.Log.Captured.Select(e => e.Message)));
        // The close report after the completion must not spin the wheel a second time.
        Assert.Equal(1, _reward.Spins);
    }

    [Fact]
    public void Without_a_gift_wheel_the_reward_warns_once()
    {
        Wire();
        // Called directly, with no advert and no gift panel built. The second call stays silent,
        // and neither counts as a spin.
        _reward.SpinGiftWheel();
        _reward.SpinGiftWheel();
        Assert.Equal(1, Runtime.Log.Captured.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("AdsGiftReward.SpinGiftWheel()", StringComparison.Ordinal)));
        Assert.Equal(0, _reward.Spins);
    }
}
