using System.Globalization;
using Nightfall.Engine;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Localization;

namespace Nightfall.Game.Ads;

/// <summary>
/// The desktop's advert service, which carries no third-party adverts: the game's own full-screen
/// cards. The interstitial is a short card with a tip or a piece of the house's story, closable
/// after <see cref="INTERSTITIAL_LOCK_SECONDS"/>; the rewarded one is a story card with a
/// <see cref="REWARDED_SECONDS"/> countdown, which may be closed early and then earns nothing.
/// Cards are localization keys, looked up when shown. Every card asked for ends with a report
/// (closed, completed and closed, or failed), also when the service is switched off mid-card;
/// reports come on the main thread after the request, in the frame's after-update pass, which
/// also runs while the game is paused. Times are real time: the game is paused under a card.
/// </summary>
public sealed class HouseCards : Behaviour, IAdsMediation, IAdsMediationManager
{
    /// <summary>Seconds before an interstitial card can be closed.</summary>
    public const float INTERSTITIAL_LOCK_SECONDS = 3f;

    /// <summary>Seconds a rewarded card must stay up to earn its reward.</summary>
    public const float REWARDED_SECONDS = 10f;

    /// <summary>The card itself (shown while a card is up).</summary>
    public SceneObject? m_Card;
    public Text? m_Title;
    public Text? m_Body;
    public Text? m_Countdown;
    public Button? m_CloseButton;
    public Text? m_CloseCaption;

    /// <summary>The interstitial cards: tips and pieces of the house's story.</summary>
    public string[] m_TipKeys = Array.Empty<string>();

    /// <summary>The rewarded cards: the longer stories.</summary>
    public string[] m_StoryKeys = Array.Empty<string>();

    [NotCopied] private readonly List<Action> _reports = new();
    [NotCopied] private readonly string?[] _loaded = new string?[2];
    [NotCopied] private readonly int[] _next = new int[2];
    [NotCopied] private bool _nextChosen;
    [NotCopied] private EAdsKind? _showing;
    [NotCopied] private string? _shownKey;
    [NotCopied] private double _shownAt;

    public event Action? InterstitialLoaded;
    public event Action? InterstitialClosed;
    public event Action<AdsShowError>? InterstitialFailedToShow;
    public event Action<AdsLoadError>? InterstitialFailedToLoad;
    public event Action? RewardedLoaded;
    public event Action? RewardedCompleted;
    public event Action? RewardedClosed;
    public event Action<AdsLoadError>? RewardedFailedToLoad;
    public event Action<AdsShowError>? RewardedFailedToShow;

    /// <summary>Gets the kind of card on screen, or null.</summary>
    public EAdsKind? ShowingKind => _showing;

    /// <summary>Gets the key of the card on screen (or shown last).</summary>
    public string? ShownKey => _shownKey;

    /// <summary>Gets the real seconds the card on screen has been up.</summary>
    public float SecondsShown => _showing is null ? 0f : (float)(Runtime.Time.RealTimeExact - _shownAt);

    /// <summary>Gets how many cards have ended, by any report.</summary>
    public int CardsEnded { get; private set; }

    public void SetCallbacksOnMainThread(bool mainThread)
    {
        // Every report comes from the frame loop already.
    }

    public void SetUserConsent(bool accepted)
    {
        // Nothing is collected that needs consent: the cards are the game's own.
    }

    public IAdsMediationManager? BuildManager(int index) => index == 0 ? this : null;

    public bool IsReady(EAdsKind kind) => _loaded[(int)kind] is not null;

    public void Load(EAdsKind kind)
    {
        var keys = Keys(kind);
        if (keys.Length == 0)
        {
            Later(() => FailedToLoad(kind, $"no {kind} cards"));
            return;
        }
        if (!_nextChosen)
        {
            // Each run starts somewhere else in the deck, as the seed says.
            _nextChosen = true;
            _next[0] = Runtime.Random.Range(0, Math.Max(1, m_TipKeys.Length));
            _next[1] = Runtime.Random.Range(0, Math.Max(1, m_StoryKeys.Length));
        }
        if (_loaded[(int)kind] is null)
        {
            var key = keys[_next[(int)kind] % keys.Length];
            _next[(int)kind]++;
            if (LocalizationManager.IsReady && LocalizationManager.GetLocalizedValue(key) == LocalizationManager.MISSING_TEXT)
            {
                Later(() => FailedToLoad(kind, $"the card {key} has no text"));
                return;
            }
            _loaded[(int)kind] = key;
        }
        Later(() => Loaded(kind));
    }

    public void Show(EAdsKind kind)
    {
        if (_showing is { } up)
        {
            Later(() => FailedToShow(kind, $"a {up} card is on screen"));
            return;
        }
        if (_loaded[(int)kind] is not { } key)
        {
            Later(() => FailedToShow(kind, $"no {kind} card is loaded"));
            return;
        }
        if (m_Card == null)
        {
            Later(() => FailedToShow(kind, "there is no card to show it on"));
            return;
        }
        _loaded[(int)kind] = null;
        _showing = kind;
        _shownKey = key;
        _shownAt = Runtime.Time.RealTimeExact;
        m_Card.SetActive(true);
        Fill();
        Log.Info($"HouseCards.Show({kind}): {key}");
        if (m_CloseButton != null) EventSystem.Current.SetSelected(m_CloseButton.SceneObject);
    }

    /// <summary>The card's button: closes the card when it may be closed; a rewarded card closed early earns nothing.</summary>
    public void OnClose()
    {
        if (_showing is not { } kind) return;
        if (kind == EAdsKind.Interstitial && SecondsShown < INTERSTITIAL_LOCK_SECONDS) return;
        Log.Info($"HouseCards.OnClose(): {kind} card closed after {SecondsShown.ToString("F1", CultureInfo.InvariantCulture)} s");
        End(completed: false);
    }

    protected override void OnAfterFrame()
    {
        if (_showing is { } kind)
        {
            if (kind == EAdsKind.Rewarded && SecondsShown >= REWARDED_SECONDS) End(completed: true);
            else Fill();
        }
        Deliver();
    }

    // Switched off with a card up or reports owed: the game still hears the end of it.
    protected override void OnDisable()
    {
        if (_showing is not null) End(completed: false);
        Deliver();
    }

    private void End(bool completed)
    {
        var kind = _showing!.Value;
        _showing = null;
        CardsEnded++;
        if (m_Card != null) m_Card.SetActive(false);
        if (kind == EAdsKind.Rewarded)
        {
            if (completed) RewardedCompleted?.Invoke();
            RewardedClosed?.Invoke();
            // The next story is made ready at once, as a mediation service preloads its rewarded adverts.
            Load(EAdsKind.Rewarded);
        }
        else InterstitialClosed?.Invoke();
    }

    private void Fill()
    {
        if (_showing is not { } kind) return;
        bool rewarded = kind == EAdsKind.Rewarded;
        if (m_Title != null) m_Title.Content = Text(rewarded ? "card_story_title" : "card_tip_title");
        if (m_Body != null) m_Body.Content = Text(_shownKey!);
        int left = (int)MathF.Ceiling((rewarded ? REWARDED_SECONDS : INTERSTITIAL_LOCK_SECONDS) - SecondsShown);
        bool locked = !rewarded && left > 0;
        if (m_Countdown != null)
            m_Countdown.Content = rewarded ? Text("ads_countdown").Replace("%count%", Math.Max(left, 0).ToString(CultureInfo.InvariantCulture))
                : locked ? Text("ads_wait").Replace("%count%", left.ToString(CultureInfo.InvariantCulture)) : "";
        if (m_CloseButton != null) m_CloseButton.Interactable = !locked;
        if (m_CloseCaption != null) m_CloseCaption.Content = Text(rewarded ? "ads_close_early" : "ads_close");
    }

    private static string Text(string key) => LocalizationManager.IsReady ? LocalizationManager.GetLocalizedValue(key) : "";

    private string[] Keys(EAdsKind kind) => (kind == EAdsKind.Interstitial ? m_TipKeys : m_StoryKeys) ?? Array.Empty<string>();

    private void Later(Action report) => _reports.Add(report);

    private void Deliver()
    {
        if (_reports.Count == 0) return;
        var due = _reports.ToArray();
        _reports.Clear();
        foreach (var r in due) r();
    }

    private void Loaded(EAdsKind kind)
    {
        if (_loaded[(int)kind] is null) return;
        if (kind == EAdsKind.Interstitial) InterstitialLoaded?.Invoke();
        else RewardedLoaded?.Invoke();
    }

    private void FailedToLoad(EAdsKind kind, string why)
    {
        Log.Warning($"HouseCards.Load({kind}): {why}");
        if (kind == EAdsKind.Interstitial) InterstitialFailedToLoad?.Invoke(new AdsLoadError(why));
        else RewardedFailedToLoad?.Invoke(new AdsLoadError(why));
    }

    private void FailedToShow(EAdsKind kind, string why)
    {
        Log.Info($"HouseCards.Show({kind}): {why}");
        CardsEnded++;
        if (kind == EAdsKind.Interstitial) InterstitialFailedToShow?.Invoke(new AdsShowError(why));
        else RewardedFailedToShow?.Invoke(new AdsShowError(why));
    }
}
