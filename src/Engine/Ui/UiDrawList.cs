using Nightfall.Engine.Maths;
using Nightfall.Engine.Text;

namespace Nightfall.Engine.Ui;

/// <summary>One thing to draw: a coloured or sprite rectangle (maybe partly filled) or a text bitmap, with its clip.</summary>
public readonly record struct UiDrawCommand(UiRect Rect, UiRect Clip, Color Color, Sprite? Sprite, TextBitmap? Text,
    FillMethod Fill, float FillAmount, bool FillFromEnd);

/// <summary>The UI's picture for this frame in draw order; the window draws it over the 3D view.</summary>
public static class UiDrawList
{
    private static readonly List<(Graphic, UiRect)> s_graphics = new();

    /// <summary>Builds the draw commands of every active canvas (rectangles in pixels, bottom left origin).</summary>
    public static List<UiDrawCommand> Build(Runtime runtime, List<UiDrawCommand>? into = null)
    {
        into ??= new List<UiDrawCommand>();
        into.Clear();
        var es = runtime.TryGetSystem<EventSystem>();
        if (es is null) return into;
        es.CollectGraphics(s_graphics);
        foreach (var (g, clip) in s_graphics)
        {
            var rect = g.RectTransform.Rect;
            var color = g.DrawColor;
            if (color.A <= 0f) continue;
            switch (g)
            {
                case Image img:
                    into.Add(new UiDrawCommand(rect, clip, color, img.Sprite, null, img.FillMethod, img.FillAmount, img.FillFromEnd));
                    break;
                case Ui.Text text when !string.IsNullOrEmpty(text.Content):
                    var bmp = text.Bitmap;
                    into.Add(new UiDrawCommand(PlaceText(text, rect, bmp), text.Overflow == TextOverflow.Overflow ? clip : clip.Intersect(rect), color, null, bmp, FillMethod.None, 1f, false));
                    break;
            }
        }
        return into;
    }

    private static UiRect PlaceText(Ui.Text t, UiRect r, TextBitmap b)
    {
        float x = b.Layout.Style.Align switch
        {
            HorizontalAlign.Center => r.X + (r.Width - b.Width) / 2f,
            HorizontalAlign.Right => r.X + r.Width - b.Width,
            _ => r.X,
        };
        float y = Ui.Text.VerticalOf(t.Alignment) switch
        {
            0 => r.Y + r.Height - b.Height,
            1 => r.Y + (r.Height - b.Height) / 2f,
            _ => r.Y,
        };
        return new UiRect(MathF.Round(x), MathF.Round(y), b.Width, b.Height);
    }
}
