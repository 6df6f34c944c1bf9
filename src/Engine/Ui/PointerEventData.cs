using System.Numerics;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Ui;

/// <summary>Which way a navigation move goes.</summary>
public enum MoveDirection { None, Left, Up, Right, Down }

/// <summary>
/// One pointer (the mouse, id -1, or a finger) as the UI sees it: screen positions in pixels
/// (bottom left, y up), the movement since the last notification, and what it pressed and drags.
/// </summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>Gets or sets whether a drag begins only after the pointer moved the drag threshold; a receiver of the potential-drag notice may switch it off.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public bool Dragging { get; internal set; }
    public bool IsPressed { get; internal set; }
    public SceneObject? PointerEnter { get; internal set; }
    public SceneObject? PointerPress { get; internal set; }
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>Gets the object the pointer went down on (the raw hit, before handlers were looked up).</summary>
    public SceneObject? PressedHit { get; internal set; }

    /// <summary>Gets or sets whether a receiver has dealt with the notification.</summary>
    public bool Used { get; set; }
}

/// <summary>A navigation notification: the direction moved.</summary>
public sealed class AxisEventData
{
    public MoveDirection MoveDir { get; internal set; }
    public Vector2 MoveVector { get; internal set; }
}
