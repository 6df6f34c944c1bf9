using System.Collections;
using Nightfall.Engine;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Timing;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Localization;
using Nightfall.Game.Save;

namespace Nightfall.Game.Menu;

/// <summary>
/// The game's menu panel: shows the game buttons that fit the play-through, edits the settings
/// record through its widgets, and on closing applies and stores changed settings and resumes the
/// game. Activating the panel's object opens it; deactivating closes it.
/// </summary>
public sealed class MenuManager : Behaviour, IMenuMode
{
    public Button? m_ResumeButton;
    public Button? m_NewButton;
    public Button? m_NewResumeButton;
    public Button? m_LoadButton;
    public Slider? m_SliderEffects;
    public Slider? m_SliderMusic;
    public Slider? m_SliderSensitivity;
    public Toggle? m_ToggleInvertY;
    public Toggle? m_ToggleVsync;
    public Toggle? m_ToggleShowFps;
    public Toggle? m_ToggleHeadBob;
    public Toggle? m_ToggleVibro;
    public Toggle? m_ToggleJoy;
    public AudioMixer? m_AudioMixer;

    [NotCopied] private EMenuMode _mode = EMenuMode.None;
    [NotCopied] private SGameSettings? _filledFrom;

    static MenuManager() => Statics.RegisterReset(static () =>
    {
        Instance = null;
        IsReady = false;
    });

    /// <summary>Gets the registered single menu.</summary>
    public static MenuManager? Instance { get; private set; }

    /// <summary>
    /// Gets whether the menu is open and the game manager exists. While false every setter ignores
    /// its input, so the values the menu writes into its own widgets are not taken as changes.
    /// </summary>
    public static bool IsReady { get; private set; }

    /// <summary>Gets the last mode set other than <see cref="EMenuMode.None"/>.</summary>
    public EMenuMode Mode => _mode;

    /// <summary>Gets whether the menu panel is open.</summary>
    public bool IsOpen => IsActiveAndEnabled;

    protected override void OnCreate()
    {
        if (Instance == null) Instance = this;
        else if (!ReferenceEquals(Instance, this)) SceneObject.Destroy(SceneObject);

        m_SliderEffects?.OnValueChanged.AddListener(OnSetEffects);
        m_SliderMusic?.OnValueChanged.AddListener(OnSetMusic);
        m_SliderSensitivity?.OnValueChanged.AddListener(OnSetSensitivity);
        m_ToggleInvertY?.OnValueChanged.AddListener(OnSetInvertY);
        m_ToggleVsync?.OnValueChanged.AddListener(OnSetVSync);
        m_ToggleShowFps?.OnValueChanged.AddListener(OnSetShowFps);
        m_ToggleHeadBob?.OnValueChanged.AddListener(OnSetHeadBob);
        m_ToggleVibro?.OnValueChanged.AddListener(OnSetVibro);
        m_ToggleJoy?.OnValueChanged.AddListener(OnSetJoy);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void OnEnable()
    {
        // The widgets are filled below; nothing of that may count as a change.
        IsReady = false;
        FillWidgets();

        var first = DefaultSelection();
        if (first != null) EventSystem.Current.SetSelected(first.SceneObject);

        StartRoutine(CWaitReady());
    }

    // A menu open at the start of the scene is filled before the game manager loads the stored
    // settings: once the record in use is another one, the widgets show that one.
    protected override void OnAfterFrame()
    {
        if (!ReferenceEquals(_filledFrom, GameManager.GameSettings)) FillWidgets();
    }

    /// <summary>Copies the settings record into the widgets without counting it as a change.</summary>
    public void FillWidgets()
    {
        var s = GameManager.GameSettings;
        _filledFrom = s;
        m_SliderMusic?.SetValueWithoutNotify(s.music);
        m_SliderEffects?.SetValueWithoutNotify(s.effects);
        m_SliderSensitivity?.SetValueWithoutNotify(s.mouse);
        m_ToggleInvertY?.SetIsOnWithoutNotify(s.invertmousey);
        m_ToggleVsync?.SetIsOnWithoutNotify(s.lockfps);
        m_ToggleShowFps?.SetIsOnWithoutNotify(s.showfps);
        m_ToggleHeadBob?.SetIsOnWithoutNotify(s.headbob);
        m_ToggleVibro?.SetIsOnWithoutNotify(s.vibro);
        m_ToggleJoy?.SetIsOnWithoutNotify(s.gamepad);
    }

    protected override void OnDisable()
    {
        if (!IsReady) return;
        var manager = GameManager.Instance;
        if (manager != null)
        {
            if (GameManager.GameSettings.isnew) manager.OnApplySettings();
            manager.UnPause();
        }
        IsReady = false;
        StopAllRoutines();
    }

    private IEnumerator CWaitReady()
    {
        while (GameManager.Instance == null) yield return Wait.EndOfFrame;
        IsReady = true;
    }

    /// <summary>
    /// The button a gamepad or keyboard player starts on: continue, else new game, else start
    /// (the only one shown before a game exists), else load.
    /// </summary>
    public Button? DefaultSelection()
        => IsUsable(m_ResumeButton) ? m_ResumeButton
            : IsUsable(m_NewButton) ? m_NewButton
            : IsUsable(m_NewResumeButton) ? m_NewResumeButton
            : IsUsable(m_LoadButton) ? m_LoadButton
            : null;

    // The button's own active flag: while the panel opens, its children are not yet active in the hierarchy.
    private static bool IsUsable(Button? b) => b != null && b.SceneObject.ActiveSelf && b.Enabled && b.Interactable;

    /// <summary>Shows the game buttons that fit <paramref name="mode"/>; load is shown exactly when a game is saved.</summary>
    public void SetMode(EMenuMode mode)
    {
        switch (mode)
        {
            case EMenuMode.New:
                Show(m_NewButton, false); Show(m_NewResumeButton, true); Show(m_ResumeButton, false);
                break;
            case EMenuMode.Play:
                Show(m_NewButton, true); Show(m_NewResumeButton, false); Show(m_ResumeButton, true);
                break;
            case EMenuMode.GameOver:
                Show(m_NewButton, true); Show(m_NewResumeButton, false); Show(m_ResumeButton, false);
                break;
            case EMenuMode.None:
                break;
            default:
                Log.Warning($"MenuManager.SetMode(): unknown mode {(int)mode}; buttons left as they are");
                break;
        }
        if (mode is EMenuMode.New or EMenuMode.Play or EMenuMode.GameOver) _mode = mode;
        Show(m_LoadButton, SaveManager.IsHasSavedGame());
    }

    private static void Show(Button? b, bool shown)
    {
        if (b != null) b.SceneObject.SetActive(shown);
    }

    /// <summary>Gets whether <paramref name="b"/> is set and its object is active.</summary>
    public static bool IsShown(Button? b) => b != null && b.SceneObject.ActiveSelf;

    private static SGameSettings? Changing()
    {
        if (!IsReady) return null;
        var s = GameManager.GameSettings;
        s.isnew = true;
        return s;
    }

    /// <summary>Sets the effects volume in decibels, and the mixer's at once.</summary>
    public void OnSetEffects(float value)
    {
        if (Changing() is not { } s) return;
        s.effects = value;
        m_AudioMixer?.SetFloat(AudioMixer.EffectsVolume, value);
    }

    /// <summary>Sets the music volume in decibels, and the mixer's at once.</summary>
    public void OnSetMusic(float value)
    {
        if (Changing() is not { } s) return;
        s.music = value;
        m_AudioMixer?.SetFloat(AudioMixer.MusicVolume, value);
    }

    /// <summary>Sets the look sensitivity.</summary>
    public void OnSetSensitivity(float value)
    {
        if (Changing() is { } s) s.mouse = value;
    }

    /// <summary>Sets the inverted vertical look.</summary>
    public void OnSetInvertY(bool on)
    {
        if (Changing() is { } s) s.invertmousey = on;
    }

    /// <summary>Sets the frame-rate limit (30 instead of 120).</summary>
    public void OnSetVSync(bool on)
    {
        if (Changing() is { } s) s.lockfps = on;
    }

    /// <summary>Sets whether the frame counter is shown.</summary>
    public void OnSetShowFps(bool on)
    {
        if (Changing() is { } s) s.showfps = on;
    }

    /// <summary>Sets the head bob.</summary>
    public void OnSetHeadBob(bool on)
    {
        if (Changing() is { } s) s.headbob = on;
    }

    /// <summary>Sets vibration.</summary>
    public void OnSetVibro(bool on)
    {
        if (Changing() is { } s) s.vibro = on;
    }

    /// <summary>Sets gamepad, keyboard and mouse controls (true) or the touch controls (false).</summary>
    public void OnSetJoy(bool on)
    {
        if (Changing() is { } s) s.gamepad = on;
    }

    /// <summary>Switches the interface to the language <paramref name="code"/> at once and keeps the choice.</summary>
    public void OnSetLang(string code)
    {
        if (!IsReady) return;
        if (!LocalizationManager.IsSafeCode(code))
        {
            Log.Warning($"MenuManager.OnSetLang(): \"{code}\" is not a language code; the language stays");
            return;
        }
        var localization = LocalizationManager.Instance;
        // The record keeps the language in effect ("en" when the code has no file).
        if (localization != null) code = localization.MSetLanguage(code);
        else Log.Warning($"MenuManager.OnSetLang({code}): no localization manager; the choice is kept for the next start");
        var s = GameManager.GameSettings;
        s.isnew = true;
        s.lang = code;
    }
}
