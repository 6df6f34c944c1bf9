using Nightfall.Engine.Maths;

namespace Nightfall.Engine.Animation;

public sealed partial class AnimationController
{
    /// <summary>Sets a float parameter.</summary>
    public void SetFloat(string name, float value)
    {
        int i = Param(name, ControllerParameterType.Float);
        if (i >= 0) _values[i] = value;
    }

    /// <summary>
    /// Moves a float parameter towards <paramref name="value"/> with a critically damped spring of
    /// smooth time <paramref name="dampTime"/>, over <paramref name="deltaTime"/> seconds.
    /// </summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        int i = Param(name, ControllerParameterType.Float);
        if (i < 0) return;
        if (dampTime <= 0f) { _values[i] = value; _velocities[i] = 0f; return; }
        _values[i] = Mathf.SmoothDamp(_values[i], value, ref _velocities[i], dampTime, deltaTime);
    }

    public float GetFloat(string name)
    {
        int i = Param(name, ControllerParameterType.Float);
        return i >= 0 ? _values[i] : 0f;
    }

    public void SetBool(string name, bool value)
    {
        int i = Param(name, ControllerParameterType.Bool);
        if (i >= 0) _values[i] = value ? 1f : 0f;
    }

    public bool GetBool(string name)
    {
        int i = Param(name, ControllerParameterType.Bool);
        return i >= 0 && _values[i] > 0.5f;
    }

    public void SetInteger(string name, int value)
    {
        int i = Param(name, ControllerParameterType.Int);
        if (i >= 0) _values[i] = value;
    }

    public int GetInteger(string name)
    {
        int i = Param(name, ControllerParameterType.Int);
        return i >= 0 ? (int)_values[i] : 0;
    }

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name)
    {
        int i = Param(name, ControllerParameterType.Trigger);
        if (i >= 0) _values[i] = 1f;
    }

    /// <summary>Clears a trigger.</summary>
    public void ResetTrigger(string name)
    {
        int i = Param(name, ControllerParameterType.Trigger);
        if (i >= 0) _values[i] = 0f;
    }

    /// <summary>Gets whether a trigger is set.</summary>
    public bool GetTrigger(string name)
    {
        int i = Param(name, ControllerParameterType.Trigger);
        return i >= 0 && _values[i] > 0.5f;
    }

    /// <summary>Gets whether the graph has a parameter of that name.</summary>
    public bool HasParameter(string name) => Graph?.IndexOf(name) >= 0;

    private int Param(string name, ControllerParameterType type)
    {
        EnsureInitialised();
        int i = Graph?.IndexOf(name) ?? -1;
        if (i < 0 || Graph!.Parameters[i].Type != type)
        {
            WarnOnce($"{type.ToString().ToLowerInvariant()} parameter \"{name}\"");
            return -1;
        }
        return i;
    }
}
