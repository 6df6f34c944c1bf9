using System.Globalization;
using Nightfall.Engine;
using Nightfall.Engine.Input;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Localization;
using Nightfall.Game.Save;

using Nightfall.Game.Player;

namespace Nightfall.Game.Menu;

/// <summary>The pages of the menu's right-hand box; the settings are general, controls, picture, and text and comfort, under tabs.</summary>
public enum EMenuPage { Settings, Statistics, Language, Controls, Picture, Comfort }

/// <summary>
/// What the menu panel does around the menu manager: keeps the game paused while it is open, shows
/// one page at a time (settings, statistics, languages), carries out the game buttons (start,
/// continue, new game, load, quit), answers Escape and the gamepad's east button, keeps a
/// selection for gamepad and keyboard players, and shows the sliders' values.
/// </summary>
public sealed class MenuPanelView : Behaviour
{
    /// <summary>Frames after opening during which Escape is ignored: the press that opened the menu must not close it.</summary>
    public const int ESC_TIMEOUT_FRAMES = CanvasPanel.ESC_TIMEOUT_FRAMES;

    public MenuManager? m_Menu;
    public SceneObject? m_PageSettings;
    public SceneObject? m_PageStats;
    public SceneObject? m_PageLanguage;
    public Text? m_PageTitle;
    public Button? m_ButtonSettings;
    public Button? m_ButtonStats;
    public Button? m_ButtonLanguage;
    public Text? m_TextLanguage;
    public Button?[] m_LanguageButtons = Array.Empty<Button?>();
    public string[] m_LanguageCodes = Array.Empty<string>();
    public Text? m_TextEffects;
    public Text? m_TextMusic;
    public Text? m_TextSensitivity;
    public GameScore? m_Score;
    public GameStats? m_Stats;

    /// <summary>The left column in order: the game buttons, settings, statistics, quit.</summary>
    public Selectable?[] m_Column = Array.Empty<Selectable?>();

    /// <summary>The rows of the settings page in order.</summary>
    public Selectable?[] m_SettingsRows = Array.Empty<Selectable?>();

    /// <summary>The back button under the list of languages.</summary>
    public Button? m_ButtonLanguageBack;

    /// <summary>What changes sides for a language written right to left.</summary>
    public RectTransform?[] m_Mirrored = Array.Empty<RectTransform?>();

    /// <summary>The loading screen that new game and load bring up; without one the scene is loaded again directly.</summary>
    public SceneObject? m_LoadingScreen;

    /// <summary>The settings' tabs and the options pages.</summary>
    public OptionsPagesView? m_Options;

    [NotCopied] private EMenuPage _page;
    [NotCopied] private int _escFrames;
    [NotCopied] private float _shownEffects = float.NaN, _shownMusic = float.NaN, _shownSensitivity = float.NaN;
    [NotCopied] private (EMenuPage, string, bool, EMenuMode)? _texts;
    [NotCopied] private bool _mirroredNow;
    // Whether play has begun in this scene: the menu was closed into the game at least once.
    [NotCopied] private bool _played;

    /// <summary>Gets whether the layout is mirrored for a language written right to left.</summary>
    public bool IsMirrored => _mirroredNow;

    /// <summary>Gets the page shown.</summary>
    public EMenuPage Page => _page;

    /// <summary>The localization key of each page's title.</summary>
    public static string TitleKey(EMenuPage page) => page switch
    {
        EMenuPage.Statistics => "menu_statistics",
        EMenuPage.Language => "menu_language",
        _ => "menu_settings",
    };

    protected override void OnEnable()
    {
        _escFrames = 0;
        // A finished game opens on its statistics; otherwise the settings are at hand.
        ShowPage(m_Menu != null && m_Menu.Mode == EMenuMode.GameOver ? EMenuPage.Statistics : EMenuPage.Settings, select: false);
        _shownEffects = _shownMusic = _shownSensitivity = float.NaN;
        _texts = null;
        ShowTexts();
        ShowValues();
    }

    protected override void OnDisable()
    {
        var es = Runtime.CurrentOrNull?.TryGetSystem<EventSystem>();
        if (es?.SelectedObject is { } sel && sel.Transform.IsChildOf(Transform)) es.SetSelected(null);
        if (es is not null && es.FirstSelected is { } first && first.Transform.IsChildOf(Transform)) es.FirstSelected = null;
    }

    // After the frame's updates, so it also runs while the game is paused.
    protected override void OnAfterFrame()
    {
        // The menu is modal: whoever resumed the game behind it (the game manager's start-up does), it stays paused.
        var manager = GameManager.Instance;
        if (manager != null && Runtime.Time.TimeScale != 0f && SceneLoader.Active == null) manager.Pause(true);

        // Under an advert's card the menu hears no Escape: closing it would resume the game behind the card.
        // While a control is being bound, Escape cancels that and nothing else.
        bool bindingHoldsEscape = m_Options != null && m_Options.HoldsEscape;
        if (_escFrames > ESC_TIMEOUT_FRAMES && !bindingHoldsEscape && EscapePressed() && !Ads.AdsManager.IsShowingAdvert) Back();
        _escFrames++;

        KeepSelection();
        ShowTexts();
        ShowValues();
    }

    // The texts the menu writes itself follow the page, the language, the localization becoming
    // ready and the mode (the save manager's start-up sets it after restoring the score).
    private void ShowTexts()
    {
        var stamp = (_page, LanguageInEffect(), LocalizationManager.IsReady, m_Menu != null ? m_Menu.Mode : EMenuMode.None);
        if (_texts == stamp) return;
        bool refill = _texts is { } old && (old.Item2 != stamp.Item2 || old.Item3 != stamp.Item3 || old.Item4 != stamp.Item4);
        _texts = stamp;
        if (m_PageTitle != null)
            m_PageTitle.Content = LocalizationManager.IsReady ? LocalizationManager.GetLocalizedValue(TitleKey(_page)) : "";
        ShowLanguage();
        Mirror(LanguageNames.IsRightToLeft(stamp.Item2));
        if (!refill) return;
        m_Score?.Refresh();
        if (m_Stats != null && m_Stats.IsActiveAndEnabled) m_Stats.Refresh();
    }

    // Escape and the pad's east button always; the pause control too, when the player bound another.
    private static bool EscapePressed()
    {
        var input = InputSystem.Current;
        if (input.KeyboardPresent && input.Keyboard[Key.Escape].WasPressedThisFrame) return true;
        if (input.Gamepads.Any() && input.CurrentGamepad is { } pad && pad.ButtonEast.WasPressedThisFrame) return true;
        return PcOptions.Current.Controls.WasPressed("cancel", input);
    }

    /// <summary>Escape: from the languages back to the settings; otherwise continues the game when one is in progress.</summary>
    public void Back()
    {
        if (_page == EMenuPage.Language)
        {
            ShowPage(EMenuPage.Settings, select: true);
            return;
        }
        if (m_Menu == null) return;
        if (MenuManager.IsShown(m_Menu.m_ResumeButton)) Continue();
        // A game begun but not yet saved still shows Start: Escape goes back to it all the same.
        else if (_played && m_Menu.Mode == EMenuMode.New) Continue();
    }

    private void KeepSelection()
    {
        var es = EventSystem.Current;
        var fallback = m_Menu?.DefaultSelection()?.SceneObject;
        es.FirstSelected = fallback;
        // A button hidden under the selection (the mode changed) hands it on.
        if (es.SelectedObject is { } sel && !sel.ActiveInHierarchy) es.SetSelected(fallback);
    }

    /// <summary>Shows one page of the right-hand box; with <paramref name="select"/> the selection moves with it.</summary>
    public void ShowPage(EMenuPage page, bool select = true)
    {
        var from = _page;
        _page = page;
        m_PageSettings?.SetActive(page == EMenuPage.Settings);
        m_PageStats?.SetActive(page == EMenuPage.Statistics);
        m_PageLanguage?.SetActive(page == EMenuPage.Language);
        m_Options?.ShowPage(page);
        // Over the settings the tabs stand where the title would.
        m_PageTitle?.SceneObject.SetActive(page is EMenuPage.Statistics or EMenuPage.Language || m_Options == null);
        ShowTexts();
        if (!select) return;
        var es = EventSystem.Current;
        if (page == EMenuPage.Language)
        {
            var current = CurrentLanguageButton() ?? m_LanguageButtons.FirstOrDefault(b => b != null);
            if (current != null) es.SetSelected(current.SceneObject);
        }
        else if (from == EMenuPage.Language && page == EMenuPage.Settings && m_ButtonLanguage != null)
        {
            es.SetSelected(m_ButtonLanguage.SceneObject);
        }
    }

    /// <summary>Opens the settings page (its button in the left column).</summary>
    public void ShowSettings() => ShowPage(EMenuPage.Settings, select: false);

    /// <summary>Opens the controls page.</summary>
    public void ShowControls() => ShowPage(EMenuPage.Controls, select: false);

    /// <summary>Opens the picture page.</summary>
    public void ShowPicture() => ShowPage(EMenuPage.Picture, select: false);

    /// <summary>Opens the text-and-comfort page.</summary>
    public void ShowComfort() => ShowPage(EMenuPage.Comfort, select: false);

    /// <summary>Opens the statistics page.</summary>
    public void ShowStatistics() => ShowPage(EMenuPage.Statistics, select: false);

    /// <summary>Opens the list of languages.</summary>
    public void ShowLanguages() => ShowPage(EMenuPage.Language);

    /// <summary>Closes the menu: changed settings are applied and stored, and play goes on.</summary>
    public void Close() => SceneObject.SetActive(false);

    /// <summary>Start (no game yet): closes the menu and play begins.</summary>
    public void StartGame()
    {
        _played = true;
        Close();
        SaveManager.Instance?.SaveSoonAfterStart();
    }

    /// <summary>Continue: closes the menu.</summary>
    public void Continue()
    {
        _played = true;
        Close();
    }

    /// <summary>New game: a fresh saved game, and the scene again through the loading screen.</summary>
    public void NewGame()
    {
        Log.Info("MenuPanelView.NewGame()");
        Close();
        var save = SaveManager.Instance;
        if (save != null)
        {
            save.NewGame();
            // No autosave may write over the fresh record while the scene loads.
            save.Enabled = false;
        }
        Reload();
    }

    /// <summary>Load: the scene again, whose save manager restores the saved game at start-up.</summary>
    public void LoadGame()
    {
        Log.Info("MenuPanelView.LoadGame()");
        Close();
        // The world as it is now must not be saved over the game about to be loaded.
        var save = SaveManager.Instance;
        if (save != null) save.Enabled = false;
        Reload();
    }

    /// <summary>Quit: stores changed settings (by closing the menu) and leaves.</summary>
    public void Quit()
    {
        Log.Info("MenuPanelView.Quit()");
        Close();
        var manager = GameManager.Instance;
        if (manager != null) manager.OnExit();
        else Runtime.Device.Quit();
    }

    private void Reload()
    {
        if (m_LoadingScreen != null)
        {
            m_LoadingScreen.SetActive(true);
            return;
        }
        var scene = Runtime.ActiveScene?.Name;
        Log.Warning($"MenuPanelView.Reload(): no loading screen; loading \"{scene}\" directly");
        if (scene is not null) Runtime.Scenes.LoadAsync(scene);
    }

    /// <summary>A language of the list: switches to it at once, translates every screen again and goes back to the settings.</summary>
    public void PickLanguage(string code)
    {
        Log.Info($"MenuPanelView.PickLanguage({code})");
        m_Menu?.OnSetLang(code);
        LocalizationTranslator.ForceUpdateAll();
        ShowPage(EMenuPage.Settings, select: true);
    }

    /// <summary>Gets the code of the language in effect.</summary>
    public static string LanguageInEffect()
        => LocalizationManager.Instance?.Language is { Length: > 0 } lang ? lang
            : GameManager.GameSettings.lang is { Length: > 0 } stored ? stored : LocalizationManager.DEFAULT_LANGUAGE;

    private Button? CurrentLanguageButton()
    {
        int i = Array.IndexOf(m_LanguageCodes, LanguageInEffect());
        return i >= 0 && i < m_LanguageButtons.Length ? m_LanguageButtons[i] : null;
    }

    // The language row names the language in effect in its own script; the list marks it.
    private void ShowLanguage()
    {
        var code = LanguageInEffect();
        if (m_TextLanguage != null)
        {
            m_TextLanguage.Content = LanguageNames.Native(code);
            m_TextLanguage.Language = code;
        }
        for (int i = 0; i < m_LanguageButtons.Length && i < m_LanguageCodes.Length; i++)
        {
            var b = m_LanguageButtons[i];
            if (b == null || b.TargetGraphic == null) continue;
            b.TargetGraphic.Color = m_LanguageCodes[i] == code ? MenuPanel.CurrentFace : MenuPanel.Face;
        }
    }

    /// <summary>
    /// Where a move from <paramref name="from"/> goes: up and down along the column, the settings
    /// rows and the rows of the language list; across between the column and the page shown.
    /// Null leaves the widget's own move as it was (a slider's left and right change its value);
    /// at an end the selection stays.
    /// </summary>
    public SceneObject? Neighbour(SceneObject from, MoveDirection dir)
    {
        if (dir == MoveDirection.None) return null;
        // The column sits on the side the reading starts from.
        var towardColumn = _mirroredNow ? MoveDirection.Right : MoveDirection.Left;
        var towardPage = _mirroredNow ? MoveDirection.Left : MoveDirection.Right;

        int c = IndexOf(m_Column, from);
        if (c >= 0)
        {
            if (dir is MoveDirection.Up or MoveDirection.Down) return Step(m_Column, c, dir == MoveDirection.Down ? 1 : -1) ?? from;
            if (dir == towardPage) return PageEntry(from) ?? from;
            return from;
        }

        int r = IndexOf(m_SettingsRows, from);
        if (r >= 0)
        {
            if (dir is MoveDirection.Up or MoveDirection.Down)
                return Step(m_SettingsRows, r, dir == MoveDirection.Down ? 1 : -1) ?? (dir == MoveDirection.Up ? Obj(m_Options?.TabOf(EMenuPage.Settings)) : null) ?? from;
            if (m_SettingsRows[r] is Slider) return null;
            return dir == towardColumn ? ColumnButton(EMenuPage.Settings) ?? from : from;
        }
        if (m_Options != null && OptionsNeighbour(m_Options, from, dir, towardColumn) is { } moved) return moved.Target;

        int l = Array.IndexOf(m_LanguageButtons, from.GetComponent<Button>());
        if (l >= 0)
        {
            const int columns = MenuPanel.LANGUAGE_COLUMNS;
            int n = m_LanguageButtons.Length, col = l % columns;
            switch (dir)
            {
                case MoveDirection.Up: return l - columns >= 0 ? Obj(m_LanguageButtons[l - columns]) : from;
                case MoveDirection.Down: return l + columns < n ? Obj(m_LanguageButtons[l + columns]) : Obj(m_ButtonLanguageBack) ?? from;
            }
            // The list reads left to right in every language; its edge nearest the column leads there.
            int next = dir == MoveDirection.Left ? l - 1 : l + 1;
            bool inRow = next >= 0 && next < n && next / columns == l / columns;
            if (inRow) return Obj(m_LanguageButtons[next]);
            return dir == towardColumn ? ColumnButton(EMenuPage.Settings) ?? from : from;
        }

        if (m_ButtonLanguageBack != null && from == m_ButtonLanguageBack.SceneObject)
        {
            if (dir == MoveDirection.Up) return Obj(m_LanguageButtons.LastOrDefault(b => b != null)) ?? from;
            return dir == towardColumn ? ColumnButton(EMenuPage.Settings) ?? from : from;
        }
        return null;
    }

    // The tabs, the rows of the picture and comfort pages, and the grid of the controls' slots.
    // Null when <paramref name="from"/> is none of them; a null target leaves the widget's own move.
    private (SceneObject? Target, bool)? OptionsNeighbour(OptionsPagesView o, SceneObject from, MoveDirection dir, MoveDirection towardColumn)
    {
        int t = Array.IndexOf(o.m_TabButtons, from.GetComponent<Button>());
        if (t >= 0)
        {
            switch (dir)
            {
                case MoveDirection.Down: return (PageFirst(o) ?? from, true);
                case MoveDirection.Up: return (from, true);
            }
            // The tabs read left to right in every language; past the end nearest the column, the column.
            int next = dir == MoveDirection.Left ? t - 1 : t + 1;
            if (next >= 0 && next < o.m_TabButtons.Length) return (Obj(o.m_TabButtons[next]) ?? from, true);
            return (dir == towardColumn ? ColumnButton(EMenuPage.Settings) ?? from : from, true);
        }

        foreach (var page in new[] { EMenuPage.Picture, EMenuPage.Comfort })
        {
            var rows = o.RowsOf(page);
            int r = IndexOf(rows, from);
            if (r < 0) continue;
            if (dir is MoveDirection.Up or MoveDirection.Down)
                return (Step(rows, r, dir == MoveDirection.Down ? 1 : -1) ?? (dir == MoveDirection.Up ? Obj(o.TabOf(page)) : null) ?? from, true);
            if (rows[r] is Slider or OptionChoice) return (null, true);
            return (dir == towardColumn ? ColumnButton(EMenuPage.Settings) ?? from : from, true);
        }

        int s = o.SlotIndex(from);
        if (s >= 0)
        {
            int row = s / 3, col = s % 3, rowsCount = o.m_SlotButtons.Length / 3;
            switch (dir)
            {
                case MoveDirection.Up: return (row > 0 ? Obj(o.m_SlotButtons[s - 3]) : Obj(o.TabOf(EMenuPage.Controls)) ?? from, true);
                case MoveDirection.Down: return (row + 1 < rowsCount ? Obj(o.m_SlotButtons[s + 3]) : Obj(o.m_ResetButton) ?? from, true);
            }
            // The slots lie in reading order; mirrored, the first one sits nearest the labels on the right.
            int step = (dir == MoveDirection.Right) != _mirroredNow ? 1 : -1;
            int c = col + step;
            if (c >= 0 && c < 3) return (Obj(o.m_SlotButtons[row * 3 + c]) ?? from, true);
            return (dir == towardColumn ? ColumnButton(EMenuPage.Settings) ?? from : from, true);
        }
        if (o.m_ResetButton != null && from == o.m_ResetButton.SceneObject)
        {
            if (dir == MoveDirection.Up) return (Obj(o.m_SlotButtons.Length >= 3 ? o.m_SlotButtons[^3] : null) ?? from, true);
            return (dir == towardColumn ? ColumnButton(EMenuPage.Settings) ?? from : from, true);
        }
        return null;
    }

    // The first widget under the tabs on the page shown.
    private SceneObject? PageFirst(OptionsPagesView o) => _page switch
    {
        EMenuPage.Settings => Step(m_SettingsRows, -1, 1),
        EMenuPage.Controls or EMenuPage.Picture or EMenuPage.Comfort => Step(o.RowsOf(_page), -1, 1),
        _ => null,
    };

    private static int IndexOf(Selectable?[] list, SceneObject o)
    {
        for (int i = 0; i < list.Length; i++)
            if (list[i] != null && list[i]!.SceneObject == o) return i;
        return -1;
    }

    private static SceneObject? Obj(Selectable? s) => s != null ? s.SceneObject : null;

    private static bool Usable(Selectable? s) => s != null && s.SceneObject.ActiveInHierarchy && s.Enabled && s.Interactable;

    // The next usable entry in that direction, skipping hidden buttons; null at the end.
    private static SceneObject? Step(Selectable?[] list, int from, int step)
    {
        for (int i = from + step; i >= 0 && i < list.Length; i += step)
            if (Usable(list[i])) return list[i]!.SceneObject;
        return null;
    }

    private SceneObject? ColumnButton(EMenuPage page)
    {
        var b = page == EMenuPage.Statistics ? m_ButtonStats : m_ButtonSettings;
        return Usable(b) ? b!.SceneObject : null;
    }

    // Into the page: the widget level with the button moved from, so the eye does not jump.
    private SceneObject? PageEntry(SceneObject from)
    {
        IEnumerable<Selectable?> tabs = m_Options?.m_TabButtons.Take(1) ?? Enumerable.Empty<Selectable?>();
        IEnumerable<Selectable?> candidates = _page switch
        {
            EMenuPage.Settings => m_SettingsRows.Concat(tabs),
            EMenuPage.Controls or EMenuPage.Picture or EMenuPage.Comfort => (m_Options?.RowsOf(_page) ?? Array.Empty<Selectable?>()).Concat(tabs),
            EMenuPage.Language => m_LanguageButtons.Where((_, i) => i % MenuPanel.LANGUAGE_COLUMNS == 0).Append(m_ButtonLanguageBack),
            _ => Array.Empty<Selectable?>(),
        };
        float y = from.Rect().Rect.Center.Y;
        SceneObject? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var s in candidates)
        {
            if (!Usable(s)) continue;
            float d = MathF.Abs(s!.SceneObject.Rect().Rect.Center.Y - y);
            if (d < bestDistance) { bestDistance = d; best = s.SceneObject; }
        }
        return best;
    }

    // Labels go to the right and their widgets to the left; texts that do not follow their
    // script's direction by themselves (numbers, names) swap their alignment.
    private void Mirror(bool rightToLeft)
    {
        if (rightToLeft == _mirroredNow) return;
        _mirroredNow = rightToLeft;
        foreach (var rect in m_Mirrored)
        {
            if (rect == null) continue;
            (rect.AnchorMin.X, rect.AnchorMax.X) = (1f - rect.AnchorMax.X, 1f - rect.AnchorMin.X);
            rect.Pivot.X = 1f - rect.Pivot.X;
            rect.AnchoredPosition.X = -rect.AnchoredPosition.X;
            var text = rect.GetComponent<Text>();
            if (text != null && !text.RightToLeftAuto) text.Alignment = Flip(text.Alignment);
        }
    }

    private static TextAnchor Flip(TextAnchor a) => (TextAnchor)((int)a / 3 * 3 + (2 - (int)a % 3));

    private void ShowValues()
    {
        var m = m_Menu;
        if (m == null) return;
        Show(m.m_SliderEffects, m_TextEffects, ref _shownEffects, Decibels);
        Show(m.m_SliderMusic, m_TextMusic, ref _shownMusic, Decibels);
        Show(m.m_SliderSensitivity, m_TextSensitivity, ref _shownSensitivity, v => v.ToString("0.00", CultureInfo.InvariantCulture));
    }

    private static string Decibels(float v) => Math.Round(v).ToString("0", CultureInfo.InvariantCulture) + " dB";

    private static void Show(Slider? slider, Text? text, ref float shown, Func<float, string> format)
    {
        if (slider == null || text == null || slider.Value == shown) return;
        shown = slider.Value;
        text.Content = format(shown);
    }
}
