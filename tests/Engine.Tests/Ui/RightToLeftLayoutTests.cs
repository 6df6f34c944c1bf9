using System.Numerics;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Text;
using Nightfall.Engine.Ui;

namespace Nightfall.Engine.Tests.Ui;

public sealed class RightToLeftLayoutTests : EngineTest
{
    // The screen is 1280x720 and so is the reference: canvas units are pixels.
    private readonly Canvas _canvas;
    private readonly SceneObject _panel;

    public RightToLeftLayoutTests()
    {
        _canvas = Canvas.Create();
        _canvas.ReferenceResolution = new Vector2(1280, 720);
        _panel = UiObjects.CreateElement("Panel", _canvas.SceneObject);
        _panel.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-200f, 0f), new Vector2(600f, 300f));
        _panel.Rect().Direction = LayoutDirection.Mirror;
    }

    public override void Dispose()
    {
        UiDirection.RightToLeft = false;
        base.Dispose();
    }

    private SceneObject Child(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 at, Vector2 size)
    {
        var o = UiObjects.CreateElement(name, parent);
        o.Rect().Place(anchor, pivot, at, size);
        return o;
    }

    [Fact]
    public void A_mirrored_panel_and_what_it_holds_are_the_mirror_image_and_a_kept_subtree_is_not()
    {
        var label = Child(_panel, "Label", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(20f, -10f), new Vector2(200f, 40f));
        var picture = Child(_panel, "Picture", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 200f));
        picture.Rect().Direction = LayoutDirection.Keep;
        var marker = Child(picture, "Marker", new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(10f, 10f), new Vector2(5f, 5f));
        var ltr = (label.Rect().Rect, _panel.Rect().Rect, marker.Rect().Rect);

        UiDirection.RightToLeft = true;
        // The panel sat 200 left of the centre: now 200 right of it.
        Assert.Equal(new UiRect(640f + 200f - 300f, 210f, 600f, 300f), _panel.Rect().Rect);
        // The label that sat 20 in from the panel's left edge sits 20 in from its right edge.
        var l = label.Rect().Rect;
        Assert.Equal(_panel.Rect().Rect.X + 600f - 20f - 200f, l.X);
        Assert.Equal(ltr.Item1.Y, l.Y);
        // The kept picture moved with its parent but its marker keeps its place inside it.
        var p = picture.Rect().Rect;
        Assert.Equal(new Vector2(p.X + 10f, p.Y + 10f), marker.Rect().Rect.Min);
        Assert.False(marker.Rect().Mirrored);

        // Outside a mirrored layout nothing moves.
        var free = Child(_canvas.SceneObject, "Free", new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(30f, 30f), new Vector2(10f, 10f));
        Assert.Equal(new UiRect(30f, 30f, 10f, 10f), free.Rect().Rect);

        UiDirection.RightToLeft = false;
        Assert.Equal(ltr, (label.Rect().Rect, _panel.Rect().Rect, marker.Rect().Rect));
    }

    [Fact]
    public void A_row_runs_from_the_right_and_its_texts_align_right()
    {
        var row = Child(_panel, "Row", new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(600f, 50f));
        row.AddComponent<HorizontalLayoutGroup>(g => g.Spacing = 10f);
        var name = Child(row, "Name", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300f, 50f));
        var value = Child(row, "Value", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100f, 50f));
        var nameText = name.AddComponent<Nightfall.Engine.Ui.Text>(t => { t.Content = "Documents"; t.FontSize = 24f; t.Alignment = TextAnchor.MiddleLeft; });
        var valueText = value.AddComponent<Nightfall.Engine.Ui.Text>(t => { t.Content = "3/7"; t.FontSize = 24f; t.Alignment = TextAnchor.MiddleLeft; });

        UiDirection.RightToLeft = true;
        Frames(1);
        // The first child, the label, now stands right of the value.
        Assert.True(name.Rect().Rect.X > value.Rect().Rect.X + value.Rect().Rect.Width - 1f);
        Assert.Equal(_panel.Rect().Rect.X + 600f, name.Rect().Rect.X + 300f, 3);
        // A Latin label and a number align to the right of their boxes in a mirrored row.
        Assert.Equal(HorizontalAlign.Right, nameText.Bitmap.Layout.Style.Align);
        Assert.Equal(HorizontalAlign.Right, valueText.Bitmap.Layout.Style.Align);

        UiDirection.RightToLeft = false;
        Frames(1);
        Assert.Equal(HorizontalAlign.Left, valueText.Bitmap.Layout.Style.Align);
        Assert.True(name.Rect().Rect.X < value.Rect().Rect.X);
    }

    [Fact]
    public void An_arabic_text_aligns_right_even_in_a_layout_that_does_not_mirror()
    {
        var box = Child(_canvas.SceneObject, "Box", new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(600f, 60f));
        var t = box.AddComponent<Nightfall.Engine.Ui.Text>(x => { x.Content = "باب القبو"; x.FontSize = 24f; x.Alignment = TextAnchor.MiddleLeft; });
        Assert.Equal(HorizontalAlign.Right, t.Bitmap.Layout.Style.Align);
        UiDirection.RightToLeft = true;
        Assert.Equal(HorizontalAlign.Right, t.Bitmap.Layout.Style.Align);
    }

    [Fact]
    public void A_mirrored_slider_fills_from_the_right()
    {
        var o = Child(_panel, "Slider", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 30f));
        var fill = Child(o, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var slider = o.AddComponent<Slider>(s => { s.Min = 0f; s.Max = 1f; s.FillRect = fill.Rect(); });
        UiDirection.RightToLeft = true;
        slider.Value = 0.25f;
        var r = o.Rect().Rect;
        var f = fill.Rect().Rect;
        // A quarter full: the quarter at the right end.
        Assert.Equal(r.X + r.Width, f.X + f.Width, 3);
        Assert.Equal(r.Width * 0.25f, f.Width, 3);
        // A press near the right end means a small value.
        slider.OnPointerDown(new PointerEventData { Position = new Vector2(r.X + r.Width * 0.9f, r.Y + 5f) });
        Assert.Equal(0.1f, slider.Value, 3);
    }
}
