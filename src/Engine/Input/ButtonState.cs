namespace Nightfall.Engine.Input;

/// <summary>A button's state in this frame and the last: held, pressed this frame, released this frame.</summary>
public struct ButtonState
{
    internal bool Pending;

    /// <summary>Gets whether the button is held in this frame.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Gets whether the button went down in this frame.</summary>
    public bool WasPressedThisFrame { get; private set; }

    /// <summary>Gets whether the button went up in this frame.</summary>
    public bool WasReleasedThisFrame { get; private set; }

    internal void Commit()
    {
        WasPressedThisFrame = Pending && !IsPressed;
        WasReleasedThisFrame = !Pending && IsPressed;
        IsPressed = Pending;
    }
}
