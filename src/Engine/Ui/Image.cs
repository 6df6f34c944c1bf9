namespace Nightfall.Engine.Ui;

/// <summary>How a filled image shows part of itself.</summary>
public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// A rectangle drawn in a colour, or a sprite tinted by it. A filled image shows only
/// <see cref="FillAmount"/> of itself: from the left (or bottom), or a clockwise sweep from the top.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public FillMethod FillMethod = FillMethod.None;

    private float _fill = 1f;

    /// <summary>Gets or sets the shown fraction, clamped to [0, 1].</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
    }

    /// <summary>When set, horizontal fills grow from the right and vertical ones from the top.</summary>
    public bool FillFromEnd;
}
