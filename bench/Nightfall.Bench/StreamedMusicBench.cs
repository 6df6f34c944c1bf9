using BenchmarkDotNet.Attributes;
using Nightfall.Engine;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Scene;

namespace Nightfall.Bench;

/// <summary>
/// Mixing one second of a music track played from its Ogg data (decoded as it plays) against the
/// same track decoded whole beforehand: what streaming adds to the mixer's work.
/// </summary>
[MemoryDiagnoser]
public class StreamedMusicBench
{
    private Runtime _runtime = null!;
    private AudioMixer _mixer = null!;
    private readonly float[] _second = new float[44100 * 2];

    [Params(false, true)]
    public bool Streamed;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        _mixer = _runtime.System<AudioMixer>();
        _mixer.AutoRender = false;
        var clip = _runtime.Resources.LoadAudioClip("Music/track1", Streamed)!;
        var s = new SceneObject("Music").AddComponent<AudioSource>(x => { x.Clip = clip; x.Loop = true; });
        s.Play();
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public void MixOneSecond() => _mixer.Render(_second);
}
