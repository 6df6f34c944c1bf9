using System.Numerics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;

namespace Nightfall.Game.Inventory;

/// <summary>
/// Shared pieces of the game's panels: the palette, texts, buttons and generated sprites. Layout is
/// in canvas units of the 1920 × 1080 reference, y up.
/// </summary>
internal static class PanelKit
{
    public static readonly Color Ink = new(0.93f, 0.9f, 0.84f);
    public static readonly Color Dim = new(0.66f, 0.62f, 0.57f);
    public static readonly Color Ember = new(0.9f, 0.55f, 0.2f);
    public static readonly Color Box = new(0.1f, 0.09f, 0.09f, 0.96f);
    public static readonly Color Backdrop = new(0.02f, 0.02f, 0.03f, 0.78f);
    public static readonly Color Slot = new(0.2f, 0.17f, 0.16f, 1f);
    public static readonly Color ButtonFace = new(0.3f, 0.23f, 0.2f, 1f);

    public static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f),
        TopLeft = new(0f, 1f), TopRight = new(1f, 1f), BottomLeft = new(0f, 0f), BottomRight = new(1f, 0f);

    public static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 at, Vector2 size)
    {
        var o = UiObjects.CreateElement(name, parent);
        o.Rect().Place(anchor, pivot, at, size);
        return o;
    }

    public static Image Fill(SceneObject o, Color color, Sprite? sprite = null, bool raycast = false)
        => o.AddComponent<Image>(i => { i.Color = color; i.Sprite = sprite; i.RaycastTarget = raycast; });

    public static Text Label(SceneObject o, string content, float size, Color color, TextAnchor align, bool wrap = false)
        => o.AddComponent<Text>(t =>
        {
            t.Content = content; t.FontSize = size; t.Color = color; t.Alignment = align;
            t.Wrap = wrap; t.Overflow = TextOverflow.ShrinkToFit; t.MinFontSize = size * 0.5f;
        });

    /// <summary>A button with a face and a centred caption; the caption's text object is named "Text".</summary>
    public static (Button Button, Text Caption) TextButton(SceneObject parent, string name, string key, Vector2 anchor, Vector2 pivot, Vector2 at, Vector2 size, float fontSize)
    {
        var o = Element(parent, name, anchor, pivot, at, size);
        var face = Fill(o, ButtonFace, raycast: true);
        var button = o.AddComponent<Button>(b => b.TargetGraphic = face);
        var caption = UiObjects.CreateElement("Text", o);
        caption.Rect().Stretch(14f, 4f, 14f, 4f);
        var text = Label(caption, key, fontSize, Ink, TextAnchor.MiddleCenter);
        return (button, text);
    }

    /// <summary>A soft-edged disc (or ring) in white for tinting, with a darker rim.</summary>
    public static Sprite Disc(string name, int size, float rim = 0f) => Sprite.Generate(name, size, size, (x, y) =>
    {
        float c = (size - 1) / 2f;
        float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
        float a = Mathf.Clamp01((1f - d) * size * 0.25f);
        byte v = rim > 0f && d > 1f - rim ? (byte)60 : (byte)255;
        return (v, v, v, (byte)(a * 255f));
    });

    /// <summary>An arrow pointing <paramref name="degrees"/> clockwise from up, white with a dark rim.</summary>
    public static Sprite Arrow(string name, int size, float degrees)
    {
        float rad = degrees * MathF.PI / 180f, ca = MathF.Cos(rad), sa = MathF.Sin(rad);
        // The arrow in its own frame, pointing up (negative y is up in sprite rows): tip, right wing, notch, left wing.
        Vector2[] shape = [new(0f, -0.9f), new(0.62f, 0.7f), new(0f, 0.36f), new(-0.62f, 0.7f)];
        return Sprite.Generate(name, size, size, (px, py) =>
        {
            int inside = 0, rimHits = 0;
            const int n = 3;
            for (int sy = 0; sy < n; sy++)
                for (int sx = 0; sx < n; sx++)
                {
                    float ux = (px + (sx + 0.5f) / n) / size * 2f - 1f, uy = (py + (sy + 0.5f) / n) / size * 2f - 1f;
                    // Turn the sample back into the arrow's frame (clockwise on screen is a positive turn here).
                    float lx = ux * ca + uy * sa, ly = -ux * sa + uy * ca;
                    if (InPolygon(shape, lx, ly, 1f)) inside++;
                    else if (InPolygon(shape, lx, ly, 1.28f)) rimHits++;
                }
            float cover = inside / (float)(n * n), rimCover = rimHits / (float)(n * n);
            float a = cover + rimCover * 0.9f;
            if (a <= 0f) return (0, 0, 0, 0);
            byte v = (byte)(255f * cover / a + 40f * rimCover * 0.9f / a);
            return (v, v, v, (byte)(Mathf.Clamp01(a) * 255f));
        });
    }

    private static bool InPolygon(Vector2[] poly, float x, float y, float grow)
    {
        bool hit = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i] * grow; var b = poly[j] * grow;
            a.Y -= 0.1f * (grow - 1f); b.Y -= 0.1f * (grow - 1f);
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X) hit = !hit;
        }
        return hit;
    }
}
