namespace Nightfall.Engine.Audio;

/// <summary>The latest output of one source, both channels, kept for its spectrum.</summary>
internal sealed class SampleHistory
{
    public const int MaxBins = 4096;
    private const int Size = MaxBins * 2;
    private float[]? _left, _right;
    private int _write;
    private float[]? _window, _re, _im;

    /// <summary>Appends a stereo block (interleaved).</summary>
    public void Append(ReadOnlySpan<float> stereo, int frames)
    {
        _left ??= new float[Size];
        _right ??= new float[Size];
        for (int f = 0; f < frames; f++)
        {
            _left[_write] = stereo[f * 2];
            _right[_write] = stereo[f * 2 + 1];
            _write = (_write + 1) & (Size - 1);
        }
    }

    /// <summary>Appends silence, cheaply, for a source that played nothing.</summary>
    public void AppendSilence(int frames)
    {
        if (_left is null) return;
        for (int f = 0; f < Math.Min(frames, Size); f++)
        {
            _left[_write] = 0f;
            _right![_write] = 0f;
            _write = (_write + 1) & (Size - 1);
        }
    }

    public void Spectrum(float[] bins, int channel, FftWindow window)
    {
        int n = bins.Length * 2;
        if (_left is null) { Array.Clear(bins); return; }
        var src = channel == 0 ? _left : _right!;
        if (_window is null || _window.Length < n) { _window = new float[n]; _re = new float[n]; _im = new float[n]; }
        int start = (_write - n) & (Size - 1);
        for (int i = 0; i < n; i++) _window[i] = src[(start + i) & (Size - 1)];
        Audio.Spectrum.Magnitudes(_window.AsSpan(0, n), bins, window, _re!, _im!);
    }
}
