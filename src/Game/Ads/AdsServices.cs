namespace Nightfall.Game.Ads;

/// <summary>The kinds of advert the game shows.</summary>
public enum EAdsKind
{
    /// <summary>A short full-screen card between two moments of play.</summary>
    Interstitial,

    /// <summary>A longer card that, watched to the end, earns a reward.</summary>
    Rewarded,
}

/// <summary>Why an advert could not be loaded; the game ignores the text beyond the log.</summary>
public sealed record AdsLoadError(string Message);

/// <summary>Why an advert could not be shown; the game ignores the text beyond the log.</summary>
public sealed record AdsShowError(string Message);

/// <summary>
/// The mediation service as the game uses it: global settings and building the manager that
/// loads and shows adverts.
/// </summary>
public interface IAdsMediation
{
    /// <summary>Delivers every notification on the main thread (true), as the game's logic needs.</summary>
    void SetCallbacksOnMainThread(bool mainThread);

    /// <summary>Records the player's consent.</summary>
    void SetUserConsent(bool accepted);

    /// <summary>Builds the manager for the configured application identifier at <paramref name="index"/>; null when there is none.</summary>
    IAdsMediationManager? BuildManager(int index);
}

/// <summary>
/// One mediation manager: readiness, loading and showing per kind, and the nine notifications.
/// A service must report the end of every advert it was asked to show (closed, completed or failed).
/// </summary>
public interface IAdsMediationManager
{
    event Action? InterstitialLoaded;
    event Action? InterstitialClosed;
    event Action<AdsShowError>? InterstitialFailedToShow;
    event Action<AdsLoadError>? InterstitialFailedToLoad;
    event Action? RewardedLoaded;
    event Action? RewardedCompleted;
    event Action? RewardedClosed;
    event Action<AdsLoadError>? RewardedFailedToLoad;
    event Action<AdsShowError>? RewardedFailedToShow;

    /// <summary>Gets whether an advert of <paramref name="kind"/> is loaded and can be shown at once.</summary>
    bool IsReady(EAdsKind kind);

    /// <summary>Asks for an advert of <paramref name="kind"/> to be loaded; "loaded" or "failed to load" follows.</summary>
    void Load(EAdsKind kind);

    /// <summary>Shows an advert of <paramref name="kind"/>; its end or a "failed to show" follows.</summary>
    void Show(EAdsKind kind);
}

/// <summary>The analytics service: one event by name, without parameters.</summary>
public interface IAnalyticsService
{
    void LogEvent(string name);
}
