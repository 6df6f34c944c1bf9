namespace Nightfall.Game.Ads;

/// <summary>
/// A mediation service that does only what it is told: tests set what is ready and fire each of
/// the nine notifications on cue, and read what the game asked of it.
/// </summary>
public sealed class ScriptedAdsService : IAdsMediation, IAdsMediationManager
{
    private readonly HashSet<EAdsKind> _ready = new();

    public event Action? InterstitialLoaded;
    public event Action? InterstitialClosed;
    public event Action<AdsShowError>? InterstitialFailedToShow;
    public event Action<AdsLoadError>? InterstitialFailedToLoad;
    public event Action? RewardedLoaded;
    public event Action? RewardedCompleted;
    public event Action? RewardedClosed;
    public event Action<AdsLoadError>? RewardedFailedToLoad;
    public event Action<AdsShowError>? RewardedFailedToShow;

    /// <summary>Gets whether callbacks were asked for on the main thread.</summary>
    public bool MainThread { get; private set; }

    /// <summary>Gets whether consent was given.</summary>
    public bool Consent { get; private set; }

    /// <summary>Gets the index of the last manager built, or -1.</summary>
    public int BuiltIndex { get; private set; } = -1;

    /// <summary>Gets or sets whether <see cref="BuildManager"/> gives no manager.</summary>
    public bool NoManager { get; set; }

    /// <summary>Gets what was asked, in order ("load Rewarded", "show Interstitial").</summary>
    public List<string> Requests { get; } = new();

    /// <summary>Gets how many handlers are subscribed now, over all nine notifications.</summary>
    public int Subscribers =>
        Count(InterstitialLoaded) + Count(InterstitialClosed) + Count(InterstitialFailedToShow) + Count(InterstitialFailedToLoad)
        + Count(RewardedLoaded) + Count(RewardedCompleted) + Count(RewardedClosed) + Count(RewardedFailedToLoad) + Count(RewardedFailedToShow);

    private static int Count(Delegate? d) => d?.GetInvocationList().Length ?? 0;

    public void SetCallbacksOnMainThread(bool mainThread) => MainThread = mainThread;

    public void SetUserConsent(bool accepted) => Consent = accepted;

    public IAdsMediationManager? BuildManager(int index)
    {
        BuiltIndex = index;
        return NoManager ? null : this;
    }

    public bool IsReady(EAdsKind kind) => _ready.Contains(kind);

    public void Load(EAdsKind kind) => Requests.Add("load " + kind);

    public void Show(EAdsKind kind)
    {
        Requests.Add("show " + kind);
        _ready.Remove(kind);
    }

    /// <summary>Marks <paramref name="kind"/> ready and reports it loaded.</summary>
    public void ReportLoaded(EAdsKind kind)
    {
        _ready.Add(kind);
        if (kind == EAdsKind.Interstitial) InterstitialLoaded?.Invoke();
        else RewardedLoaded?.Invoke();
    }

    /// <summary>Marks <paramref name="kind"/> ready without a report (as a service that loaded before the game listened).</summary>
    public void SetReady(EAdsKind kind, bool ready)
    {
        if (ready) _ready.Add(kind);
        else _ready.Remove(kind);
    }

    public void ReportClosed(EAdsKind kind)
    {
        if (kind == EAdsKind.Interstitial) InterstitialClosed?.Invoke();
        else RewardedClosed?.Invoke();
    }

    public void ReportCompleted() => RewardedCompleted?.Invoke();

    public void ReportFailedToLoad(EAdsKind kind, string message = "no fill")
    {
        _ready.Remove(kind);
        if (kind == EAdsKind.Interstitial) InterstitialFailedToLoad?.Invoke(new AdsLoadError(message));
        else RewardedFailedToLoad?.Invoke(new AdsLoadError(message));
    }

    public void ReportFailedToShow(EAdsKind kind, string message = "not loaded")
    {
        if (kind == EAdsKind.Interstitial) InterstitialFailedToShow?.Invoke(new AdsShowError(message));
        else RewardedFailedToShow?.Invoke(new AdsShowError(message));
    }
}

/// <summary>An analytics service that keeps the events in memory, for tests.</summary>
public sealed class MemoryAnalytics : IAnalyticsService
{
    public List<string> Events { get; } = new();

    public void LogEvent(string name) => Events.Add(name);
}
