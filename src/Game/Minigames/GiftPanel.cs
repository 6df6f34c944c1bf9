using System.Numerics;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Inventory;
using Nightfall.Game.Localization;
using static Nightfall.Game.Inventory.PanelKit;

namespace Nightfall.Game.Minigames;

/// <summary>Gives a gamepad or keyboard player the close button when the gift panel opens.</summary>
public sealed class GiftPanelView : Behaviour
{
    public SceneObject? m_Selection;

    protected override void OnEnable()
    {
        if (m_Selection != null) EventSystem.Current.SetSelected(m_Selection);
    }
}

/// <summary>Builds a working gift panel: the icon, the item's name, the wheel's progress slider and the close button.</summary>
public static class GiftPanel
{
    public static readonly Vector2 IconSize = new(280f, 280f);

    /// <summary>Name of the icon's clip played when the wheel stops.</summary>
    public const string STOP_CLIP = "GiftStop";

    /// <summary>Height of the band along the bottom, in canvas units, where message lines show.</summary>
    public const float MESSAGE_BAND = 310f;

    /// <summary>What <see cref="Build"/> made.</summary>
    public sealed record Parts(SceneObject Panel, CanvasGift Gift, Image Icon, ClipPlayer IconClips, Slider Slider, Text Name, Button Close);

    /// <summary>
    /// Builds the panel under <paramref name="canvas"/>, hidden until <see cref="CanvasGift.ShowItem"/>
    /// or <see cref="CanvasGift.ShowRandomGift"/> opens it. Escape, the east button and the close
    /// button close it early, giving the item.
    /// </summary>
    public static Parts Build(SceneObject canvas, AudioClip? tickSound = null, IEnumerable<PlayerItemData?>? items = null)
    {
        var panel = UiObjects.CreateElement("GiftPanel", canvas);
        panel.Rect().Direction = LayoutDirection.Mirror;
        panel.Rect().Stretch();
        // The gift mostly comes with a line (the caretaker's "Here, take this"): the shade and the box
        // leave the message band along the bottom clear, so the line is read with the gift.
        var shade = UiObjects.CreateElement("Shade", panel);
        shade.Rect().Stretch(0f, MESSAGE_BAND, 0f, 0f);
        Fill(shade, Backdrop, raycast: true);

        var box = Element(panel, "Box", Centre, Centre, new Vector2(0f, MESSAGE_BAND / 2f), new Vector2(720f, 700f));
        Fill(box, Box);
        var keys = new List<Text>();
        var title = Element(box, "Title", Top, Top, new Vector2(0f, -28f), new Vector2(600f, 72f));
        keys.Add(Label(title, "gift_title", 52f, Ember, TextAnchor.MiddleCenter));

        // The icon sits on a lit disc, so a dark icon still reads.
        var halo = Element(box, "Halo", Top, Top, new Vector2(0f, -118f), new Vector2(340f, 340f));
        Fill(halo, new Color(0.9f, 0.55f, 0.2f, 0.22f), Disc("GiftHalo", 128));
        var icon = Element(box, "Image", Top, Top, new Vector2(0f, -148f), IconSize);
        var image = Fill(icon, Color.White);
        var clips = icon.AddComponent<ClipPlayer>(p =>
        {
            p.UseUnscaledTime = true;
            p.Clip = new AnimationClip(STOP_CLIP)
                .SetCurve("", typeof(RectTransform), "SizeDelta.X", Pop(IconSize.X))
                .SetCurve("", typeof(RectTransform), "SizeDelta.Y", Pop(IconSize.Y));
        });

        var nameBox = Element(box, "ItemName", Top, Top, new Vector2(0f, -466f), new Vector2(640f, 72f));
        var name = Label(nameBox, "", 44f, Ink, TextAnchor.MiddleCenter);

        var sliderObject = Element(box, "ProcessSlider", Bottom, Bottom, new Vector2(0f, 64f), new Vector2(560f, 28f));
        Fill(sliderObject, new Color(0.3f, 0.26f, 0.24f, 1f));
        var fillArea = UiObjects.CreateElement("Fill", sliderObject);
        Fill(fillArea, Ember);
        var slider = sliderObject.AddComponent<Slider>(s =>
        {
            s.Min = 0f; s.Max = 1f; s.Interactable = false;
            s.FillRect = fillArea.Rect();
        });

        var (close, closeCaption) = TextButton(box, "ButtonClose", "X", TopRight, TopRight, new Vector2(-18f, -18f), new Vector2(80f, 80f), 42f);
        panel.AddComponent<LocalizationTranslator>(t => t.m_Texts = keys.ToArray());

        var gift = panel.AddComponent<CanvasGift>(g =>
        {
            g.m_MainImage = image;
            g.m_ProcessSlider = slider;
            g.m_ItemName = name;
            g.m_TickSound = tickSound;
            if (items is not null) g.m_Items = items.ToList();
        });
        close.OnClick.Add(gift.OnClose);
        // The panel pauses by itself; this only adds the escape close.
        var canvasPanel = panel.AddComponent<CanvasPanel>(p => p.m_EnablePauseGame = false);
        canvasPanel.m_EscPressEvents.Add(gift.OnClose);
        panel.AddComponent<GiftPanelView>(v => v.m_Selection = close.SceneObject);

        panel.SetActive(false);
        return new Parts(panel, gift, image, clips, slider, name, close);
    }

    // The icon grows a little and settles: the wheel has stopped here.
    private static AnimationCurve Pop(float size)
        => new(new Keyframe(0f, size), new Keyframe(0.12f, size * 1.22f), new Keyframe(0.35f, size * 0.96f), new Keyframe(0.5f, size));
}
