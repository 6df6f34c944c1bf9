using System.Numerics;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Diagnostics;
using Nightfall.Game.Localization;
using static Nightfall.Game.Inventory.PanelKit;

namespace Nightfall.Game.Menu;

/// <summary>
/// Builds the game's menu: the game buttons, score and quit on the left; the settings (general,
/// controls, picture, text and comfort, under tabs), statistics and the list of languages as pages
/// on the right; the version line beneath. Layout is in canvas units of the 1920 × 1080 reference,
/// y up, and the whole reference rectangle fits on every screen shape, so nothing overlaps.
/// </summary>
public static partial class MenuPanel
{
    /// <summary>What the scene gives the menu.</summary>
    public sealed record Options
    {
        /// <summary>The loading screen that new game and load bring up (its <see cref="SceneLoader"/> loads this scene again).</summary>
        public SceneObject? LoadingScreen { get; init; }

        /// <summary>The chests the statistics count opened ones against.</summary>
        public SceneObject?[] Chests { get; init; } = Array.Empty<SceneObject?>();

        /// <summary>The traps the statistics count removed ones against.</summary>
        public SceneObject?[] Traps { get; init; } = Array.Empty<SceneObject?>();

        /// <summary>The mixer the volume sliders drive at once.</summary>
        public AudioMixer? Mixer { get; init; }

        /// <summary>Whether the menu is open when the scene starts (the game opens with it).</summary>
        public bool Open { get; init; } = true;
    }

    /// <summary>What <see cref="Build"/> made.</summary>
    public sealed record Parts(
        SceneObject Panel, MenuManager Menu, MenuPanelView View,
        Button Start, Button Continue, Button NewGame, Button Load, Button Settings, Button Statistics, Button Quit,
        SceneObject SettingsPage, SceneObject StatisticsPage, SceneObject LanguagePage,
        Slider Effects, Slider Music, Slider Sensitivity,
        Toggle InvertY, Toggle LockFps, Toggle ShowFps, Toggle HeadBob, Toggle Vibro, Toggle Gamepad,
        Button Language, Text LanguageName, IReadOnlyList<Button> Languages, Button LanguageBack,
        GameStats Stats, GameScore Score, Text Version, Button Reward, OptionsParts Options);

    /// <summary>Lowest and highest look sensitivity the slider offers.</summary>
    public const float SENSITIVITY_MIN = 0.05f, SENSITIVITY_MAX = 1.5f;

    internal static readonly Color Face = ButtonFace;
    internal static readonly Color CurrentFace = new(0.46f, 0.27f, 0.13f, 1f);
    private static readonly Color Row = new(0.15f, 0.13f, 0.12f, 1f);
    private static readonly Color Track = new(0.06f, 0.05f, 0.05f, 1f);

    // Selection must show plainly for gamepad and keyboard players: a warm glow on the face.
    private static readonly ColorBlock ButtonColors = new(Color.White, new Color(1.3f, 1.2f, 1.1f), new Color(0.8f, 0.8f, 0.8f), new Color(1.9f, 1.45f, 1.05f), new Color(0.6f, 0.6f, 0.6f, 0.6f));
    private static readonly ColorBlock HandleColors = new(new Color(0.8f, 0.78f, 0.74f), new Color(0.95f, 0.95f, 0.95f), Color.White, new Color(1.2f, 0.66f, 0.26f), new Color(0.5f, 0.5f, 0.5f, 0.6f));

    /// <summary>The size the menu is laid out in, in canvas units: the canvas's reference.</summary>
    public static readonly Vector2 Reference = new(1920f, 1080f);

    private static readonly Vector2 LeftAt = new(100f, -80f), LeftSize = new(560f, 920f);
    private static readonly Vector2 BoxAt = new(-100f, -80f), BoxSize = new(1060f, 900f);
    private const float RowHeight = 66f, RowSpacing = 6f, ButtonHeight = 86f;

    /// <summary>
    /// Builds the menu panel under <paramref name="canvas"/>, with its <see cref="MenuManager"/>
    /// on the panel object (activating the panel opens the menu). The game buttons start in the
    /// mode <see cref="EMenuMode.New"/> until the save manager sets the mode.
    /// </summary>
    public static Parts Build(SceneObject canvas, Options? options = null)
    {
        Parts parts = null!;
        foreach (var _ in BuildSteps(canvas, options, made => parts = made)) { }
        return parts;
    }

    /// <summary>
    /// The same as steps of a scene's build, each well inside a loading frame: the main column, the
    /// settings and statistics pages, then the language page and the wiring; <paramref name="done"/>
    /// gets the parts at the end.
    /// </summary>
    public static System.Collections.IEnumerable BuildSteps(SceneObject canvas, Options? options, Action<Parts> done)
    {
        options ??= new Options();
        // The layout is made inside the 1920 × 1080 reference: fitting all of it on the screen keeps
        // the column, the pages and the version line apart at 4:3 and at 21:9 alike.
        if (canvas.GetComponent<Canvas>() is { } menuCanvas) menuCanvas.ScaleMode = CanvasScaleMode.Expand;
        var panel = UiObjects.CreateElement("MenuPanel", canvas);
        panel.Rect().Stretch();
        Fill(panel, new Color(0.02f, 0.02f, 0.03f, 0.7f), raycast: true);
        var keys = new List<Text>();
        var mirrored = new List<RectTransform>();

        // Left: title, score, the game buttons, settings and statistics, quit.
        // Everything stands in a frame of the reference's size in the middle of the screen: wider or
        // taller screens show more of the game around it, never a menu pulled apart.
        var frame = Element(panel, "Frame", Centre, Centre, Vector2.Zero, Reference);
        var left = Element(frame, "Main", TopLeft, TopLeft, LeftAt, LeftSize);
        mirrored.Add(left.Rect());
        var title = Element(left, "Title", TopLeft, TopLeft, Vector2.Zero, new Vector2(LeftSize.X, 100f));
        // The title is Latin in every language; it changes sides with the layout.
        Roomy(Label(title, GameInfo.Title, 72f, Ember, TextAnchor.MiddleLeft)).RightToLeftAuto = false;
        mirrored.Add(title.Rect());
        var scoreObj = Element(left, "Score", TopLeft, TopLeft, new Vector2(0f, -104f), new Vector2(LeftSize.X, 60f));
        Roomy(Label(scoreObj, "", 36f, Dim, TextAnchor.MiddleLeft));
        var score = scoreObj.AddComponent<GameScore>();

        var column = Element(left, "Buttons", TopLeft, TopLeft, new Vector2(0f, -190f), new Vector2(LeftSize.X, LeftSize.Y - 190f));
        column.AddComponent<VerticalLayoutGroup>(v => v.Spacing = 14f);
        var start = MenuButton(column, "ButtonStart", "menu_start", keys);
        var resume = MenuButton(column, "ButtonContinue", "menu_continue", keys);
        var newGame = MenuButton(column, "ButtonNewGame", "menu_new", keys);
        var load = MenuButton(column, "ButtonLoad", "menu_load", keys);
        var gap = UiObjects.CreateElement("Gap", column);
        gap.Rect().SizeDelta = new Vector2(LeftSize.X, 14f);
        var settingsButton = MenuButton(column, "ButtonSettings", "menu_settings", keys);
        var statsButton = MenuButton(column, "ButtonStatistics", "menu_statistics", keys);
        // "A gift for a story": hidden until an ads manager takes it (the scene wires its click).
        var reward = MenuButton(column, "ButtonReward", "ads_reward", keys);
        reward.SceneObject.SetActive(false);
        var quit = MenuButton(column, "ButtonQuit", "menu_quit", keys);
        yield return null;

        // Right: one page at a time.
        var box = Element(frame, "Pages", TopRight, TopRight, BoxAt, BoxSize);
        mirrored.Add(box.Rect());
        Fill(box, Box);
        var pageTitleObj = Element(box, "PageTitle", Top, Top, new Vector2(0f, -24f), new Vector2(BoxSize.X - 80f, 84f));
        var pageTitle = Roomy(Label(pageTitleObj, "", 56f, Ember, TextAnchor.MiddleCenter));

        var settings = Element(box, "SettingsPage", TopLeft, TopLeft, PageAt, PageSize);
        settings.AddComponent<VerticalLayoutGroup>(v => v.Spacing = RowSpacing);
        var (effects, effectsValue) = SliderRow(settings, "RowEffects", "menu_effects", SGameSettings.MIN_VOLUME_DB, SGameSettings.MAX_VOLUME_DB, keys, mirrored);
        var (music, musicValue) = SliderRow(settings, "RowMusic", "menu_music", SGameSettings.MIN_VOLUME_DB, SGameSettings.MAX_VOLUME_DB, keys, mirrored);
        var (sensitivity, sensitivityValue) = SliderRow(settings, "RowSensitivity", "menu_sensitivity", SENSITIVITY_MIN, SENSITIVITY_MAX, keys, mirrored);
        var invertY = ToggleRow(settings, "RowInvertY", "menu_invert_y", keys, mirrored);
        var lockFps = ToggleRow(settings, "RowLockFps", "menu_lockfps", keys, mirrored);
        var showFps = ToggleRow(settings, "RowShowFps", "menu_showfps", keys, mirrored);
        var headBob = ToggleRow(settings, "RowHeadBob", "menu_headbob", keys, mirrored);
        var vibro = ToggleRow(settings, "RowVibro", "menu_vibro", keys, mirrored);
        var gamepad = ToggleRow(settings, "RowGamepad", "menu_gamepad", keys, mirrored);
        var (languageButton, languageName) = LanguageRow(settings, keys, mirrored);

        var statsPage = Element(box, "StatisticsPage", TopLeft, TopLeft, new Vector2(60f, -124f), new Vector2(BoxSize.X - 120f, BoxSize.Y - 150f));
        statsPage.AddComponent<VerticalLayoutGroup>(v => v.Spacing = 4f);
        var statTitle = StatLine(statsPage, "StatTitle", 110f, 38f, Ember, wrap: true);
        Text Stat(string name) => StatLine(statsPage, name, 60f, 36f, Ink);
        var statScore = Stat("StatScore");
        var statCatEat = Stat("StatCatEat");
        var statCatPet = Stat("StatCatPet");
        var statTolTotal = Stat("StatTOLTotal");
        var statTolWin = Stat("StatTOLWin");
        var statQuest = Stat("StatQuest");
        var statAlarms = Stat("StatAlarms");
        var statChest = Stat("StatChest");
        var statTraps = Stat("StatTraps");
        var statDocs = Stat("StatDocs");
        var stats = statsPage.AddComponent<GameStats>(g =>
        {
            g.m_TextStatTitle = statTitle; g.m_TextStatScore = statScore; g.m_TextStatCatEat = statCatEat; g.m_TextStatCatPet = statCatPet;
            g.m_TextStatTOLTotal = statTolTotal; g.m_TextStatTOLWin = statTolWin; g.m_TextStatQuest = statQuest; g.m_TextAlarms = statAlarms;
            g.m_TextStatChest = statChest; g.m_TextStatTraps = statTraps; g.m_TextDocs = statDocs;
            g.m_Chests = options.Chests ?? Array.Empty<SceneObject?>();
            g.m_Traps = options.Traps ?? Array.Empty<SceneObject?>();
        });
        yield return null;

        var (languagePage, languages, back) = LanguagePage(box, keys);

        var versionObj = Element(frame, "Version", BottomRight, BottomRight, new Vector2(-100f, 24f), new Vector2(1060f, 40f));
        var version = Roomy(Label(versionObj, "", 24f, Dim, TextAnchor.MiddleRight));
        version.RightToLeftAuto = false;
        versionObj.AddComponent<TextVersion>();
        mirrored.Add(versionObj.Rect());

        var settingsRows = new Selectable?[] { effects, music, sensitivity, invertY, lockFps, showFps, headBob, vibro, gamepad, languageButton };
        MenuPanelView view = null!;
        var optionsParts = BuildOptionsPages(panel, box, null!, keys, mirrored);

        panel.AddComponent<LocalizationTranslator>(t => t.m_Texts = keys.ToArray());

        var menu = panel.AddComponent<MenuManager>(m =>
        {
            m.m_ResumeButton = resume; m.m_NewButton = newGame; m.m_NewResumeButton = start; m.m_LoadButton = load;
            m.m_SliderEffects = effects; m.m_SliderMusic = music; m.m_SliderSensitivity = sensitivity;
            m.m_ToggleInvertY = invertY; m.m_ToggleVsync = lockFps; m.m_ToggleShowFps = showFps;
            m.m_ToggleHeadBob = headBob; m.m_ToggleVibro = vibro; m.m_ToggleJoy = gamepad;
            m.m_AudioMixer = options.Mixer;
        });
        var codes = LanguageNames.Codes.ToArray();
        view = panel.AddComponent<MenuPanelView>(v =>
        {
            v.m_Menu = menu;
            v.m_PageSettings = settings; v.m_PageStats = statsPage; v.m_PageLanguage = languagePage; v.m_PageTitle = pageTitle;
            v.m_ButtonSettings = settingsButton; v.m_ButtonStats = statsButton; v.m_ButtonLanguage = languageButton;
            v.m_TextLanguage = languageName;
            v.m_LanguageButtons = languages.ToArray<Button?>(); v.m_LanguageCodes = codes;
            v.m_TextEffects = effectsValue; v.m_TextMusic = musicValue; v.m_TextSensitivity = sensitivityValue;
            v.m_Score = score; v.m_Stats = stats;
            v.m_LoadingScreen = options.LoadingScreen;
            v.m_Mirrored = mirrored.ToArray<RectTransform?>();
            v.m_Column = new Selectable?[] { start, resume, newGame, load, settingsButton, statsButton, reward, quit };
            v.m_SettingsRows = settingsRows;
            v.m_ButtonLanguageBack = back;
            v.m_Options = optionsParts.View;
        });
        optionsParts.View.m_View = view;
        foreach (var s in view.m_Column.Concat(view.m_SettingsRows).Concat(languages).Append(back).Concat(optionsParts.View.Selectables()))
            s!.SceneObject.AddComponent<MenuNavigation>(n => n.m_View = view);

        start.OnClick.Add(view.StartGame);
        resume.OnClick.Add(view.Continue);
        newGame.OnClick.Add(view.NewGame);
        load.OnClick.Add(view.LoadGame);
        settingsButton.OnClick.Add(view.ShowSettings);
        statsButton.OnClick.Add(view.ShowStatistics);
        quit.OnClick.Add(view.Quit);
        languageButton.OnClick.Add(view.ShowLanguages);
        back.OnClick.Add(view.ShowSettings);
        for (int i = 0; i < languages.Count; i++) languages[i].OnClick.Add(view.PickLanguage, codes[i]);
        optionsParts.View.Wire();

        menu.SetMode(EMenuMode.New);
        settings.SetActive(true);
        statsPage.SetActive(false);
        languagePage.SetActive(false);
        panel.SetActive(options.Open);
        MenuStateSnapshot.Register();

        done(new Parts(panel, menu, view, start, resume, newGame, load, settingsButton, statsButton, quit,
            settings, statsPage, languagePage, effects, music, sensitivity, invertY, lockFps, showFps, headBob, vibro, gamepad,
            languageButton, languageName, languages, back, stats, score, version, reward, optionsParts));
    }

    /// <summary>
    /// Gives a centred text room above and below its rectangle: scripts with tall lines (Arabic)
    /// would otherwise shrink to fit the height, while the text stays where it was.
    /// </summary>
    internal static Text Roomy(Text t)
    {
        float extra = t.FontSize * 0.5f;
        var r = t.RectTransform;
        r.SizeDelta.Y += 2f * extra;
        r.AnchoredPosition.Y -= 2f * extra * (0.5f - r.Pivot.Y);
        return t;
    }

    private static Button MenuButton(SceneObject column, string name, string key, List<Text> keys)
    {
        var (button, caption) = TextButton(column, name, key, TopLeft, TopLeft, Vector2.Zero, new Vector2(LeftSize.X, ButtonHeight), 42f);
        button.Colors = ButtonColors;
        keys.Add(Roomy(caption));
        return button;
    }

    private static SceneObject RowObject(SceneObject page, string name)
    {
        var row = UiObjects.CreateElement(name, page);
        row.Rect().SizeDelta = new Vector2(BoxSize.X - 80f, RowHeight);
        return row;
    }

    private static Text RowLabel(SceneObject row, string key, float width, List<Text> keys, List<RectTransform> mirrored)
    {
        var o = Element(row, "Label", TopLeft, TopLeft, new Vector2(20f, 0f), new Vector2(width, RowHeight));
        mirrored.Add(o.Rect());
        var t = Roomy(Label(o, key, 34f, Ink, TextAnchor.MiddleLeft));
        keys.Add(t);
        return t;
    }

    private static (Slider Slider, Text Value) SliderRow(SceneObject page, string name, string key, float min, float max, List<Text> keys, List<RectTransform> mirrored)
    {
        var row = RowObject(page, name);
        Fill(row, Row);
        RowLabel(row, key, 470f, keys, mirrored);

        var sliderObj = Element(row, "Slider", TopLeft, TopLeft, new Vector2(510f, -8f), new Vector2(340f, RowHeight - 16f));
        Fill(sliderObj, Color.Clear, raycast: true);
        mirrored.Add(sliderObj.Rect());
        var track = UiObjects.CreateElement("Track", sliderObj);
        track.Rect().Stretch(0f, 20f, 0f, 20f);
        Fill(track, Track);
        var fillArea = UiObjects.CreateElement("FillArea", track);
        fillArea.Rect().Stretch();
        var fill = UiObjects.CreateElement("Fill", fillArea);
        Fill(fill, Ember);
        var handleArea = UiObjects.CreateElement("HandleArea", sliderObj);
        handleArea.Rect().Stretch(14f, 0f, 14f, 0f);
        var handle = UiObjects.CreateElement("Handle", handleArea);
        handle.Rect().SizeDelta = new Vector2(32f, 0f);
        var handleImage = Fill(handle, Color.White, Disc("SliderHandle", 64));
        var slider = sliderObj.AddComponent<Slider>(s =>
        {
            s.Min = min; s.Max = max;
            s.FillRect = fill.Rect(); s.HandleRect = handle.Rect();
            s.TargetGraphic = handleImage; s.Colors = HandleColors;
        });

        var valueObj = Element(row, "Value", TopRight, TopRight, new Vector2(-16f, 0f), new Vector2(130f, RowHeight));
        var value = Roomy(Label(valueObj, "", 30f, Dim, TextAnchor.MiddleRight));
        value.RightToLeftAuto = false;
        mirrored.Add(valueObj.Rect());
        return (slider, value);
    }

    private static Toggle ToggleRow(SceneObject page, string name, string key, List<Text> keys, List<RectTransform> mirrored)
    {
        // The whole row takes the click, which suits fingers.
        var row = RowObject(page, name);
        var face = Fill(row, Row, raycast: true);
        RowLabel(row, key, 760f, keys, mirrored);
        var boxObj = Element(row, "Box", TopRight, TopRight, new Vector2(-24f, -10f), new Vector2(RowHeight - 20f, RowHeight - 20f));
        mirrored.Add(boxObj.Rect());
        Fill(boxObj, Track);
        var check = UiObjects.CreateElement("Checkmark", boxObj);
        check.Rect().Stretch(9f, 9f, 9f, 9f);
        var mark = Fill(check, Ember);
        return row.AddComponent<Toggle>(t => { t.TargetGraphic = face; t.Checkmark = mark; t.Colors = ButtonColors; });
    }

    private static (Button Button, Text Name) LanguageRow(SceneObject page, List<Text> keys, List<RectTransform> mirrored)
    {
        var row = RowObject(page, "RowLanguage");
        var face = Fill(row, Row, raycast: true);
        RowLabel(row, "menu_language", 470f, keys, mirrored);
        var nameObj = Element(row, "Name", TopRight, TopRight, new Vector2(-24f, 0f), new Vector2(470f, RowHeight));
        mirrored.Add(nameObj.Rect());
        var name = Roomy(Label(nameObj, "", 34f, Ember, TextAnchor.MiddleRight));
        name.RightToLeftAuto = false;
        var button = row.AddComponent<Button>(b => { b.TargetGraphic = face; b.Colors = ButtonColors; });
        return (button, name);
    }

    private static Text StatLine(SceneObject page, string name, float height, float size, Color color, bool wrap = false)
    {
        var o = UiObjects.CreateElement(name, page);
        o.Rect().SizeDelta = new Vector2(BoxSize.X - 120f, height);
        // The text sits in a child, so that its headroom does not move the lines below.
        var t = UiObjects.CreateElement("Text", o);
        t.Rect().Stretch();
        return Roomy(Label(t, "", size, color, TextAnchor.MiddleLeft, wrap));
    }

    /// <summary>Columns of the list of languages.</summary>
    public const int LANGUAGE_COLUMNS = 4;
    private const int LanguageColumns = LANGUAGE_COLUMNS;

    private static (SceneObject Page, List<Button> Buttons, Button Back) LanguagePage(SceneObject box, List<Text> keys)
    {
        var page = Element(box, "LanguagePage", TopLeft, TopLeft, new Vector2(40f, -124f), new Vector2(BoxSize.X - 80f, BoxSize.Y - 150f));
        const float spacing = 10f;
        // Tall enough that the Arabic script's taller lines keep their size.
        var cell = new Vector2((BoxSize.X - 80f - (LanguageColumns - 1) * spacing) / LanguageColumns, 72f);
        int rows = (LanguageNames.Codes.Count + LanguageColumns - 1) / LanguageColumns;
        var grid = Element(page, "Languages", TopLeft, TopLeft, Vector2.Zero, new Vector2(BoxSize.X - 80f, rows * (cell.Y + spacing) - spacing));
        grid.AddComponent<GridLayoutGroup>(g => { g.CellSize = cell; g.CellSpacing = new Vector2(spacing, spacing); g.Columns = LanguageColumns; });
        var buttons = new List<Button>();
        foreach (var code in LanguageNames.Codes)
        {
            var (b, caption) = TextButton(grid, "Language_" + code, LanguageNames.Native(code), TopLeft, TopLeft, Vector2.Zero, cell, 32f);
            b.Colors = ButtonColors;
            Roomy(caption);
            // Each name in its own script, with the regional forms of its own language.
            caption.Language = code;
            buttons.Add(b);
        }
        var (back, backCaption) = TextButton(page, "ButtonBack", "menu_back", Bottom, Bottom, new Vector2(0f, 0f), new Vector2(420f, 76f), 38f);
        back.Colors = ButtonColors;
        keys.Add(Roomy(backCaption));
        return (page, buttons, back);
    }
}
