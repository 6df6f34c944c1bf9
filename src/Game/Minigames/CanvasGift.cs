using System.Collections;
using Nightfall.Engine;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Timing;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Inventory;
using Nightfall.Game.Localization;

namespace Nightfall.Game.Minigames;

/// <summary>What the gift panel shows.</summary>
public enum EGiftMode { None, Item, Wheel }

/// <summary>
/// The panel that hands the player an item: one given item (the game pauses, without muting), or a
/// wheel of icons that slows over 30 ticks and stops on a random item. The panel closes 5 seconds
/// of real time after the item shows, or early by its close button, and only then is the item
/// given, exactly once. Hidden any other way (a scene change) it gives nothing and resumes the game.
/// </summary>
public sealed class CanvasGift : Behaviour
{
    /// <summary>Number of ticks of the wheel.</summary>
    public const int MAX_STEPS = 30;

    /// <summary>Seconds of real time from the item shown to the panel closing.</summary>
    public const float CLOSE_SECONDS = 5f;

    /// <summary>Volume of the tick sound.</summary>
    public const float TICK_VOLUME = 0.5f;

    /// <summary>Shows the icon; its clip player's default clip plays when the wheel stops.</summary>
    public Image? m_MainImage;
    public Slider? m_ProcessSlider;
    public Text? m_ItemName;
    public List<PlayerItemData?> m_Items = new();
    public AudioClip? m_TickSound;

    [NotCopied] internal float showTimer;
    [NotCopied] internal int steps = 1;
    [NotCopied] internal int index;
    [NotCopied] internal readonly List<Sprite?> Sprites = new();
    [NotCopied] private readonly List<PlayerItemData> wheelItems = new();
    [NotCopied] private Routine? closeRoutine;
    [NotCopied] private bool pausedGame;

    /// <summary>Gets whether the wheel spins.</summary>
    public bool IsRun { get; private set; }

    /// <summary>Gets the item the panel gives when it closes; null when nothing is pending.</summary>
    public PlayerItemData? AddActiveItem { get; private set; }

    /// <summary>Gets what the panel shows (or showed last, until it opens again).</summary>
    public EGiftMode Mode { get; private set; }

    /// <summary>Gets whether the panel is up.</summary>
    public bool IsOpen => SceneObject.ActiveInHierarchy;

    /// <summary>Gets the number of the next tick of the wheel, from 1.</summary>
    public int Steps => steps;

    /// <summary>Gets the item given last, or null.</summary>
    public PlayerItemData? LastGiven { get; private set; }

    /// <summary>Gets the number of items this panel has given.</summary>
    public int Given { get; private set; }

    protected override void OnCreate() => MinigamesStateSnapshot.Register();

    /// <summary>Seconds between tick number <paramref name="step"/> and the one before (the wheel slows down).</summary>
    public static float TickInterval(int step) => step switch
    {
        <= 15 => 0.1f,
        <= 20 => 0.15f,
        <= 25 => 0.3f,
        _ => 0.5f,
    };

    /// <summary>Shows <paramref name="item"/> with the game paused and gives it when the panel closes.</summary>
    public void ShowItem(PlayerItemData? item)
    {
        if (item is null)
        {
            Log.Warning("CanvasGift.ShowItem(): no item; the panel stays closed");
            return;
        }
        Log.Info($"CanvasGift.ShowItem({item.Name})");
        GivePending();
        SceneObject.SetActive(true);
        if (!SceneObject.ActiveInHierarchy)
        {
            // A panel under a hidden parent cannot show; the prize is not lost for it.
            Log.Error($"CanvasGift.ShowItem(): the panel cannot be shown; {item.Name} is given at once");
            Give(item);
            return;
        }
        IsRun = false;
        Mode = EGiftMode.Item;
        var manager = GameManager.Instance;
        if (EngineObject.IsAlive(manager))
        {
            manager.Pause(false);
            pausedGame = true;
        }
        GameManager.PlayCanvasSound(m_TickSound, TICK_VOLUME);
        ShowIcon(item.Icon);
        AddActiveItem = item;
        SetSlider(1f);
        SetName(item);
        StartClose();
    }

    /// <summary>Spins the wheel over <see cref="m_Items"/>; with no items the panel does not open.</summary>
    public void ShowRandomGift()
    {
        wheelItems.Clear();
        foreach (var item in m_Items ?? new List<PlayerItemData?>())
            if (item is not null) wheelItems.Add(item);
        if (wheelItems.Count == 0)
        {
            Log.Warning("CanvasGift.ShowRandomGift(): no items to draw from; the panel stays closed");
            return;
        }
        Log.Info("CanvasGift.ShowRandomGift()");
        GivePending();
        SceneObject.SetActive(true);
        if (!SceneObject.ActiveInHierarchy)
        {
            var gift = wheelItems[Runtime.Random.Range(0, wheelItems.Count)];
            Log.Error($"CanvasGift.ShowRandomGift(): the panel cannot be shown; {gift.Name} is given at once");
            Give(gift);
            return;
        }
        StopRoutine(closeRoutine);
        closeRoutine = null;
        Mode = EGiftMode.Wheel;
        IsRun = true;
        showTimer = 0f;
        steps = 1;
        SetSlider(0f);
        if (m_ItemName != null) m_ItemName.Content = "";
        Sprites.Clear();
        foreach (var item in wheelItems) Sprites.Add(item.Icon);
        AddActiveItem = wheelItems[Runtime.Random.Range(0, wheelItems.Count)];
    }

    protected override void OnFrame()
    {
        if (!IsRun) return;
        if (wheelItems.Count == 0)
        {
            IsRun = false;
            return;
        }
        var random = Runtime.Random;
        int r = random.Range(0, Sprites.Count);
        AddActiveItem = wheelItems[r];

        if (steps > MAX_STEPS)
        {
            IsRun = false;
            ShowIcon(Sprites[r]);
            m_MainImage?.GetComponent<ClipPlayer>()?.Play();
            SetName(AddActiveItem);
            Log.Info($"CanvasGift: the wheel stops on {AddActiveItem.Name}");
            StartClose();
            return;
        }

        showTimer += Runtime.Time.FrameDeltaTime;
        if (showTimer > TickInterval(steps))
        {
            index = random.Range(0, Sprites.Count);
            ShowIcon(Sprites[index]);
            GameManager.PlayCanvasSound(m_TickSound, TICK_VOLUME);
            SetSlider(steps / (float)MAX_STEPS);
            showTimer = 0f;
            steps += 1;
        }
    }

    /// <summary>Gives the pending item (once) and hides the panel; also the close button's call.</summary>
    public void OnClose()
    {
        var item = AddActiveItem;
        AddActiveItem = null;
        IsRun = false;
        Give(item);
        SceneObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        IsRun = false;
        StopAllRoutines();
        closeRoutine = null;
        if (AddActiveItem is { } dropped)
        {
            Log.Info($"CanvasGift: hidden before it closed; {dropped.Name} is not given");
            AddActiveItem = null;
        }
        var manager = GameManager.Instance;
        if (EngineObject.IsAlive(manager)) manager.UnPause();
        // The manager may go first when the scene is unloaded: the pause must not outlive the panel.
        else if (pausedGame) Runtime.Time.TimeScale = 1f;
        pausedGame = false;
    }

    private void StartClose()
    {
        StopRoutine(closeRoutine);
        closeRoutine = StartRoutine(CPanelClose());
    }

    private IEnumerator CPanelClose()
    {
        yield return Wait.RealSeconds(CLOSE_SECONDS);
        closeRoutine = null;
        OnClose();
    }

    // A panel opened again before it closed hands over what it still held.
    private void GivePending()
    {
        if (AddActiveItem is not { } pending || !IsOpen) return;
        Log.Info($"CanvasGift: opened again before it closed; {pending.Name} is given now");
        AddActiveItem = null;
        Give(pending);
    }

    private void Give(PlayerItemData? item)
    {
        if (item is null) return;
        var inventory = PlayerInventory.Instance;
        if (!EngineObject.IsAlive(inventory))
        {
            Log.Error($"CanvasGift.OnClose(): no inventory; {item.Name} cannot be given");
            return;
        }
        Log.Info($"CanvasGift.OnClose(): {item.Name} given");
        inventory.AddItem(item);
        LastGiven = item;
        Given++;
    }

    private void ShowIcon(Sprite? sprite)
    {
        if (m_MainImage != null) m_MainImage.Sprite = sprite;
    }

    private void SetSlider(float value)
    {
        if (m_ProcessSlider != null) m_ProcessSlider.Value = value;
    }

    private void SetName(PlayerItemData item)
    {
        if (m_ItemName == null) return;
        m_ItemName.Content = LocalizationManager.IsReady ? LocalizationManager.GetLocalizedValue(item.ItemDisplayName) : LocalizationManager.MISSING_TEXT;
    }
}
