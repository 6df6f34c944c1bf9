/*
 * Puts each localized text into the widget that displays it in a headless game scene and checks
 * that it fits the widget's box. The fixture builds the scene once, and the theory runs over it
 * for each language at two window sizes. For every key in a language file, WidgetFor picks the
 * widget, Shown fills the placeholders, and the content is swapped in, measured and put back. Menu
 * captions are found through a static map from text id to key, which the first case has to fill
 * before the others can use it. Keys without a widget and texts that do not fit are collected and
 * reported together.
 */
using System.Text.Json;
using Nightfall.Content;
using Nightfall.Engine;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Dialog;
using Nightfall.Game.Localization;
using Nightfall.Game.Minigames;

namespace Nightfall.Desktop.Tests;

/// <summary>The game scene built once, headless, for measuring its texts.</summary>
public sealed class GameSceneForText : IDisposable
{
    /// <summary>
    /// The order matters: the registry is filled before Load looks up "game", and a frame runs
    /// before the dialog manager and its templates are read. The second frame lets the scene
    /// process the new copies before anything measures them.
    /// </summary>
    public GameSceneForText()
    {
        Runtime = new Runtime(new RuntimeOptions { Seed = 1, Headless = true });
        ContentCatalog.RegisterScenes(Runtime.Scenes.Registry);
        Assert.True(Runtime.Scenes.Load("game"));
        Runtime.RunFrame(1f / 60f);
        // The answers are copies of templates: one copy of each to measure in.
        DialogAnswer = AddCopy(DialogManager.Instance!.m_ButtonAnswerTemplate!, DialogManager.Instance.m_AnswerOptions!);
        // Single throws unless the scene holds exactly one GameTOL; inactive objects count too.
        var tol = SceneObject.FindAll<GameTOL>(includeInactive: true).Single();
        TolAnswer = AddCopy(tol.m_ButtonAnswerTemplate!, tol.m_AnswerOptions!);
        Runtime.RunFrame(1f / 60f);
    }

    public Runtime Runtime { get; }
    public Text DialogAnswer { get; }
    public Text TolAnswer { get; }

    /// <summary>
    /// Clones the template under the column, where the column's layout applies to it, and switches
    /// the copy on whatever state the template was in. The Text is looked up among inactive
    /// children as well.
    /// </summary>
    private static Text AddCopy(Button template, RectTransform column)
    {
        var copy = SceneObject.Instantiate(template.SceneObject, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, column.Transform);
        copy.SetActive(true);
        return copy.GetComponentInChildren<Text>(includeInactive: true)!;
    }

    public void Dispose() => Runtime.Dispose();
}

/// <summary>
/// Every text of every language in the widget that shows it, at 1280×720 and at the smallest
/// window the game allows: laid out at its size (shrunk no further than its floor, wrapped where
/// it wraps), it lies wholly inside its box.
/// </summary>
public sealed class TextFitTests : IClassFixture<GameSceneForText>
{
    /// <summary>
    /// One scene serves all cases, so language, window size and widget contents carry over from one
    /// case to the next. Each case therefore sets the first two itself and restores every content
    /// it changes.
    /// </summary>
    private readonly GameSceneForText _scene;

    public TextFitTests(GameSceneForText scene) => _scene = scene;

    /// <summary>
    /// Gives two rows per language: "en", for example, yields one at 1280x720 and one at the
    /// minimum window size.
    /// </summary>
    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var code in LocalizationManager.DictionaryLanguages.Keys)
        {
            data.Add(code, 1280, 720);
            data.Add(code, GameInfo.MinWindowWidth, GameInfo.MinWindowHeight);
        }
        return data;
    }

    // Keys no screen shows (kept for texts to come): nothing to measure.
    private static readonly HashSet<string> s_notShown = ["inventory_docs"];

    /// <summary>
    /// Finds a widget by the end of its path from the root. The last name is compared first, so the
    /// full path is built only for objects that could match. Single throws when nothing matches or
    /// when two objects do, so a renamed or duplicated widget stops the test here.
    /// </summary>
    private static Text At(string path)
    {
        var parts = path.Split('/');
        var o = SceneObject.FindAll<RectTransform>(includeInactive: true).Select(t => t.SceneObject)
            .Single(s => s.Name == parts[^1] && PathOf(s).EndsWith(path, StringComparison.Ordinal));
        // An object without a Text still gives null despite the mark, and the test then lists the
        // key as having no widget.
        return o.GetComponent<Text>()!;
    }

    /// <summary>
    /// Climbs from the object to its root, putting each parent's name in front, so the result reads
    /// root first.
    /// </summary>
    private static string PathOf(SceneObject s)
    {
        var names = new List<string>();
        for (var t = s.Transform; t is not null; t = t.Parent) names.Insert(0, t.SceneObject.Name);
        return string.Join('/', names);
    }

    /// <summary>The widget that shows a key, by the key's family; null for a key no rule takes.</summary>
    private Text? WidgetFor(string key)
    {
        const string dialog = "PanelsCanvas/DialogPanel/";
        const string inventory = "PanelsCanvas/InventoryPanel/Box/";
        const string menu = "MenuCanvas/MenuPanel/Frame/";
        const string stats = menu + "Pages/StatisticsPage/";
        const string controls = menu + "Pages/ControlsPage/";
        const string card = "AdsCanvas/HouseCard/Sheet/";
        // Only the dialog rule near the end needs the parts: "dialog_3_7" splits into three and is
        // an answer, "dialog_3" into two and is a line.
        var parts = key.Split('_');
        // Exact keys come before the prefix rules, which would otherwise claim them: "note_close"
        // would be measured in the note's text instead of its hint, and "dialog_information" in
        // the dialog line instead of the name.
        switch (key)
        {
            case "dialog_information" or "dialog_caretaker" or "game_tol_title": return At(dialog + "Author/Name");
            case "game_tol_info": return At("PanelsCanvas/NotePanel/Sheet/TextNote");
            case "game_answer_truth" or "game_answer_lie" or "game_replay" or "game_exit" or "game_tol_start": return _scene.TolAnswer;
            case "note_close": return At("PanelsCanvas/NotePanel/Sheet/Hint");
            case "gift_title": return At("PanelsCanvas/GiftPanel/Box/Title");
            case "inventory_title": return At(inventory + "Title");
            case "inventory_empty": return At(inventory + "EmptyHint");
            case "inventory_use": return At(inventory + "Details/ButtonUseItem/Text");
            case "menu_loading": return At("LoadingCanvas/LoadingScreen/Caption");
            case "menu_loading_hint": return At("LoadingCanvas/LoadingScreen/Hint");
            case "menu_score": return At(menu + "Main/Score");
            case "menu_stat_title": return At(stats + "StatTitle/Text");
            case "menu_paused" or "menu_resume": return At(menu + "Pages/PageTitle");
            case "map_title": return At("PanelsCanvas/MapPanel/Title");
            case "map_you": return At("PanelsCanvas/MapPanel/Legend/YouText");
            case "map_documents": return At("PanelsCanvas/MapPanel/Legend/DocsText");
            case "ads_reward": return At(menu + "Main/Buttons/ButtonReward/Text");
            case "controls_capture_keys" or "controls_capture_pad": return At(menu + "Pages/Capture/Prompt");
            case "menu_window_windowed" or "menu_window_borderless" or "menu_window_fullscreen": return At(menu + "Pages/PicturePage/RowWindow/Value");
            case "menu_framecap_none" or "menu_framecap_value": return At(menu + "Pages/PicturePage/RowFrameCap/Value");
            case "menu_textsize_0" or "menu_textsize_1" or "menu_textsize_2": return At(menu + "Pages/ComfortPage/RowTextSize/Value");
            case "ads_countdown" or "ads_wait": return At(card + "Countdown");
            case "ads_close" or "ads_close_early": return At(card + "ButtonClose/Text");
            case "card_tip_title" or "card_story_title": return At(card + "Title");
            case "ui_run": return At("HUD/Controls/ButtonRun/Label");
            case "ui_inventory": return At("HUD/Controls/ButtonInventory/Label");
            case "ui_map": return At("HUD/Controls/ButtonMap/Label");
            case "ui_cancel": return At("HUD/Controls/ButtonCancel/Label");
        }
        // The two card titles were taken by the switch above, so what is left with this prefix is
        // body text.
        if (key.StartsWith("card_", StringComparison.Ordinal)) return At(card + "Body");
        // The controls page's messages share its status line; a control's name stands in a slot.
        if (key.StartsWith("controls_", StringComparison.Ordinal) && MenuCaption(key) is { } caption) return caption;
        // Reached only when no menu caption holds the key, so a caption on the page is measured in
        // its own widget and not in the status line.
        if (key.StartsWith("controls_", StringComparison.Ordinal)) return At(controls + "Bottom/Status");
        if (key.StartsWith("keyname_", StringComparison.Ordinal)) return At(controls + "Row_forward/Slot0/Text");
        if (key.StartsWith("item_", StringComparison.Ordinal))
            return At(inventory + (key.EndsWith("_desc", StringComparison.Ordinal) ? "Details/DescriptionItem" : "Details/TitleItem"));
        if (key.StartsWith("note_", StringComparison.Ordinal)) return At("PanelsCanvas/NotePanel/Sheet/TextNote");
        // Must stay ahead of the general menu_ rule, which would look for a caption with this key.
        if (key.StartsWith("menu_stat_", StringComparison.Ordinal)) return At(stats + "StatScore/Text");
        // A map key is first sought as a label named after it, "Label_" plus the whole key, and
        // falls back to the legend's text when there is none.
        if (key.StartsWith("map_", StringComparison.Ordinal))
            return SceneObject.FindAll<Text>(includeInactive: true).FirstOrDefault(t => t.SceneObject.Name == "Label_" + key) ?? At("PanelsCanvas/MapPanel/Legend/DocsText");
        // May be null when no translator holds the key; the test then fails and names the key.
        if (key.StartsWith("menu_", StringComparison.Ordinal)) return MenuCaption(key);
        // Two ids: a connection of a dialog graph, shown as an answer; one id: a line.
        if (key.StartsWith("dialog_", StringComparison.Ordinal)) return parts.Length == 3 ? _scene.DialogAnswer : At(dialog + "Line");
        // The rest are lines spoken or told through the dialog panel: messages, tapes, the game's results.
        return At(dialog + "Line");
    }

    // A menu caption is the text whose authored content was this key; a page's name also stands in the page title.
    private static Text? MenuCaption(string key)
    {
        // Compares against the captured keys, not the present content, which is already translated
        // by the time this runs. If several captions share a key, only the first is measured.
        var translated = SceneObject.FindAll<LocalizationTranslator>(includeInactive: true)
            .SelectMany(t => t.m_Texts).FirstOrDefault(t => t != null && Captured(t) == key);
        return translated;
    }

    /// <summary>
    /// Text id to localization key, filled by whichever case runs first and kept for the rest. It
    /// is static because xUnit creates a new test object for each case, while the ids belong to the
    /// scene the cases share.
    /// </summary>
    private static readonly Dictionary<int, string> s_keys = new();

    /// <summary>
    /// A text that was never captured gives null, which equals no key.
    /// </summary>
    private static string? Captured(Text t) => s_keys.TryGetValue(t.Id, out var k) ? k : null;

    // With placeholders filled as the game fills them, with the widest numbers a run can reach.
    // Names of actions and controls stand in for their placeholders as the longest of them are in English.
    private static string Shown(string value) => value
        .Replace("%count%", "888", StringComparison.Ordinal).Replace("%total%", "888", StringComparison.Ordinal)
        .Replace("%num%", "88", StringComparison.Ordinal)
        .Replace("%action%", "Developer overlay", StringComparison.Ordinal).Replace("%other%", "Developer overlay", StringComparison.Ordinal)
        .Replace("%control%", "Right stick press", StringComparison.Ordinal).Replace("%old%", "Right stick press", StringComparison.Ordinal)
        .Replace("%key_submit%", "Enter", StringComparison.Ordinal).Replace("%key_clear%", "Backspace", StringComparison.Ordinal)
        .Replace("%key_cancel%", "Escape", StringComparison.Ordinal);

    /// <summary>
    /// Reads the language file from the test's output folder instead of asking the manager, so
    /// every key in the file is measured. When a key occurs twice, the first value is kept.
    /// </summary>
    private static Dictionary<string, string> Texts(string code)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Content", "Localization", code + ".json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var e in doc.RootElement.GetProperty("values").EnumerateArray())
            d.TryAdd(e.GetProperty("key").GetString()!, e.GetProperty("value").GetString()!);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_text_fits_the_widget_that_shows_it(string code, int width, int height)
    {
        // The menu's translators hold their keys; read them once, in English, before any caption changes.
        if (s_keys.Count == 0)
        {
            // KeyOf is asked first; where it has no answer, the text's current content is taken as
            // its key.
            LocalizationManager.Instance!.MSetLanguage("en");
            foreach (var t in SceneObject.FindAll<LocalizationTranslator>(includeInactive: true))
                foreach (var text in t.m_Texts)
                    if (text != null) s_keys.TryAdd(text.Id, t.KeyOf(text) ?? text.Content);
        }
        var runtime = _scene.Runtime;
        runtime.Screen.Width = width;
        runtime.Screen.Height = height;
        // The returned code must be the one asked for, so a language that could not be set fails
        // here instead of having its texts measured under another language's settings. Size and
        // language are both set before the frame that applies them.
        Assert.Equal(code, LocalizationManager.Instance!.MSetLanguage(code));
        runtime.RunFrame(1f / 60f);

        var failures = new List<string>();
        var unplaced = new List<string>();
        int measured = 0;
        foreach (var (key, value) in Texts(code))
        {
            if (s_notShown.Contains(key)) continue;
            var widget = WidgetFor(key);
            if (widget is null) { unplaced.Add(key); continue; }
            // Many keys share one widget, such as the dialog line, so its content is kept and put
            // back after measuring.
            var before = widget.Content;
            widget.Content = Shown(value);
            measured++;
            if (!widget.FitsItsRect)
            {
                var layout = widget.Bitmap.Layout;
                var r = widget.RectTransform.Rect;
                // The floor is multiplied by the canvas scale to give screen pixels like the used
                // size beside it: a minimum of 20 at scale 0.5 prints as 10.0.
                failures.Add($"{key} in {PathOf(widget.SceneObject)}: {layout.Width:F0}x{layout.Height:F0} px at {widget.UsedPixelSize:F0} px (floor {widget.MinFontSize * widget.RectTransform.Canvas!.ScaleFactor:F1}) in a box of {r.Width:F0}x{r.Height:F0}");
            }
            widget.Content = before;
        }
        // Checked first, since a key without a widget was not measured and the fit result would be
        // incomplete.
        Assert.True(unplaced.Count == 0, "keys no widget is known for: " + string.Join(", ", unplaced));
        // Guards against passing on a nearly empty file: 150 measured texts fail, 151 pass.
        Assert.True(measured > 150, $"only {measured} texts measured");
        Assert.True(failures.Count == 0, $"{code} at {width}x{height}, {failures.Count} of {measured} do not fit:\n  " + string.Join("\n  ", failures));
    }
}
