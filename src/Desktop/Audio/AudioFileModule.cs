using Nightfall.Engine.Audio;

namespace Nightfall.Desktop.Audio;

/// <summary>
/// Writes the mix of the whole run to the WAV file of --audio-out, in headless and window runs.
/// Headless runs render exactly one frame time of sound per frame, so the file's length is the run's length.
/// </summary>
public sealed class AudioFileModule : IHostModule, IAudioSink
{
    private WavWriter? _writer;
    private string? _path;

    public int Order => 900;

    public bool RunsIn(HostContext context) => context.Options.AudioOut is not null;

    public void Start(HostContext context)
    {
        _path = Path.GetFullPath(context.Options.AudioOut!);
        var mixer = context.Runtime.System<AudioMixer>();
        try
        {
            var dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _writer = new WavWriter(new FileStream(_path, FileMode.Create, FileAccess.Write), 2, mixer.OutputRate);
            mixer.AddSink(this);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Nightfall: could not write the sound to {_path}: {e.Message}");
            context.ExitCode = 1;
        }
    }

    public void Write(ReadOnlySpan<float> stereo) => _writer?.Write(stereo);

    public void BeforeFrame(HostContext context) { }

    public void AfterFrame(HostContext context) { }

    public void Stop(HostContext context)
    {
        if (_writer is null) return;
        context.Runtime.System<AudioMixer>().RemoveSink(this);
        double seconds = _writer.FramesWritten / (double)_writer.SampleRate;
        _writer.Dispose();
        _writer = null;
        context.Runtime.Log.Info($"AUDIO: wrote {seconds:0.###} s of sound to {_path}");
    }
}
