using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Ui;

/// <summary>Something a canvas draws: a colour, and whether it takes pointer events.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;

    /// <summary>Whether the pointer hit test sees this graphic.</summary>
    public bool RaycastTarget = true;

    /// <summary>Gets or sets the tint a selectable applies on top of <see cref="Color"/> (hover, pressed, disabled).</summary>
    [NotCopied] public Color Tint = Color.White;

    public RectTransform RectTransform => SceneObject.Rect();

    /// <summary>Gets the colour drawn: the colour times the tint.</summary>
    public Color DrawColor => Color * Tint;
}

/// <summary>Clips the drawing and hit testing of its children to its own rectangle (a scroll view's viewport).</summary>
public sealed class RectMask : Behaviour { }
