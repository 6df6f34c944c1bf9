namespace Nightfall.Engine.Ui;

/// <summary>An image for the UI: RGBA pixels, rows from the top. The window uploads it once and keeps the texture.</summary>
public sealed class Sprite
{
    private static long s_next;

    public Sprite(string name, int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (rgba.Length != width * height * 4) throw new ArgumentException($"sprite {name}: {width}x{height} needs {width * height * 4} bytes, not {rgba.Length}");
        Name = name;
        Width = width;
        Height = height;
        Rgba = rgba;
        Id = Interlocked.Increment(ref s_next);
    }

    public long Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>Makes a sprite from a function of the pixel (x right, y down) giving RGBA bytes.</summary>
    public static Sprite Generate(string name, int width, int height, Func<int, int, (byte r, byte g, byte b, byte a)> pixel)
    {
        var data = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                int o = (y * width + x) * 4;
                data[o] = r; data[o + 1] = g; data[o + 2] = b; data[o + 3] = a;
            }
        return new Sprite(name, width, height, data);
    }
}
