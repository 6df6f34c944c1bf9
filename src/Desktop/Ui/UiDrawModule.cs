/*
 * Paints the UI commands built from the runtime over each window picture, in list order, each
 * inside its own scissor rectangle. UI rectangles count y upwards from the bottom while Raylib
 * counts down from the top, so each position is flipped with the screen height. Textures are made
 * on first use and stamped with a frame counter at each later use; a periodic sweep unloads those
 * whose stamp is old. The Raylib calls need an open window and a begun drawing, which the host
 * provides around AfterFrame.
 */
using System.Numerics;
using Nightfall.Engine.Text;
using Nightfall.Engine.Ui;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Nightfall.Desktop.Ui;

/// <summary>
/// Draws the UI canvases over the 3D picture each window frame. Text bitmaps and sprites become
/// textures once and stay cached while they are drawn; ones unused for a while are unloaded.
/// </summary>
internal sealed class UiDrawModule : IHostModule
{
    /// <summary>
    /// Counted in drawn pictures, not seconds, so the real time depends on the frame rate.
    /// </summary>
    private const int UnusedFramesBeforeUnload = 120;
    /// <summary>
    /// Sprites are keyed by their id, text bitmaps by their negated id; lastUsed is the value of
    /// _frame at the latest draw.
    /// </summary>
    private readonly Dictionary<long, (Texture2D texture, int lastUsed)> _textures = new();
    private readonly List<UiDrawCommand> _commands = new();
    private int _frame;

    // After the 3D renderer, so the UI lies on top.
    public int Order => 900;

    public bool RunsIn(HostContext context) => !context.Headless;

    public void Start(HostContext context) { }
    public void BeforeFrame(HostContext context) { }

    public void AfterFrame(HostContext context)
    {
        // Advances before drawing, so textures used in this picture have age 0 when the sweep
        // runs.
        _frame++;
        var runtime = context.Runtime;
        int h = runtime.Screen.Height;
        UiDrawList.Build(runtime, _commands);
        foreach (var c in _commands)
        {
            var clip = c.Clip;
            if (clip.Width <= 0 || clip.Height <= 0) continue;
            // With h = 600, a clip at Y = 100 and 50 high starts 450 pixels from the top.
            Raylib.BeginScissorMode((int)clip.X, (int)(h - clip.Y - clip.Height), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
            try { Draw(c, h); }
            finally { Raylib.EndScissorMode(); }
        }
        // Checking only each 60th picture means a texture goes at an age of 120 to 179.
        if (_frame % 60 == 0) UnloadUnused();
    }

    private void Draw(UiDrawCommand c, int h)
    {
        var (r, g, b, a) = c.Color.ToBytes();
        var tint = new Color(r, g, b, a);
        var rect = c.Rect;
        if (c.Text is { } text)
        {
            var tex = TextureFor(text);
            // Text keeps its bitmap's own size at a whole pixel; the rectangle gives only the
            // position, and fill is ignored.
            Raylib.DrawTexture(tex, (int)rect.X, (int)(h - rect.Y - rect.Height), tint);
            return;
        }
        if (c.Fill == FillMethod.Radial360)
        {
            var centre = new Vector2(rect.X + rect.Width / 2f, h - rect.Y - rect.Height / 2f);
            // The circle fits the shorter side. A FillAmount of 0.25 sweeps from -90 to 0 degrees,
            // the top right quarter, in plain tint even if there is a sprite.
            float radius = MathF.Min(rect.Width, rect.Height) / 2f;
            // Raylib's angles run clockwise from the right; the fill sweeps clockwise from the top.
            Raylib.DrawCircleSector(centre, radius, -90f, -90f + 360f * c.FillAmount, 64, tint);
            return;
        }
        // The texture part shrinks with the rectangle, so a partial fill crops the sprite instead
        // of squeezing it.
        float u0 = 0f, u1 = 1f, v0 = 0f, v1 = 1f;
        if (c.Fill == FillMethod.Horizontal)
        {
            float w = rect.Width * c.FillAmount;
            if (c.FillFromEnd) { rect = rect with { X = rect.X + rect.Width - w, Width = w }; u0 = 1f - c.FillAmount; }
            else { rect = rect with { Width = w }; u1 = c.FillAmount; }
        }
        else if (c.Fill == FillMethod.Vertical)
        {
            // At height 100 and fill 0.25, filling from the end keeps the top 25 with v 0 to 0.25;
            // otherwise the bottom 25 with v 0.75 to 1.
            float fh = rect.Height * c.FillAmount;
            if (c.FillFromEnd) { rect = rect with { Y = rect.Y + rect.Height - fh, Height = fh }; v1 = c.FillAmount; }
            else { rect = rect with { Height = fh }; v0 = 1f - c.FillAmount; }
        }
        var dest = new Rectangle(rect.X, h - rect.Y - rect.Height, rect.Width, rect.Height);
        if (c.Sprite is { } sprite)
        {
            var tex = TextureFor(sprite.Id, sprite.Width, sprite.Height, sprite.Rgba);
            var src = new Rectangle(u0 * sprite.Width, v0 * sprite.Height, (u1 - u0) * sprite.Width, (v1 - v0) * sprite.Height);
            Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, tint);
        }
        else Raylib.DrawRectangleRec(dest, tint);
    }

    private unsafe Texture2D TextureFor(long id, int width, int height, byte[] rgba)
    {
        // A hit never looks at the pixels, so changed pixels show only under a new id.
        if (_textures.TryGetValue(id, out var entry))
        {
            _textures[id] = (entry.texture, _frame);
            return entry.texture;
        }
        Texture2D tex;
        // The array need only stay pinned during the upload, as the texture holds its own copy.
        fixed (byte* p = rgba)
        {
            var image = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _textures[id] = (tex, _frame);
        return tex;
    }

    // Text is uploaded as white with the coverage as alpha, two bytes a pixel, through one reused buffer.
    private byte[] _grayAlpha = Array.Empty<byte>();

    private unsafe Texture2D TextureFor(TextBitmap text)
    {
        // Sprites and text bitmaps number themselves separately: text takes the negative keys.
        long key = -text.Id;
        if (_textures.TryGetValue(key, out var entry))
        {
            _textures[key] = (entry.texture, _frame);
            return entry.texture;
        }
        int n = text.Width * text.Height;
        // Only grows, at least doubling; bytes beyond n * 2 may be left from larger text and are
        // not read.
        if (_grayAlpha.Length < n * 2) _grayAlpha = new byte[Math.Max(n * 2, _grayAlpha.Length * 2)];
        var alpha = text.Alpha;
        for (int i = 0; i < n; i++)
        {
            _grayAlpha[i * 2] = 255;
            _grayAlpha[i * 2 + 1] = alpha[i];
        }
        Texture2D tex;
        fixed (byte* p = _grayAlpha)
        {
            var image = new Raylib_cs.Image { Data = p, Width = text.Width, Height = text.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _textures[key] = (tex, _frame);
        return tex;
    }

    private void UnloadUnused()
    {
        // Iterates over a copy because entries are removed on the way.
        foreach (var (id, (tex, last)) in _textures.ToArray())
        {
            if (_frame - last < UnusedFramesBeforeUnload) continue;
            Raylib.UnloadTexture(tex);
            _textures.Remove(id);
        }
    }

    // The window and its textures are gone by now.
    public void Stop(HostContext context) => _textures.Clear();
}
