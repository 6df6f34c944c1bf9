/*
 * Drives the house cards, the game's own tips and stories shown as adverts, through loading,
 * showing, counting down and closing. The constructor sets the language, builds the panel and
 * subscribes to nine events of the cards, and each handler adds the event's name to one list, so a
 * test can check order as well as presence. Tests call Load, run a frame for the report to arrive,
 * then Show, and move time on with Seconds. The last test puts the real AdsManager on top of the
 * cards instead of calling them directly.
 */
using Nightfall.Engine;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Ads;
using Nightfall.Game.Core;
using Nightfall.Game.Localization;

namespace Nightfall.Game.Tests.Ads;

/// <summary>The house cards as the scene builds them, with the game's English texts; time runs in frames of 1/60 s.</summary>
public class AdsHouseCardsTests : GameTest
{
    private readonly HouseCardsPanel.Parts _parts;
    private readonly HouseCards _cards;
    /// <summary>
    /// Names of the reports in the order they came; the error passed with a failure is not kept.
    /// </summary>
    private readonly List<string> _reports = new();

    public AdsHouseCardsTests()
    {
        // The language is set before the cards are built, since the tests compare with English
        // sentences.
        new SceneObject("Localization").AddComponent<LocalizationManager>().MSetLanguage("en");
        _parts = HouseCardsPanel.Build();
        _cards = _parts.Cards;
        _cards.InterstitialLoaded += () => _reports.Add("InterstitialLoaded");
        _cards.InterstitialClosed += () => _reports.Add("InterstitialClosed");
        _cards.InterstitialFailedToShow += e => _reports.Add("InterstitialFailedToShow");
        _cards.InterstitialFailedToLoad += e => _reports.Add("InterstitialFailedToLoad");
        _cards.RewardedLoaded += () => _reports.Add("RewardedLoaded");
        _cards.RewardedCompleted += () => _reports.Add("RewardedCompleted");
        _cards.RewardedClosed += () => _reports.Add("RewardedClosed");
        _cards.RewardedFailedToLoad += e => _reports.Add("RewardedFailedToLoad");
        _cards.RewardedFailedToShow += e => _reports.Add("RewardedFailedToShow");
        Frames(1);
    }

    /// <summary>
    /// Rounds to whole frames, so 6.9 s is 414 frames even if the float product falls just under
    /// that; cutting the fraction off could lose a frame.
    /// </summary>
    private void Seconds(float s) => Frames((int)MathF.Round(s * 60f));

    [Fact]
    public void A_loaded_story_shows_its_text_counts_down_and_completes_after_ten_seconds()
    {
        _cards.Load(EAdsKind.Rewarded);
        // Load reports nothing from inside the call; the report comes with the next frame.
        Assert.Empty(_reports);
        Frames(1);
        Assert.Equal(["RewardedLoaded"], _reports);
        Assert.True(_cards.IsReady(EAdsKind.Rewarded));

        _cards.Show(EAdsKind.Rewarded);
        Assert.True(_parts.Card.ActiveSelf);
        // Showing uses the loaded story up, so it is no longer ready while it is on screen.
        Assert.False(_cards.IsReady(EAdsKind.Rewarded));
        Assert.Contains(_cards.ShownKey, HouseCardsPanel.StoryKeys);
        Assert.Equal(LocalizationManager.GetLocalizedValue(_cards.ShownKey!), _parts.Body.Content);
        Assert.Equal("A story of the house", _parts.Title.Content);
        Assert.Equal(_parts.Close.SceneObject, EventSystem.Current.SelectedObject);
        Seconds(3f);
        Assert.Equal("Read on: your gift comes in 7 s", _parts.Countdown.Content);
        // A story can be closed from the start of its count, at the cost of the gift, while a tip
        // keeps its button locked at first.
        Assert.True(_parts.Close.Interactable);

        // 3 s and 6.9 s make 9.9 s, just short of ten, so nothing new may be reported yet. The
        // next 0.2 s carries the count to 10.1 s and past the end.
        Seconds(6.9f);
        Assert.Equal(["RewardedLoaded"], _reports);
        Seconds(0.2f);
        Assert.False(_parts.Card.ActiveSelf);
        // Completed, then closed; the next story is made ready and reported a frame later.
        Assert.Equal(["RewardedLoaded", "RewardedCompleted", "RewardedClosed", "RewardedLoaded"], _reports);
        Assert.True(_cards.IsReady(EAdsKind.Rewarded));
    }

    [Fact]
    public void The_story_counts_in_real_time_while_the_game_is_paused()
    {
        // A count on scaled time would stand still here and the completion would never come. The
        // ads manager pauses the game under a card, so this is the usual state for a story.
        Runtime.Time.TimeScale = 0f;
        _cards.Load(EAdsKind.Rewarded);
        Frames(1);
        _cards.Show(EAdsKind.Rewarded);
        Seconds(10.1f);
        Assert.Contains("RewardedCompleted", _reports);
    }

    [Fact]
    public void A_story_closed_early_is_not_completed()
    {
        _cards.Load(EAdsKind.Rewarded);
        Frames(1);
        _cards.Show(EAdsKind.Rewarded);
        Seconds(4f);
        _parts.Close.OnSubmit();
        Assert.False(_parts.Card.ActiveSelf);
        // 4 s and 11 s make 15 s, well past the ten at which the story would have completed, so a
        // count still running behind the closed card would show up here.
        Seconds(11f);
        Assert.DoesNotContain("RewardedCompleted", _reports);
        Assert.Equal(1, _reports.Count(r => r == "RewardedClosed"));
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_after_three_seconds()
    {
        _cards.Load(EAdsKind.Interstitial);
        Frames(1);
        _cards.Show(EAdsKind.Interstitial);
        Assert.Contains(_cards.ShownKey, HouseCardsPanel.TipKeys);
        Seconds(1f);
        Assert.False(_parts.Close.Interactable);
        Assert.Equal("You can close this in 2 s", _parts.Countdown.Content);
        // Calls the handler directly and so goes round the locked button: the cards themselves
        // must refuse to close before the three seconds are over.
        _cards.OnClose();
        Assert.True(_parts.Card.ActiveSelf);

        // 1 s and 2.1 s make 3.1 s, just past the limit.
        Seconds(2.1f);
        Assert.True(_parts.Close.Interactable);
        Assert.Equal("", _parts.Countdown.Content);
        // It stays until the player closes it.
        Seconds(20f);
        Assert.True(_parts.Card.ActiveSelf);
        _parts.Close.OnSubmit();
        Assert.False(_parts.Card.ActiveSelf);
        // No frame has run since the close, so the list ends with the close report.
        Assert.Equal(["InterstitialLoaded", "InterstitialClosed"], _reports);
    }

    [Fact]
    public void Showing_what_is_not_loaded_or_a_second_card_fails_to_show()
    {
        // Nothing was loaded, so the request is answered with a failure report and the card stays
        // hidden.
        _cards.Show(EAdsKind.Interstitial);
        Frames(1);
        Assert.Equal(["InterstitialFailedToShow"], _reports);
        Assert.False(_parts.Card.ActiveSelf);

        _cards.Load(EAdsKind.Interstitial);
        _cards.Load(EAdsKind.Rewarded);
        Frames(1);
        _cards.Show(EAdsKind.Interstitial);
        // The story is loaded, so what refuses it is the tip already on screen, which must stay
        // the card being shown.
        _cards.Show(EAdsKind.Rewarded);
        Frames(1);
        Assert.Equal("RewardedFailedToShow", _reports[^1]);
        Assert.Equal(EAdsKind.Interstitial, _cards.ShowingKind);
    }

    [Fact]
    public void A_kind_without_cards_fails_to_load()
    {
        // The keys are replaced after the panel was built and still take effect, so Load has to
        // look at the current array.
        _cards.m_StoryKeys = Array.Empty<string>();
        _cards.Load(EAdsKind.Rewarded);
        Frames(1);
        Assert.Equal(["RewardedFailedToLoad"], _reports);
        Assert.False(_cards.IsReady(EAdsKind.Rewarded));
    }

    [Fact]
    public void A_card_whose_text_is_missing_fails_to_load()
    {
        // The key is in the list but has no text behind it, which must count as a failed load
        // rather than give an empty card.
        _cards.m_TipKeys = ["card_no_such_text"];
        _cards.Load(EAdsKind.Interstitial);
        Frames(1);
        Assert.Equal(["InterstitialFailedToLoad"], _reports);
    }

    [Fact]
    public void Switched_off_mid_card_it_still_reports_the_end()
    {
        _cards.Load(EAdsKind.Rewarded);
        Frames(1);
        _cards.Show(EAdsKind.Rewarded);
        Frames(10);
        // Hides the canvas a sixth of a second into the story. The close must still be reported,
        // or whoever paused the game for the card would wait for ever.
        _parts.Canvas.SetActive(false);
        // Only the first two reports are fixed; what may follow the close is left open.
        Assert.Equal(["RewardedLoaded", "RewardedClosed"], _reports.Take(2));
        Assert.DoesNotContain("RewardedCompleted", _reports);
    }

    [Fact]
    public void Through_the_ads_manager_a_story_pays_its_reward_with_the_game_paused_under_it()
    {
        var mixer = Runtime.System<AudioMixer>();
        new SceneObject("GameManager").AddComponent<GameManager>(m => m.m_AudioMixer = mixer);
        var button = new SceneObject("ButtonReward").AddComponent<Button>();
        int paid = 0;
        var ads = new SceneObject("Ads").AddComponent<AdsManager>(a =>
        {
            a.m_AdsBlackOut = _parts.BlackOut;
            a.m_RewardedButton = button;
            a.m_Mediation = _cards;
        });
        ads.m_RewardedEvents.Add(() => paid++);
        // Gives the manager time to ask for a story and the cards time to report it a frame later,
        // which is what switches the button on.
        Frames(2);
        Assert.True(button.Interactable);

        ads.ShowRewardedAds();
        Seconds(5f);
        Assert.Equal(0f, Runtime.Time.TimeScale);
        Assert.True(_parts.BlackOut.ActiveSelf);
        // 5 s and 5.2 s make 10.2 s, past the ten of the story, so the reward is paid and the
        // pause and black-out are lifted without anyone pressing close.
        Seconds(5.2f);
        Assert.Equal(1, paid);
        Assert.Equal(1f, Runtime.Time.TimeScale);
        Assert.False(_parts.BlackOut.ActiveSelf);
        Assert.Null(ads.Showing);
        // The next story is loaded by itself after the end, which makes the button usable again.
        Frames(2);
        Assert.True(button.Interactable);
    }
}
