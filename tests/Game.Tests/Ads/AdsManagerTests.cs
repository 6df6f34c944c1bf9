/*
 * Checks how the ads manager turns requests to show an advert and the reports of an ads service
 * into a pause, muted effects, a black-out, a button state and a reward. The constructor sets up
 * the scene without the manager; each test calls Make to add it, asks for an advert, then plays
 * the service's part through its Report methods. Results are read from the time scale, the mixer,
 * the service's list of requests and the analytics kept in memory. An advert stays up until a
 * report ends it, so a test that sends none leaves the game paused.
 */
using Nightfall.Engine;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Ads;
using Nightfall.Game.Core;

namespace Nightfall.Game.Tests.Ads;

/// <summary>
/// The ads manager over the scripted service: the game manager (with its mixer), a black-out, the
/// rewarded button and a reward that records whether the game was still paused when it ran.
/// </summary>
public class AdsManagerTests : GameTest
{
    private readonly ScriptedAdsService _service = new();
    private readonly MemoryAnalytics _analytics = new();
    private readonly GameManager _gm;
    private readonly AudioMixer _mixer;
    private readonly SceneObject _blackOut;
    private readonly Button _button;
    /// <summary>
    /// One entry for each reward paid, holding the time scale at that moment: 0 means the game was
    /// still paused. The count of entries is the count of rewards.
    /// </summary>
    private readonly List<float> _rewardTimeScales = new();
    /// <summary>
    /// Null until Make has run, so a test must call Make before it uses the manager.
    /// </summary>
    private AdsManager _ads = null!;

    public AdsManagerTests()
    {
        _mixer = Runtime.System<AudioMixer>();
        _gm = new SceneObject("GameManager").AddComponent<GameManager>(m => m.m_AudioMixer = _mixer);
        _blackOut = new SceneObject("AdsBlackOut");
        // Hidden to begin with, so that a visible black-out can only come from an advert.
        _blackOut.SetActive(false);
        _button = new SceneObject("ButtonReward").AddComponent<Button>();
        Frames(1);
    }

    /// <summary>
    /// Adds the manager and its reward handler, then runs a frame. Readiness is set first because
    /// the manager looks at it while setting up, to choose the button's state and whether to
    /// request a rewarded advert. With noMediation the manager gets no service, whatever the
    /// mediation argument holds.
    /// </summary>
    private void Make(bool rewardedReady = false, IAdsMediation? mediation = null, bool noMediation = false)
    {
        _service.SetReady(EAdsKind.Rewarded, rewardedReady);
        _ads = new SceneObject("Ads").AddComponent<AdsManager>(a =>
        {
            a.m_AdsBlackOut = _blackOut;
            a.m_RewardedButton = _button;
            a.m_Mediation = noMediation ? null : mediation ?? _service;
            a.m_Analytics = _analytics;
        });
        _ads.m_RewardedEvents.Add(() => _rewardTimeScales.Add(Runtime.Time.TimeScale));
        Frames(1);
    }

    private bool Paused => Runtime.Time.TimeScale == 0f;

    /// <summary>
    /// The effects volume in the mixer. NaN stands for a parameter the mixer does not know, so a
    /// comparison fails instead of passing on a default of 0.
    /// </summary>
    private float Effects => _mixer.GetFloat(AudioMixer.EffectsVolume, out var v) ? v : float.NaN;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Enabling_sets_the_service_up_and_the_button_follows_readiness(bool ready)
    {
        Make(rewardedReady: ready);
        Assert.True(Runtime.Log.Contains("AdsManager.OnEnable()"));
        Assert.True(_service.MainThread);
        Assert.True(_service.Consent);
        Assert.Equal(0, _service.BuiltIndex);
        // One handler for each report in the Notifications table: four for interstitials and five
        // for rewarded adverts.
        Assert.Equal(9, _service.Subscribers);
        Assert.Equal(ready, _button.Interactable);
        // A rewarded advert is asked for only when none is ready; the interstitial always.
        Assert.Equal(ready ? ["load Interstitial"] : ["load Rewarded", "load Interstitial"], _service.Requests);
    }

    [Fact]
    public void Disabling_unsubscribes_all_nine_handlers()
    {
        Make();
        _ads.Enabled = false;
        Assert.Equal(0, _service.Subscribers);
        // Back to nine and not eighteen: a handler left over from the first time would make one
        // report act twice.
        _ads.Enabled = true;
        Assert.Equal(9, _service.Subscribers);
    }

    /// <summary>
    /// The nine reports and their effect on an advert that is up. Only the two loaded reports leave
    /// it there, and only RewardedCompleted pays. A failure to load ends it as well, so that no
    /// failure can leave the game paused.
    /// </summary>
    public static TheoryData<string, EAdsKind, bool, int> Notifications => new()
    {
        // notification, advert on screen, whether it ends the advert, rewards paid
        { "InterstitialLoaded", EAdsKind.Interstitial, false, 0 },
        { "InterstitialClosed", EAdsKind.Interstitial, true, 0 },
        { "InterstitialFailedToShow", EAdsKind.Interstitial, true, 0 },
        { "InterstitialFailedToLoad", EAdsKind.Interstitial, true, 0 },
        { "RewardedLoaded", EAdsKind.Rewarded, false, 0 },
        { "RewardedCompleted", EAdsKind.Rewarded, true, 1 },
        { "RewardedClosed", EAdsKind.Rewarded, true, 0 },
        { "RewardedFailedToLoad", EAdsKind.Rewarded, true, 0 },
        { "RewardedFailedToShow", EAdsKind.Rewarded, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Notifications))]
    public void Each_notification_ends_the_advert_or_leaves_it_up(string notification, EAdsKind shown, bool ends, int rewards)
    {
        // A rewarded advert has to be ready for the button to start it; an interstitial is shown
        // without that check.
        Make(rewardedReady: true);
        if (shown == EAdsKind.Interstitial) _ads.ShowAds();
        else _ads.ShowRewardedAds();
        Frames(2);
        Assert.True(Paused);
        Assert.True(_blackOut.ActiveSelf);
        // With the assertions above this fixes the starting state, so that a change seen after the
        // report is due to the report.
        Assert.Equal(GameManager.MUTE_DB, Effects);

        Fire(notification);
        Frames(1);

        // For a loaded report, ends is false: the pause and the black-out must both still be
        // there.
        Assert.Equal(!ends, Paused);
        Assert.Equal(!ends, _blackOut.ActiveSelf);
        Assert.Equal(ends ? null : shown, _ads.Showing);
        Assert.Equal(rewards, _rewardTimeScales.Count);
        Assert.Equal(rewards, _ads.RewardsPaid);
        // The volume must return to the player's own setting, not to a fixed level.
        if (ends) Assert.Equal(GameManager.GameSettings.effects, Effects);
        if (notification == "InterstitialLoaded") Assert.True(Runtime.Log.Contains("InterstitialLoaded()"));
        if (notification == "RewardedLoaded") Assert.True(_button.Interactable);
    }

    private void Fire(string notification)
    {
        switch (notification)
        {
            case "InterstitialLoaded": _service.ReportLoaded(EAdsKind.Interstitial); break;
            case "InterstitialClosed": _service.ReportClosed(EAdsKind.Interstitial); break;
            case "InterstitialFailedToShow": _service.ReportFailedToShow(EAdsKind.Interstitial); break;
            case "InterstitialFailedToLoad": _service.ReportFailedToLoad(EAdsKind.Interstitial); break;
            case "RewardedLoaded": _service.ReportLoaded(EAdsKind.Rewarded); break;
            case "RewardedCompleted": _service.ReportCompleted(); break;
            case "RewardedClosed": _service.ReportClosed(EAdsKind.Rewarded); break;
            case "RewardedFailedToLoad": _service.ReportFailedToLoad(EAdsKind.Rewarded); break;
            case "RewardedFailedToShow": _service.ReportFailedToShow(EAdsKind.Rewarded); break;
            // A misspelt name in the table must fail here; ignored, it would look like a report
            // that leaves the advert up.
            default: throw new ArgumentException(notification);
        }
    }

    [Fact]
    public void An_interstitial_not_loaded_ends_on_the_failure_report()
    {
        Make();
        // Drops the requests made during set-up, so the list below holds just what ShowAds sends:
        // the show, then the load of the next one.
        _service.Requests.Clear();
        _ads.ShowAds();
        // No readiness check: the black-out and the pause come first, the service's report ends them.
        Assert.True(_blackOut.ActiveSelf);
        Assert.True(Paused);
        Assert.Equal(["show Interstitial", "load Interstitial"], _service.Requests);
        Assert.Equal(["gm_show_int"], _analytics.Events);
        // Half a second without a report changes nothing: the manager does not give up by itself
        // in that time.
        Frames(30);
        Assert.True(Paused);

        _service.ReportFailedToShow(EAdsKind.Interstitial);
        Assert.False(_blackOut.ActiveSelf);
        Assert.False(Paused);
        Assert.Null(_ads.Showing);
    }

    [Fact]
    public void A_rewarded_advert_closed_early_pays_nothing_and_the_button_waits_for_the_next_loaded_report()
    {
        Make(rewardedReady: true);
        Assert.True(_button.Interactable);
        _ads.ShowRewardedAds();
        // The button goes off inside the call, before any frame, so a second press cannot ask for
        // the same advert.
        Assert.False(_button.Interactable);
        Assert.Equal(["gm_show_rew"], _analytics.Events);

        _service.ReportClosed(EAdsKind.Rewarded);
        // Several frames pass to show that time alone neither pays a reward nor brings the button
        // back.
        Frames(5);
        Assert.Empty(_rewardTimeScales);
        Assert.False(Paused);
        Assert.False(_blackOut.ActiveSelf);
        Assert.False(_button.Interactable);

        _service.ReportLoaded(EAdsKind.Rewarded);
        Assert.True(_button.Interactable);
    }

    [Fact]
    public void A_rewarded_advert_watched_to_the_end_pays_once_before_the_game_resumes()
    {
        Make(rewardedReady: true);
        _ads.ShowRewardedAds();
        // Cleared after the show, so only the requests that follow the end of the advert are left
        // to check.
        _service.Requests.Clear();
        _service.ReportCompleted();
        // A watched advert sends both reports, and each of them alone would end it. The second
        // must neither pay again nor send another load request, which the single entries below
        // confirm.
        _service.ReportClosed(EAdsKind.Rewarded);
        Frames(2);

        // One entry, and it is 0: the reward ran once, with the game still paused.
        Assert.Equal([0f], _rewardTimeScales);
        Assert.Equal(1, _ads.RewardsPaid);
        Assert.False(Paused);
        Assert.False(_blackOut.ActiveSelf);
        // None is ready now: the next one is asked for and the button waits for it.
        Assert.False(_button.Interactable);
        Assert.Equal(["load Rewarded"], _service.Requests);
    }

    [Fact]
    public void A_second_advert_asked_for_while_one_is_up_is_dropped()
    {
        Make(rewardedReady: true);
        _ads.ShowAds();
        // The rewarded advert is ready, so it is the interstitial on screen that stops it. The
        // dropped request leaves no trace in the analytics or at the service.
        _ads.ShowRewardedAds();
        Assert.Equal(EAdsKind.Interstitial, _ads.Showing);
        Assert.Equal(["gm_show_int"], _analytics.Events);
        Assert.DoesNotContain("show Rewarded", _service.Requests);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_service_or_its_manager_nothing_is_shown_and_nothing_pauses(bool noManager)
    {
        // True keeps the service but marks its manager as missing; false leaves the manager
        // without any service. Both must end in the same harmless state with a warning.
        _service.NoManager = noManager;
        Make(noMediation: !noManager);
        _ads.ShowAds();
        _ads.ShowRewardedAds();
        Assert.False(Paused);
        Assert.False(_blackOut.ActiveSelf);
        Assert.False(_button.Interactable);
        Assert.True(Runtime.Log.Contains("AdsManager.OnEnable(): ", LogLevel.Warning));
    }

    [Theory]
    [InlineData("Show_Int", "gm_show_int")]
    [InlineData("show_rew", "gm_show_rew")]
    [InlineData("LEVEL2_Done", "gm_level2_done")]
    public void An_analytics_name_is_written_in_lower_case_after_the_prefix(string name, string expected)
    {
        // The whole name is lowered and "gm_" put in front, so "LEVEL2_Done" becomes
        // "gm_level2_done"; digits and underscores stay as they are.
        Make();
        _ads.AnalyticsEvent(name);
        Assert.Equal([expected], _analytics.Events);
        Assert.True(Runtime.Log.Contains($"AdsManager.AnalyticsEvent({expected})"));
    }

    [Theory]
    [InlineData("two words")]
    [InlineData("line\nbreak")]
    [InlineData("quote\"d")]
    [InlineData("dash-ed")]
    [InlineData("café")]
    [InlineData("")]
    public void A_name_outside_letters_digits_and_underscores_is_dropped_with_one_warning(string name)
    {
        Make();
        // The same bad name is sent twice to show that the warning is not repeated. "café" is
        // among the cases because only plain Latin letters count, and the empty name because a
        // bare prefix must not be logged.
        _ads.AnalyticsEvent(name);
        _ads.AnalyticsEvent(name);
        Assert.Empty(_analytics.Events);
        Assert.Equal(1, Runtime.Log.Captured.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("AdsManager.AnalyticsEvent(): ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_second_ads_manager_removes_its_own_object()
    {
        Make();
        var second = new SceneObject("Ads2");
        second.AddComponent<AdsManager>(a => a.m_Mediation = _service);
        Frames(1);
        Assert.Same(_ads, AdsManager.Instance);
        // The whole scene object goes, not just the component, and the first manager stays the
        // current instance.
        Assert.True(second.IsDestroyed);
    }
}
