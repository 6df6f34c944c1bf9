using BenchmarkDotNet.Attributes;
using Nightfall.Content.Gyms;
using Nightfall.Engine;
using Nightfall.Engine.Text;
using Nightfall.Engine.Ui;

namespace Nightfall.Bench;

/// <summary>Laying out and drawing 200 texts of mixed scripts in one frame: all new (every text changed) and all cached.</summary>
[MemoryDiagnoser]
public class TextBench
{
    private Runtime _runtime = null!;
    private string[] _texts = null!;
    private int _round;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        _texts = Enumerable.Range(0, 200).Select(i => GymUi.Samples[i % GymUi.Samples.Length].Line).ToArray();
        var canvas = Canvas.Create();
        foreach (var t in _texts.Take(200))
            UiObjects.CreateElement("T", canvas.SceneObject).AddComponent<Nightfall.Engine.Ui.Text>(x => { x.Content = t; x.FontSize = 28f; x.Wrap = false; });
        _runtime.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    /// <summary>Every text is new this frame: shape, wrap and rasterise 200 of them.</summary>
    [Benchmark]
    public int Shape_and_rasterise_200_changed_texts()
    {
        _round++;
        int pixels = 0;
        foreach (var t in _texts)
            pixels += TextRasterizer.Rasterize(TextShaper.Layout(t + " " + _round, new TextStyle(28f, WrapWidth: 900f))).Width;
        return pixels;
    }

    /// <summary>The same texts wrapped into a narrow column, where every one breaks into lines (by ICU's rules).</summary>
    [Benchmark]
    public int Shape_wrap_and_rasterise_200_changed_texts_in_a_narrow_column()
    {
        _round++;
        int lines = 0;
        foreach (var t in _texts)
            lines += TextRasterizer.Rasterize(TextShaper.Layout(t + " " + _round, new TextStyle(28f, WrapWidth: 180f))).Height;
        return lines;
    }

    /// <summary>A frame of 200 unchanged texts: build the UI draw list from the cache.</summary>
    [Benchmark]
    public int Draw_list_of_200_cached_texts() => UiDrawList.Build(_runtime).Count;
}
