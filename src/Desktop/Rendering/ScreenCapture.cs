using Nightfall.Engine;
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
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            byte* pixels = Rlgl.ReadScreenPixels(w, h);
            var image = new Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            bool ok = Raylib.ExportImage(image, full);
            Raylib.MemFree(pixels);
            if (ok) log.Info($"RENDER: screenshot saved to {full}");
            else log.Error($"RENDER: could not save the screenshot to {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.Error($"RENDER: could not save the screenshot to {path}: {e.Message}");
            return false;
        }
    }
}
