using System.Numerics;

namespace Nightfall.Engine.Input;

/// <summary>
/// The mouse. Positions are screen pixels from the bottom left, y up, like the UI; the delta and
/// the wheel hold what arrived for this frame only.
/// </summary>
public sealed class Mouse
{
    private readonly ButtonState[] _buttons = new ButtonState[3];
    private Vector2 _pendingPosition, _pendingDelta, _pendingScroll;
    private bool _deltaGiven;

    public Vector2 Position { get; private set; }
    public Vector2 Delta { get; private set; }

    /// <summary>Gets the wheel movement of this frame (y positive away from the user).</summary>
    public Vector2 Scroll { get; private set; }

    public ButtonState this[MouseButton b] => _buttons[(int)b];
    public ButtonState LeftButton => _buttons[0];
    public ButtonState RightButton => _buttons[1];
    public ButtonState MiddleButton => _buttons[2];

    /// <summary>Moves the pointer; without an explicit delta the frame's delta is the movement.</summary>
    public void SetPosition(Vector2 position) => _pendingPosition = position;

    /// <summary>Adds movement for the next frame only (a locked cursor moves without changing position).</summary>
    public void AddDelta(Vector2 delta)
    {
        _pendingDelta += delta;
        _deltaGiven = true;
    }

    public void AddScroll(Vector2 scroll) => _pendingScroll += scroll;

    public void SetButton(MouseButton button, bool down) => _buttons[(int)button].Set(down);

    internal bool PendingLeft => _buttons[0].Pending;
    internal bool PendingLeftPress => _buttons[0].PendingPress;
    internal Vector2 PendingPosition => _pendingPosition;

    internal void Commit()
    {
        Delta = _deltaGiven ? _pendingDelta : _pendingPosition - Position;
        Position = _pendingPosition;
        Scroll = _pendingScroll;
        _pendingDelta = _pendingScroll = Vector2.Zero;
        _deltaGiven = false;
        for (int i = 0; i < _buttons.Length; i++) _buttons[i].Commit();
    }
}
