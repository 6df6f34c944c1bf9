/*
 * Times the frame loop's cost of calling many small behaviours, with one frame run in Setup so
 * that their start-up is not measured.
 */
using BenchmarkDotNet.Attributes;
using Nightfall.Engine;
using Nightfall.Engine.Scene;

namespace Nightfall.Bench;

/// <summary>One frame of the loop with many running behaviours, each doing a little work every frame.</summary>
[MemoryDiagnoser]
public class FrameLoopBench
{
    private Runtime _runtime = null!;

    [Params(10_000)]
    public int Behaviours;

    private sealed class Ticker : Behaviour
    {
        public float Value;
        /// <summary>
        /// Growth here is held back by the decay in the physics step: at one step a frame, Value
        /// levels off near (1/60) / 0.001, about 16.7.
        /// </summary>
        protected override void OnFrame() => Value += Runtime.Time.DeltaTime;
        protected override void OnPhysicsStep() => Value *= 0.999f;
    }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        for (int i = 0; i < Behaviours; i++) new SceneObject($"T{i}").AddComponent<Ticker>();
        _runtime.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public void Frame() => _runtime.RunFrame(1f / 60f);
}
