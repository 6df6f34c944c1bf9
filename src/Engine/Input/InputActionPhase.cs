namespace Nightfall.Engine.Input;

/// <summary>Where an action is in its life: disabled, waiting for input, started, performed, canceled.</summary>
public enum InputActionPhase { Disabled, Waiting, Started, Performed, Canceled }

/// <summary>How an action reacts: a value that starts when it leaves its default, a button, or every change passed through.</summary>
public enum InputActionType { Value, Button, PassThrough }

/// <summary>What a notification of an action carries.</summary>
public readonly struct InputActionContext
{
    internal InputActionContext(InputAction action, InputActionPhase phase)
    {
        Action = action;
        Phase = phase;
    }

    public InputAction Action { get; }
    public InputActionPhase Phase { get; }
    public bool Started => Phase == InputActionPhase.Started;
    public bool Performed => Phase == InputActionPhase.Performed;
    public bool Canceled => Phase == InputActionPhase.Canceled;

    /// <summary>Reads the action's value at the moment of the notification.</summary>
    public T ReadValue<T>() where T : struct => Action.ReadValue<T>();
}
