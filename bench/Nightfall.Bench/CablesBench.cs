using BenchmarkDotNet.Attributes;
using Nightfall.Content;
using Nightfall.Engine;
using Nightfall.Game.WireBuilder;

namespace Nightfall.Bench;

/// <summary>
/// Generating the house scene's cables again, from the same connectors and kinds as when the scene
/// is built: every wire's sag, points, tube, texture coordinates and wind values (warm; the cold
/// figure is the scene's own log line "CableBuild: 11 cables generated in … ms").
/// </summary>
[MemoryDiagnoser]
public class CablesBench
{
    private Runtime _runtime = null!;
    private Wire[] _wires = [];

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RuntimeOptions { Seed = 1, Headless = true });
        ContentCatalog.RegisterScenes(_runtime.Scenes.Registry);
        _runtime.Scenes.Load("game");
        _runtime.RunFrame(1f / 60f);
        _wires = WireManager.Wires.ToArray();
        if (_wires.Length == 0) throw new InvalidOperationException("the scene has no cables");
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public void SceneCables()
    {
        foreach (var w in _wires) w.UpdateWire(updateWind: true);
    }
}
