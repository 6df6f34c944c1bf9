namespace Nightfall.Engine.Audio;

/// <summary>The window applied to samples before the transform.</summary>
public enum FftWindow
{
    /// <summary>No shaping: the samples as they are.</summary>
    Rectangular,
    /// <summary>A raised cosine, for less leakage between bins.</summary>
    Hanning,
}

/// <summary>Magnitude spectra by a radix-2 fast Fourier transform.</summary>
public static class Spectrum
{
    /// <summary>
    /// Writes the magnitudes of the first half of the transform of <paramref name="samples"/>
    /// (length 2 × bins, a power of two) into <paramref name="bins"/>, scaled by 1 / (2 × bins): a sine of
    /// amplitude A centred on a bin reads A / 2 there. Bin k covers k × rate / (2 × bins) hertz.
    /// </summary>
    public static void Magnitudes(ReadOnlySpan<float> samples, Span<float> bins, FftWindow window, Span<float> re, Span<float> im)
    {
        int n = samples.Length;
        if (n != bins.Length * 2 || !IsPowerOfTwo(n) || re.Length < n || im.Length < n)
            throw new ArgumentException("Samples must be twice the bins, a power of two, with scratch of that size.");
        for (int i = 0; i < n; i++)
        {
            float w = window == FftWindow.Hanning ? 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * i / (n - 1)) : 1f;
            re[i] = samples[i] * w;
            im[i] = 0f;
        }
        Transform(re[..n], im[..n]);
        float scale = 1f / n;
        for (int k = 0; k < bins.Length; k++) bins[k] = MathF.Sqrt(re[k] * re[k] + im[k] * im[k]) * scale;
    }

    public static bool IsPowerOfTwo(int n) => n > 0 && (n & (n - 1)) == 0;

    // In-place iterative Cooley-Tukey on a power-of-two length.
    private static void Transform(Span<float> re, Span<float> im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2.0 * Math.PI / len;
            float wr = (float)Math.Cos(angle), wi = (float)Math.Sin(angle);
            int half = len >> 1;
            for (int start = 0; start < n; start += len)
            {
                float cr = 1f, ci = 0f;
                for (int k = 0; k < half; k++)
                {
                    int a = start + k, b = a + half;
                    float tr = re[b] * cr - im[b] * ci;
                    float ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    float ncr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = ncr;
                }
            }
        }
    }
}
