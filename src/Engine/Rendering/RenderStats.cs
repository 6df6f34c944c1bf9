namespace Nightfall.Engine.Rendering;

/// <summary>
/// What the window drew in its last frame, filled in by whoever draws (nothing headless): draw
/// calls, triangles, the point lights handed to lit draws, and where the frame's time went.
/// </summary>
public sealed class RenderStats
{
    /// <summary>Gets or sets the draw calls of the last frame.</summary>
    public int DrawCalls { get; set; }

    /// <summary>Gets or sets the triangles submitted in the last frame.</summary>
    public long Triangles { get; set; }

    /// <summary>Gets or sets the lit draws of the last frame.</summary>
    public int LitDraws { get; set; }

    /// <summary>Gets or sets the point lights summed over the lit draws of the last frame.</summary>
    public int PointLights { get; set; }

    /// <summary>Gets the point lights a lit draw got on average in the last frame.</summary>
    public float LightsPerDraw => LitDraws > 0 ? (float)PointLights / LitDraws : 0f;

    /// <summary>Gets or sets the seconds of the last frame spent in the game's frame (logic and culling).</summary>
    public double LogicSeconds { get; set; }

    /// <summary>Gets or sets the seconds of the last frame spent handing the picture to GL.</summary>
    public double SubmitSeconds { get; set; }

    /// <summary>Gets or sets the seconds of the last frame spent waiting for the picture to be finished and shown.</summary>
    public double PresentSeconds { get; set; }

    /// <summary>Starts counting a new frame's draws.</summary>
    public void BeginFrame()
    {
        DrawCalls = 0;
        Triangles = 0;
        LitDraws = 0;
        PointLights = 0;
    }

    /// <summary>Counts one draw of <paramref name="triangles"/> triangles with <paramref name="pointLights"/> point lights (-1 for an unlit draw).</summary>
    public void CountDraw(int triangles, int pointLights)
    {
        DrawCalls++;
        Triangles += triangles;
        if (pointLights < 0) return;
        LitDraws++;
        PointLights += pointLights;
    }
}
