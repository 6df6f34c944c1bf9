/*
 * Turns PNG bytes into RGBA sprites. Load fetches the bytes and logs failures, Decode turns the
 * expected exceptions into an error text, and DecodeCore does the work. That work runs in a fixed
 * order: gather the chunks, check the header, inflate the data, undo the row filters, then expand
 * each pixel to four bytes. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Nightfall.Engine;
using Nightfall.Engine.Ui;

namespace Nightfall.Game.Inventory;

/// <summary>
/// Reads the item icons, PNG files in the resource store, into UI sprites. It decodes the plain
/// kind our icon tool writes and most others (8-bit grey, grey-alpha, RGB, RGBA or palette,
/// not interlaced); anything else is logged and gives no icon.
/// </summary>
public static class ItemIcons
{
    private static readonly string[] s_png = [".png"];
    private static readonly byte[] s_signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Loads the picture at store path <paramref name="path"/> (no extension), or null with a log line.</summary>
    public static Sprite? Load(string path)
    {
        // With no runtime running, bytes is null too, so that case ends in the same warning as a
        // missing picture.
        var bytes = Runtime.CurrentOrNull?.Resources.LoadBytes(path, s_png);
        if (bytes is null)
        {
            Log.Warning($"ItemIcons.Load(): no picture at {path}");
            return null;
        }
        var sprite = Decode(path, bytes, out var error);
        if (sprite is null) Log.Error($"ItemIcons.Load(): {path}.png cannot be read: {error}");
        return sprite;
    }

    /// <summary>Decodes PNG bytes into a sprite, or null with the reason.</summary>
    public static Sprite? Decode(string name, ReadOnlySpan<byte> png, out string? error)
    {
        error = null;
        // Broken data surfaces either as an error set by DecodeCore or as one of these exceptions;
        // both reach the caller as null with a reason. Other exception types pass through.
        try { return DecodeCore(name, png, out error); }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            error = e.Message;
            return null;
        }
    }

    private static Sprite? DecodeCore(string name, ReadOnlySpan<byte> png, out string? error)
    {
        error = null;
        if (png.Length < 8 || !png[..8].SequenceEqual(s_signature)) { error = "not a PNG file"; return null; }
        int width = 0, height = 0, depth = 0, colour = 0, interlace = 0;
        byte[]? palette = null, paletteAlpha = null;
        using var idat = new MemoryStream();
        int at = 8;
        bool ended = false;
        // A chunk needs at least 8 bytes here, for its length and type. The loop also ends when
        // the bytes run out, so a missing IEND is not an error in itself.
        while (at + 8 <= png.Length && !ended)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png[at..]);
            if (length < 0 || at + 12 + length > png.Length) { error = "a chunk runs past the end"; return null; }
            var type = System.Text.Encoding.ASCII.GetString(png.Slice(at + 4, 4));
            var data = png.Slice(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    depth = data[8]; colour = data[9]; interlace = data[12];
                    break;
                case "PLTE": palette = data.ToArray(); break;
                case "tRNS": paletteAlpha = data.ToArray(); break;
                // One compressed stream may be split over several IDAT chunks, so the parts are
                // joined here and inflated only after the loop.
                case "IDAT": idat.Write(data); break;
                case "IEND": ended = true; break;
            }
            // The 12 is 4 bytes of length, 4 of type and 4 of checksum; the checksum is stepped
            // over, not compared.
            at += 12 + length;
        }
        // A file without IHDR still has width 0 and stops here. The upper limit keeps the buffer
        // sizes within int: 4096 x 4096 x 4 is 67,108,864 bytes.
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096) { error = $"size {width}x{height}"; return null; }
        if (depth != 8 || interlace != 0) { error = $"bit depth {depth}, interlace {interlace}: only 8-bit, not interlaced"; return null; }
        // Bytes per pixel for each colour type; 0 marks a type that is not supported.
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || (colour == 3 && palette is null)) { error = $"colour type {colour}"; return null; }

        int stride = width * channels;
        // Each row is preceded by one filter byte: an RGBA picture 64 wide has a stride of 256 and
        // takes 257 bytes a row.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                // A read may return fewer bytes than asked for, so it repeats until the buffer is
                // full; 0 means the stream ended early.
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) { error = "the picture data is short"; return null; }
                read += n;
            }
        }

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var outLine = pixels.AsSpan(y * stride, stride);
            var prior = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                // a is the same channel one pixel to the left, b the byte above, c the one above
                // and to the left. They come from rows already unfiltered, so the order matters;
                // outside the picture they count as 0.
                int a = i >= channels ? outLine[i - channels] : 0;
                int b = y > 0 ? prior[i] : 0;
                int c = i >= channels && y > 0 ? prior[i - channels] : 0;
                int v = filter switch
                {
                    0 => line[i],
                    1 => line[i] + a,
                    2 => line[i] + b,
                    3 => line[i] + (a + b) / 2,
                    4 => line[i] + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
                // The cast keeps the low 8 bits, as the filters work modulo 256: 200 + 100 = 300
                // is stored as 44.
                outLine[i] = (byte)v;
            }
        }

        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            int s = p * channels, d = p * 4;
            switch (colour)
            {
                case 0: rgba[d] = rgba[d + 1] = rgba[d + 2] = pixels[s]; rgba[d + 3] = 255; break;
                case 4: rgba[d] = rgba[d + 1] = rgba[d + 2] = pixels[s]; rgba[d + 3] = pixels[s + 1]; break;
                case 2: rgba[d] = pixels[s]; rgba[d + 1] = pixels[s + 1]; rgba[d + 2] = pixels[s + 2]; rgba[d + 3] = 255; break;
                case 6: pixels.AsSpan(s, 4).CopyTo(rgba.AsSpan(d, 4)); break;
                case 3:
                    int k = pixels[s];
                    // Each palette entry is three bytes, so index 5 uses bytes 15 to 17 and needs
                    // a palette of at least 18.
                    if (k * 3 + 2 >= palette!.Length) throw new InvalidDataException($"palette index {k}");
                    rgba[d] = palette[k * 3]; rgba[d + 1] = palette[k * 3 + 1]; rgba[d + 2] = palette[k * 3 + 2];
                    // The alpha table may be shorter than the palette; entries past its end are
                    // opaque.
                    rgba[d + 3] = paletteAlpha is not null && k < paletteAlpha.Length ? paletteAlpha[k] : (byte)255;
                    break;
            }
        }
        return new Sprite(name, width, height, rgba);
    }

    /// <summary>
    /// Picks whichever neighbour is nearest to a + b - c, with ties going to a, then b. For a = 10,
    /// b = 20, c = 15 the estimate is 15, so c is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
