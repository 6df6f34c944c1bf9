using Nightfall.Engine;
using Nightfall.Engine.Input;
using Nightfall.Engine.Scene;
using Nightfall.Game.Diagnostics;

namespace Nightfall.Game.Player;

/// <summary>
/// Builds the input holder for everyone and turns the run, cancel, inventory and map actions into
/// four flags the game polls. On-screen buttons drive the same flags through <see cref="RunAction"/>.
/// </summary>
[ExecutionOrder(-200)]
public sealed class PlayerInputControl : Behaviour
{
    static PlayerInputControl() => Statics.RegisterReset(static () =>
    {
        Instance = null;
        InputControl = null;
        OnRun = OnCancel = OnInventory = OnMap = false;
    });

    /// <summary>Gets the single instance.</summary>
    public static PlayerInputControl? Instance { get; private set; }

    /// <summary>Gets the input holder, made when the component is created.</summary>
    public static Common_Controls? InputControl { get; internal set; }

    /// <summary>Gets whether run is held.</summary>
    public static bool OnRun { get; internal set; }

    /// <summary>Gets whether a cancel (menu) request is pending.</summary>
    public static bool OnCancel { get; internal set; }

    /// <summary>Gets whether an inventory request is pending.</summary>
    public static bool OnInventory { get; internal set; }

    /// <summary>Gets whether a map request is pending.</summary>
    public static bool OnMap { get; internal set; }

    protected override void OnCreate()
    {
        if (Instance == null) Instance = this;
        else if (Instance != this) SceneObject.Destroy(SceneObject);

        // A holder that is replaced must stop feeding the flags, or two would fight over them.
        var previous = InputControl;
        InputControl = new Common_Controls();
        previous?.Dispose();
        // The player's own controls, as kept beside the settings.
        InputControl.ApplyBindings(Core.PcOptions.Current.Controls);

        var player = InputControl.Player;
        foreach (var action in new[] { player.Run, player.Cancel, player.Inventory, player.Map })
        {
            action.Started += OnActionNotification;
            action.Canceled += OnActionNotification;
        }
        InputStateSnapshot.Register();
    }

    protected override void OnEnable() => InputControl?.Player.Enable();

    protected override void OnDisable()
    {
        // A duplicate that goes away must not switch off the holder the live instance uses.
        if (Instance == this || Instance == null) InputControl?.Player.Disable();
    }

    private static void OnActionNotification(InputActionContext context) => RunAction(context.Action.Name, context.Phase);

    /// <summary>Clears all four flags; they set again only with the next start of their action.</summary>
    public static void ResetControls() => OnRun = OnCancel = OnInventory = OnMap = false;

    /// <summary>Sets one flag from an action name and phase: started sets it, canceled clears it, other phases leave it.</summary>
    public static void RunAction(string name, InputActionPhase phase)
    {
        bool value;
        if (phase == InputActionPhase.Started) value = true;
        else if (phase == InputActionPhase.Canceled) value = false;
        else return;
        switch (name)
        {
            case "Run": OnRun = value; break;
            case "Cancel": OnCancel = value; break;
            case "Inventory": OnInventory = value; break;
            case "Map": OnMap = value; break;
        }
    }
}
