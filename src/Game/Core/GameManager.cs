using System.Globalization;
using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Events;
using Nightfall.Engine.Input;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Audio;
using Nightfall.Game.Diagnostics;
using Nightfall.Game.Dialog;
using Nightfall.Game.Inventory;
using Nightfall.Game.Localization;
using Nightfall.Game.Player;

namespace Nightfall.Game.Core;

/// <summary>
/// Runs the game scene as a whole: loads and applies the settings, pauses and resumes, opens the
/// requested panels, ends the game once enough documents are held, switches the day and night
/// look, and offers the shared sound and note services.
/// </summary>
public sealed class GameManager : Behaviour
{
    /// <summary>Seconds of unpaused game time between two document checks.</summary>
    public const float CHECK_DOCS_SECONDS = 5f;

    /// <summary>The effects volume while paused with mute.</summary>
    public const float MUTE_DB = -80f;

    /// <summary>Fog density of the night look.</summary>
    public const float NIGHT_FOG_DENSITY = 0.1f;

    /// <summary>Music track of the night.</summary>
    public const int NIGHT_TRACK = 6;

    public AudioMixer? m_AudioMixer;
    public AudioSource? m_SourceWorld;
    public AudioSource? m_SourceCanvas;
    public Camera? m_PlayerCamera;
    public Color m_NightColor = new(0f, 0f, 0f, 1f);
    public SceneObject? m_NightObject;
    public SceneObject? m_WorldVampire;
    public SceneObject? m_WorldBat;
    public SceneObject? m_Menu;
    public SceneObject? m_Controls;
    public SceneObject? m_CrossCenter;
    public Text? m_TextNote;
    public SceneObject? m_ObjectNote;
    public SceneObject? m_ObjectInventory;
    public SceneObject? m_ObjectMap;
    public FPScount? m_FPSCounter;
    public SceneObject[] m_CanHideControls = Array.Empty<SceneObject>();
    public SceneObject? m_ObjectRandomSpawn;
    public Transform[] m_TargetPositions = Array.Empty<Transform>();
    public PlayerItemData? m_DocItem;
    public int m_DocCounts = 7;
    public EventList m_EndGameEvents = new();

    [NotCopied] private Material? m_DefaultSkyBox;
    [NotCopied] private Color m_DefaultColor = new(0f, 0f, 0f, 1f);
    [NotCopied] private float m_DefaultDensity;
    [NotCopied] internal float m_lastCheckGameEnd;
    // The end clears the count to stop the check; the statistics still show the documents against it.
    [NotCopied] private int _docsToWin;

    static GameManager() => Statics.RegisterReset(static () =>
    {
        Instance = null;
        GameSettings = new SGameSettings();
        IsMobile = true;
        SetGameOver = null;
    });

    /// <summary>Gets the registered single instance.</summary>
    public static GameManager? Instance { get; private set; }

    /// <summary>Gets the settings in effect; every part of the game reads and changes this one record.</summary>
    public static SGameSettings GameSettings { get; internal set; } = new();

    /// <summary>Gets whether the on-screen touch controls drive the player.</summary>
    public static bool IsMobile { get; internal set; } = true;

    /// <summary>Gets or sets what switches the menu to its game-over mode at the end of the game.</summary>
    public static Action? SetGameOver { get; set; }

    /// <summary>Gets the number of documents that ends the game; after a win, the number that ended it.</summary>
    public static int TotalDocs => Instance is { } m ? (m.IsWon ? m._docsToWin : m.m_DocCounts) : 0;

    /// <summary>Gets the number of documents that ends the game; after a win, the number that ended it.</summary>
    public static int AllDocs => TotalDocs;

    /// <summary>Gets the number of documents the player holds: the inventory's count of the document item.</summary>
    public static int HasDocs => PlayerInventory.Instance?.GetCountItem(Instance?.m_DocItem) ?? 0;

    /// <summary>Gets whether the game has ended with enough documents held.</summary>
    public bool IsWon { get; private set; }

    /// <summary>Gets whether the night look is on.</summary>
    public bool IsNight { get; private set; }

    /// <summary>Gets the localization key of the note shown last, or null before the first.</summary>
    public string? NoteKey { get; private set; }

    private static RenderWorld Render => Runtime.Current.System<RenderWorld>();

    protected override void OnCreate()
    {
        if (Instance == null) Instance = this;
        else if (!ReferenceEquals(Instance, this)) SceneObject.Destroy(SceneObject);

        if (m_TargetPositions.Length == 0) return;
        var target = m_TargetPositions[Runtime.Random.Range(0, m_TargetPositions.Length)];
        if (m_ObjectRandomSpawn != null && target != null)
            m_ObjectRandomSpawn.Transform.SetPositionAndRotation(target.Position, target.Rotation);
    }

    protected override void OnFirstFrame()
    {
        var render = Render;
        var device = Runtime.Device;
        render.VSyncCount = 1;
        device.KeepScreenAwake = true;
        device.RunInBackground = false;

        m_DefaultSkyBox = render.Skybox;
        m_DefaultColor = render.FogColor;
        m_DefaultDensity = render.FogDensity;

        GameSettings = SGameSettings.Load();
        if (GameSettings.lang.Length == 0) GameSettings.lang = LocalizationManager.GetLangLocal();
        OnApplySettings();
        // The options kept beside the settings: the controls, the picture, text and comfort.
        PcOptions.Current.Apply();
        m_Controls?.SetActive(true);
        UnPause();

        var today = device.LocalNow.ToString("dd", CultureInfo.InvariantCulture);
        if (GameSettings.day.Length > 0 && GameSettings.day != today)
        {
            GameSettings.day = today;
            GameSettings.isnew = true;
        }
    }

    protected override void OnFrame()
    {
        var time = Runtime.Time;
        if (time.TimeScale == 0f) return;

        if (PlayerInputControl.OnCancel && !IsActive(m_Menu))
        {
            Log.Info("GameManager.OnCancel()");
            PlayerInputControl.ResetControls();
            m_Menu?.SetActive(true);
        }
        if (PlayerInputControl.OnInventory && !IsActive(m_ObjectInventory)) ShowInventory();
        if (PlayerInputControl.OnMap && !IsActive(m_ObjectMap)) ShowMap();

        if (m_DocCounts > 1 && m_lastCheckGameEnd > CHECK_DOCS_SECONDS)
        {
            if (HasDocs >= m_DocCounts) EndGame();
            m_lastCheckGameEnd = 0f;
        }
        m_lastCheckGameEnd += time.FrameDeltaTime;

        GameSettings.time += time.FrameDeltaTime;
    }

    private static bool IsActive(SceneObject? o) => o != null && o.ActiveSelf;

    private void EndGame()
    {
        _docsToWin = m_DocCounts;
        IsWon = true;
        ShowControls(false);
        SetGameOver?.Invoke();
        PlayerController.Instance?.Sleep();
        PlayerInteraction.Instance?.HideHint();
        PlayerController.PlayerCamera?.SceneObject.SetActive(false);
        m_EndGameEvents?.Invoke();
        m_DocCounts = 0;
    }

    /// <summary>Plays one positional sound at <paramref name="position"/>, cutting off the one before.</summary>
    public static void PlaySoundAtPosition(AudioClip? clip, float volume, Vector3 position)
    {
        var source = Instance?.m_SourceWorld;
        if (source == null || !source.IsActiveAndEnabled) return;
        if (source.IsPlaying) source.Stop();
        source.Clip = clip;
        source.Volume = volume;
        source.Transform.Position = position;
        source.Play();
    }

    /// <summary>
    /// Plays a random clip of <paramref name="arr"/> other than the one played last. The clip played
    /// is moved to index 0, which is never drawn, so the array is reordered in place.
    /// </summary>
    public static void PlayRandomSound(AudioSource? audio, AudioClip?[] arr)
    {
        if (audio == null || arr is null || arr.Length < 2) return;
        int k = Runtime.Current.Random.Range(1, arr.Length);
        audio.Clip = arr[k];
        audio.PlayOneShot(audio.Clip, 1f);
        (arr[k], arr[0]) = (arr[0], arr[k]);
    }

    /// <summary>Plays <paramref name="clip"/> once on the interface-sound source.</summary>
    public static void PlayCanvasSound(AudioClip? clip, float volume)
    {
        var source = Instance?.m_SourceCanvas;
        if (source == null) return;
        source.PlayOneShot(clip, volume);
    }

    /// <summary>Plays <paramref name="clip"/> once on the interface-sound source at full volume.</summary>
    public void PlayCanvasSound(AudioClip? clip) => PlayCanvasSound(clip, 1f);

    /// <summary>Shows or hides the on-screen controls; hiding also hides the hint marker.</summary>
    public void ShowControls(bool b)
    {
        m_Controls?.SetActive(b);
        if (!b) PlayerInteraction.Instance?.HideHint();
    }

    /// <summary>Refreshes the inventory panel, then opens it.</summary>
    public void ShowInventory()
    {
        PlayerInventory.Instance?.UpdateInterface();
        m_ObjectInventory?.SetActive(true);
    }

    /// <summary>Opens the map panel.</summary>
    public void ShowMap() => m_ObjectMap?.SetActive(true);

    /// <summary>Pauses the game; with <paramref name="mute"/> the effects fall silent too.</summary>
    public void Pause(bool mute)
    {
        ShowCursor(true);
        foreach (var pad in InputSystem.Current.Gamepads) pad.PauseHaptics();
        PlayerInputControl.InputControl?.Player.Disable();
        if (mute) m_AudioMixer?.SetFloat(AudioMixer.EffectsVolume, MUTE_DB);
        Runtime.Time.TimeScale = 0f;
    }

    /// <summary>Pauses the game and mutes the effects.</summary>
    public void Pause() => Pause(true);

    /// <summary>Resumes the game, whoever paused it.</summary>
    public void UnPause()
    {
        ShowCursor(false);
        foreach (var pad in InputSystem.Current.Gamepads) pad.ResumeHaptics();
        Runtime.Time.TimeScale = 1f;
        PlayerInputControl.InputControl?.Player.Enable();
        m_AudioMixer?.SetFloat(AudioMixer.EffectsVolume, GameSettings.effects);
    }

    // Touch mode never shows the cursor: the mouse stands in for a finger there.
    private void ShowCursor(bool show)
    {
        var device = Runtime.Device;
        bool visible = !IsMobile && show;
        device.CursorVisible = visible;
        device.CursorLocked = !visible;
    }

    /// <summary>Quits the application.</summary>
    public void OnExit() => Runtime.Device.Quit();

    /// <summary>Applies <see cref="GameSettings"/> to the frame rate, mixer, counter, language and control mode.</summary>
    public void OnApplySettings()
    {
        var settings = GameSettings;
        // The record's 30 fps limit wins; otherwise the cap of the options (120 unless changed).
        Render.TargetFrameRate = PcOptions.Current.FrameRateFor(settings);
        m_AudioMixer?.SetFloat(AudioMixer.MusicVolume, settings.music);
        m_AudioMixer?.SetFloat(AudioMixer.EffectsVolume, settings.effects);
        if (m_FPSCounter != null) m_FPSCounter.Enabled = settings.showfps;
        var localization = LocalizationManager.Instance;
        if (localization != null)
        {
            // The record keeps the language in effect: a code whose file is missing is stored as "en",
            // so the next start does not ask for that file again.
            var inEffect = localization.MSetLanguage(settings.lang);
            if (inEffect != settings.lang) settings.isnew = true;
            settings.lang = inEffect;
        }
        if (settings.isnew) settings.Save();
        IsMobile = !settings.gamepad;
        // On a desktop, touch mode means the mouse stands in for the finger.
        InputSystem.Current.MouseAsTouch = IsMobile;
        m_CrossCenter?.SetActive(!IsMobile);
        foreach (var control in m_CanHideControls)
        {
            if (control == null) continue;
            control.GetComponent<ICanHide>()?.SetVisible(IsMobile);
        }
    }

    /// <summary>Asks the device to open <paramref name="url"/> outside the game.</summary>
    public void OnOpenURL(string url) => Runtime.Device.OpenUrl(url);

    /// <summary>Shows the note view with the localized text of <paramref name="name"/>.</summary>
    public void ShowNoteText(string name)
    {
        NoteKey = name;
        var text = LocalizationManager.IsReady ? KeyPlaceholders.Fill(LocalizationManager.GetLocalizedValue(name)) : LocalizationManager.MISSING_TEXT;
        if (m_TextNote != null) m_TextNote.Content = text;
        m_ObjectNote?.SetActive(true);
    }

    /// <summary>Switches to the night look (true) or back to the day look remembered at start-up.</summary>
    public void SetNight(bool b)
    {
        if (b) DialogManager.ShowDialogText("night_on", "", true, true, true);
        var render = Render;
        var color = b ? m_NightColor : m_DefaultColor;
        if (m_PlayerCamera != null) m_PlayerCamera.BackgroundColor = color;
        render.FogColor = color;
        render.Skybox = b ? null : m_DefaultSkyBox;
        render.AmbientColor = color;
        render.FogDensity = b ? NIGHT_FOG_DENSITY : m_DefaultDensity;

        IsNight = b;
        m_NightObject?.SetActive(b);
        MusicPlayer.Instance?.SetTrack(b ? NIGHT_TRACK : -1);
    }

    /// <summary>Fixed reactions of the world to a used item, by item name.</summary>
    public void WorldActions(string name)
    {
        switch (name)
        {
            case "Camera": m_WorldVampire?.SetActive(false); break;
            case "Poison": m_WorldBat?.SetActive(false); break;
        }
    }
}
