using Nightfall.Engine.Maths;

namespace Nightfall.Engine.Rendering;

/// <summary>
/// Procedural surface pictures made at load: noise, wood, planks, bricks, plaster, wallpaper,
/// grass and soil. Each is a pure function of its seed and colours and tiles seamlessly.
/// </summary>
public static class TextureGenerator
{
    /// <summary>Mottled noise between two colours.</summary>
    public static Texture Noise(int seed, Color a, Color b, int size = 128, int cells = 8)
        => Make("Noise", size, (u, v) => Color.Lerp(a, b, Rendering.Noise.Fractal(seed, u, v, cells)));

    /// <summary>Wood with grain running along v.</summary>
    public static Texture Wood(int seed, Color light, Color dark, int size = 256)
        => Make("Wood", size, (u, v) => Color.Lerp(light, dark, Grain(seed, u, v, 6f)));

    /// <summary>Floor boards side by side along u, grain along v, dark joints and staggered ends.</summary>
    public static Texture Planks(int seed, Color light, Color dark, int size = 256, int boards = 4)
        => Make("Planks", size, (u, v) =>
        {
            float bu = u * boards;
            int board = (int)MathF.Floor(bu);
            float across = bu - board;
            // Each board ends somewhere of its own along its length.
            float endAt = Rendering.Noise.Hash(seed, board, 7);
            float along = Mathf.Repeat(v - endAt, 1f);
            int piece = along < 0.5f ? 0 : 1;
            float tint = Rendering.Noise.Hash(seed, board, piece + 11) * 0.35f;
            var c = Color.Lerp(light, dark, Mathf.Clamp01(Grain(seed + board * 31, across, v, 3f) * 0.8f + tint));
            float edge = MathF.Min(across, 1f - across);
            float end = MathF.Min(Mathf.Repeat(along, 0.5f), 0.5f - Mathf.Repeat(along, 0.5f));
            float joint = MathF.Min(Mathf.Clamp01(edge * boards * 30f), Mathf.Clamp01(end * 200f));
            return Color.Lerp(dark * 0.45f, c, 0.35f + 0.65f * joint).WithAlpha(1f);
        });

    /// <summary>Bricks in offset rows with mortar between.</summary>
    public static Texture Bricks(int seed, Color brick, Color mortar, int size = 256, int rows = 8, int columns = 4)
        => Make("Bricks", size, (u, v) =>
        {
            float rv = v * rows;
            int row = (int)MathF.Floor(rv);
            float fy = rv - row;
            float cu = u * columns + (row % 2 == 0 ? 0f : 0.5f);
            int col = (int)MathF.Floor(cu);
            float fx = cu - col;
            int wrappedCol = ((col % columns) + columns) % columns;
            float gapX = MathF.Min(fx, 1f - fx) * columns * 2f, gapY = MathF.Min(fy, 1f - fy) * rows;
            float inBrick = Mathf.Clamp01(MathF.Min(gapX, gapY) * 12f - 0.4f);
            float tint = Rendering.Noise.Hash(seed, wrappedCol, row) * 0.3f - 0.15f;
            float grit = Rendering.Noise.Fractal(seed, u, v, 16, 3) * 0.3f;
            var b = brick * (1f + tint - grit * 0.5f);
            var m = mortar * (0.9f + grit * 0.3f);
            return Color.Lerp(m, b, inBrick).WithAlpha(1f);
        });

    /// <summary>Slightly uneven plaster with faint stains.</summary>
    public static Texture Plaster(int seed, Color color, int size = 256)
        => Make("Plaster", size, (u, v) =>
        {
            float broad = Rendering.Noise.Fractal(seed, u, v, 4, 3);
            float fine = Rendering.Noise.Fractal(seed + 5, u, v, 32, 2);
            return (color * (0.86f + broad * 0.16f + fine * 0.06f)).WithAlpha(1f);
        });

    /// <summary>Old striped wallpaper with a small repeating motif, faded in patches.</summary>
    public static Texture Wallpaper(int seed, Color background, Color pattern, int size = 256, int stripes = 6)
        => Make("Wallpaper", size, (u, v) =>
        {
            float su = u * stripes;
            float fx = su - MathF.Floor(su);
            float stripe = MathF.Abs(fx - 0.5f) < 0.06f ? 1f : 0f;
            // A diamond motif halfway between the stripes, four to a stripe height.
            float my = v * stripes * 2f;
            float fy = my - MathF.Floor(my);
            float diamond = MathF.Abs(fx - 0.0f) + MathF.Abs(fy - 0.5f);
            diamond = MathF.Min(diamond, MathF.Abs(fx - 1f) + MathF.Abs(fy - 0.5f));
            float motif = diamond < 0.18f ? 1f : diamond < 0.22f ? 0.4f : 0f;
            float age = Rendering.Noise.Fractal(seed, u, v, 3, 4);
            var c = Color.Lerp(background, pattern, MathF.Max(stripe * 0.8f, motif * 0.7f));
            return (c * (0.78f + age * 0.3f)).WithAlpha(1f);
        });

    /// <summary>Mottled grass with short blade streaks.</summary>
    public static Texture Grass(int seed, Color color, int size = 256)
        => Make("Grass", size, (u, v) =>
        {
            float patches = Rendering.Noise.Fractal(seed, u, v, 4, 3);
            float blades = Rendering.Noise.Value(seed + 9, u * 64f, v * 16f, 64);
            var c = color * (0.65f + patches * 0.4f + (blades - 0.5f) * 0.35f);
            // Dry patches lean to yellow.
            c = Color.Lerp(c, new Color(c.R * 1.3f + 0.05f, c.G * 1.05f, c.B * 0.7f), Mathf.Clamp01((patches - 0.6f) * 3f));
            return c.WithAlpha(1f);
        });

    /// <summary>Earth with darker clods and a few pale pebbles.</summary>
    public static Texture Soil(int seed, Color color, int size = 256)
        => Make("Soil", size, (u, v) =>
        {
            float clods = Rendering.Noise.Fractal(seed, u, v, 8, 4);
            float pebble = Rendering.Noise.Value(seed + 3, u * 48f, v * 48f, 48);
            var c = color * (0.6f + clods * 0.6f);
            if (pebble > 0.82f) c = Color.Lerp(c, new Color(0.62f, 0.58f, 0.52f), (pebble - 0.82f) * 4f);
            return c.WithAlpha(1f);
        });

    /// <summary>A square picture filled from a function of (u, v) in [0, 1).</summary>
    public static Texture Make(string name, int size, Func<float, float, Color> shade)
    {
        var t = new Texture(size, size, name);
        var px = t.Pixels;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var (r, g, b, a) = shade((float)x / size, (float)y / size).ToBytes();
                int i = (y * size + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
            }
        t.Apply();
        return t;
    }

    // Rings of a log cut lengthwise: stretched noise bent into stripes across u.
    private static float Grain(int seed, float u, float v, float rings)
    {
        float warp = Rendering.Noise.Fractal(seed, u, v, 4, 3);
        float streak = Rendering.Noise.Value(seed + 17, u * 32f, v * 2f, 32);
        float s = MathF.Sin((u * rings + warp * 2.5f) * MathF.Tau) * 0.5f + 0.5f;
        return Mathf.Clamp01(s * s * 0.7f + streak * 0.3f);
    }
}
