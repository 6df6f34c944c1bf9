using Nightfall.Engine;
using Nightfall.Engine.Events;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;

namespace Nightfall.Game.Ads;

/// <summary>
/// Connects the game to the advert and analytics services. While an advert is on screen a
/// black-out covers the game and the game is paused with its effects muted; every end the service
/// reports (closed, completed or failed, to show or to load) hides the black-out and resumes.
/// A rewarded advert watched to the end runs the scene's reward list. The rewarded button is
/// clickable only while a rewarded advert is ready.
/// </summary>
public sealed class AdsManager : Behaviour
{
    /// <summary>The prefix of every analytics event.</summary>
    public const string EVENT_PREFIX = "gm_";

    /// <summary>Full-screen cover shown while an advert is being shown.</summary>
    public SceneObject? m_AdsBlackOut;

    /// <summary>The button that offers a rewarded advert; interactable only while one is ready.</summary>
    public Button? m_RewardedButton;

    /// <summary>The reward: run when a rewarded advert was watched to the end.</summary>
    public EventList m_RewardedEvents = new();

    /// <summary>The mediation service; without one no advert is ever ready.</summary>
    public IAdsMediation? m_Mediation;

    /// <summary>The analytics service; without one events reach only the debug log.</summary>
    public IAnalyticsService? m_Analytics;

    [NotCopied] private IAdsMediationManager? manager;
    [NotCopied] private bool subscribed;

    static AdsManager() => Statics.RegisterReset(static () =>
    {
        Instance = null;
        s_warnedNames.Clear();
    });

    private static readonly HashSet<string> s_warnedNames = new(StringComparer.Ordinal);

    /// <summary>Gets the single ads manager.</summary>
    public static AdsManager? Instance { get; private set; }

    /// <summary>Gets whether an advert is on screen now (shown and not yet reported as ended).</summary>
    public static bool IsShowingAdvert => Instance is { } m && EngineObject.IsAlive(m) && m.Showing is not null;

    /// <summary>Gets the kind of advert on screen, or null.</summary>
    public EAdsKind? Showing { get; private set; }

    /// <summary>Gets how many times the reward list has run.</summary>
    public int RewardsPaid { get; private set; }

    /// <summary>Gets the mediation manager built when the component was enabled.</summary>
    public IAdsMediationManager? Manager => manager;

    /// <summary>Gets whether the black-out is shown.</summary>
    public bool IsBlackOutShown => m_AdsBlackOut != null && m_AdsBlackOut.ActiveSelf;

    /// <summary>Gets whether an advert of <paramref name="kind"/> is ready, as the service says.</summary>
    public bool IsReady(EAdsKind kind) => manager?.IsReady(kind) ?? false;

    protected override void OnCreate()
    {
        if (Instance == null) Instance = this;
        else if (!ReferenceEquals(Instance, this)) SceneObject.Destroy(SceneObject);
        AdsStateSnapshot.Register();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnEnable()
    {
        Log.Info("AdsManager.OnEnable()");
        if (m_Mediation is null)
        {
            Log.Warning("AdsManager.OnEnable(): no mediation service; no advert will be offered");
            SetButton(false);
            return;
        }
        m_Mediation.SetCallbacksOnMainThread(true);
        m_Mediation.SetUserConsent(true);
        manager = m_Mediation.BuildManager(0);
        if (manager is null)
        {
            Log.Warning("AdsManager.OnEnable(): the mediation service built no manager; no advert will be offered");
            SetButton(false);
            return;
        }
        Subscribe(manager);
        RefreshRewarded();
        manager.Load(EAdsKind.Interstitial);
    }

    protected override void OnDisable()
    {
        if (manager is not null && subscribed) Unsubscribe(manager);
        StopAllRoutines();
    }

    private void Subscribe(IAdsMediationManager m)
    {
        m.RewardedCompleted += RewardedSuccessful;
        m.RewardedLoaded += RewardedLoaded;
        m.InterstitialLoaded += InterstitialLoaded;
        m.InterstitialClosed += CloseBlackOut;
        m.InterstitialFailedToShow += CloseBlackOut;
        m.InterstitialFailedToLoad += CloseBlackOut;
        m.RewardedClosed += CloseBlackOut;
        m.RewardedFailedToLoad += CloseBlackOut;
        m.RewardedFailedToShow += CloseBlackOut;
        subscribed = true;
    }

    private void Unsubscribe(IAdsMediationManager m)
    {
        m.RewardedCompleted -= RewardedSuccessful;
        m.RewardedLoaded -= RewardedLoaded;
        m.InterstitialLoaded -= InterstitialLoaded;
        m.InterstitialClosed -= CloseBlackOut;
        m.InterstitialFailedToShow -= CloseBlackOut;
        m.InterstitialFailedToLoad -= CloseBlackOut;
        m.RewardedClosed -= CloseBlackOut;
        m.RewardedFailedToLoad -= CloseBlackOut;
        m.RewardedFailedToShow -= CloseBlackOut;
        subscribed = false;
    }

    /// <summary>Shows an interstitial advert over the paused game; the next report of the service ends it.</summary>
    public void ShowAds()
    {
        if (!StartShowing(EAdsKind.Interstitial, "ShowAds()")) return;
        Log.Info("ShowAds()");
        AnalyticsEvent("show_int");
        m_AdsBlackOut?.SetActive(true);
        PauseGame();
        manager!.Show(EAdsKind.Interstitial);
        manager.Load(EAdsKind.Interstitial);
    }

    /// <summary>Shows a rewarded advert over the paused game; watched to the end it runs the reward list.</summary>
    public void ShowRewardedAds()
    {
        if (!StartShowing(EAdsKind.Rewarded, "ShowRewardedAds()")) return;
        Log.Info("ShowRewardedAds()");
        AnalyticsEvent("show_rew");
        SetButton(false);
        m_AdsBlackOut?.SetActive(true);
        manager!.Show(EAdsKind.Rewarded);
        PauseGame();
    }

    // One advert at a time: a second one asked for while one is up would end the first one's pause early.
    private bool StartShowing(EAdsKind kind, string operation)
    {
        if (manager is null)
        {
            Log.Warning($"AdsManager.{operation}: no mediation manager; nothing to show");
            return false;
        }
        if (Showing is { } up)
        {
            Log.Info($"AdsManager.{operation}: a {up} advert is on screen; the request is dropped");
            return false;
        }
        Showing = kind;
        return true;
    }

    /// <summary>Logs the analytics event "gm_" + <paramref name="name"/> in lower case, and the same text to the debug log.</summary>
    public void AnalyticsEvent(string name)
    {
        if (EventName(name) is not { } full)
        {
            if (s_warnedNames.Add(name ?? ""))
                Log.Warning($"AdsManager.AnalyticsEvent(): {System.Text.Json.JsonSerializer.Serialize(name ?? "")} is empty or holds characters other than letters, digits and underscores; the event is dropped");
            return;
        }
        Log.Info($"AdsManager.AnalyticsEvent({full})");
        try { m_Analytics?.LogEvent(full); }
        catch (Exception e) { Log.Error($"AdsManager.AnalyticsEvent({full}): the analytics service failed: {e.Message}"); }
    }

    /// <summary>
    /// The event's full name, "gm_" and <paramref name="name"/> in lower case; null when the name is
    /// empty or holds anything but the letters a to z (either case), digits and underscores.
    /// </summary>
    public static string? EventName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (char c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return null;
        return EVENT_PREFIX + name.ToLowerInvariant();
    }

    /// <summary>The service loaded an interstitial advert.</summary>
    public void InterstitialLoaded() => Log.Info("InterstitialLoaded()");

    /// <summary>The service loaded a rewarded advert: the button becomes clickable.</summary>
    public void RewardedLoaded() => SetButton(true);

    /// <summary>The rewarded advert was watched to the end: the reward runs once, then the game resumes.</summary>
    public void RewardedSuccessful()
    {
        Log.Info("AdsManager.RewardedSuccessful()");
        RewardsPaid++;
        m_RewardedEvents?.Invoke();
        CloseBlackOut();
        RefreshRewarded();
        m_AdsBlackOut?.SetActive(false);
    }

    /// <summary>The advert ended: the black-out goes and the game resumes.</summary>
    public void CloseBlackOut()
    {
        Showing = null;
        m_AdsBlackOut?.SetActive(false);
        var gm = GameManager.Instance;
        if (EngineObject.IsAlive(gm)) gm.UnPause();
    }

    /// <summary>The service failed to load or show an advert; the description is only logged.</summary>
    public void CloseBlackOut(AdsLoadError error)
    {
        Log.Info($"AdsManager.CloseBlackOut(): failed to load: {error?.Message}");
        CloseBlackOut();
    }

    /// <summary>The service failed to show an advert; the description is only logged.</summary>
    public void CloseBlackOut(AdsShowError error)
    {
        Log.Info($"AdsManager.CloseBlackOut(): failed to show: {error?.Message}");
        CloseBlackOut();
    }

    // The button follows the service: clickable when a rewarded advert is ready, else one is asked for.
    private void RefreshRewarded()
    {
        if (manager is null) return;
        bool ready = manager.IsReady(EAdsKind.Rewarded);
        SetButton(ready);
        if (!ready) manager.Load(EAdsKind.Rewarded);
    }

    private void SetButton(bool interactable)
    {
        if (m_RewardedButton != null) m_RewardedButton.Interactable = interactable;
    }

    private static void PauseGame()
    {
        var gm = GameManager.Instance;
        if (EngineObject.IsAlive(gm)) gm.Pause(true);
    }
}
