namespace Nightfall.Engine.Input;

/// <summary>
/// A button's state in this frame: held, pressed this frame, released this frame. Both edges
/// are kept when a press and a release arrive before one frame (a quick click, a touchpad tap),
/// so such a frame reads as pressed and released, and <see cref="IsDownThisFrame"/> is true in it.
/// </summary>
public struct ButtonState
{
    private bool _pending, _pendingPress, _pendingRelease;

    /// <summary>Gets whether the button is held in this frame.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Gets whether the button went down in this frame (it may be up again already).</summary>
    public bool WasPressedThisFrame { get; private set; }

    /// <summary>Gets whether the button went up in this frame (it may be down again already).</summary>
    public bool WasReleasedThisFrame { get; private set; }

    /// <summary>Gets whether the button is held, or went down and up again within this frame.</summary>
    public bool IsDownThisFrame => IsPressed || WasPressedThisFrame;

    internal bool Pending => _pending;

    /// <summary>Gets whether a press arrived for the next frame, even if a release followed it.</summary>
    internal bool PendingPress => _pendingPress;

    /// <summary>Sets the level for the next frame, keeping every edge since the last frame.</summary>
    internal void Set(bool down)
    {
        if (down == _pending) return;
        _pending = down;
        if (down) _pendingPress = true;
        else _pendingRelease = true;
    }

    /// <summary>Takes on another button's frame: its level and both of its edges.</summary>
    internal void Follow(in ButtonState source)
    {
        // Both edges in one frame: the level says which came last.
        if (source.WasPressedThisFrame && source.WasReleasedThisFrame) Set(!source.IsPressed);
        Set(source.IsPressed);
        Commit();
    }

    internal void Commit()
    {
        WasPressedThisFrame = _pendingPress;
        WasReleasedThisFrame = _pendingRelease;
        IsPressed = _pending;
        _pendingPress = _pendingRelease = false;
    }
}
