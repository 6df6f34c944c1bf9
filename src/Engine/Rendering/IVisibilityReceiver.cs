namespace Nightfall.Engine.Rendering;

/// <summary>
/// Implemented by behaviours that want to know when a renderer on their scene object comes into
/// or leaves the view of every camera. Reported in the camera pass of the frame.
/// </summary>
public interface IVisibilityReceiver
{
    /// <summary>The renderer became visible to at least one camera.</summary>
    void OnBecameVisible();

    /// <summary>The renderer is no longer visible to any camera (or was disabled).</summary>
    void OnBecameInvisible();
}

/// <summary>Implemented by behaviours that draw screen-space lines after the cameras rendered.</summary>
public interface IAfterRender
{
    /// <summary>Called in the after-render pass; draw with <see cref="RenderWorld.DrawScreenLine"/>.</summary>
    void OnAfterRender(RenderWorld render);
}

/// <summary>Implemented by behaviours that draw immediate-mode labels.</summary>
public interface IImmediateGui
{
    /// <summary>Called in the immediate-mode pass every frame.</summary>
    void OnImmediateGui(ImmediateGui gui);
}
