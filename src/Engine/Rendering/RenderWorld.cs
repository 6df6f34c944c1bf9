using System.Numerics;
using System.Text.Json.Nodes;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Rendering;

/// <summary>
/// The rendering data of the running game: environment (fog, sky, ambient), frame pacing,
/// the registered cameras, renderers and lights, and each frame's camera pass, after-render
/// lines and immediate labels. The camera pass culls renderers per camera (frustum, layer mask
/// and per-layer draw distance) and reports visibility changes; the window draws what it found.
/// </summary>
public sealed class RenderWorld : EngineSystem
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<Renderer> _leftWhileVisible = new();
    private readonly List<CameraView> _views = new();
    private readonly List<ScreenLine> _lines = new();
    private readonly List<ScreenQuad> _quads = new();
    private readonly Queue<string> _screenshots = new();
    private readonly List<IVisibilityReceiver> _receivers = new();
    private readonly List<Behaviour> _passScratch = new();

    /// <summary>Gets or sets whether fog covers distant surfaces.</summary>
    public bool Fog { get; set; }

    /// <summary>Gets or sets the fog colour.</summary>
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    /// <summary>Gets or sets the fog density: visibility falls as exp(-(density × distance)²).</summary>
    public float FogDensity { get; set; } = 0.01f;

    /// <summary>Gets or sets the culling that decides, beyond the frustum, whether zoned renderers are seen; null draws them wherever they are in view.</summary>
    public IViewCulling? ViewCulling { get; set; }

    /// <summary>
    /// The fog factor exp(-(density × distance)²) falls below 1/512 at this many units over the
    /// density: a fogged surface farther than that is the fog colour to within half a step of 8 bits.
    /// </summary>
    public const float FogOpaqueDensityDistance = 2.4977f;

    /// <summary>Gets or sets the sky material drawn behind everything by cameras that clear to the sky; null for none.</summary>
    public Material? Skybox { get; set; }

    /// <summary>Gets or sets the light every lit surface gets from all around.</summary>
    public Color AmbientColor { get; set; } = new(0.2f, 0.2f, 0.22f);

    /// <summary>Gets or sets the frame rate the window aims for; 0 or less leaves it to vertical sync (or as fast as possible).</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Gets or sets the vertical-blank count per frame: 0 off, 1 on.</summary>
    public int VSyncCount { get; set; } = 1;

    /// <summary>
    /// Gets or sets the brightness of the finished picture, as a gamma: each colour channel c (0..1)
    /// is shown as c^(1/gamma), so above 1 lifts the darks and below 1 deepens them; 1 shows the
    /// picture as drawn. Kept within 0.25 to 4.
    /// </summary>
    public float Gamma
    {
        get => _gamma;
        set => _gamma = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 4f) : 1f;
    }

    private float _gamma = 1f;

    /// <summary>Gets the running cameras in drawing order after the last camera pass.</summary>
    public IReadOnlyList<CameraView> Views => _views;

    /// <summary>Gets the running lights.</summary>
    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>Gets the running renderers.</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>Gets the running cameras.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>Gets the screen-space lines of this frame.</summary>
    public IReadOnlyList<ScreenLine> ScreenLines => _lines;

    /// <summary>Gets the filled screen-space rectangles of this frame.</summary>
    public IReadOnlyList<ScreenQuad> ScreenQuads => _quads;

    /// <summary>Gets this frame's immediate-mode labels.</summary>
    public ImmediateGui Gui { get; } = new();

    /// <summary>Gets the main camera: the first running one tagged "MainCamera", else the first running one.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras) if (c.SceneObject.Tag == "MainCamera") return c;
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    /// <summary>Gets or sets the wall-clock seconds the window took to draw the last frame it showed; 0 where nothing draws (headless).</summary>
    public double DrawSeconds { get; set; }

    /// <summary>Gets what the window drew in its last frame (all zero headless).</summary>
    public RenderStats Stats { get; } = new();

    /// <summary>Gets the number of screenshots taken so far.</summary>
    public int ScreenshotsTaken { get; private set; }

    /// <summary>Asks for the next picture shown to be saved as a PNG file at <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) { Runtime.Log.Warning("RENDER: screenshot without a file name skipped"); return; }
        _screenshots.Enqueue(path);
    }

    /// <summary>Takes the oldest pending screenshot request, for the window to fulfil.</summary>
    public bool TryTakeScreenshotRequest(out string path)
    {
        if (_screenshots.TryDequeue(out path!)) { ScreenshotsTaken++; return true; }
        return false;
    }

    /// <summary>Draws a line over the picture this frame, ends in 0..1 from the bottom left.</summary>
    public void DrawScreenLine(Vector2 from, Vector2 to, Color color) => _lines.Add(new ScreenLine(from, to, color));

    /// <summary>Fills a rectangle over the picture this frame, in 0..1 from the bottom left.</summary>
    public void DrawScreenQuad(Vector2 min, Vector2 size, Color color) => _quads.Add(new ScreenQuad(min, size, color));

    internal void Register(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Unregister(Camera c) => _cameras.Remove(c);
    internal void Register(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Unregister(Light l) => _lights.Remove(l);

    internal void Register(Renderer r)
    {
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = _renderers.Count;
        _renderers.Add(r);
        _leftWhileVisible.Remove(r);
    }

    internal void Unregister(Renderer r)
    {
        int i = r.RegistryIndex;
        if (i < 0 || i >= _renderers.Count || !ReferenceEquals(_renderers[i], r)) return;
        // Swap with the last one so removal stays cheap with thousands of renderers.
        var last = _renderers[^1];
        _renderers[i] = last;
        last.RegistryIndex = i;
        _renderers.RemoveAt(_renderers.Count - 1);
        r.RegistryIndex = -1;
        if (r.VisibleFlag) _leftWhileVisible.Add(r);
    }

    protected internal override void OnRender()
    {
        _lines.Clear();
        _quads.Clear();
        Gui.Clear();
        CameraPass();
        var behaviours = Runtime.Behaviours;
        _passScratch.Clear();
        behaviours.ForEachStarted(b => { if (b is IAfterRender or IImmediateGui) _passScratch.Add(b); });
        foreach (var b in _passScratch)
        {
            if (b is not IAfterRender after || !b.IsActiveAndEnabled) continue;
            try { after.OnAfterRender(this); }
            catch (Exception e) { Runtime.Log.Error($"RENDER: {b.GetType().Name}.OnAfterRender() failed: {e}"); }
        }
        foreach (var b in _passScratch)
        {
            if (b is not IImmediateGui gui || !b.IsActiveAndEnabled) continue;
            try { gui.OnImmediateGui(Gui); }
            catch (Exception e) { Runtime.Log.Error($"RENDER: {b.GetType().Name}.OnImmediateGui() failed: {e}"); }
        }
    }

    /// <summary>Culls every renderer for every running camera and reports visibility changes.</summary>
    internal void CameraPass()
    {
        _cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        while (_views.Count < _cameras.Count) _views.Add(new CameraView());
        if (_views.Count > _cameras.Count) _views.RemoveRange(_cameras.Count, _views.Count - _cameras.Count);
        for (int c = 0; c < _cameras.Count; c++) _views[c].Begin(_cameras[c], FogHidesBeyond(_cameras[c]));
        var zones = ViewCulling;

        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            bool seen = false;
            var bounds = r.WorldBounds;
            if (bounds is { } b)
            {
                int layer = r.SceneObject.Layer;
                int zoneMask = r.ZoneMask;
                bool fogged = r.SharedMaterial is not { Fogged: false };
                foreach (var view in _views)
                {
                    if (!view.Camera.Sees(b, layer, view.Frustum)) continue;
                    float d = b.Distance(view.Position);
                    if (!r.InDrawRange(d) || (fogged && d > view.FogReach)) continue;
                    var window = ViewRect.Full;
                    if (zoneMask != 0 && zones is not null && !zones.Sees(view.Camera, zoneMask, b, out window)) continue;
                    view.Add(r, b, window);
                    seen = true;
                }
            }
            if (seen != r.VisibleFlag) Report(r, seen);
        }
        foreach (var r in _leftWhileVisible) Report(r, false);
        _leftWhileVisible.Clear();
    }

    /// <summary>
    /// How far fogged surfaces can be told from the fog for <paramref name="camera"/>: where the fog
    /// swallows them and the picture behind is the fog colour (no sky), nothing beyond is drawn.
    /// </summary>
    public float FogHidesBeyond(Camera camera)
    {
        if (!Fog || FogDensity <= 0f || (Skybox is not null && camera.ClearToSky)) return float.PositiveInfinity;
        var bg = camera.BackgroundColor;
        var fog = FogColor;
        // One step of 8 bits apart still looks the same; more and the fogged silhouettes would show.
        const float step = 1f / 255f;
        if (MathF.Abs(bg.R - fog.R) > step || MathF.Abs(bg.G - fog.G) > step || MathF.Abs(bg.B - fog.B) > step) return float.PositiveInfinity;
        return FogOpaqueDensityDistance / FogDensity;
    }

    private void Report(Renderer r, bool visible)
    {
        r.VisibleFlag = visible;
        if (r.IsDestroyed && visible) return;
        _receivers.Clear();
        foreach (var c in r.SceneObject.Components)
            if (c is IVisibilityReceiver v && !c.IsDestroyed) _receivers.Add(v);
        foreach (var v in _receivers)
        {
            try
            {
                if (visible) v.OnBecameVisible();
                else v.OnBecameInvisible();
            }
            catch (Exception e) { Runtime.Log.Error($"RENDER: {v.GetType().Name}.OnBecame{(visible ? "Visible" : "Invisible")}() failed: {e}"); }
        }
    }

    protected internal override void OnSceneUnloading(Scene.Scene scene)
    {
        _lines.Clear();
        _quads.Clear();
        Gui.Clear();
        foreach (var v in _views) v.Clear();
    }

    protected internal override void OnFrameEnd()
    {
        // Without a window nothing takes the requests; say so rather than pile them up.
        if (!Runtime.IsHeadless) return;
        while (_screenshots.TryDequeue(out var path)) Runtime.Log.Warning($"RENDER: screenshot {path} skipped: there is no window");
    }

    protected internal override void WriteState(JsonObject state)
    {
        int visible = 0;
        foreach (var r in _renderers) if (r.VisibleFlag) visible++;
        state["render"] = new JsonObject
        {
            ["cameras"] = _cameras.Count,
            ["renderers"] = _renderers.Count,
            ["visible"] = visible,
            ["lights"] = _lights.Count,
            ["fog"] = Fog,
            ["fogDensity"] = Math.Round(FogDensity, 4),
            ["fogColor"] = Hex(FogColor),
            ["ambient"] = Hex(AmbientColor),
            ["skybox"] = Skybox?.Name,
            ["screenshots"] = ScreenshotsTaken,
        };
    }

    private static string Hex(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return $"#{r:X2}{g:X2}{b:X2}{a:X2}";
    }
}

/// <summary>What one camera sees in this frame: its culled renderers with their world bounds.</summary>
public sealed class CameraView
{
    private readonly List<(Renderer renderer, Bounds bounds)> _visible = new();
    private readonly List<ViewRect> _windows = new();

    /// <summary>Gets the camera.</summary>
    public Camera Camera { get; private set; } = null!;

    /// <summary>Gets the view volume used for culling this frame.</summary>
    public Frustum Frustum { get; private set; }

    /// <summary>Gets the camera's position this frame.</summary>
    public System.Numerics.Vector3 Position { get; private set; }

    /// <summary>Gets the distance beyond which fogged surfaces were not drawn this frame (infinite without such fog).</summary>
    public float FogReach { get; private set; }

    /// <summary>Gets the renderers this camera draws this frame, with their world bounds.</summary>
    public IReadOnlyList<(Renderer renderer, Bounds bounds)> Visible => _visible;

    /// <summary>Gets, for each of <see cref="Visible"/> in turn, the part of the picture it can show in (the whole picture unless it is seen only through openings).</summary>
    public IReadOnlyList<ViewRect> Windows => _windows;

    internal void Begin(Camera camera, float fogReach)
    {
        Camera = camera;
        Frustum = camera.Frustum;
        Position = camera.Transform.Position;
        FogReach = fogReach;
        Clear();
    }

    internal void Add(Renderer r, Bounds b, ViewRect window)
    {
        _visible.Add((r, b));
        _windows.Add(window);
    }

    internal void Clear()
    {
        _visible.Clear();
        _windows.Clear();
    }
}
