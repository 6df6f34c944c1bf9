using System.Numerics;

namespace Nightfall.Engine.Animation;

/// <summary>A behaviour on an animated object that is called in its controller's look-at pass.</summary>
public interface ILookAtPassReceiver
{
    /// <summary>Called once per pass, before the head is turned; set the look-at weight and position here.</summary>
    void OnLookAtPass(int layer);
}

/// <summary>A behaviour that takes its controller's root motion instead of the controller moving the object.</summary>
public interface IRootMotionReceiver
{
    /// <summary>Called each frame with root motion applies, with this frame's world move and turn.</summary>
    void OnRootMotion(Vector3 deltaPosition, Quaternion deltaRotation);
}

/// <summary>What a controller layer is playing.</summary>
public readonly record struct ControllerStateInfo(string Name, string FullName, float NormalizedTime, float Length, bool Loop)
{
    /// <summary>Whether the state has this short or full name ("Grounded" or "Base Layer.Grounded").</summary>
    public bool IsName(string name) => !string.IsNullOrEmpty(name) && (name == Name || name == FullName);
}
