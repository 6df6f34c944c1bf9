/*
 * Builds a test screen of UI widgets in three steps and records what happens to them, so that the
 * outcome can be read back as JSON. Build first puts a GymUiState on the canvas root, then calls
 * the Make helpers, which create widgets and return the component that Build wires up or stores in
 * that state object. Button clicks and slider changes raise its counters, and a slider change also
 * sets the fill of the bar and the radial image. At the end Build registers Snapshot, which reads
 * the widgets afresh on each call.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Nightfall.Engine;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Scenes;
using Nightfall.Engine.Ui;
using UiText = Nightfall.Engine.Ui.Text;

namespace Nightfall.Content.Gyms;

/// <summary>
/// The UI at work: three buttons, a volume slider driving a filled bar, two toggles, a radial
/// fill, a scrolling list, and one line of sample text in each of the game's 29 languages.
/// </summary>
[GameScene("gym-ui")]
public sealed class GymUi : SceneDefinition
{
    /// <summary>Language code, its own name and a short sentence.</summary>
    public static readonly (string Code, string Line)[] Samples =
    {
        ("en", "English — The house is quiet tonight."),
        ("ru", "Русский — В доме сегодня тихо."),
        ("de", "Deutsch — Das Haus ist heute Nacht still."),
        ("fr", "Français — La maison est calme ce soir."),
        ("it", "Italiano — La casa è silenziosa stanotte."),
        ("ja", "日本語 — 今夜、家はとても静かです。"),
        ("es", "Español — La casa está tranquila esta noche."),
        ("zhs", "简体中文 — 今晚房子里很安静。"),
        ("zht", "繁體中文 — 今晚房子裡很安靜。"),
        ("ar", "العربية — المنزل هادئ الليلة في Nightfall House"),
        ("bg", "Български — Къщата е тиха тази нощ."),
        ("pt", "Português — A casa está silenciosa esta noite."),
        ("hu", "Magyar — A ház ma éjjel csendes."),
        ("vi", "Tiếng Việt — Ngôi nhà đêm nay thật yên tĩnh."),
        ("el", "Ελληνικά — Το σπίτι είναι ήσυχο απόψε."),
        ("da", "Dansk — Huset er stille i nat."),
        ("la", "Latina — Domus hac nocte tacet."),
        ("ko", "한국어 — 오늘 밤 집은 조용합니다."),
        ("nl", "Nederlands — Het huis is stil vannacht."),
        ("no", "Norsk — Huset er stille i natt."),
        ("pl", "Polski — Dom jest tej nocy cichy."),
        ("ro", "Română — Casa este liniștită în noaptea asta."),
        ("th", "ไทย — คืนนี้บ้านเงียบสงบมาก"),
        ("tr", "Türkçe — Ev bu gece sessiz."),
        ("uk", "Українська — Будинок сьогодні вночі тихий."),
        ("fi", "Suomi — Talo on hiljainen tänä yönä."),
        ("cs", "Čeština — Dům je dnes v noci tichý."),
        ("sv", "Svenska — Huset är tyst i natt."),
        ("in", "हिन्दी — आज रात घर बिल्कुल शांत है।"),
    };

    private static readonly Color Panel = new(0.12f, 0.12f, 0.16f, 0.92f);
    private static readonly Color Accent = new(0.85f, 0.55f, 0.2f);

    /// <summary>
    /// Two yields cut Build into three stretches of work: buttons, then the other controls, then
    /// the language lines. Adding or removing a yield changes this number.
    /// </summary>
    public override int EstimatedSteps => 3;

    /// <summary>
    /// Between steps the screen is only partly built: after the first yield the buttons can already
    /// count clicks while Slider, Bar, Radial and Scroll on the state object are still null.
    /// </summary>
    public override IEnumerable Build(Scene scene)
    {
        var canvas = Canvas.Create("Canvas");
        var root = canvas.SceneObject;
        // Added before the widgets because the button callbacks below are bound to methods of this
        // instance.
        var counter = root.AddComponent<GymUiState>();
        var background = UiObjects.CreateElement("Background", root);
        background.Rect().Stretch();
        background.AddComponent<Image>(i => { i.Color = new Color(0.05f, 0.05f, 0.07f); i.RaycastTarget = false; });

        var left = UiObjects.CreateElement("Controls", root);
        left.Rect().Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(30f, -30f), new Vector2(560f, 1020f));
        left.AddComponent<Image>(i => { i.Color = Panel; i.RaycastTarget = false; });

        var buttons = UiObjects.CreateElement("Buttons", left);
        // The height is the exact sum of the contents: three buttons of 70 and two gaps of 10 make
        // 230. A fourth button needs 80 more, and the slider at -280 would then have to move down.
        buttons.Rect().Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(20f, -20f), new Vector2(520f, 230f));
        buttons.AddComponent<VerticalLayoutGroup>(v => v.Spacing = 10f);
        var first = MakeButton(buttons, "ButtonPlay", "Play", counter.ClickPlay);
        MakeButton(buttons, "ButtonOptions", "Options", counter.ClickOptions);
        // The click handler is wired even though the button is disabled, so a click that got
        // through would show up as a non-zero "quit" count in the snapshot.
        MakeButton(buttons, "ButtonQuit", "Quit (disabled)", counter.ClickQuit).Interactable = false;
        // Keyboard or pad navigation needs a starting point; the snapshot's "selected" entry gives
        // the name of whatever object is selected at the time.
        Runtime.Current.System<EventSystem>().FirstSelected = first.SceneObject;
        yield return null;

        counter.Slider = MakeSlider(left, new Vector2(20f, -280f));
        counter.Bar = MakeBar(left, new Vector2(20f, -360f));
        counter.Radial = MakeRadial(left, new Vector2(400f, -440f));
        // The listener goes on after Bar and Radial are stored and before the starting value is
        // set. Any notification that the assignment of 0.25 raises then reaches both images; with
        // the listener added later they would miss it.
        counter.Slider.OnValueChanged.AddListener(counter.SliderChanged);
        counter.Slider.Value = 0.25f;
        // The array order is the order of the snapshot's "toggles" list, which therefore begins as
        // true, false.
        counter.Toggles = new[] { MakeToggle(left, "ToggleVibration", "Vibration", new Vector2(20f, -440f), true), MakeToggle(left, "ToggleSubtitles", "Subtitles", new Vector2(20f, -510f), false) };
        counter.Scroll = MakeList(left, new Vector2(20f, -590f));
        yield return null;

        var right = UiObjects.CreateElement("Languages", root);
        right.Rect().Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-30f, -30f), new Vector2(1270f, 1020f));
        right.AddComponent<Image>(i => { i.Color = Panel; i.RaycastTarget = false; });
        var lines = UiObjects.CreateElement("Lines", right);
        lines.Rect().Stretch(20f, 10f, 20f, 10f);
        lines.AddComponent<VerticalLayoutGroup>(v => v.Spacing = 0f);
        var texts = new List<UiText>();
        foreach (var (code, line) in Samples)
        {
            var o = UiObjects.CreateElement($"Lang_{code}", lines);
            // All the samples must fit without scrolling: 29 rows of 34.4 with no spacing take
            // 997.6 of the 1000 left in the 1020 high panel after insets of 10 at top and bottom.
            // One more language would need lower rows.
            o.Rect().SizeDelta = new Vector2(0f, 34.4f);
            texts.Add(o.AddComponent<UiText>(t =>
            {
                // Wrapping is off and overflow allowed so that a long sentence stays on its single
                // row instead of spilling into the next. The language code goes with the text for
                // each line.
                t.Content = line; t.FontSize = 24f; t.Language = code; t.Wrap = false;
                t.Overflow = TextOverflow.Overflow; t.Alignment = TextAnchor.MiddleLeft;
                t.Color = new Color(0.92f, 0.92f, 0.88f);
            }));
        }
        counter.Lines = texts.ToArray();
        // Registered last, when the widget fields and Lines are filled. The method is passed, not
        // its result, so later reads see current values.
        Runtime.Current.State.Add("ui", counter.Snapshot);
    }

    private static Button MakeButton(SceneObject parent, string name, string label, Action onClick)
    {
        var o = UiObjects.CreateElement(name, parent);
        o.Rect().SizeDelta = new Vector2(0f, 70f);
        var img = o.AddComponent<Image>(i => i.Color = new Color(0.25f, 0.27f, 0.35f));
        var b = o.AddComponent<Button>(b => b.TargetGraphic = img);
        b.OnClick.Add(onClick);
        AddLabel(o, label, TextAnchor.MiddleCenter, 30f);
        return b;
    }

    /// <summary>
    /// Fills the parent apart from 12 at the left and right. The text component is returned so that
    /// a caller can move the label, as MakeToggle does.
    /// </summary>
    private static UiText AddLabel(SceneObject parent, string text, TextAnchor anchor, float size)
    {
        var l = UiObjects.CreateElement("Label", parent);
        l.Rect().Stretch(12f, 0f, 12f, 0f);
        return l.AddComponent<UiText>(t => { t.Content = text; t.Alignment = anchor; t.FontSize = size; t.Wrap = false; });
    }

    private static Slider MakeSlider(SceneObject parent, Vector2 at)
    {
        var o = UiObjects.CreateElement("SliderVolume", parent);
        o.Rect().Place(new Vector2(0f, 1f), new Vector2(0f, 1f), at, new Vector2(520f, 50f));
        var track = o.AddComponent<Image>(i => i.Color = new Color(0.2f, 0.2f, 0.25f));
        var fill = UiObjects.CreateElement("Fill", o);
        // Fill and handle ignore the pointer, leaving the track, which sits on the same object as
        // the Slider, to take the hits.
        fill.AddComponent<Image>(i => { i.Color = Accent; i.RaycastTarget = false; });
        var handle = UiObjects.CreateElement("Handle", o);
        handle.Rect().SizeDelta = new Vector2(24f, 16f);
        handle.AddComponent<Image>(i => { i.Color = Color.White; i.RaycastTarget = false; });
        return o.AddComponent<Slider>(s => { s.FillRect = fill.Rect(); s.HandleRect = handle.Rect(); s.TargetGraphic = track; });
    }

    private static Image MakeBar(SceneObject parent, Vector2 at)
    {
        var o = UiObjects.CreateElement("Bar", parent);
        o.Rect().Place(new Vector2(0f, 1f), new Vector2(0f, 1f), at, new Vector2(520f, 40f));
        o.AddComponent<Image>(i => { i.Color = new Color(0.3f, 0.08f, 0.08f); i.RaycastTarget = false; });
        var f = UiObjects.CreateElement("BarFill", o);
        // The fill covers the whole bar, and FillAmount decides how much of it is drawn; the
        // rectangle itself keeps its size.
        f.Rect().Stretch();
        return f.AddComponent<Image>(i => { i.Color = new Color(0.8f, 0.15f, 0.15f); i.FillMethod = FillMethod.Horizontal; i.RaycastTarget = false; });
    }

    private static Image MakeRadial(SceneObject parent, Vector2 at)
    {
        var o = UiObjects.CreateElement("Radial", parent);
        o.Rect().Place(new Vector2(0f, 1f), new Vector2(0f, 1f), at, new Vector2(120f, 120f));
        return o.AddComponent<Image>(i => { i.Color = Accent; i.FillMethod = FillMethod.Radial360; i.RaycastTarget = false; });
    }

    private static Toggle MakeToggle(SceneObject parent, string name, string label, Vector2 at, bool on)
    {
        var o = UiObjects.CreateElement(name, parent);
        o.Rect().Place(new Vector2(0f, 1f), new Vector2(0f, 1f), at, new Vector2(340f, 56f));
        var bg = o.AddComponent<Image>(i => i.Color = new Color(0.2f, 0.2f, 0.25f));
        var box = UiObjects.CreateElement("Box", o);
        box.Rect().Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(40f, 40f));
        box.AddComponent<Image>(i => { i.Color = new Color(0.08f, 0.08f, 0.1f); i.RaycastTarget = false; });
        var mark = UiObjects.CreateElement("Check", box);
        mark.Rect().Stretch(7f, 7f, 7f, 7f);
        var check = mark.AddComponent<Image>(i => { i.Color = Accent; i.RaycastTarget = false; });
        var text = AddLabel(o, label, TextAnchor.MiddleLeft, 28f);
        // Replaces the default insets: the box starts at 8 and is 40 wide, so it ends at 48, and
        // text from 60 leaves a gap of 12.
        text.SceneObject.Rect().Stretch(60f, 0f, 8f, 0f);
        var t = o.AddComponent<Toggle>(t => { t.Checkmark = check; t.TargetGraphic = bg; });
        // Sets the starting state without raising a change notification, so building the screen
        // does not look like a user's action.
        t.SetIsOnWithoutNotify(on);
        return t;
    }

    private static ScrollRect MakeList(SceneObject parent, Vector2 at)
    {
        var view = UiObjects.CreateElement("ScrollList", parent);
        view.Rect().Place(new Vector2(0f, 1f), new Vector2(0f, 1f), at, new Vector2(520f, 400f));
        view.AddComponent<Image>(i => i.Color = new Color(0.08f, 0.08f, 0.1f));
        view.AddComponent<RectMask>();
        var content = UiObjects.CreateElement("Content", view);
        // The content must be taller than the 400 high view to have something to scroll. Fifteen
        // rows of 56, fourteen gaps of 6 and padding of 8 at both ends come to 940, which fits in
        // the 1000 given here; RectMask clips what lies outside the view.
        content.Rect().Place(new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(520f, 1000f));
        content.AddComponent<VerticalLayoutGroup>(v => { v.Spacing = 6f; v.Padding = Padding.All(8f); });
        for (int i = 1; i <= 15; i++)
        {
            var row = UiObjects.CreateElement($"Item{i}", content);
            row.Rect().SizeDelta = new Vector2(0f, 56f);
            row.AddComponent<Image>(im => { im.Color = i % 2 == 0 ? new Color(0.18f, 0.18f, 0.22f) : new Color(0.22f, 0.22f, 0.27f); });
            AddLabel(row, $"Inventory item {i}", TextAnchor.MiddleLeft, 26f);
        }
        return view.AddComponent<ScrollRect>(s => { s.Content = content.Rect(); s.Viewport = view.Rect(); });
    }
}

/// <summary>What the UI gym counts, and its part of the state snapshot.</summary>
public sealed class GymUiState : Behaviour
{
    [NotCopied] public int PlayClicks, OptionsClicks, QuitClicks, SliderChanges;
    /// <summary>
    /// Null until Build's second step stores the widgets, so SliderChanged and Snapshot test for
    /// null. The two arrays start empty instead and can be enumerated at any time.
    /// </summary>
    [NotCopied] public Slider? Slider;
    [NotCopied] public Image? Bar, Radial;
    [NotCopied] public Toggle[] Toggles = Array.Empty<Toggle>();
    [NotCopied] public ScrollRect? Scroll;
    [NotCopied] public UiText[] Lines = Array.Empty<UiText>();

    public void ClickPlay() => PlayClicks++;
    public void ClickOptions() => OptionsClicks++;
    public void ClickQuit() => QuitClicks++;

    /// <summary>
    /// Hands the slider's value on unscaled, so slider and FillAmount must share one range: 0.25
    /// fills a quarter of both images. The change is counted even when neither image exists yet.
    /// </summary>
    public void SliderChanged(float v)
    {
        SliderChanges++;
        if (Bar is not null) Bar.FillAmount = v;
        if (Radial is not null) Radial.FillAmount = v;
    }

    /// <summary>
    /// Rounding hides float noise when values widen to double: 0.3f would otherwise be written as
    /// 0.30000001192.... Widgets not yet built give null, as does "selected" without an event
    /// system or a selection. The last entry counts lines with at least one missing glyph, not the
    /// glyphs themselves.
    /// </summary>
    public JsonNode Snapshot() => new JsonObject
    {
        ["clicks"] = new JsonObject { ["play"] = PlayClicks, ["options"] = OptionsClicks, ["quit"] = QuitClicks },
        ["slider"] = Slider is null ? null : Math.Round(Slider.Value, 4),
        ["sliderChanges"] = SliderChanges,
        ["bar"] = Bar is null ? null : Math.Round(Bar.FillAmount, 4),
        ["toggles"] = new JsonArray(Toggles.Select(t => (JsonNode)JsonValue.Create(t.IsOn)).ToArray()),
        ["scroll"] = Scroll is null ? null : Math.Round(Scroll.Offset, 2),
        ["selected"] = Runtime.TryGetSystem<EventSystem>()?.SelectedObject?.Name,
        ["languages"] = Lines.Length,
        ["linesWithMissingGlyphs"] = Lines.Count(l => l.Bitmap.Layout.HasMissingGlyphs),
    };
}
