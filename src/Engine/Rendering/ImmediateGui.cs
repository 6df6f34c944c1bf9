using System.Numerics;
using Nightfall.Engine.Maths;

namespace Nightfall.Engine.Rendering;

/// <summary>A rectangle in pixels, (X, Y) its top-left corner measured from the top left of the screen.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height);

/// <summary>Where a label's text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, MiddleLeft, MiddleCenter, LowerLeft }

/// <summary>One label of the immediate-mode pass.</summary>
public readonly record struct GuiLabel(PixelRect Rect, string Text, Color Color, float FontSize, TextAnchor Anchor);

/// <summary>A screen-space line: ends in 0..1 with (0, 0) at the bottom left, as the after-render pass draws.</summary>
public readonly record struct ScreenLine(Vector2 From, Vector2 To, Color Color);

/// <summary>A filled screen-space rectangle: corner and size in 0..1 from the bottom left.</summary>
public readonly record struct ScreenQuad(Vector2 Min, Vector2 Size, Color Color);

/// <summary>
/// The immediate-mode pass: behaviours implementing <see cref="IImmediateGui"/> add labels here
/// every frame; the window draws them over the picture and they are gone next frame.
/// </summary>
public sealed class ImmediateGui
{
    private readonly List<GuiLabel> _labels = new();

    /// <summary>Gets or sets the colour of labels that name none.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Gets or sets the text size in pixels of labels that name none.</summary>
    public float FontSize { get; set; } = 20f;

    /// <summary>Gets the labels of this frame.</summary>
    public IReadOnlyList<GuiLabel> Labels => _labels;

    /// <summary>Adds a label at <paramref name="rect"/> in the current colour and size.</summary>
    public void Label(PixelRect rect, string text) => _labels.Add(new GuiLabel(rect, text ?? "", Color, FontSize, TextAnchor.UpperLeft));

    /// <summary>Adds a label with its own colour, size and anchor.</summary>
    public void Label(PixelRect rect, string text, Color color, float fontSize, TextAnchor anchor = TextAnchor.UpperLeft)
        => _labels.Add(new GuiLabel(rect, text ?? "", color, fontSize, anchor));

    internal void Clear()
    {
        _labels.Clear();
        Color = Color.White;
        FontSize = 20f;
    }
}
