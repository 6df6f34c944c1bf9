using Nightfall.Engine;
using Nightfall.Engine.Storage;
using Raylib_cs;

namespace Nightfall.Desktop.Rendering;

/// <summary>Saves the picture being drawn, before it is shown, as a PNG file.</summary>
internal static unsafe class ScreenCapture
{
    /// <summary>Writes the current back buffer to <paramref name="path"/>; logs and returns false on failure.</summary>
    public static bool Save(string path, DebugLog log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            byte[]? png = EncodeScreen();
            if (png is null)
            {
                log.Error($"RENDER: could not encode the screenshot for {full}");
                return false;
            }
            // Raylib may not write files itself (see RaylibFiles), so the encoded picture is written here.
            AtomicFile.WriteAllBytes(full, png);
            log.Info($"RENDER: screenshot saved to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"RENDER: could not save the screenshot to {path}: {e.Message}");
            return false;
        }
    }

    private static byte[]? EncodeScreen()
    {
        Rlgl.DrawRenderBatchActive();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        byte* pixels = Rlgl.ReadScreenPixels(w, h);
        if (pixels is null) return null;
        try
        {
            var image = new Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            byte* type = stackalloc byte[] { (byte)'.', (byte)'p', (byte)'n', (byte)'g', 0 };
            byte* data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (data is null) return null;
            try { return size > 0 ? new ReadOnlySpan<byte>(data, size).ToArray() : null; }
            finally { Raylib.MemFree(data); }
        }
        finally { Raylib.MemFree(pixels); }
    }
}
