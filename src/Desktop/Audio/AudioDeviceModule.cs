using Nightfall.Engine.Audio;
using Raylib_cs;

namespace Nightfall.Desktop.Audio;

/// <summary>
/// Streams the engine's mix to the sound device in window runs, through a Raylib audio stream fed
/// after every frame. Without a device it logs once and the game runs silent.
/// </summary>
public sealed unsafe class AudioDeviceModule : IHostModule, IAudioSink
{
    private const int BufferFrames = 2048;
    private AudioStream _stream;
    private bool _open;
    private float[] _queue = [];
    private int _queued;
    private readonly float[] _chunk = new float[BufferFrames * 2];

    public int Order => 910;

    public bool RunsIn(HostContext context) => !context.Headless;

    public void Start(HostContext context)
    {
        var mixer = context.Runtime.System<AudioMixer>();
        AlsaMessages.Silence();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            context.Runtime.Log.Warning("AUDIO: no sound device; the game runs silent");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream((uint)mixer.OutputRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            context.Runtime.Log.Warning("AUDIO: could not open a sound stream; the game runs silent");
            Raylib.CloseAudioDevice();
            return;
        }
        // A quarter second of backlog at most; beyond that the oldest sound is dropped.
        _queue = new float[mixer.OutputRate / 4 * 2 + BufferFrames * 2];
        _open = true;
        mixer.AddSink(this);
        Raylib.PlayAudioStream(_stream);
    }

    public void Write(ReadOnlySpan<float> stereo)
    {
        if (!_open) return;
        if (stereo.Length >= _queue.Length) stereo = stereo[^_queue.Length..];
        int overflow = _queued + stereo.Length - _queue.Length;
        if (overflow > 0)
        {
            Array.Copy(_queue, overflow, _queue, 0, _queued - overflow);
            _queued -= overflow;
        }
        stereo.CopyTo(_queue.AsSpan(_queued));
        _queued += stereo.Length;
    }

    public void BeforeFrame(HostContext context) { }

    public void AfterFrame(HostContext context)
    {
        if (!_open) return;
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            int take = Math.Min(_queued, _chunk.Length);
            Array.Copy(_queue, 0, _chunk, 0, take);
            // An empty queue is padded with silence rather than stalling the device.
            Array.Clear(_chunk, take, _chunk.Length - take);
            Array.Copy(_queue, take, _queue, 0, _queued - take);
            _queued -= take;
            fixed (float* p = _chunk) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Stop(HostContext context)
    {
        if (!_open) return;
        context.Runtime.System<AudioMixer>().RemoveSink(this);
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        _open = false;
    }
}
