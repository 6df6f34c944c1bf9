/*
 * Checks three things about the user interface: how a canvas in Expand mode scales to the screen,
 * how the player's text scale changes the size of drawn text, and how keyboard navigation can be
 * switched off. The tests build canvases and elements in code, then read the computed results or
 * feed key states and run frames. Text scale, selection and the navigation switch all live on the
 * event system, which is shared by the whole runtime.
 */
using System.Numerics;
using Nightfall.Engine.Input;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;

namespace Nightfall.Engine.Tests.Ui;

/// <summary>How a canvas scales at other screen shapes, the player's text size, and navigation held off.</summary>
public sealed class CanvasScaleTests : EngineTest
{
    [Theory]
    // The smaller ratio: the 1920 x 1080 reference always fits, and the rest of the screen lies around it.
    [InlineData(800, 600, 800f / 1920f)]
    [InlineData(1280, 720, 1280f / 1920f)]
    [InlineData(1920, 800, 800f / 1080f)]
    [InlineData(2560, 1080, 1f)]
    [InlineData(3840, 2160, 2f)]
    public void Expand_fits_the_whole_reference_on_every_screen_shape(int width, int height, float scale)
    {
        Runtime.Screen.Width = width;
        Runtime.Screen.Height = height;
        var canvas = Canvas.Create();
        canvas.ScaleMode = CanvasScaleMode.Expand;
        // The scale is the smaller of width / 1920 and height / 1080: for 800 x 600 that is 0.4167
        // against 0.5556, so width decides.
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        var frame = UiObjects.CreateElement("Frame", canvas.SceneObject);
        frame.Rect().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1920f, 1080f));
        var r = frame.Rect().Rect;
        // The centred frame has the full reference size, so its rectangle is that size times the
        // scale: on 800 x 600 it is 800 x 450, with 75 pixels free above and below.
        Assert.True(r.X >= -0.01f && r.Y >= -0.01f && r.X + r.Width <= width + 0.01f && r.Y + r.Height <= height + 0.01f, $"{r} on {width}x{height}");
        // Fitting alone would also pass with too small a scale; touching the screen's edges in one
        // direction proves that it is the largest that fits.
        Assert.True(MathF.Abs(r.Width - width) < 0.01f || MathF.Abs(r.Height - height) < 0.01f);
    }

    [Fact]
    public void The_text_size_scales_every_text_and_a_text_that_must_fit_still_fits()
    {
        var canvas = Canvas.Create();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        var free = UiObjects.CreateElement("Free", canvas.SceneObject).AddComponent<Nightfall.Engine.Ui.Text>(t => { t.Content = "Lantern"; t.FontSize = 30f; t.Wrap = false; });
        free.RectTransform.SizeDelta = new Vector2(600f, 200f);
        var tight = UiObjects.CreateElement("Tight", canvas.SceneObject).AddComponent<Nightfall.Engine.Ui.Text>(t => { t.Content = "Lantern"; t.FontSize = 30f; t.Wrap = false; t.Overflow = TextOverflow.ShrinkToFit; t.MinFontSize = 10f; });
        tight.RectTransform.SizeDelta = new Vector2(110f, 50f);
        // The bitmaps are read for their side effect: UsedPixelSize reflects the size chosen when
        // the text was last laid out. The reads are repeated after the scale changes for the same
        // reason.
        _ = free.Bitmap; _ = tight.Bitmap;
        float freeBefore = free.UsedPixelSize, tightBefore = tight.UsedPixelSize;
        Runtime.System<EventSystem>().TextScale = 1.3f;
        _ = free.Bitmap; _ = tight.Bitmap;
        // A precision of 0 compares whole pixels, which leaves room for rounding of the font size.
        Assert.Equal(freeBefore * 1.3f, free.UsedPixelSize, 0);
        // The shrinking text may gain from the larger scale but not lose by it, and its width must
        // still respect the 110 of its box.
        Assert.True(tight.UsedPixelSize >= tightBefore);
        Assert.True(tight.Bitmap.Layout.Width <= 110f + 1f);
        Runtime.System<EventSystem>().TextScale = float.NaN;
        // NaN would spread into every size computed from it, so the setter falls back to 1.
        Assert.Equal(1f, Runtime.System<EventSystem>().TextScale);
    }

    [Fact]
    public void With_navigation_held_off_arrows_and_enter_reach_no_widget()
    {
        var canvas = Canvas.Create();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        var a = UiObjects.CreateElement("A", canvas.SceneObject);
        // A lies at y = 400 and B at y = 200 in the same column; Y grows upwards, so the down
        // arrow leads from A to B.
        a.Rect().Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(200f, 400f), new Vector2(100f, 50f));
        a.AddComponent<Image>();
        int clicks = 0;
        a.AddComponent<Button>().OnClick.Add(() => clicks++);
        var b = UiObjects.CreateElement("B", canvas.SceneObject);
        b.Rect().Place(Vector2.Zero, new Vector2(0.5f, 0.5f), new Vector2(200f, 200f), new Vector2(100f, 50f));
        b.AddComponent<Image>();
        b.AddComponent<Button>();
        var es = Runtime.System<EventSystem>();
        // With A selected, both keys would have an effect if they got through: Down would move to
        // B and Enter would click A.
        es.SetSelected(a);
        es.SendNavigationEvents = false;
        var k = Runtime.System<InputSystem>().Keyboard;
        foreach (var key in new[] { Key.DownArrow, Key.Enter })
        {
            k.SetKey(key, true);
            // One frame with the key down and one with it up give the input system a full press
            // and release to notice.
            Frames(1);
            k.SetKey(key, false);
            Frames(1);
        }
        Assert.Equal(a, es.SelectedObject);
        Assert.Equal(0, clicks);
        es.SendNavigationEvents = true;
        // The counter-check: the same key now moves the selection, so the earlier stillness came
        // from the switch and not from a layout without a neighbour.
        k.SetKey(Key.DownArrow, true);
        Frames(1);
        Assert.Equal(b, es.SelectedObject);
    }
}
