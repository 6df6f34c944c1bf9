/*
 * Shares the input holder and the run, cancel, inventory and map flags as static state, readable
 * without an instance.
 */
using Nightfall.Engine.Input;
using Nightfall.Engine.Scene;

namespace Nightfall.Game.Player;

// Outline of the input state component.
public sealed class PlayerInputControl : Behaviour
{
    public static PlayerInputControl? Instance { get; private set; }
    public static Common_Controls? InputControl { get; private set; }
    /// <summary>
    /// These flags start false and can be set from anywhere in the assembly, not just here.
    /// </summary>
    public static bool OnRun { get; internal set; }
    public static bool OnCancel { get; internal set; }
    public static bool OnInventory { get; internal set; }
    public static bool OnMap { get; internal set; }

    public static void ResetControls() { }
    public static void RunAction(string name, InputActionPhase phase) { }
}
