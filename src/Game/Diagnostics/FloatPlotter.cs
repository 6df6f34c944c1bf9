using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;

namespace Nightfall.Game.Diagnostics;

/// <summary>A rectangle in pixels, (x, y) its lower-left corner measured from the lower left of the screen.</summary>
public record struct PlotRect(float x, float y, float width, float height);

/// <summary>One small line graph of float values, oldest first; <see cref="MAX_SIZE"/> values fill the width.</summary>
public sealed class FloatPlot
{
    /// <summary>The number of values that fill the width.</summary>
    public const int MAX_SIZE = 100;

    public PlotRect rect;
    public float minValue;
    public float maxValue = 1f;
    public Color color = Color.Red;
    public Color backgroundColor = new(0f, 0f, 0f, 0.5f);
    public readonly Queue<float> valueQueue = new();

    /// <summary>Adds a value, dropping the oldest ones so that at most <see cref="MAX_SIZE"/> are kept.</summary>
    public void Push(float value)
    {
        valueQueue.Enqueue(value);
        while (valueQueue.Count > MAX_SIZE) valueQueue.Dequeue();
    }

    /// <summary>Where <paramref name="value"/> is drawn between the bottom (0) and top (1) edges: limited to 0..1, 0 when the bounds are equal.</summary>
    public float Level(float value)
    {
        if (minValue == maxValue || float.IsNaN(value)) return 0f;
        return Mathf.Clamp01((value - minValue) / (maxValue - minValue));
    }
}

/// <summary>
/// Draws line graphs of float values over the rendered picture, one per <see cref="FloatPlot"/>
/// in <see cref="plotSet"/>: the filled area, a black outline and the value line. It draws only in
/// development builds (unless told otherwise) and only with a line material.
/// </summary>
public sealed class FloatPlotter : Behaviour, IAfterRender
{
    /// <summary>The message logged when no line material is set.</summary>
    public const string NO_MATERIAL = "Please assign a line material on the inspector";

    /// <summary>Material of every line and fill; its colour tints them.</summary>
    public Material? lineMaterial;

    /// <summary>Draws in every build, not only in development builds (a tool the player switches on himself).</summary>
    public bool m_AnyBuild;

    [NotCopied] public readonly List<FloatPlot> plotSet = new();
    [NotCopied] private bool _warned;

    static FloatPlotter() => Statics.RegisterReset(static () => e = null);

    /// <summary>The plotter; set when the component is created.</summary>
    public static FloatPlotter? e;

    protected override void OnCreate() => e = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(e, this)) e = null;
    }

    /// <summary>Adds <paramref name="plot"/> to the graphs drawn; a plot is held once.</summary>
    public void InsertPlot(FloatPlot plot)
    {
        if (plot is not null && !plotSet.Contains(plot)) plotSet.Add(plot);
    }

    /// <summary>Takes <paramref name="plot"/> out of the graphs drawn.</summary>
    public void RemovePlot(FloatPlot plot) => plotSet.Remove(plot);

    /// <summary>The pixel (<paramref name="x"/>, <paramref name="y"/>) in the 0..1 screen space the lines are drawn in.</summary>
    public static Vector3 PixelToScreen(float x, float y)
    {
        var screen = Runtime.Current.Screen;
        return PixelToScreen(x, y, screen.Width, screen.Height);
    }

    public static Vector3 PixelToScreen(Vector2 point) => PixelToScreen(point.X, point.Y);

    public static Vector3 PixelToScreen(float x, float y, float width, float height)
        => new(width > 0f ? x / width : 0f, height > 0f ? y / height : 0f, 0f);

    /// <summary>What one plot draws, in 0..1 screen space from the bottom left.</summary>
    public sealed record Shape(Vector2 FillMin, Vector2 FillSize, Vector2[] Outline, Vector2[] Values);

    /// <summary>The fill, the closed outline (lower left, upper left, upper right, lower right, lower left) and the value line of <paramref name="plot"/>.</summary>
    public static Shape ShapeOf(FloatPlot plot, float screenWidth, float screenHeight)
    {
        var r = plot.rect;
        Vector2 P(float x, float y)
        {
            var s = PixelToScreen(x, y, screenWidth, screenHeight);
            return new Vector2(s.X, s.Y);
        }
        var outline = new[] { P(r.x, r.y), P(r.x, r.y + r.height), P(r.x + r.width, r.y + r.height), P(r.x + r.width, r.y), P(r.x, r.y) };
        var values = new Vector2[plot.valueQueue.Count];
        int i = 0;
        foreach (var v in plot.valueQueue)
        {
            values[i] = P(r.x + r.width / FloatPlot.MAX_SIZE * i, r.y + plot.Level(v) * r.height);
            i++;
        }
        var min = P(r.x, r.y);
        return new Shape(min, P(r.x + r.width, r.y + r.height) - min, outline, values);
    }

    public void OnAfterRender(RenderWorld render)
    {
        if (!m_AnyBuild && !Runtime.Device.IsDevelopmentBuild) return;
        if (lineMaterial is null)
        {
            // Once, not every frame: the log is for reading.
            if (!_warned) Log.Error(NO_MATERIAL);
            _warned = true;
            return;
        }
        var screen = Runtime.Screen;
        var tint = lineMaterial.Color;
        foreach (var plot in plotSet) Draw(render, ShapeOf(plot, screen.Width, screen.Height), plot, tint);
    }

    private static void Draw(RenderWorld render, Shape s, FloatPlot plot, Color tint)
    {
        render.DrawScreenQuad(s.FillMin, s.FillSize, plot.backgroundColor * tint);
        var black = new Color(0f, 0f, 0f, 1f) * tint;
        for (int i = 1; i < s.Outline.Length; i++) render.DrawScreenLine(s.Outline[i - 1], s.Outline[i], black);
        var line = plot.color * tint;
        if (s.Values.Length == 1) render.DrawScreenLine(s.Values[0], s.Values[0], line);
        for (int i = 1; i < s.Values.Length; i++) render.DrawScreenLine(s.Values[i - 1], s.Values[i], line);
    }
}
