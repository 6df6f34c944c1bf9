/*
 * Builds the tab bar, the controls, picture and comfort pages and the veil shown while a control
 * is caught, all under the menu's box. BuildOptionsPages makes the widgets row by row, then hands
 * them to one OptionsPagesView on the panel and returns them again as OptionsParts. Along the way
 * the helpers add to two lists owned by the caller: keys takes the texts that show a localization
 * key, mirrored the rectangles whose place depends on the reading direction. A new row has to join
 * the right lists as well as the view's arrays.
 */
using System.Numerics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Player;
using static Nightfall.Game.Inventory.PanelKit;

namespace Nightfall.Game.Menu;

public static partial class MenuPanel
{
    /// <summary>The tabs over the settings pages, in order.</summary>
    public static readonly IReadOnlyList<(EMenuPage Page, string Key)> Tabs = new[]
    {
        (EMenuPage.Settings, "menu_tab_general"), (EMenuPage.Controls, "menu_tab_controls"),
        (EMenuPage.Picture, "menu_tab_picture"), (EMenuPage.Comfort, "menu_tab_comfort"),
    };

    /// <summary>
    /// The columns of the controls page start at ActionLabelWidth + n * (SlotWidth + SlotSpacing),
    /// that is at 300, 522 and 744, and the last ends at 956. The page must be at least that wide.
    /// </summary>
    private const float SlotRowHeight = 48f, SlotRowSpacing = 4f, SlotWidth = 212f, SlotSpacing = 10f, ActionLabelWidth = 300f;

    // Where the pages of the box begin: under the title, or under the tabs that stand in its place.
    private static readonly Vector2 PageAt = new(40f, -124f);
    /// <summary>
    /// Taking 80 off the width leaves 40 on each side, in step with PageAt.X. With the top at 124,
    /// a height of BoxSize.Y - 140 ends the page 16 above the bottom of the box.
    /// </summary>
    private static Vector2 PageSize => new(BoxSize.X - 80f, BoxSize.Y - 140f);

    /// <summary>What the options pages are made of.</summary>
    public sealed record OptionsParts(
        OptionsPagesView View, SceneObject Tabs, IReadOnlyList<Button> TabButtons,
        SceneObject ControlsPage, SceneObject PicturePage, SceneObject ComfortPage,
        IReadOnlyList<Button> Slots, Button Reset, Text Status,
        Slider Gamma, Slider Fov, OptionChoice Window, OptionChoice Size, Toggle VSync, OptionChoice FrameCap,
        OptionChoice TextSize, Toggle Subtitles, Toggle ReduceShake, Toggle ReduceFlashes, Toggle MouseSmoothing);

    // The tabs, and the controls, picture, and text-and-comfort pages, on the panel's box.
    private static OptionsParts BuildOptionsPages(SceneObject panel, SceneObject box, MenuPanelView view, List<Text> keys, List<RectTransform> mirrored)
    {
        // The tabs read left to right in every language, like the list of languages.
        var tabs = Element(box, "Tabs", Top, Top, new Vector2(0f, -24f), new Vector2(BoxSize.X - 80f, 80f));
        tabs.AddComponent<HorizontalLayoutGroup>(h => h.Spacing = 10f);
        // The tabs share what the gaps leave, so the 10 here must equal the group's Spacing. Four
        // tabs have three gaps: a box 1070 wide would give (1070 - 80 - 30) / 4 = 240 for each.
        float tabWidth = (BoxSize.X - 80f - 10f * (Tabs.Count - 1)) / Tabs.Count;
        var tabButtons = new List<Button>();
        // Buttons are added in the order of Tabs, so an index in tabButtons is also the index of
        // its page in Tabs.
        foreach (var (page, key) in Tabs)
        {
            var (b, caption) = TextButton(tabs, "Tab" + page, key, TopLeft, TopLeft, Vector2.Zero, new Vector2(tabWidth, 80f), 34f);
            b.Colors = ButtonColors;
            keys.Add(Roomy(caption));
            tabButtons.Add(b);
        }

        // The tuple is taken apart by position, and slotTexts and labels have the same type:
        // swapping them would still compile and give the view the wrong texts.
        var (controls, slots, slotTexts, labels, reset, status, capture, prompt) = ControlsPage(box, keys, mirrored);

        // The layout group stacks the rows in the order they are created, so the order of these
        // calls is the order on screen; the calibration marks stand right under the gamma slider
        // they help to set.
        var picture = Page(box, "PicturePage");
        var (gamma, gammaValue) = SliderRow(picture, "RowGamma", "menu_gamma", PcOptions.MIN_GAMMA, PcOptions.MAX_GAMMA, keys, mirrored);
        var calibration = Calibration(picture, keys, mirrored);
        var (fov, fovValue) = SliderRow(picture, "RowFov", "menu_fov", PcOptions.MIN_FOV, PcOptions.MAX_FOV, keys, mirrored);
        // The field of view moves in whole steps, while gamma keeps its fractions.
        fov.WholeNumbers = true;
        var window = ChoiceRow(picture, "RowWindow", "menu_window", keys, mirrored);
        var size = ChoiceRow(picture, "RowWindowSize", "menu_window_size", keys, mirrored);
        var vsync = ToggleRow(picture, "RowVSync", "menu_vsync", keys, mirrored);
        var cap = ChoiceRow(picture, "RowFrameCap", "menu_framecap", keys, mirrored);

        var comfort = Page(box, "ComfortPage");
        var textSize = ChoiceRow(comfort, "RowTextSize", "menu_textsize", keys, mirrored);
        var subtitles = ToggleRow(comfort, "RowSubtitles", "menu_subtitles", keys, mirrored);
        var shake = ToggleRow(comfort, "RowReduceShake", "menu_reduce_shake", keys, mirrored);
        var flashes = ToggleRow(comfort, "RowReduceFlashes", "menu_reduce_flashes", keys, mirrored);
        var smoothing = ToggleRow(comfort, "RowMouseSmoothing", "menu_mouse_smoothing", keys, mirrored);

        var options = panel.AddComponent<OptionsPagesView>(o =>
        {
            o.m_View = view;
            o.m_Tabs = tabs; o.m_TabButtons = tabButtons.ToArray<Button?>();
            o.m_PageControls = controls; o.m_PagePicture = picture; o.m_PageComfort = comfort;
            o.m_SlotButtons = slots.ToArray<Button?>(); o.m_SlotTexts = slotTexts.ToArray<Text?>(); o.m_ActionLabels = labels.ToArray<Text?>();
            o.m_ResetButton = reset; o.m_Status = status; o.m_CaptureOverlay = capture; o.m_CapturePrompt = prompt;
            o.m_Gamma = gamma; o.m_GammaValue = gammaValue; o.m_Fov = fov; o.m_FovValue = fovValue; o.m_Calibration = calibration;
            o.m_Window = window; o.m_Size = size; o.m_VSync = vsync; o.m_FrameCap = cap;
            o.m_TextSize = textSize; o.m_Subtitles = subtitles; o.m_ReduceShake = shake; o.m_ReduceFlashes = flashes; o.m_MouseSmoothing = smoothing;
            // These arrays repeat the order of the rows above and must change with it. The
            // calibration row is left out, being a plain object with nothing to select.
            o.m_PictureRows = new Selectable?[] { gamma, fov, window, size, vsync, cap };
            o.m_ComfortRows = new Selectable?[] { textSize, subtitles, shake, flashes, smoothing };
        });
        // Pages, tabs and veil all start hidden, after the view has received them. Opening a page
        // therefore means activating the tabs as well as the page itself.
        controls.SetActive(false);
        picture.SetActive(false);
        comfort.SetActive(false);
        tabs.SetActive(false);
        capture.SetActive(false);
        // Several neighbouring arguments share a type, such as the three pages and the toggles, so
        // their order must be checked by hand against the record.
        return new OptionsParts(options, tabs, tabButtons, controls, picture, comfort, slots, reset, status,
            gamma, fov, window, size, vsync, cap, textSize, subtitles, shake, flashes, smoothing);
    }

    /// <summary>
    /// Serves the picture and comfort pages; ControlsPage sets up its own object because its rows
    /// stand closer together.
    /// </summary>
    private static SceneObject Page(SceneObject box, string name)
    {
        var page = Element(box, name, TopLeft, TopLeft, PageAt, PageSize);
        page.AddComponent<VerticalLayoutGroup>(v => v.Spacing = RowSpacing);
        return page;
    }

    // A row whose value is one of a few choices, stepped through with left and right or a click.
    private static OptionChoice ChoiceRow(SceneObject page, string name, string key, List<Text> keys, List<RectTransform> mirrored)
    {
        var row = RowObject(page, name);
        // The background takes clicks and is the choice's TargetGraphic, so the whole row reacts,
        // not just the value at its end.
        var face = Fill(row, Row, raycast: true);
        RowLabel(row, key, 470f, keys, mirrored);
        var valueObj = Element(row, "Value", TopRight, TopRight, new Vector2(-24f, 0f), new Vector2(440f, RowHeight));
        mirrored.Add(valueObj.Rect());
        // The value starts empty and stays out of keys, since it is no localization key; its
        // rectangle is still mirrored with the label.
        var value = Roomy(Label(valueObj, "", 32f, Ember, TextAnchor.MiddleCenter));
        return row.AddComponent<OptionChoice>(c => { c.TargetGraphic = face; c.Colors = ButtonColors; c.m_Value = value; });
    }

    /// <summary>The grey levels of the brightness marks, left to right, on black: the left one is barely seen on a screen set right.</summary>
    public static readonly float[] CalibrationLevels = { 0.03f, 0.07f, 0.14f };

    // Three marks of dark grey on black, with the advice beside them.
    private static SceneObject Calibration(SceneObject page, List<Text> keys, List<RectTransform> mirrored)
    {
        var row = UiObjects.CreateElement("Calibration", page);
        row.Rect().SizeDelta = new Vector2(BoxSize.X - 80f, 150f);
        var black = Element(row, "Black", TopLeft, TopLeft, new Vector2(20f, -10f), new Vector2(420f, 130f));
        Fill(black, Color.Black);
        // The black field is mirrored as a whole, but its marks are not, so they keep running from
        // darkest to lightest, left to right.
        mirrored.Add(black.Rect());
        for (int i = 0; i < CalibrationLevels.Length; i++)
        {
            // The marks start at 30, 160 and 290 and are 100 wide, so the last ends at 390 and
            // leaves 30 of the 420, as on the left. A fourth level would not fit without a wider
            // field.
            var mark = Element(black, "Mark" + i, TopLeft, TopLeft, new Vector2(30f + i * 130f, -25f), new Vector2(100f, 80f));
            float g = CalibrationLevels[i];
            Fill(mark, new Color(g, g, g, 1f));
        }
        var hintObj = Element(row, "Hint", TopRight, TopRight, new Vector2(-20f, -10f), new Vector2(480f, 130f));
        mirrored.Add(hintObj.Rect());
        var hint = Label(hintObj, "menu_gamma_hint", 30f, Dim, TextAnchor.MiddleLeft, wrap: true);
        keys.Add(hint);
        return row;
    }

    /// <summary>
    /// Slots and slotTexts are flat lists, three entries for each action in the order of
    /// ControlBindings.Actions: slot s of action i is at i * 3 + s, so the third slot of the third
    /// action is at 8. Labels has one entry for each action.
    /// </summary>
    private static (SceneObject Page, List<Button> Slots, List<Text> SlotTexts, List<Text> Labels, Button Reset, Text Status, SceneObject Capture, Text Prompt)
        ControlsPage(SceneObject box, List<Text> keys, List<RectTransform> mirrored)
    {
        var page = Element(box, "ControlsPage", TopLeft, TopLeft, PageAt, PageSize);
        page.AddComponent<VerticalLayoutGroup>(v => v.Spacing = SlotRowSpacing);
        float width = BoxSize.X - 80f;

        var header = UiObjects.CreateElement("Header", page);
        header.Rect().SizeDelta = new Vector2(width, 40f);
        string[] columns = { "controls_column_primary", "controls_column_secondary", "controls_column_pad" };
        for (int c = 0; c < columns.Length; c++)
        {
            // The same offsets as the slot buttons below, so each heading stands over its column.
            var o = Element(header, "Column" + c, TopLeft, TopLeft, new Vector2(ActionLabelWidth + c * (SlotWidth + SlotSpacing), 0f), new Vector2(SlotWidth, 40f));
            mirrored.Add(o.Rect());
            keys.Add(Label(o, columns[c], 26f, Dim, TextAnchor.MiddleCenter));
        }

        var slots = new List<Button>();
        var slotTexts = new List<Text>();
        var labels = new List<Text>();
        foreach (var action in ControlBindings.Actions)
        {
            var row = UiObjects.CreateElement("Row_" + action.Id, page);
            row.Rect().SizeDelta = new Vector2(width, SlotRowHeight);
            Fill(row, Row);
            var labelObj = Element(row, "Label", TopLeft, TopLeft, new Vector2(16f, 0f), new Vector2(ActionLabelWidth - 24f, SlotRowHeight));
            mirrored.Add(labelObj.Rect());
            var label = Label(labelObj, action.LabelKey, 28f, Ink, TextAnchor.MiddleLeft);
            // The label goes into two lists: keys for its translation, labels for the view, which
            // gets it by action index.
            keys.Add(label);
            labels.Add(label);
            // The count must match the three column headings and the step of three in the flat
            // lists.
            for (int s = 0; s < 3; s++)
            {
                // Four units above and below the button remain free: 48 - 8 = 40 high, starting at
                // -4. The caption is empty here and is not added to keys.
                var (b, caption) = TextButton(row, "Slot" + s, "", TopLeft, TopLeft, new Vector2(ActionLabelWidth + s * (SlotWidth + SlotSpacing), -4f),
                    new Vector2(SlotWidth, SlotRowHeight - 8f), 28f);
                b.Colors = ButtonColors;
                caption.RightToLeftAuto = false;
                Roomy(caption);
                mirrored.Add(b.SceneObject.Rect());
                slots.Add(b);
                slotTexts.Add(caption);
            }
        }

        var bottom = UiObjects.CreateElement("Bottom", page);
        bottom.Rect().SizeDelta = new Vector2(width, 96f);
        // Status and reset button share the row: the text leaves 360 free, the button takes 340 of
        // it, and 20 stay between them.
        var statusObj = Element(bottom, "Status", TopLeft, TopLeft, new Vector2(0f, -6f), new Vector2(width - 360f, 88f));
        mirrored.Add(statusObj.Rect());
        var status = Label(statusObj, "", 24f, Dim, TextAnchor.MiddleLeft, wrap: true);
        var (reset, resetCaption) = TextButton(bottom, "ButtonReset", "controls_reset", TopRight, TopRight, new Vector2(0f, -14f), new Vector2(340f, 64f), 30f);
        reset.Colors = ButtonColors;
        mirrored.Add(reset.SceneObject.Rect());
        keys.Add(Roomy(resetCaption));

        // While a control is caught, a veil over the box takes every click and says what to press.
        var capture = Element(box, "Capture", TopLeft, TopLeft, Vector2.Zero, BoxSize);
        // The veil hangs on the box, not on the page, so it stays out of the page's vertical
        // layout and covers the tabs too. Hiding the controls page therefore does not hide it; it
        // has to be switched off by itself.
        capture.Rect().Stretch();
        Fill(capture, new Color(0.02f, 0.02f, 0.03f, 0.86f), raycast: true);
        var promptObj = UiObjects.CreateElement("Prompt", capture);
        promptObj.Rect().Stretch(80f, 300f, 80f, 300f);
        var prompt = Label(promptObj, "", 40f, Ember, TextAnchor.MiddleCenter, wrap: true);
        return (page, slots, slotTexts, labels, reset, status, capture, prompt);
    }
}
