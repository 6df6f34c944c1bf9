/*
 * Times the mixer alone: Setup starts looping tones around one listener, and each benchmark call
 * renders the next stretch of them into the same buffer without running a frame.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nightfall.Engine;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Scene;

namespace Nightfall.Bench;

/// <summary>Mixing one second of sound from 32 playing sources, half of them spatial (target under 20 ms).</summary>
[MemoryDiagnoser]
public class AudioBench
{
    private Runtime _runtime = null!;
    private AudioMixer _mixer = null!;
    /// <summary>
    /// One second at 44100 samples for each of two channels.
    /// </summary>
    private readonly float[] _second = new float[44100 * 2];

    [Params(32)]
    public int Sources;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        _mixer = _runtime.System<AudioMixer>();
        // Leaves rendering to the explicit Render call.
        _mixer.AutoRender = false;
        new SceneObject("Ears").AddComponent<AudioListener>();
        for (int i = 0; i < Sources; i++)
        {
            double hz = 110 + 37 * i;
            // Clips at two rates so that resampling is part of the work.
            int rate = i % 2 == 0 ? 44100 : 22050;
            var clip = AudioClip.Generate($"tone{i}", 2f, rate, t => 0.02f * (float)Math.Sin(2 * Math.PI * hz * t));
            var o = new SceneObject($"S{i}");
            o.Transform.Position = new Vector3(i - Sources / 2f, 0f, 5f);
            // Odd sources are fully spatial and also hold the 22050 Hz clips, so both costs fall
            // on the same half. Looping keeps the 2 s clips sounding through repeated renders.
            var s = o.AddComponent<AudioSource>(x => { x.Clip = clip; x.Loop = true; x.SpatialBlend = i % 2; });
            s.Play();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public void MixOneSecond() => _mixer.Render(_second);
}
