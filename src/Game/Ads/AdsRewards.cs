using Nightfall.Engine;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Menu;
using Nightfall.Game.Minigames;

namespace Nightfall.Game.Ads;

/// <summary>
/// The reward of a story watched to the end: the menu (if open) closes so the wheel shows, and the
/// scene's gift wheel spins. The wheel is looked up when the reward is paid.
/// </summary>
public sealed class AdsGiftReward : Behaviour
{
    [NotCopied] private bool _warned;

    /// <summary>Gets how many times the wheel was started.</summary>
    public int Spins { get; private set; }

    public void SpinGiftWheel()
    {
        var menu = MenuManager.Instance;
        if (EngineObject.IsAlive(menu) && menu.IsOpen && menu.Mode != EMenuMode.GameOver) menu.SceneObject.SetActive(false);
        // The wheel of this object's own scene, wherever the house's logic put it.
        var gift = SceneObject.Scene?.FindAll<CanvasGift>(includeInactive: true).FirstOrDefault();
        if (gift is null)
        {
            if (!_warned) Log.Warning("AdsGiftReward.SpinGiftWheel(): the scene has no CanvasGift; the story earns nothing");
            _warned = true;
            return;
        }
        Spins++;
        gift.ShowRandomGift();
    }
}

/// <summary>
/// Shows an interstitial card when the game-over menu appears, at most once every
/// <see cref="MIN_SECONDS_BETWEEN"/> seconds of real time (across scene loads within a run).
/// </summary>
public sealed class AdsGameOverInterstitial : Behaviour
{
    /// <summary>Real seconds that must pass between two interstitial cards.</summary>
    public const float MIN_SECONDS_BETWEEN = 300f;

    [NotCopied] private bool _wasGameOver;

    static AdsGameOverInterstitial() => Statics.RegisterReset(static () => LastShownAt = null);

    /// <summary>Gets the real time the last game-over card was asked for, or null.</summary>
    public static double? LastShownAt { get; internal set; }

    protected override void OnAfterFrame()
    {
        var menu = MenuManager.Instance;
        bool gameOver = EngineObject.IsAlive(menu) && menu.IsOpen && menu.Mode == EMenuMode.GameOver;
        bool appeared = gameOver && !_wasGameOver;
        _wasGameOver = gameOver;
        if (!appeared) return;
        // A won game ends on its statistics: the card waits for a game lost.
        if (GameManager.Instance is { IsWon: true }) return;
        var ads = AdsManager.Instance;
        if (!EngineObject.IsAlive(ads)) return;
        double now = Runtime.Time.RealTimeExact;
        if (LastShownAt is { } last && now - last < MIN_SECONDS_BETWEEN)
        {
            Log.Info($"AdsGameOverInterstitial: the last card was {now - last:F0} s ago; none now");
            return;
        }
        LastShownAt = now;
        ads.ShowAds();
    }
}

/// <summary>Shows the menu's rewarded button except in the game-over menu, where there is no game left to give to.</summary>
public sealed class AdsMenuButton : Behaviour
{
    public Button? m_Button;

    protected override void OnEnable() => Apply();

    protected override void OnAfterFrame() => Apply();

    private void Apply()
    {
        if (m_Button == null) return;
        var menu = MenuManager.Instance;
        bool shown = !EngineObject.IsAlive(menu) || menu.Mode != EMenuMode.GameOver;
        if (m_Button.SceneObject.ActiveSelf != shown) m_Button.SceneObject.SetActive(shown);
    }
}
