/*
 * Checks the value plotter in three layers: the geometry that ShapeOf computes from a FloatPlot,
 * the quads and lines that a FloatPlotter leaves in the render world after a frame, and the
 * overlay that F3 shows and hides. The geometry tests need no frame. The drawing tests insert a
 * plot and run at least one, then read ScreenQuads and ScreenLines. Screen size and render world
 * are set up in the constructor, and the expected fractions depend on that size.
 */
using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Input;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Game.Diagnostics;

namespace Nightfall.Game.Tests.Diagnostics;

/// <summary>The value plotter on a 1000 × 500 screen, drawing into the render world's after-render pass, and the F3 overlay that uses it.</summary>
public class PlotterTests : GameTest
{
    private readonly RenderWorld _render;

    public PlotterTests()
    {
        Runtime.Screen.Width = 1000;
        Runtime.Screen.Height = 500;
        _render = Runtime.System<RenderWorld>();
    }

    /// <summary>
    /// The rectangle covers x 100 to 300 and y 50 to 150 in pixels, which on this screen is 0.1 to
    /// 0.3 both ways. Values are enqueued directly, not through Push, so a test can exceed the
    /// hundred that Push keeps.
    /// </summary>
    private static FloatPlot Plot(float min, float max, params float[] values)
    {
        var p = new FloatPlot { rect = new PlotRect(100f, 50f, 200f, 100f), minValue = min, maxValue = max, color = Color.Green };
        foreach (var v in values) p.valueQueue.Enqueue(v);
        return p;
    }

    /// <summary>
    /// By default the plotter can draw: it has a material and is allowed in any build. Each of the
    /// two conditions is switched off by one test.
    /// </summary>
    private FloatPlotter Plotter(bool material = true, bool anyBuild = true)
        => new SceneObject("Plotter").AddComponent<FloatPlotter>(p =>
        {
            p.lineMaterial = material ? new Material("Lines") : null;
            p.m_AnyBuild = anyBuild;
        });

    [Theory]
    [InlineData(-5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(2.5f, 0.25f)]
    [InlineData(10f, 1f)]
    [InlineData(99f, 1f)]
    public void Values_outside_the_bounds_lie_on_the_edges(float value, float level)
    {
        // The level is the value's place between the bounds, held to 0 to 1. For 2.5 between 0 and
        // 10 it is 0.25, so y = (50 + 25) / 500 = 0.15.
        var shape = FloatPlotter.ShapeOf(Plot(0f, 10f, value), 1000f, 500f);
        // y = (rect.y + level × rect.height) / screen height
        Assert.Equal((50f + level * 100f) / 500f, shape.Values[0].Y, 5);
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(-100f)]
    [InlineData(100f)]
    public void With_equal_bounds_the_line_lies_on_the_bottom_edge(float value)
    {
        // With minimum and maximum both 3, dividing by their difference would be a division by
        // zero. The level is 0 instead, even for 100, which lies above the bounds.
        var shape = FloatPlotter.ShapeOf(Plot(3f, 3f, value, value), 1000f, 500f);
        Assert.All(shape.Values, v => Assert.Equal(50f / 500f, v.Y, 5));
    }

    [Fact]
    public void The_ith_value_steps_a_hundredth_of_the_width_and_beyond_the_hundredth_runs_past_the_right_edge()
    {
        // The width of 200 gives steps of 2 pixels, so value 7 lies at 114. Value 110 lies at 320,
        // past the edge at 300: points are neither dropped nor held at the edge.
        var values = Enumerable.Range(0, 120).Select(i => (float)i).ToArray();
        var shape = FloatPlotter.ShapeOf(Plot(0f, 200f, values), 1000f, 500f);
        Assert.Equal(120, shape.Values.Length);
        Assert.Equal(100f / 1000f, shape.Values[0].X, 5);
        Assert.Equal((100f + 2f * 7) / 1000f, shape.Values[7].X, 5);
        Assert.True(shape.Values[110].X > 300f / 1000f);
    }

    [Fact]
    public void The_outline_runs_lower_left_upper_left_upper_right_lower_right_and_closes()
    {
        var shape = FloatPlotter.ShapeOf(Plot(0f, 1f), 1000f, 500f);
        // Five points for four corners: the first is repeated so that consecutive pairs give the
        // four sides.
        Assert.Equal(
            [new Vector2(0.1f, 0.1f), new Vector2(0.1f, 0.3f), new Vector2(0.3f, 0.3f), new Vector2(0.3f, 0.1f), new Vector2(0.1f, 0.1f)],
            shape.Outline);
        Assert.Equal(new Vector2(0.1f, 0.1f), shape.FillMin);
        Assert.Equal(0.2f, shape.FillSize.X, 5);
    }

    [Fact]
    public void An_empty_queue_draws_only_the_background_and_the_outline()
    {
        Plotter().InsertPlot(Plot(0f, 1f));
        Frames(1);
        Assert.Single(_render.ScreenQuads);
        // These are the four sides of the outline. An empty queue adds no segment and must not
        // fail.
        Assert.Equal(4, _render.ScreenLines.Count);
        Assert.All(_render.ScreenLines, l => Assert.Equal(new Color(0f, 0f, 0f, 1f), l.Color));
    }

    [Fact]
    public void Three_values_draw_two_segments_in_the_plots_colour_and_a_plot_inserted_twice_is_drawn_once()
    {
        var plotter = Plotter();
        var plot = Plot(0f, 1f, 0.1f, 0.5f, 0.9f);
        plotter.InsertPlot(plot);
        plotter.InsertPlot(plot);
        Frames(1);
        Assert.Single(plotter.plotSet);
        Assert.Single(_render.ScreenQuads);
        // Three values make two segments. The colour tells them from the outline, which is black;
        // had the plot been drawn twice there would be four.
        Assert.Equal(2, _render.ScreenLines.Count(l => l.Color == Color.Green));
    }

    [Fact]
    public void Without_a_line_material_it_logs_the_error_and_draws_nothing()
    {
        Plotter(material: false).InsertPlot(Plot(0f, 1f, 0.5f));
        Frames(3);
        Assert.Empty(_render.ScreenLines);
        Assert.True(Runtime.Log.Contains(FloatPlotter.NO_MATERIAL, LogLevel.Error));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 5)]
    public void Outside_development_builds_it_draws_only_when_told_to(bool developmentBuild, int lines)
    {
        // The 5 expected lines are the four sides and the one segment between two values. With
        // m_AnyBuild off, the device's build flag alone decides.
        Runtime.Device.IsDevelopmentBuild = developmentBuild;
        Plotter(anyBuild: false).InsertPlot(Plot(0f, 1f, 0.2f, 0.4f));
        Frames(1);
        Assert.Equal(lines, _render.ScreenLines.Count);
    }

    [Fact]
    public void PixelToScreen_divides_by_the_screen_size()
    {
        Assert.Equal(new Vector3(0.25f, 0.5f, 0f), FloatPlotter.PixelToScreen(250f, 250f));
        // y is divided without being flipped, so 50 on a height of 500 gives 0.1, measured from
        // the same edge as the input.
        Assert.Equal(new Vector3(0.5f, 0.1f, 0f), FloatPlotter.PixelToScreen(new Vector2(500f, 50f)));
    }

    [Fact]
    public void Push_keeps_the_newest_hundred()
    {
        var plot = Plot(0f, 1f);
        // Values 0 to 49 fall out at the front, which leaves 50 as the oldest.
        for (int i = 0; i < 150; i++) plot.Push(i);
        Assert.Equal(FloatPlot.MAX_SIZE, plot.valueQueue.Count);
        Assert.Equal(50f, plot.valueQueue.Peek());
    }

    private void Tap(Key key)
    {
        InputSystem.Current.Keyboard.SetKey(key, true);
        Frames(1);
        InputSystem.Current.Keyboard.SetKey(key, false);
        Frames(1);
    }

    [Fact]
    public void F3_shows_the_overlay_with_four_plots_that_fill_as_frames_pass_and_F3_hides_it()
    {
        var overlay = DevOverlay.Build();
        // What a window would have counted in its last frame (headless nothing draws).
        _render.Stats.CountDraw(1200, 3);
        _render.Stats.CountDraw(300, -1);
        Frames(5);
        Assert.False(overlay.Shown);
        Assert.Empty(_render.ScreenLines);

        Tap(Key.F3);
        Assert.True(overlay.Shown);
        Frames(20);
        Assert.Equal(4, overlay.m_Plotter!.plotSet.Count);
        Assert.Equal(4, _render.ScreenQuads.Count);
        // A range, because the two frames of the key tap may add samples to the 20 that follow.
        Assert.All(overlay.Plots, p => Assert.InRange(p.valueQueue.Count, 20, 22));
        // The frame time of a 1/60 s frame, and memory above nothing.
        Assert.Equal(1000f / 60f, overlay.Plots[0].valueQueue.Last(), 2);
        Assert.True(overlay.Plots[3].valueQueue.Last() > 0f);
        // The physics steps are timed; headless nothing is drawn, so the drawing time stays 0.
        Assert.Contains(overlay.Plots[1].valueQueue, v => v > 0f);
        Assert.All(overlay.Plots[2].valueQueue, v => Assert.Equal(0f, v));
        // The plots stay on the screen, in the top right corner.
        Assert.All(overlay.Plots, p => Assert.True(p.rect.x > 500f && p.rect.y > 0f && p.rect.y + p.rect.height < 500f));
        // The last label is the summary of the draw statistics fed in above.
        Assert.Equal(5, _render.Gui.Labels.Count);
        Assert.Equal("2 draws, 1.5k triangles, 3.00 lights a draw", _render.Gui.Labels[^1].Text);

        Tap(Key.F3);
        Frames(1);
        Assert.False(overlay.Shown);
        Assert.Empty(_render.ScreenLines);
        Assert.Empty(_render.Gui.Labels);
    }

    [Fact]
    public void The_overlay_keeps_measuring_while_the_game_is_paused()
    {
        var overlay = DevOverlay.Build();
        overlay.SetShown(true);
        // Ten frames at time scale 0 must still give ten samples, so sampling cannot depend on
        // game time advancing.
        Runtime.Time.TimeScale = 0f;
        Frames(10);
        Assert.Equal(10, overlay.Plots[0].valueQueue.Count);
    }
}
