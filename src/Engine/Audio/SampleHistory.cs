namespace Nightfall.Engine.Audio;

/// <summary>The latest output of one source, both channels, kept for its spectrum.</summary>
internal sealed class SampleHistory
{
    public const int MaxBins = 4096;
    private const int Size = MaxBins * 2;
    private float[]? _left, _right;
    private int _write;
    // Frames of silence appended since the last block that was not; from Size on the whole ring is
    // zeros, and more silence changes nothing (a ring of zeros reads the same from any position).
    private int _silent;
    private float[]? _window, _re, _im;

    /// <summary>Appends a stereo block (interleaved).</summary>
    public void Append(ReadOnlySpan<float> stereo, int frames)
    {
        _left ??= new float[Size];
        _right ??= new float[Size];
        _silent = 0;
        // In runs up to the ring's end, so the inner loop has no wrap to mind.
        int f = 0;
        while (f < frames)
        {
            int run = Math.Min(frames - f, Size - _write);
            var left = _left.AsSpan(_write, run);
            var right = _right.AsSpan(_write, run);
            var block = stereo.Slice(f * 2, run * 2);
            for (int k = 0; k < left.Length; k++)
            {
                left[k] = block[k * 2];
                right[k] = block[k * 2 + 1];
            }
            _write = (_write + run) & (Size - 1);
            f += run;
        }
    }

    /// <summary>Appends silence, cheaply, for a source that played nothing.</summary>
    public void AppendSilence(int frames)
    {
        if (_left is null || _silent >= Size || frames <= 0) return;
        int n = Math.Min(frames, Size);
        int first = Math.Min(n, Size - _write);
        Array.Clear(_left, _write, first);
        Array.Clear(_right!, _write, first);
        if (n > first)
        {
            Array.Clear(_left, 0, n - first);
            Array.Clear(_right!, 0, n - first);
        }
        _write = (_write + n) & (Size - 1);
        _silent = Math.Min(Size, _silent + n);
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
