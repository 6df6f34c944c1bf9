using System.Globalization;
using Nightfall.Engine;
using Nightfall.Engine.Device;
using Nightfall.Engine.Input;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Localization;
using Nightfall.Game.Player;

namespace Nightfall.Game.Menu;

/// <summary>
/// The settings' tabs and the options pages of the menu: the controls (each action's two keys and
/// pad button, caught from the next control pressed, Escape to cancel; swaps and refusals said in
/// the status line; reset to defaults), the picture (brightness with its calibration marks, field
/// of view, window mode and size, vertical sync, frame-rate cap) and text and comfort. Every change
/// takes effect at once; the options are stored when a control is bound and when the menu closes.
/// </summary>
public sealed class OptionsPagesView : Behaviour
{
    /// <summary>Seconds a catch waits for a control before it gives up (a pad alone cannot press Escape).</summary>
    public const float CAPTURE_SECONDS = 5f;

    public MenuPanelView? m_View;
    public SceneObject? m_Tabs;
    public Button?[] m_TabButtons = Array.Empty<Button?>();
    public SceneObject? m_PageControls;
    public SceneObject? m_PagePicture;
    public SceneObject? m_PageComfort;
    public Button?[] m_SlotButtons = Array.Empty<Button?>();
    public Text?[] m_SlotTexts = Array.Empty<Text?>();
    public Text?[] m_ActionLabels = Array.Empty<Text?>();
    public Button? m_ResetButton;
    public Text? m_Status;
    public SceneObject? m_CaptureOverlay;
    public Text? m_CapturePrompt;
    public Slider? m_Gamma;
    public Text? m_GammaValue;
    public SceneObject? m_Calibration;
    public Slider? m_Fov;
    public Text? m_FovValue;
    public OptionChoice? m_Window;
    public OptionChoice? m_Size;
    public Toggle? m_VSync;
    public OptionChoice? m_FrameCap;
    public OptionChoice? m_TextSize;
    public Toggle? m_Subtitles;
    public Toggle? m_ReduceShake;
    public Toggle? m_ReduceFlashes;
    public Toggle? m_MouseSmoothing;
    public Selectable?[] m_PictureRows = Array.Empty<Selectable?>();
    public Selectable?[] m_ComfortRows = Array.Empty<Selectable?>();

    [NotCopied] private (int Action, BindingSlot Slot, int Frame, double Since)? _capture;
    [NotCopied] private int _captureEndedFrame = -1;
    [NotCopied] private bool _filling;
    [NotCopied] private (int, string, int, InputDeviceKind)? _shownFor;
    [NotCopied] private (string Key, (string, string)[] Values)? _status;
    [NotCopied] private WindowSize[] _sizes = Array.Empty<WindowSize>();

    private static readonly BindingSlot[] s_slots = { BindingSlot.Primary, BindingSlot.Secondary, BindingSlot.Pad };

    private static PcOptions Options => PcOptions.Current;

    /// <summary>Gets whether a control is being caught for a slot.</summary>
    public bool IsCapturing => _capture is not null;

    /// <summary>Gets whether Escape and the pause key belong to the catch in this frame (it runs, or ended in this frame).</summary>
    public bool HoldsEscape => _capture is not null || _captureEndedFrame == Runtime.Time.FrameCount;

    /// <summary>Gets the status line's text.</summary>
    public string StatusText => m_Status?.Content ?? "";

    /// <summary>Gets every widget of the tabs and pages, for the menu's own navigation.</summary>
    public IEnumerable<Selectable?> Selectables()
        => m_TabButtons.Concat(m_SlotButtons).Append(m_ResetButton).Concat(m_PictureRows).Concat(m_ComfortRows);

    /// <summary>Binds the widgets to what they set; called once the menu is built.</summary>
    public void Wire()
    {
        for (int i = 0; i < m_TabButtons.Length && i < MenuPanel.Tabs.Count; i++)
        {
            var page = MenuPanel.Tabs[i].Page;
            m_TabButtons[i]?.OnClick.Add(() => m_View?.ShowPage(page, select: false));
        }
        for (int i = 0; i < m_SlotButtons.Length; i++)
        {
            int index = i;
            m_SlotButtons[i]?.OnClick.Add(() => BeginCapture(index / 3, s_slots[index % 3]));
        }
        m_ResetButton?.OnClick.Add(ResetControls);
        m_Gamma?.OnValueChanged.AddListener(OnSetGamma);
        m_Fov?.OnValueChanged.AddListener(OnSetFov);
        m_Window?.OnValueChanged.AddListener(OnSetWindow);
        m_Size?.OnValueChanged.AddListener(OnSetSize);
        m_VSync?.OnValueChanged.AddListener(OnSetVSync);
        m_FrameCap?.OnValueChanged.AddListener(OnSetFrameCap);
        m_TextSize?.OnValueChanged.AddListener(OnSetTextSize);
        m_Subtitles?.OnValueChanged.AddListener(on => Change(o => o.subtitles = on));
        m_ReduceShake?.OnValueChanged.AddListener(on => Change(o => o.reduceShake = on));
        m_ReduceFlashes?.OnValueChanged.AddListener(on => Change(o => o.reduceFlashes = on));
        m_MouseSmoothing?.OnValueChanged.AddListener(on => Change(o => o.mouseSmoothing = on));
    }

    /// <summary>Shows the tabs and the options page for <paramref name="page"/> (none for the other pages).</summary>
    public void ShowPage(EMenuPage page)
    {
        EndCapture(null);
        bool settings = page is EMenuPage.Settings or EMenuPage.Controls or EMenuPage.Picture or EMenuPage.Comfort;
        m_Tabs?.SetActive(settings);
        m_PageControls?.SetActive(page == EMenuPage.Controls);
        m_PagePicture?.SetActive(page == EMenuPage.Picture);
        m_PageComfort?.SetActive(page == EMenuPage.Comfort);
        for (int i = 0; i < m_TabButtons.Length && i < MenuPanel.Tabs.Count; i++)
            if (m_TabButtons[i]?.TargetGraphic is { } face) face.Color = MenuPanel.Tabs[i].Page == page ? MenuPanel.CurrentFace : MenuPanel.Face;
        _status = null;
        _shownFor = null;
        Fill();
    }

    /// <summary>Gets the tab of a page, or null.</summary>
    public Button? TabOf(EMenuPage page)
    {
        for (int i = 0; i < m_TabButtons.Length && i < MenuPanel.Tabs.Count; i++)
            if (MenuPanel.Tabs[i].Page == page) return m_TabButtons[i];
        return null;
    }

    /// <summary>Gets the rows of an options page in order (the controls page: each action's primary slot, then reset).</summary>
    public Selectable?[] RowsOf(EMenuPage page) => page switch
    {
        EMenuPage.Picture => m_PictureRows,
        EMenuPage.Comfort => m_ComfortRows,
        EMenuPage.Controls => Enumerable.Range(0, m_SlotButtons.Length / 3).Select(i => (Selectable?)m_SlotButtons[i * 3]).Append(m_ResetButton).ToArray(),
        _ => Array.Empty<Selectable?>(),
    };

    /// <summary>Gets the index of a slot button, or -1.</summary>
    public int SlotIndex(SceneObject o)
    {
        for (int i = 0; i < m_SlotButtons.Length; i++) if (m_SlotButtons[i] != null && m_SlotButtons[i]!.SceneObject == o) return i;
        return -1;
    }

    protected override void OnDisable()
    {
        EndCapture(null);
        // Sliders and toggles mark the options; they reach the store when the menu closes.
        if (PcOptions.IsLoaded && Options.IsChanged) Options.Save();
    }

    protected override void OnEnable()
    {
        _shownFor = null;
        Fill();
    }

    // After the frame's updates, so that it runs while the menu pauses the game.
    protected override void OnAfterFrame()
    {
        if (!PcOptions.IsLoaded) return;
        var input = InputSystem.Current;
        if (_capture is { } c) Capture(c, input);
        else if (m_View != null && m_View.Page == EMenuPage.Controls) ClearSelectedSlot(input);
        if (m_View != null && IsSettingsPage(m_View.Page)) SwitchTabsByShoulders(input);
        ShowNames(input.LastDevice);
    }

    private static bool IsSettingsPage(EMenuPage p) => p is EMenuPage.Settings or EMenuPage.Controls or EMenuPage.Picture or EMenuPage.Comfort;

    // The shoulder buttons step through the tabs, as on a console.
    private void SwitchTabsByShoulders(InputSystem input)
    {
        if (_capture is not null || m_View == null) return;
        var pad = input.CurrentGamepad;
        if (pad is null) return;
        int step = pad[GamepadButton.RightShoulder].WasPressedThisFrame ? 1 : pad[GamepadButton.LeftShoulder].WasPressedThisFrame ? -1 : 0;
        if (step == 0) return;
        int at = 0;
        for (int i = 0; i < MenuPanel.Tabs.Count; i++) if (MenuPanel.Tabs[i].Page == m_View.Page) at = i;
        int next = Math.Clamp(at + step, 0, MenuPanel.Tabs.Count - 1);
        if (next == at) return;
        m_View.ShowPage(MenuPanel.Tabs[next].Page, select: false);
        if (TabOf(MenuPanel.Tabs[next].Page) is { } tab) EventSystem.Current.SetSelected(tab.SceneObject);
    }

    // ---- The controls -------------------------------------------------------------------------

    /// <summary>Starts catching the next control pressed for a slot of an action.</summary>
    public void BeginCapture(int action, BindingSlot slot)
    {
        if (action < 0 || action >= ControlBindings.Actions.Count) return;
        _capture = (action, slot, Runtime.Time.FrameCount, Runtime.Time.RealTimeExact);
        EventSystem.Current.SendNavigationEvents = false;
        m_CaptureOverlay?.SetActive(true);
        if (m_CapturePrompt != null)
            m_CapturePrompt.Content = Text(slot == BindingSlot.Pad ? "controls_capture_pad" : "controls_capture_keys", ("%action%", ActionName(action)));
        Log.Info($"OptionsPagesView: catching a control for the {slot} slot of \"{ControlBindings.Actions[action].Id}\"");
    }

    /// <summary>Starts catching for the slot given by its action id and slot name ("use Primary"), as a replay's command would.</summary>
    public void BeginCaptureFor(string actionAndSlot)
    {
        var parts = actionAndSlot.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2 || ControlBindings.IndexOf(parts[0]) < 0 || !Enum.TryParse<BindingSlot>(parts[1], ignoreCase: true, out var slot))
        {
            Log.Warning($"OptionsPagesView.BeginCaptureFor(): \"{LogText.Escape(actionAndSlot, 60)}\" is not \"<action> <Primary|Secondary|Pad>\"");
            return;
        }
        BeginCapture(ControlBindings.IndexOf(parts[0]), slot);
    }

    private void Capture((int Action, BindingSlot Slot, int Frame, double Since) c, InputSystem input)
    {
        // The press that started the catch (Enter, a click, the pad's A) is not the control caught.
        if (Runtime.Time.FrameCount == c.Frame) return;
        if (input.KeyboardPresent && input.Keyboard[Key.Escape].WasPressedThisFrame)
        {
            EndCapture(("controls_cancelled", Array.Empty<(string, string)>()));
            return;
        }
        if (Runtime.Time.RealTimeExact - c.Since > CAPTURE_SECONDS)
        {
            EndCapture(("controls_cancelled", Array.Empty<(string, string)>()));
            return;
        }
        var path = BindingPath.Pressed(input, c.Slot == BindingSlot.Pad);
        if (path is null) return;
        var id = ControlBindings.Actions[c.Action].Id;
        var change = Options.Controls.Assign(id, c.Slot, path);
        EndCapture(Describe(c.Action, path, change));
        if (!change.Changed) return;
        Log.Info($"OptionsPagesView: \"{id}\" {c.Slot} bound to {path}{(change.OtherAction is { } o && o != id ? $"; \"{o}\" {change.OtherSlot} now has {(change.OtherNow.Length > 0 ? change.OtherNow : "nothing")}" : "")}");
        ControlsChanged();
    }

    private (string, (string, string)[]) Describe(int action, string path, BindingChange change)
    {
        var control = BindingPath.DisplayName(path);
        var otherIndex = change.OtherAction is { } o ? ControlBindings.IndexOf(o) : -1;
        if (change.Refused)
            return otherIndex >= 0
                ? ("controls_refused", new[] { ("%control%", control), ("%other%", ActionName(otherIndex)) })
                : ("controls_not_fitting", new[] { ("%control%", control) });
        if (otherIndex >= 0 && otherIndex != action)
            return ("controls_swapped", new[] { ("%control%", control), ("%other%", ActionName(otherIndex)), ("%old%", BindingPath.DisplayName(change.OtherNow)) });
        return ("controls_bound", new[] { ("%action%", ActionName(action)), ("%control%", control) });
    }

    private void EndCapture((string, (string, string)[])? status)
    {
        if (_capture is null) return;
        _capture = null;
        _captureEndedFrame = Runtime.Time.FrameCount;
        var es = Runtime.CurrentOrNull?.TryGetSystem<EventSystem>();
        if (es is not null) es.SendNavigationEvents = true;
        m_CaptureOverlay?.SetActive(false);
        if (status is { } s) SetStatus(s.Item1, s.Item2);
    }

    // Delete or Backspace on the keyboard, X on the pad: the selected slot loses its control.
    private void ClearSelectedSlot(InputSystem input)
    {
        var sel = EventSystem.Current.SelectedObject;
        if (sel is null) return;
        int i = SlotIndex(sel);
        if (i < 0) return;
        bool clear = (input.KeyboardPresent && (input.Keyboard[Key.Delete].WasPressedThisFrame || input.Keyboard[Key.Backspace].WasPressedThisFrame))
                     || input.CurrentGamepad?[GamepadButton.West].WasPressedThisFrame == true;
        if (!clear) return;
        var id = ControlBindings.Actions[i / 3].Id;
        var change = Options.Controls.Clear(id, s_slots[i % 3]);
        if (change.Refused) SetStatus("controls_clear_refused", ("%action%", ActionName(i / 3)));
        else if (change.Changed)
        {
            SetStatus("controls_cleared", ("%action%", ActionName(i / 3)));
            ControlsChanged();
        }
    }

    /// <summary>Puts every control back to its default.</summary>
    public void ResetControls()
    {
        Options.Controls.Reset();
        SetStatus("controls_reset_done");
        ControlsChanged();
        Log.Info("OptionsPagesView: controls reset to their defaults");
    }

    // A binding takes effect at once and is kept at once: a rebinding survives a crash.
    private void ControlsChanged()
    {
        PlayerInputControl.InputControl?.ApplyBindings(Options.Controls);
        Options.Save();
        _shownFor = null;
    }

    private static string ActionName(int action)
        => LocalizationManager.IsReady ? LocalizationManager.GetLocalizedValue(ControlBindings.Actions[action].LabelKey) : ControlBindings.Actions[action].Id;

    private void SetStatus(string key, params (string, string)[] values)
    {
        _status = (key, values);
        _shownFor = null;
    }

    // The slots' names and the status follow the controls, the language and the device used last (the hint names its keys).
    private void ShowNames(InputDeviceKind device)
    {
        var stamp = (Options.Controls.Version, LocalizationManager.Instance?.Language ?? "", LocalizationManager.IsReady ? 1 : 0, device);
        if (_shownFor == stamp) return;
        _shownFor = stamp;
        for (int i = 0; i < m_SlotTexts.Length; i++)
        {
            var t = m_SlotTexts[i];
            if (t == null || i / 3 >= ControlBindings.Actions.Count) continue;
            t.Content = BindingPath.DisplayName(Options.Controls.Get(ControlBindings.Actions[i / 3].Id, s_slots[i % 3]));
        }
        if (m_Status != null) m_Status.Content = _status is { } s ? Text(s.Key, s.Values) : Text("controls_hint");
        FillChoices();
    }

    private static string Text(string key, params (string Name, string Value)[] values)
    {
        if (!LocalizationManager.IsReady) return "";
        var text = KeyPlaceholders.Fill(LocalizationManager.GetLocalizedValue(key));
        foreach (var (name, value) in values) text = text.Replace(name, value, StringComparison.Ordinal);
        return text;
    }

    // ---- The picture, and text and comfort ----------------------------------------------------------

    // The widgets show the options in effect; filling them is not a change.
    private void Fill()
    {
        if (!PcOptions.IsLoaded && Runtime.CurrentOrNull is null) return;
        var o = Options;
        _filling = true;
        try
        {
            m_Gamma?.SetValueWithoutNotify(o.gamma);
            m_Fov?.SetValueWithoutNotify(o.fov);
            m_VSync?.SetIsOnWithoutNotify(o.vsync);
            m_Subtitles?.SetIsOnWithoutNotify(o.subtitles);
            m_ReduceShake?.SetIsOnWithoutNotify(o.reduceShake);
            m_ReduceFlashes?.SetIsOnWithoutNotify(o.reduceFlashes);
            m_MouseSmoothing?.SetIsOnWithoutNotify(o.mouseSmoothing);
            FillChoices();
            ShowValues();
        }
        finally { _filling = false; }
    }

    private void FillChoices()
    {
        var o = Options;
        var screen = Runtime.Screen;
        m_Window?.SetChoices(new[] { Text("menu_window_windowed"), Text("menu_window_borderless"), Text("menu_window_fullscreen") });
        // The window as it is (the command line may have asked for another for this run); headless, as stored.
        m_Window?.SetIndexWithoutNotify((int)(Runtime.IsHeadless ? o.window : screen.Mode));

        var current = new WindowSize(o.width > 0 ? o.width : screen.WindowedSize.Width, o.height > 0 ? o.height : screen.WindowedSize.Height);
        _sizes = screen.Sizes.Count > 0 ? screen.Sizes.ToArray() : new[] { current };
        if (!_sizes.Contains(current)) _sizes = _sizes.Append(current).OrderBy(s => s.Width).ThenBy(s => s.Height).ToArray();
        m_Size?.SetChoices(_sizes.Select(s => s.Width.ToString(CultureInfo.InvariantCulture) + " × " + s.Height.ToString(CultureInfo.InvariantCulture)).ToArray());
        m_Size?.SetIndexWithoutNotify(Array.IndexOf(_sizes, current));
        // In borderless full screen the window takes the monitor's size: there is no size to choose.
        if (m_Size != null) m_Size.Interactable = (Runtime.IsHeadless ? o.window : screen.Mode) != WindowMode.Borderless;

        m_FrameCap?.SetChoices(PcOptions.FrameCaps.Select(c => c == 0 ? Text("menu_framecap_none") : Text("menu_framecap_value").Replace("%count%", c.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)).ToArray());
        int cap = o.FrameRateFor(GameManager.GameSettings);
        m_FrameCap?.SetIndexWithoutNotify(Math.Max(0, PcOptions.FrameCaps.ToList().IndexOf(cap)));

        m_TextSize?.SetChoices(new[] { Text("menu_textsize_0"), Text("menu_textsize_1"), Text("menu_textsize_2") });
        m_TextSize?.SetIndexWithoutNotify(o.textSize);
    }

    private void ShowValues()
    {
        if (m_GammaValue != null && m_Gamma != null) m_GammaValue.Content = m_Gamma.Value.ToString("0.00", CultureInfo.InvariantCulture);
        if (m_FovValue != null && m_Fov != null) m_FovValue.Content = m_Fov.Value.ToString("0", CultureInfo.InvariantCulture) + "°";
    }

    private void Change(Action<PcOptions> set)
    {
        if (_filling || !MenuManager.IsReady) return;
        var o = Options;
        set(o);
        o.IsChanged = true;
        o.Apply();
        ShowValues();
    }

    /// <summary>Sets the brightness (a gamma); it shows at once.</summary>
    public void OnSetGamma(float value) => Change(o => o.gamma = Math.Clamp(value, PcOptions.MIN_GAMMA, PcOptions.MAX_GAMMA));

    /// <summary>Sets the vertical field of view in degrees; it shows at once.</summary>
    public void OnSetFov(float value) => Change(o => o.fov = Math.Clamp(value, PcOptions.MIN_FOV, PcOptions.MAX_FOV));

    /// <summary>Sets the window mode by its index (windowed, borderless, full screen).</summary>
    public void OnSetWindow(int index)
    {
        Change(o => o.SetWindow((WindowMode)Math.Clamp(index, 0, 2)));
        if (MenuManager.IsReady) Options.ApplyWindow();
        FillChoices();
    }

    /// <summary>Sets the window size by its index among the monitor's sizes.</summary>
    public void OnSetSize(int index)
    {
        if (index < 0 || index >= _sizes.Length) return;
        Change(o => { o.width = _sizes[index].Width; o.height = _sizes[index].Height; });
        if (MenuManager.IsReady) Options.ApplyWindow();
    }

    /// <summary>Sets vertical sync.</summary>
    public void OnSetVSync(bool on) => Change(o => o.vsync = on);

    /// <summary>
    /// Sets the frame-rate cap by its index among 30, 60, 120 and none. 30 is the settings record's
    /// own limit, which is set (and stored with the record); any other cap clears it.
    /// </summary>
    public void OnSetFrameCap(int index)
    {
        if (_filling || !MenuManager.IsReady || index < 0 || index >= PcOptions.FrameCaps.Count) return;
        int cap = PcOptions.FrameCaps[index];
        var menu = m_View != null ? m_View.m_Menu : null;
        bool lockfps = cap == 30;
        if (GameManager.GameSettings.lockfps != lockfps)
        {
            if (menu != null) menu.OnSetVSync(lockfps);
            else { GameManager.GameSettings.lockfps = lockfps; GameManager.GameSettings.isnew = true; }
            menu?.m_ToggleVsync?.SetIsOnWithoutNotify(lockfps);
        }
        Change(o => { if (!lockfps) o.frameCap = cap; });
    }

    /// <summary>Sets the text size by its step (0, 1, 2).</summary>
    public void OnSetTextSize(int index) => Change(o => o.textSize = Math.Clamp(index, 0, PcOptions.TextScales.Count - 1));
}
