using System.Numerics;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;

namespace Nightfall.Game.Player;

/// <summary>
/// The screen area that turns finger drags into the look input. In touch mode a drag delta counts
/// for the one frame it arrived in; otherwise the "Look" action passes through, halved.
/// </summary>
[ExecutionOrder(-100)]
public sealed class LookArea : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public const float LOOK_CORRECTION = 0.00125f;
    public const float MOUSE_CORRECTION = 0.5f;

    /// <summary>Largest look input of one frame per axis; beyond it the input is cut (no device reports more).</summary>
    public const float MAX_LOOK_INPUT = 10000f;

    [NotCopied] private Vector2 screenSize;
    [NotCopied] private float screenCorrection;
    [NotCopied] private bool onDrag;

    /// <summary>Gets the look input of this frame (x right, y up).</summary>
    public Vector2 LookPosition { get; internal set; }

    public void OnPointerDown(PointerEventData e)
    {
        if (!GameManager.IsMobile) return;
        onDrag = true;
        LookPosition = Finite(e.Delta * screenCorrection);
    }

    public void OnDrag(PointerEventData e)
    {
        if (onDrag && GameManager.IsMobile) LookPosition = Finite(e.Delta * screenCorrection);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!GameManager.IsMobile) return;
        onDrag = false;
        LookPosition = Vector2.Zero;
    }

    protected override void OnFrame()
    {
        var screen = Runtime.Screen;
        if ((screen.Width != 0 && screen.Width != screenSize.X) || screen.Height != screenSize.Y)
        {
            screenSize = new Vector2(screen.Width, screen.Height);
            // The same swipe across the screen turns the view alike on every screen width.
            if (screen.Width != 0) screenCorrection = 1f / (screen.Width * LOOK_CORRECTION);
        }
        if (!GameManager.IsMobile)
        {
            var look = PlayerInputControl.InputControl?.Player.Look.ReadValue<Vector2>() ?? Vector2.Zero;
            // A free pointer belongs to a panel (answers, the menu): moving it to a button must not turn the view.
            if (!Runtime.Device.CursorLocked) look = Vector2.Zero;
            LookPosition = Finite(look * MOUSE_CORRECTION);
        }
    }

    // A delta that is not a number is no look; an absurd one (a finger from -3e38 to 3e38) is cut.
    internal static Vector2 Finite(Vector2 v) => new(Finite(v.X), Finite(v.Y));

    private static float Finite(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, -MAX_LOOK_INPUT, MAX_LOOK_INPUT);

    protected override void OnAfterFrame()
    {
        // A resting finger produces no look.
        if (GameManager.IsMobile) LookPosition = Vector2.Zero;
    }
}
