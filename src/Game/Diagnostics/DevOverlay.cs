using System.Globalization;
using System.Text.Json.Nodes;
using Nightfall.Engine;
using Nightfall.Engine.Diagnostics;
using Nightfall.Engine.Input;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Game.Core;

namespace Nightfall.Game.Diagnostics;

/// <summary>
/// The developer overlay: F3 shows and hides it (hidden at start). While shown it plots, over the
/// view in the top right corner, the last 100 frames' frame time, physics-step time, drawing time
/// and managed memory, each with its latest value. It measures nothing while hidden.
/// </summary>
public sealed class DevOverlay : Behaviour, IImmediateGui
{
    public const float PLOT_WIDTH = 320f, PLOT_HEIGHT = 64f, MARGIN = 24f, GAP = 34f;

    /// <summary>Memory plots rise in steps of this many megabytes, so the line does not jump with every collection.</summary>
    public const float MEMORY_STEP_MB = 64f;

    public FloatPlotter? m_Plotter;

    [NotCopied] private readonly Row[] _rows =
    [
        new("frame", "ms", 0f, 50f, new Color(0.4f, 1f, 0.45f)),
        new("physics", "ms", 0f, 10f, new Color(0.4f, 0.75f, 1f)),
        new("draw", "ms", 0f, 33.3f, new Color(1f, 0.75f, 0.3f)),
        new("memory", "MB", 0f, MEMORY_STEP_MB, new Color(1f, 0.45f, 0.8f)),
    ];

    private sealed class Row(string name, string unit, float min, float max, Color color)
    {
        public readonly string Name = name, Unit = unit;
        public readonly FloatPlot Plot = new() { minValue = min, maxValue = max, color = color, backgroundColor = new Color(0.05f, 0.05f, 0.07f, 0.72f) };
        public float Last;
    }

    /// <summary>Gets whether the overlay is shown.</summary>
    public bool Shown { get; private set; }

    /// <summary>Gets the plots in drawing order: frame, physics, draw, memory.</summary>
    public IReadOnlyList<FloatPlot> Plots => _rows.Select(r => r.Plot).ToArray();

    /// <summary>Builds the overlay and its plotter on a new object under <paramref name="parent"/>.</summary>
    public static DevOverlay Build(SceneObject? parent = null)
    {
        var o = parent is null ? new SceneObject("DevOverlay") : new SceneObject("DevOverlay", parent.Transform);
        var plotter = o.AddComponent<FloatPlotter>(p =>
        {
            p.lineMaterial = new Material("PlotLines");
            p.m_AnyBuild = true;
        });
        return o.AddComponent<DevOverlay>(d => d.m_Plotter = plotter);
    }

    protected override void OnCreate()
    {
        var overlay = this;
        Runtime.Current.State.Add("overlay", () => new JsonObject
        {
            ["shown"] = overlay.Shown,
            ["plots"] = overlay.m_Plotter != null ? overlay.m_Plotter.plotSet.Count : 0,
            ["last"] = new JsonObject
            {
                ["frameMs"] = StateSnapshot.Round(overlay._rows[0].Last),
                ["physicsMs"] = StateSnapshot.Round(overlay._rows[1].Last),
                ["drawMs"] = StateSnapshot.Round(overlay._rows[2].Last),
                ["memoryMb"] = StateSnapshot.Round(overlay._rows[3].Last),
            },
        });
    }

    /// <summary>Shows or hides the overlay.</summary>
    public void SetShown(bool shown)
    {
        if (Shown == shown) return;
        Shown = shown;
        Log.Info($"DevOverlay: {(shown ? "shown" : "hidden")}");
        if (m_Plotter == null) return;
        foreach (var r in _rows)
        {
            if (shown) m_Plotter.InsertPlot(r.Plot);
            else
            {
                m_Plotter.RemovePlot(r.Plot);
                r.Plot.valueQueue.Clear();
            }
        }
    }

    /// <summary>Shows the overlay when hidden and hides it when shown.</summary>
    public void Toggle() => SetShown(!Shown);

    // Frame callbacks run while the game is paused too, so the overlay keeps measuring under the menu.
    protected override void OnFrame()
    {
        var input = InputSystem.Current;
        if (PcOptions.Current.Controls.WasPressed("overlay", input)) Toggle();
        if (!Shown) return;
        var runtime = Runtime.Current;
        Push(0, runtime.Time.UnscaledDeltaTime * 1000f);
        Push(1, (float)(runtime.PhysicsSeconds * 1000.0));
        Push(2, (float)(runtime.System<RenderWorld>().DrawSeconds * 1000.0));
        Push(3, GC.GetTotalMemory(false) / (1024f * 1024f));
        var memory = _rows[3].Plot;
        memory.maxValue = MathF.Max(MEMORY_STEP_MB, MathF.Ceiling(memory.valueQueue.Max() / MEMORY_STEP_MB) * MEMORY_STEP_MB);
        Layout(runtime.Screen.Width, runtime.Screen.Height);
    }

    private void Push(int row, float value)
    {
        _rows[row].Last = value;
        _rows[row].Plot.Push(value);
    }

    // Stacked in the top right corner, the frame time on top.
    private void Layout(float width, float height)
    {
        for (int i = 0; i < _rows.Length; i++)
        {
            float top = height - MARGIN - GAP - i * (PLOT_HEIGHT + GAP);
            _rows[i].Plot.rect = new PlotRect(width - MARGIN - PLOT_WIDTH, top - PLOT_HEIGHT, PLOT_WIDTH, PLOT_HEIGHT);
        }
    }

    public void OnImmediateGui(ImmediateGui gui)
    {
        if (!Shown) return;
        float height = Runtime.Screen.Height;
        foreach (var r in _rows)
        {
            var rect = r.Plot.rect;
            var text = string.Create(CultureInfo.InvariantCulture, $"{r.Name} {r.Last:F1} {r.Unit} (0-{r.Plot.maxValue:0.#})");
            // Labels count rows from the top; the plot's rectangle counts from the bottom.
            gui.Label(new PixelRect(rect.x, height - rect.y - rect.height - 26f, rect.width, 24f), text, r.Plot.color, 20f);
        }
        // Under the plots: what the window drew in its last frame.
        var stats = Runtime.System<RenderWorld>().Stats;
        var last = _rows[^1].Plot.rect;
        var counts = string.Create(CultureInfo.InvariantCulture, $"{stats.DrawCalls} draws, {stats.Triangles / 1000.0:F1}k triangles, {stats.LightsPerDraw:F2} lights a draw");
        gui.Label(new PixelRect(last.x, height - last.y + 4f, last.width, 24f), counts, new Color(0.85f, 0.85f, 0.85f), 20f);
    }
}
