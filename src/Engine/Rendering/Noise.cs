namespace Nightfall.Engine.Rendering;

/// <summary>
/// Seeded value noise that repeats with a whole-number period, so pictures made from it tile
/// without seams. Pure functions: the same seed and point always give the same value.
/// </summary>
public static class Noise
{
    /// <summary>A value in [0, 1) for a lattice point.</summary>
    public static float Hash(int seed, int x, int y)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B9u ^ (uint)x * 0x85EBCA6Bu ^ (uint)y * 0xC2B2AE35u;
            h ^= h >> 16; h *= 0x7FEB352Du; h ^= h >> 15; h *= 0x846CA68Bu; h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    /// <summary>Smooth value noise in [0, 1] at (x, y), repeating every <paramref name="period"/> lattice cells.</summary>
    public static float Value(int seed, float x, float y, int period)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        int xa = Wrap(x0, period), xb = Wrap(x0 + 1, period), ya = Wrap(y0, period), yb = Wrap(y0 + 1, period);
        float a = Hash(seed, xa, ya), b = Hash(seed, xb, ya), c = Hash(seed, xa, yb), d = Hash(seed, xb, yb);
        return Lerp(Lerp(a, b, fx), Lerp(c, d, fx), fy);
    }

    /// <summary>Layered value noise in [0, 1]: <paramref name="octaves"/> layers, each twice as fine and half as strong.</summary>
    public static float Fractal(int seed, float u, float v, int baseCells, int octaves = 4)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        int cells = baseCells;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(seed + o * 1013, u * cells, v * cells, cells) * amp;
            norm += amp;
            amp *= 0.5f;
            cells *= 2;
        }
        return sum / norm;
    }

    private static int Wrap(int i, int period) => period <= 0 ? i : ((i % period) + period) % period;
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
