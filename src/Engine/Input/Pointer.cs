using System.Numerics;

namespace Nightfall.Engine.Input;

/// <summary>The pointer: the primary touch while a finger is on the screen, the mouse otherwise.</summary>
public sealed class Pointer
{
    private ButtonState _press;

    public Vector2 Position { get; private set; }
    public Vector2 Delta { get; private set; }
    public ButtonState Press => _press;

    /// <summary>Gets whether the pointer follows a finger in this frame.</summary>
    public bool IsTouch { get; private set; }

    internal void Commit(Mouse mouse, Touchscreen touch)
    {
        var primary = touch.PrimaryTouch;
        IsTouch = touch.Touches.Count > 0 && primary.Phase != TouchPhase.None;
        if (IsTouch)
        {
            Position = primary.Position;
            Delta = primary.Delta;
            _press.Follow(touch.PrimaryPress);
        }
        else
        {
            Position = mouse.Position;
            Delta = mouse.Delta;
            _press.Follow(mouse.LeftButton);
        }
    }
}
