/*
 * Holds the joystick's parts, tuning values and last stick position, and can be hidden through
 * ICanHide.
 */
using System.Numerics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;

namespace Nightfall.Game.Player;

// Outline of the movement joystick.
public sealed class MoveJoystic : Behaviour, ICanHide
{
    public const float MOVE_SMOOTHING = 30f;
    public RectTransform? m_Joystick;
    public RectTransform? m_JoystickStick;
    public float m_MoveArea = 0.5f;
    public Color m_HighlightColor = new(1f, 1f, 1f, 1f);
    /// <summary>
    /// Readable everywhere but writable only within this assembly; it starts at (0, 0).
    /// </summary>
    public Vector2 StickPosition { get; internal set; }
    public void SetVisible(bool b) { }
}
