using System.Numerics;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Ui;

/// <summary>
/// The root of a screen-space UI. It covers the screen and scales its elements from a reference
/// resolution: the scale is a blend, in log space, of the width and height ratios.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>The resolution the layout was made for.</summary>
    public Vector2 ReferenceResolution = new(1920f, 1080f);

    /// <summary>0 follows the width, 1 the height, 0.5 both alike.</summary>
    public float MatchWidthOrHeight = 0.5f;

    /// <summary>How the reference resolution becomes the scale; see <see cref="CanvasScaleMode"/>.</summary>
    public CanvasScaleMode ScaleMode = CanvasScaleMode.MatchWidthOrHeight;

    /// <summary>Canvases with a higher order draw later, on top, and are hit first.</summary>
    public int SortOrder;

    /// <summary>Gets the pixels per canvas unit for the current screen.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = Runtime.Screen;
            if (screen.Width <= 0 || screen.Height <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
            float rw = screen.Width / ReferenceResolution.X, rh = screen.Height / ReferenceResolution.Y;
            if (ScaleMode == CanvasScaleMode.Expand) return MathF.Min(rw, rh);
            float lw = MathF.Log2(rw), lh = MathF.Log2(rh);
            return MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(MatchWidthOrHeight, 0f, 1f));
        }
    }

    /// <summary>Gets the whole screen in pixels.</summary>
    public UiRect ScreenRect => new(0, 0, Runtime.Screen.Width, Runtime.Screen.Height);

    /// <summary>Makes a canvas object with its rectangle transform.</summary>
    public static Canvas Create(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        return o.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
    }

    protected override void OnEnable() => Runtime.System<EventSystem>().Register(this);
    protected override void OnDisable() => Runtime.CurrentOrNull?.TryGetSystem<EventSystem>()?.Unregister(this);
}

/// <summary>How a canvas turns its reference resolution into pixels per canvas unit.</summary>
public enum CanvasScaleMode
{
    /// <summary>A blend, in log space, of the width and height ratios (<see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,

    /// <summary>
    /// The smaller of the two ratios: the whole reference rectangle fits on every screen shape, and
    /// the canvas grows beyond it in the other direction. A layout made inside the reference fits everywhere.
    /// </summary>
    Expand,
}
