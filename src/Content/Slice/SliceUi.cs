/*
 * Builds the slice's HUD canvas and, on request, a pause menu on a second canvas sorted above it.
 * Build runs once per screen: it makes elements parent first, in the order they should draw, and
 * collects what other code must reach into a Parts record. The scene's BuildManagers then hands
 * those parts to the player controller, the interaction component and the game manager, so nothing
 * here keeps a reference of its own. Texts are created holding localization keys and gathered in a
 * list, which goes to a LocalizationTranslator once the list is full.
 */
using System.Numerics;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Diagnostics;
using Nightfall.Game.Localization;
using Nightfall.Game.Player;
using UiText = Nightfall.Engine.Ui.Text;

namespace Nightfall.Content.Slice;

/// <summary>
/// The screen over the first room: health and steroid bars, the centre cross and the hint
/// marker, the hit and wake-up overlays, the on-screen touch controls, and the pause panel.
/// Layout is in canvas units of a 1920 × 1080 reference, y up from the bottom left.
/// </summary>
internal static class SliceUi
{
    /// <summary>
    /// PausePanel is null when Build was told to leave the menu out. CrossOn and CrossOff are
    /// children of Cross, so hiding Cross hides both whatever their own state.
    /// </summary>
    internal sealed record Parts(
        SceneObject Controls, LookArea LookArea, MoveJoystic Joystick, SceneObject[] Hideable,
        ClipPlayer HealthGroup, Image HealthBar, Image SteroidBar, ClipPlayer Blood, ClipPlayer WakeUp, SceneObject BloodSplash,
        SceneObject Cross, SceneObject CrossOn, SceneObject CrossOff, SceneObject Hint, SceneObject? PausePanel, SceneObject Hud);

    private static readonly Color Ink = new(0.93f, 0.9f, 0.84f);
    private static readonly Color Ember = new(0.9f, 0.55f, 0.2f);

    /// <summary>
    /// Anchors are fractions of the parent with y upwards, so an offset from a top corner needs a
    /// negative y and one from a right corner a negative x.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f), BottomLeft = new(0f, 0f), BottomRight = new(1f, 0f), TopRight = new(1f, 1f), Centre = new(0.5f, 0.5f);

    /// <summary>Builds the screen; without <paramref name="pausePanel"/> the scene brings its own menu.</summary>
    public static Parts Build(PlayerController player, bool pausePanel = true)
    {
        // Both sprites are white and shared by several images; each Image sets its own tint and
        // opacity.
        var circle = Disc("Disc", 128, ring: false);
        var ring = Disc("Ring", 128, ring: true);

        var hud = Canvas.Create("HUD").SceneObject;

        // Touch controls first, so the bars and overlays draw over them.
        var controls = UiObjects.CreateElement("Controls", hud);
        controls.Rect().Stretch();
        var look = UiObjects.CreateElement("LookArea", controls);
        look.Rect().Stretch();
        // Invisible, but it keeps its RaycastTarget, unlike the decorative images below, so
        // touches can land on it.
        look.AddComponent<Image>(i => i.Color = Color.Clear);
        var lookArea = look.AddComponent<LookArea>();

        // Made after LookArea under the same parent, so it lies over it in the bottom left corner
        // and a touch there goes to the joystick instead of the view.
        var moveArea = UiObjects.CreateElement("MoveArea", controls);
        moveArea.Rect().Place(BottomLeft, BottomLeft, Vector2.Zero, new Vector2(760f, 640f));
        moveArea.AddComponent<Image>(i => i.Color = Color.Clear);
        var baseObj = UiObjects.CreateElement("Joystick", moveArea);
        // Centred at (260, 240) and 260 wide, the ring spans x 130 to 390 and y 110 to 370, well
        // inside the 760 × 640 move area.
        baseObj.Rect().Place(BottomLeft, Centre, new Vector2(260f, 240f), new Vector2(260f, 260f));
        baseObj.AddComponent<Image>(i => { i.Sprite = ring; i.Color = new Color(1f, 1f, 1f, 0.35f); i.RaycastTarget = false; });
        var knob = UiObjects.CreateElement("Stick", baseObj);
        knob.Rect().Place(Centre, Centre, Vector2.Zero, new Vector2(110f, 110f));
        knob.AddComponent<Image>(i => { i.Sprite = circle; i.Color = new Color(1f, 1f, 1f, 0.55f); i.RaycastTarget = false; });
        var joystick = moveArea.AddComponent<MoveJoystic>(j =>
        {
            j.m_Joystick = baseObj.Rect();
            j.m_JoystickStick = knob.Rect();
            j.m_HighlightColor = new Color(1f, 0.8f, 0.55f, 0.85f);
        });

        // ScreenButtonAt appends to this list and the translator below gets a copy through
        // ToArray, so a new button must be made before that line to have its label included.
        var labels = new List<UiText>();
        // Offsets are to the button's centre. At a width of 1920, Run spans x 1615 to 1825 and
        // Inventory 1415 to 1565, which leaves 50 units between them.
        var run = ScreenButtonAt(controls, "ButtonRun", "Run", "ui_run", BottomRight, new Vector2(-200f, 230f), 210f, circle, labels);
        var inventory = ScreenButtonAt(controls, "ButtonInventory", "Inventory", "ui_inventory", BottomRight, new Vector2(-430f, 130f), 150f, circle, labels);
        var map = ScreenButtonAt(controls, "ButtonMap", "Map", "ui_map", TopRight, new Vector2(-300f, -100f), 120f, circle, labels);
        var cancel = ScreenButtonAt(controls, "ButtonCancel", "Cancel", "ui_cancel", TopRight, new Vector2(-120f, -100f), 120f, circle, labels);
        controls.AddComponent<LocalizationTranslator>(t => t.m_Texts = labels.ToArray());

        // Health (shown only while hurt) and the steroid bar beneath it.
        var health = UiObjects.CreateElement("Health", hud);
        health.Rect().Place(TopLeft, TopLeft, new Vector2(48f, -44f), new Vector2(440f, 30f));
        health.AddComponent<Image>(i => { i.Color = new Color(0.05f, 0.03f, 0.03f, 0.65f); i.RaycastTarget = false; });
        var healthFill = UiObjects.CreateElement("HealthFill", health);
        healthFill.Rect().Stretch(4f, 4f, 4f, 4f);
        var healthBar = healthFill.AddComponent<Image>(i => { i.FillMethod = FillMethod.Horizontal; i.RaycastTarget = false; });
        // Both scales end at 1, so the bar is back at its own size after 0.3 seconds. It hangs
        // from its top left corner: at the peak 30 units become 37.5 and the lower edge reaches
        // 81.5 below the screen's top, just short of the steroid bar at 84.
        var healthPulse = new AnimationClip("HealthPulse")
            .SetCurve("", "localScale.x", new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.08f, 1.06f), new Keyframe(0.3f, 1f)))
            .SetCurve("", "localScale.y", new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.08f, 1.25f), new Keyframe(0.3f, 1f)));
        var healthPlayer = health.AddComponent<ClipPlayer>(p => p.Clip = healthPulse);
        health.SetActive(false);

        var steroid = UiObjects.CreateElement("Steroid", hud);
        steroid.Rect().Place(TopLeft, TopLeft, new Vector2(48f, -84f), new Vector2(440f, 12f));
        var steroidFill = UiObjects.CreateElement("SteroidFill", steroid);
        steroidFill.Rect().Stretch();
        var steroidBar = steroidFill.AddComponent<Image>(i => { i.Color = Ember; i.FillMethod = FillMethod.Horizontal; i.RaycastTarget = false; });
        // The steroid bar has no backing image, so at zero fill nothing of it is seen.
        steroidBar.FillAmount = 0f;

        // The centre cross: a dot, and a ring when something in reach can be clicked.
        var cross = UiObjects.CreateElement("CrossCenter", hud);
        cross.Rect().Place(Centre, Centre, Vector2.Zero, new Vector2(40f, 40f));
        var crossOff = UiObjects.CreateElement("CrossOff", cross);
        crossOff.Rect().Place(Centre, Centre, Vector2.Zero, new Vector2(8f, 8f));
        crossOff.AddComponent<Image>(i => { i.Sprite = circle; i.Color = new Color(1f, 1f, 1f, 0.75f); i.RaycastTarget = false; });
        var crossOn = UiObjects.CreateElement("CrossOn", cross);
        crossOn.Rect().Place(Centre, Centre, Vector2.Zero, new Vector2(34f, 34f));
        crossOn.AddComponent<Image>(i => { i.Sprite = ring; i.Color = Ember; i.RaycastTarget = false; });
        crossOn.SetActive(false);

        var hint = UiObjects.CreateElement("Hint", hud);
        // With a bottom left anchor and a centred pivot, the position is simply the marker's
        // centre in canvas units, which lets it be moved to any screen point.
        hint.Rect().Place(BottomLeft, Centre, Vector2.Zero, new Vector2(56f, 56f));
        hint.AddComponent<Image>(i => { i.Sprite = ring; i.Color = new Color(1f, 0.85f, 0.6f, 0.9f); i.RaycastTarget = false; });
        hint.SetActive(false);

        // Overlays: a red flash on every hit, the dark of waking up, and the splash of death.
        var blood = Overlay(hud, "Blood", new Color(0.55f, 0f, 0f, 0f));
        // Only the alpha is animated; the red comes from the overlay's own colour. That colour has
        // alpha 0, so the screen is clear before the first hit and again 1.4 seconds after one.
        var bloodPlayer = blood.AddComponent<ClipPlayer>(p => p.Clip = new AnimationClip("Blood")
            .SetCurve("", typeof(Image), "Color.a", new AnimationCurve(new Keyframe(0f, 0.55f), new Keyframe(1.4f, 0f))));
        var wake = Overlay(hud, "WakeUp", new Color(0f, 0f, 0f, 0f));
        // Real time: a new game wakes behind the opening menu, which pauses, and the hall must still come out of the dark there.
        var wakePlayer = wake.AddComponent<ClipPlayer>(p =>
        {
            p.UseUnscaledTime = true;
            p.Clip = new AnimationClip("WakeUp")
                .SetCurve("", typeof(Image), "Color.a", new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.4f, 0.85f), new Keyframe(1.8f, 0f)));
        });
        // Has a fixed alpha and no clip, so it is shown by activating the object rather than by
        // playing something.
        var splash = Overlay(hud, "BloodSplash", new Color(0.3f, 0f, 0f, 0.55f));
        splash.SetActive(false);

        var pause = pausePanel ? BuildPausePanel(circle) : null;

        // The look area is left out of the hideable elements, so hiding those does not take it
        // away.
        return new Parts(controls, lookArea, joystick, new[] { moveArea, run, inventory, map, cancel },
            healthPlayer, healthBar, steroidBar, bloodPlayer, wakePlayer, splash, cross, crossOn, crossOff, hint, pause, hud);
    }

    /// <summary>
    /// Covers the whole parent, so it must not be a raycast target: it would take the touches meant
    /// for the controls beneath it.
    /// </summary>
    private static SceneObject Overlay(SceneObject parent, string name, Color color)
    {
        var o = UiObjects.CreateElement(name, parent);
        o.Rect().Stretch();
        o.AddComponent<Image>(i => { i.Color = color; i.RaycastTarget = false; });
        return o;
    }

    /// <summary>
    /// The action name and the label key are separate: the first goes to the ScreenButton, the
    /// second is only text. The new label is also added to the caller's list.
    /// </summary>
    private static SceneObject ScreenButtonAt(SceneObject parent, string name, string action, string labelKey, Vector2 anchor, Vector2 at, float size,
        Sprite sprite, List<UiText> labels)
    {
        var o = UiObjects.CreateElement(name, parent);
        o.Rect().Place(anchor, Centre, at, new Vector2(size, size));
        o.AddComponent<Image>(i => { i.Sprite = sprite; i.Color = new Color(0.1f, 0.1f, 0.12f, 0.55f); });
        o.AddComponent<ScreenButton>(b =>
        {
            b.m_ActionsName = action;
            b.m_HighlightColor = new Color(0.85f, 0.5f, 0.2f, 0.8f);
        });
        var label = UiObjects.CreateElement("Label", o);
        label.Rect().Stretch(8f, 0f, 8f, 0f);
        labels.Add(label.AddComponent<UiText>(t =>
        {
            // The font follows the button's size: 210 gives 42 and 120 gives 24.
            t.Content = labelKey; t.FontSize = size * 0.2f; t.Color = Ink;
            t.Alignment = TextAnchor.MiddleCenter; t.Wrap = false; t.Overflow = TextOverflow.ShrinkToFit;
        }));
        return o;
    }

    private static SceneObject BuildPausePanel(Sprite circle)
    {
        var menu = Canvas.Create("MenuCanvas", sortOrder: 10).SceneObject;
        var panel = UiObjects.CreateElement("PausePanel", menu);
        panel.Rect().Stretch();
        // Left as a raycast target on purpose: the full-screen dimming also keeps touches from the
        // controls behind the menu.
        panel.AddComponent<Image>(i => i.Color = new Color(0.02f, 0.02f, 0.03f, 0.72f));

        var box = UiObjects.CreateElement("Box", panel);
        box.Rect().Place(Centre, Centre, Vector2.Zero, new Vector2(700f, 520f));
        box.AddComponent<Image>(i => { i.Color = new Color(0.1f, 0.09f, 0.09f, 0.95f); i.RaycastTarget = false; });
        var texts = new List<UiText>();
        var title = UiObjects.CreateElement("Title", box);
        title.Rect().Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(620f, 90f));
        texts.Add(title.AddComponent<UiText>(t =>
        {
            t.Content = "menu_paused"; t.FontSize = 64f; t.Color = Ember;
            t.Alignment = TextAnchor.MiddleCenter; t.Wrap = false; t.Overflow = TextOverflow.ShrinkToFit;
        }));

        var canvasPanel = panel.AddComponent<CanvasPanel>(p => p.m_EnablePauseGame = true);
        // Escape hides the panel directly, while the Resume button goes through the panel's
        // OnClose.
        canvasPanel.m_EscPressEvents.Add(() => panel.SetActive(false));

        // Buttons are 100 high, so Resume spans y -20 to 80 from the box's centre and Quit -160 to
        // -60, 40 apart.
        var resume = MenuButton(box, "ButtonResume", "menu_resume", new Vector2(0f, 30f), texts);
        resume.OnClick.Add(canvasPanel.OnClose);
        var quit = MenuButton(box, "ButtonQuit", "menu_quit", new Vector2(0f, -110f), texts);
        // The manager is looked up at the click, since the scene creates it only after this screen
        // is built. Without one the click does nothing.
        quit.OnClick.Add(() => GameManager.Instance?.OnExit());
        canvasPanel.m_ShowEvents.Add(() => EventSystem.Current.SetSelected(resume.SceneObject));
        panel.AddComponent<LocalizationTranslator>(t => t.m_Texts = texts.ToArray());

        var version = UiObjects.CreateElement("Version", box);
        version.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 16f), new Vector2(660f, 40f));
        // Not added to the texts list, so the translator leaves it alone.
        version.AddComponent<UiText>(t => { t.FontSize = 22f; t.Color = new Color(0.6f, 0.58f, 0.55f); t.Alignment = TextAnchor.MiddleCenter; t.Wrap = false; });
        version.AddComponent<TextVersion>();

        // Hidden last, once everything is wired. Only the panel is switched off; its canvas stays
        // active, so activating the panel is enough to show the menu.
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Returns the Button rather than its object, so the caller can attach the click handler. The
    /// key's text joins the caller's list for translation.
    /// </summary>
    private static Button MenuButton(SceneObject parent, string name, string key, Vector2 at, List<UiText> texts)
    {
        var o = UiObjects.CreateElement(name, parent);
        o.Rect().Place(Centre, Centre, at, new Vector2(460f, 100f));
        var img = o.AddComponent<Image>(i => i.Color = new Color(0.24f, 0.2f, 0.19f));
        var b = o.AddComponent<Button>(b => b.TargetGraphic = img);
        var label = UiObjects.CreateElement("Label", o);
        label.Rect().Stretch(16f, 0f, 16f, 0f);
        texts.Add(label.AddComponent<UiText>(t =>
        {
            t.Content = key; t.FontSize = 44f; t.Color = Ink;
            t.Alignment = TextAnchor.MiddleCenter; t.Wrap = false; t.Overflow = TextOverflow.ShrinkToFit;
        }));
        return b;
    }

    // A soft-edged disc or ring, white, for tinting.
    private static Sprite Disc(string name, int size, bool ring) => Sprite.Generate(name, size, size, (x, y) =>
    {
        float c = (size - 1) / 2f;
        // Distance from the centre as a fraction of the radius: 0 in the middle, 1 at the middle
        // of an edge, about 1.41 in a corner. Size must be above 1, or c is zero.
        float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
        // Full inside, fading to nothing over the last 1/24 of the radius, about 2.6 pixels at
        // size 128. At d = 0.98 it gives 0.48; corners go negative and clamp to 0.
        float a = Mathf.Clamp01((1f - d) * 24f);
        // Cuts out the middle with the same soft slope: nothing up to 0.78, full from about 0.82,
        // so the ring is solid from there to about 0.96.
        if (ring) a *= Mathf.Clamp01((d - 0.78f) * 24f);
        // Both factors are clamped to 0 to 1, so the product fits a byte.
        return (255, 255, 255, (byte)(a * 255f));
    });
}
