using System.Numerics;
using Nightfall.Engine.Input;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;

namespace Nightfall.Walkthrough;

/// <summary>The buttons the driver presses, whatever device carries them.</summary>
public enum Press { Fire, Inventory, Map, Cancel, Submit }

/// <summary>
/// What a player's hands do in one frame, written into the device model before the frame runs:
/// a walk direction, run, a turn of the view, button presses, and (for the mouse) a pointer
/// position and click. Keyboard and mouse and the gamepad carry the same intents differently:
/// the keyboard walks in eight directions only and the mouse turns by whole pixels; the pad's
/// sticks are analog and its menus are walked with the d-pad.
/// </summary>
public abstract class Hands
{
    private readonly HashSet<Press> _taps = new();
    private Press? _held;

    protected Hands(InputSystem input) => Input = input;

    protected InputSystem Input { get; }

    /// <summary>The walk: x to the right, y forward, each in -1..1.</summary>
    public Vector2 Move { get; set; }

    public bool Run { get; set; }

    /// <summary>The turn of the view asked for in this frame, in look units (degrees before the look sensitivity).</summary>
    public Vector2 Look { get; set; }

    /// <summary>Gets the device's name for the report.</summary>
    public abstract string Name { get; }

    /// <summary>Gets whether the pointer clicks buttons (the mouse) rather than a selection walked to (the pad).</summary>
    public abstract bool Points { get; }

    /// <summary>Presses a button for one frame.</summary>
    public void Tap(Press p) => _taps.Add(p);

    /// <summary>Holds a button down until <see cref="Release"/>.</summary>
    public void Hold(Press p) => _held = p;

    public void Release() => _held = null;

    /// <summary>Walks a menu selection one step (the arrow keys or the d-pad).</summary>
    public MoveDirection Navigate { get; set; }

    /// <summary>Where the pointer should be, in screen pixels from the bottom left; null leaves it.</summary>
    public Vector2? Pointer { get; set; }

    /// <summary>Sets everything idle: no walk, no turn, nothing pressed.</summary>
    public void Idle()
    {
        Move = Vector2.Zero;
        Run = false;
        Look = Vector2.Zero;
        Navigate = MoveDirection.None;
    }

    /// <summary>Drops whatever was about to be pressed (the walk was broken off before the frame ran).</summary>
    public void Forget()
    {
        _taps.Clear();
        _held = null;
        Pointer = null;
        Idle();
    }

    /// <summary>Writes this frame's intents into the devices; presses last one frame.</summary>
    public void Apply()
    {
        var down = new HashSet<Press>(_taps);
        if (_held is { } h) down.Add(h);
        Write(down);
        _taps.Clear();
        Navigate = MoveDirection.None;
        Look = Vector2.Zero;
    }

    protected abstract void Write(IReadOnlySet<Press> down);

    /// <summary>The look sensitivity the game applies (the settings' mouse value).</summary>
    protected static float Sensitivity => GameManager.GameSettings.mouse > 0f ? GameManager.GameSettings.mouse : 0.3f;
}

/// <summary>Keyboard and mouse: W/A/S/D, Shift, mouse motion, the left button, Tab, Q, Escape, the arrows and Enter.</summary>
public sealed class KeyboardMouseHands(InputSystem input) : Hands(input)
{
    // Pixels not yet sent: the mouse reports whole pixels, so the fraction waits for the next frame.
    private Vector2 _carry;

    public override string Name => "keyboard and mouse";
    public override bool Points => true;

    protected override void Write(IReadOnlySet<Press> down)
    {
        var k = Input.Keyboard;
        k.SetKey(Key.W, Move.Y > 0.35f);
        k.SetKey(Key.S, Move.Y < -0.35f);
        k.SetKey(Key.D, Move.X > 0.35f);
        k.SetKey(Key.A, Move.X < -0.35f);
        k.SetKey(Key.LeftShift, Run);
        k.SetKey(Key.Tab, down.Contains(Press.Inventory));
        k.SetKey(Key.Q, down.Contains(Press.Map));
        k.SetKey(Key.Escape, down.Contains(Press.Cancel));
        k.SetKey(Key.Enter, down.Contains(Press.Submit));
        k.SetKey(Key.UpArrow, Navigate == MoveDirection.Up);
        k.SetKey(Key.DownArrow, Navigate == MoveDirection.Down);
        k.SetKey(Key.LeftArrow, Navigate == MoveDirection.Left);
        k.SetKey(Key.RightArrow, Navigate == MoveDirection.Right);
        var m = Input.Mouse;
        // The look is the pointer's motion halved, times the sensitivity; up the screen looks up.
        float perPixel = LookPerPixel;
        var want = new Vector2(Look.X, -Look.Y) / perPixel + _carry;
        var pixels = new Vector2(MathF.Round(want.X), MathF.Round(want.Y));
        _carry = want - pixels;
        if (Pointer is { } p) m.SetPosition(p);
        if (pixels != Vector2.Zero) m.AddDelta(pixels);
        m.SetButton(MouseButton.Left, down.Contains(Press.Fire));
    }

    /// <summary>Degrees of view one pixel of mouse motion turns.</summary>
    public static float LookPerPixel => Nightfall.Game.Player.LookArea.MOUSE_CORRECTION * Sensitivity;
}

/// <summary>The gamepad: the left stick and trigger to walk and run, the right stick to look, south, north, west and east, the d-pad for menus.</summary>
public sealed class GamepadHands : Hands
{
    private readonly Gamepad _pad;

    public GamepadHands(InputSystem input) : base(input) => _pad = input.ConnectGamepad(0);

    public override string Name => "gamepad";
    public override bool Points => false;

    /// <summary>Degrees of view a full right stick turns in one frame.</summary>
    public static float LookPerFrame => 10f * Nightfall.Game.Player.LookArea.MOUSE_CORRECTION * Sensitivity;

    protected override void Write(IReadOnlySet<Press> down)
    {
        var move = Move;
        if (move.LengthSquared() > 1f) move = Vector2.Normalize(move);
        _pad.SetLeftStick(move);
        _pad.SetLeftTrigger(Run ? 1f : 0f);
        var look = new Vector2(Look.X, -Look.Y) / LookPerFrame;
        _pad.SetRightStick(Vector2.Clamp(look, -Vector2.One, Vector2.One));
        _pad.SetButton(GamepadButton.South, down.Contains(Press.Fire) || down.Contains(Press.Submit));
        _pad.SetButton(GamepadButton.North, down.Contains(Press.Inventory));
        _pad.SetButton(GamepadButton.West, down.Contains(Press.Map));
        _pad.SetButton(GamepadButton.East, down.Contains(Press.Cancel));
        _pad.SetButton(GamepadButton.DpadUp, Navigate == MoveDirection.Up);
        _pad.SetButton(GamepadButton.DpadDown, Navigate == MoveDirection.Down);
        _pad.SetButton(GamepadButton.DpadLeft, Navigate == MoveDirection.Left);
        _pad.SetButton(GamepadButton.DpadRight, Navigate == MoveDirection.Right);
    }
}
