using System.Numerics;
using Nightfall.Engine.Rendering;
using Raylib_cs;
using Camera = Nightfall.Engine.Rendering.Camera;
using Material = Nightfall.Engine.Rendering.Material;
using Mesh = Nightfall.Engine.Rendering.Mesh;

namespace Nightfall.Desktop.Rendering;

/// <summary>
/// Draws the engine's rendering data into the window each frame: for every camera in order,
/// the sky, the opaque renderers, then the transparent ones from back to front, then the
/// screen-space lines and the immediate labels. Culling was done by the engine's camera pass.
/// </summary>
internal sealed unsafe class RenderModule : IWindowModule
{
    private LitShader? _shader;
    private GpuCache? _cache;
    private Raylib_cs.Material _rlMaterial;
    private Texture2D _white;
    private readonly Material _defaultMaterial = new("Default");
    private readonly Mesh _skyDome = MeshBuilder.Sphere(1f, 24, 12);
    private readonly List<(Renderer renderer, Bounds bounds, float distance, ViewRect window)> _transparent = new();
    private readonly Light?[] _points = new Light?[LitShader.MaxPointLights];
    private readonly Vector3[] _pointPos = new Vector3[LitShader.MaxPointLights];
    private readonly Vector3[] _pointColor = new Vector3[LitShader.MaxPointLights];
    private readonly float[] _pointRange = new float[LitShader.MaxPointLights];
    private readonly List<Light> _lightScratch = new();
    private Light? _directional;
    private int _pointCount;
    private readonly List<(Renderer renderer, Bounds bounds, float distance, ViewRect window)> _opaque = new();
    private static readonly Comparison<(Renderer renderer, Bounds bounds, float distance, ViewRect window)> BackToFront = static (a, b) => b.distance.CompareTo(a.distance);
    private static readonly Comparison<(Renderer renderer, Bounds bounds, float distance, ViewRect window)> FrontToBack = static (a, b) => a.distance.CompareTo(b.distance);

    // Software GL shades a part while the next is submitted; too small parts cost more in hand-over than they gain.
    private const int DrawsPerFlush = 16;

    // GPU copies of a scene that was replaced are freed once its meshes are collected: a few
    // frames after the change (when nothing holds the old objects any more), and now and then.
    private const int FramesAfterSceneChange = 3;
    private const int FramesBetweenSweeps = 600;
    private Engine.Scene.Scene? _scene;
    private RenderStats _stats = new();
    private long _frame, _sweepAt = -1;

    public RenderModule() => _nearestReachFirst = (a, b) => Reach(a, _sortFrom).CompareTo(Reach(b, _sortFrom));

    public int Order => 100;

    public bool RunsIn(HostContext context) => !context.Headless;

    public void Start(HostContext context) { }

    public void BeforeFrame(HostContext context) { }

    public void Stop(HostContext context) { }

    public void WindowOpened(HostContext context)
    {
        _shader = new LitShader();
        if (!_shader.Ready) context.Runtime.Log.Error("RENDER: the world shader did not compile; drawing with Raylib's default shader");
        _cache = new GpuCache { BeforeBinding = Unbind };
        _rlMaterial = Raylib.LoadMaterialDefault();
        if (_shader.Ready) _rlMaterial.Shader = _shader.Shader;
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public void FramePresented(HostContext context) { }

    private void SweepCache(Engine.Runtime runtime)
    {
        _frame++;
        if (!ReferenceEquals(runtime.ActiveScene, _scene))
        {
            if (_scene is not null) _sweepAt = _frame + FramesAfterSceneChange;
            _scene = runtime.ActiveScene;
        }
        if (_frame == _sweepAt)
        {
            // A scene change is a loading moment: a full collection there is not felt in play.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            int freed = _cache!.FreeUnreachable();
            runtime.Log.Info($"RENDER: freed {freed} GPU copies after the scene change; {_cache.Count} kept");
        }
        else if (_frame % FramesBetweenSweeps == 0) _cache!.FreeUnreachable();
    }

    /// <summary>How long a frame may spend handing a waiting scene's pictures and meshes to the GPU.</summary>
    private static readonly TimeSpan PreloadBudget = TimeSpan.FromMilliseconds(6);

    private Engine.Scenes.SceneLoadOperation? _preloading;
    private Queue<object>? _preloads;
    private int _preloadCount;

    // A built scene waits behind the full loading bar for a second: its pictures and meshes go to the
    // GPU then, a few milliseconds a frame, instead of all in its first frame (mipmaps are made there,
    // which on a software rasteriser takes a tenth of a second for the house).
    private void Preload(Engine.Runtime runtime)
    {
        var op = runtime.Scenes.Pending;
        if (op?.BuiltScene is not { } scene) { _preloading = null; _preloads = null; return; }
        if (!ReferenceEquals(op, _preloading))
        {
            _preloading = op;
            _preloads = Gather(scene);
            _preloadCount = _preloads.Count;
        }
        if (_preloads!.Count == 0) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (_preloads!.Count > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(start) < PreloadBudget)
        {
            switch (_preloads.Dequeue())
            {
                case Engine.Rendering.Texture t: _cache!.Get(t); break;
                case Mesh m: _cache!.Get(m); break;
            }
        }
        if (_preloads.Count == 0) runtime.Log.Info($"RENDER: {_preloadCount} pictures and meshes of \"{op.SceneName}\" on the GPU before it starts");
    }

    private static Queue<object> Gather(Engine.Scene.Scene scene)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<object>();
        void Offer(object? o)
        {
            if (o is not null && seen.Add(o)) queue.Enqueue(o);
        }
        foreach (var r in scene.FindAll<Renderer>(includeInactive: true))
        {
            Offer(r.SharedMaterial?.Texture);
            // A skinned mesh is deformed anew each frame; only its picture is known ahead.
            if (r is MeshRenderer { Mesh: { VertexCount: > 0, Triangles.Length: > 0 } mesh }) Offer(mesh);
        }
        return queue;
    }

    public void WindowClosing(HostContext context)
    {
        _cache?.Dispose();
        _shader?.Dispose();
        _cache = null;
        _shader = null;
    }

    public void AfterFrame(HostContext context)
    {
        var world = context.Runtime.TryGetSystem<RenderWorld>();
        if (world is null || _shader is null || _cache is null) return;
        SweepCache(context.Runtime);
        Preload(context.Runtime);
        _stats = world.Stats;
        _stats.BeginFrame();
        bool cleared = false;
        foreach (var view in world.Views)
        {
            if (!view.Camera.IsActiveAndEnabled) continue;
            DrawView(world, view, clear: !cleared, context.Runtime.Time.GameTime);
            cleared = true;
        }
        DrawScreenSpace(world);
        DrawLabels(world.Gui);
    }

    private void DrawView(RenderWorld world, CameraView view, bool clear, float time)
    {
        var cam = view.Camera;
        var camPos = cam.Transform.Position;
        Rlgl.DrawRenderBatchActive();
        if (clear)
        {
            var bg = cam.BackgroundColor;
            Rlgl.ClearColor(Interop.ToRaylib(bg).R, Interop.ToRaylib(bg).G, Interop.ToRaylib(bg).B, 255);
            Rlgl.ClearScreenBuffers();
        }
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Interop.Projection(cam));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(Interop.CullOurBack);

        SelectLights(world, camPos);
        var dirDir = _directional is { } d ? Vector3.Normalize(d.Transform.Forward) : Vector3.UnitY;
        var dirColor = _directional is { } dl ? Interop.Rgb(dl.Color) * dl.Intensity : Vector3.Zero;
        _shader!.SetFrame(camPos, Interop.Rgb(world.AmbientColor), Interop.Rgb(world.FogColor), world.Fog ? world.FogDensity : 0f,
            dirDir, dirColor, _pointPos, _pointColor, _pointRange, time);

        // The sky goes behind everything at the far end of the depth range, drawn after the opaque
        // surfaces where the depth test spares every pixel they cover; without that call, first.
        var skybox = cam.ClearToSky ? world.Skybox : null;
        bool skyLast = skybox is not null && GlCalls.HasDepthRange;
        if (skybox is not null && !skyLast) DrawSky(cam, skybox, atFarEnd: false);

        _view = Interop.View(cam);
        _projection = Interop.Projection(cam);
        _viewStamp++;
        Rlgl.SetMatrixModelView(_view);
        _transparent.Clear();
        _opaque.Clear();
        for (int i = 0; i < view.Visible.Count; i++)
        {
            var (r, b) = view.Visible[i];
            var window = view.Windows[i];
            var m = r.SharedMaterial ?? _defaultMaterial;
            if (m.Mode == RenderMode.Transparent) _transparent.Add((r, b, Vector3.DistanceSquared(b.Center, camPos), window));
            else _opaque.Add((r, b, b.Distance(camPos), window));
        }
        // Near to far, so that the depth test throws away hidden pixels before they are shaded.
        _opaque.Sort(FrontToBack);
        for (int i = 0; i < _opaque.Count; i++)
        {
            var (r, b, _, window) = _opaque[i];
            ClipTo(window);
            Draw(r, r.SharedMaterial ?? _defaultMaterial, b, camPos);
            if ((i + 1) % DrawsPerFlush == 0) GlCalls.Flush();
        }
        ClipTo(ViewRect.Full);
        if (skyLast)
        {
            Unbind();
            DrawSky(cam, skybox!, atFarEnd: true);
            Rlgl.SetMatrixModelView(_view);
        }
        if (_transparent.Count > 0)
        {
            _transparent.Sort(BackToFront);
            Unbind();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
            foreach (var (r, b, _, window) in _transparent)
            {
                ClipTo(window);
                Draw(r, r.SharedMaterial ?? _defaultMaterial, b, camPos);
            }
            ClipTo(ViewRect.Full);
            Unbind();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        Unbind();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
    }

    private void Draw(Renderer r, Material m, Bounds b, Vector3 camPos)
    {
        Mesh? mesh;
        Matrix4x4 model;
        bool twoSided = m.DoubleSided;
        switch (r)
        {
            case MeshRenderer mr: mesh = mr.Mesh; model = r.Transform.LocalToWorld; break;
            case SkinnedMeshRenderer sr: mesh = sr.DeformedMesh; model = r.Transform.LocalToWorld; break;
            case LineRenderer lr: mesh = lr.BuildRibbon(camPos); model = Matrix4x4.Identity; twoSided = true; break;
            default: return;
        }
        if (mesh is null || mesh.VertexCount == 0 || mesh.Triangles.Length == 0) return;
        var gpu = _cache!.Get(mesh);

        _rlMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Interop.ToRaylib(m.Color);
        _rlMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = m.Texture is { } t ? _cache.Get(t) : _white;
        var uv = new Vector4(m.TextureScale, m.TextureOffset.X, m.TextureOffset.Y);
        int lights = LightMask(r.SceneObject.Layer, b, m.Lit);
        UseShader(_shader!.Use(uv, m.Lit, m.Fogged, Interop.Rgb(m.Emission), lights, m.SwayReach > 0f ? m.WindStrength : 0f));
        _stats.CountDraw(mesh.Triangles.Length / 3, m.Lit ? System.Numerics.BitOperations.PopCount((uint)(lights & (LitShader.DirectionalBit - 1))) : -1);

        bool mirrored = model.GetDeterminant() < 0f;
        if (twoSided) Rlgl.DisableBackfaceCulling();
        else if (mirrored) Rlgl.SetCullFace(Interop.CullOurBackMirrored);
        if (_shader!.Ready && gpu.VaoId != 0) Submit(gpu, _rlMaterial.Shader, m.Color, _rlMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture.Id, Interop.ToRaylib(model));
        else
        {
            // Raylib's own drawing unbinds all it bound, and sets the program's matrices and colour itself.
            Unbind();
            _programUniforms.Remove(_rlMaterial.Shader.Id);
            Raylib.DrawMesh(gpu, _rlMaterial, Interop.ToRaylib(model));
        }
        if (twoSided) Rlgl.EnableBackfaceCulling();
        else if (mirrored) Rlgl.SetCullFace(Interop.CullOurBack);
    }

    // What the last draw left bound: Raylib's own mesh drawing unbinds program, picture and vertex
    // array after every draw, and software GL then sets its whole pipeline up anew for the next one.
    // Draws in a row keep them bound; only what changes is bound again.
    private uint _boundProgram, _boundTexture, _boundVao;
    private Matrix4x4 _view, _projection;
    private int _viewStamp;

    // What each program last got: a program keeps its uniforms, and most draws are merged batches
    // that stand where they were built (the same model matrix), so their matrices need not be sent again.
    private sealed class ProgramUniforms
    {
        public int ViewStamp = -1;
        public Vector4 Color;
        public Matrix4x4 Model;
    }

    private readonly Dictionary<uint, ProgramUniforms> _programUniforms = new();

    // One draw as Raylib's DrawMesh makes it (the same matrices and colour), without the unbinding.
    private void Submit(Raylib_cs.Mesh gpu, Shader shader, Nightfall.Engine.Maths.Color color, uint texture, Matrix4x4 model)
    {
        if (shader.Id != _boundProgram)
        {
            Rlgl.EnableShader(shader.Id);
            _boundProgram = shader.Id;
        }
        if (!_programUniforms.TryGetValue(shader.Id, out var last)) _programUniforms[shader.Id] = last = new ProgramUniforms();
        bool fresh = last.ViewStamp != _viewStamp;
        last.ViewStamp = _viewStamp;
        var locs = shader.Locs;
        int loc = locs[(int)ShaderLocationIndex.ColorDiffuse];
        var rc = Interop.ToRaylib(color);
        var v = new Vector4(rc.R / 255f, rc.G / 255f, rc.B / 255f, rc.A / 255f);
        if (loc != -1 && (fresh || v != last.Color)) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
        last.Color = v;
        if (fresh)
        {
            if ((loc = locs[(int)ShaderLocationIndex.MatrixView]) != -1) Rlgl.SetUniformMatrix(loc, _view);
            if ((loc = locs[(int)ShaderLocationIndex.MatrixProjection]) != -1) Rlgl.SetUniformMatrix(loc, _projection);
        }
        if (fresh || model != last.Model)
        {
            last.Model = model;
            if ((loc = locs[(int)ShaderLocationIndex.MatrixModel]) != -1) Rlgl.SetUniformMatrix(loc, model);
            if ((loc = locs[(int)ShaderLocationIndex.MatrixNormal]) != -1) Rlgl.SetUniformMatrix(loc, Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
            if ((loc = locs[(int)ShaderLocationIndex.MatrixMvp]) != -1) Rlgl.SetUniformMatrix(loc, Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, _view), _projection));
        }
        if (texture != _boundTexture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture);
            _boundTexture = texture;
        }
        if (gpu.VaoId != _boundVao)
        {
            Rlgl.EnableVertexArray(gpu.VaoId);
            _boundVao = gpu.VaoId;
        }
        if (gpu.Indices != null) Rlgl.DrawVertexArrayElements(0, gpu.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, gpu.VertexCount);
    }

    // What is seen only through an opening is clipped to the part of the picture the opening covers:
    // software GL then neither bins nor shades its pixels elsewhere (most of a room seen through a
    // window lies behind the wall around it). A pixel of margin each way keeps rounding from cutting an edge.
    private bool _clipping;
    private (int X, int Y, int W, int H) _clip;

    private void ClipTo(in ViewRect window)
    {
        if (window.IsFull)
        {
            if (_clipping) Rlgl.DisableScissorTest();
            _clipping = false;
            return;
        }
        int fw = Math.Max(1, Rlgl.GetFramebufferWidth()), fh = Math.Max(1, Rlgl.GetFramebufferHeight());
        int x0 = Math.Clamp((int)MathF.Floor((window.MinX + 1f) * 0.5f * fw) - 1, 0, fw);
        int y0 = Math.Clamp((int)MathF.Floor((window.MinY + 1f) * 0.5f * fh) - 1, 0, fh);
        int x1 = Math.Clamp((int)MathF.Ceiling((window.MaxX + 1f) * 0.5f * fw) + 1, 0, fw);
        int y1 = Math.Clamp((int)MathF.Ceiling((window.MaxY + 1f) * 0.5f * fh) + 1, 0, fh);
        var clip = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        if (!_clipping) Rlgl.EnableScissorTest();
        if (!_clipping || clip != _clip) Rlgl.Scissor(clip.Item1, clip.Item2, clip.Item3, clip.Item4);
        _clipping = true;
        _clip = clip;
    }

    // Before Raylib draws anything of its own (it binds what it needs and unbinds it after).
    private void Unbind()
    {
        if (_boundVao != 0) Rlgl.DisableVertexArray();
        if (_boundTexture != 0) Rlgl.DisableTexture();
        if (_boundProgram != 0) Rlgl.DisableShader();
        _boundProgram = _boundTexture = _boundVao = 0;
    }

    // Without a working world shader Raylib's default one draws everything.
    private void UseShader(Shader shader)
    {
        if (_shader!.Ready) _rlMaterial.Shader = shader;
    }

    private void DrawSky(Camera cam, Material sky, bool atFarEnd)
    {
        Rlgl.SetMatrixModelView(Interop.RotationOnlyView(cam));
        Rlgl.DisableDepthMask();
        // At depth 1 it passes (the test is less-or-equal) only where nothing was drawn.
        if (atFarEnd) GlCalls.DepthRange(1.0, 1.0);
        Rlgl.DisableBackfaceCulling();
        var gpu = _cache!.Get(_skyDome);
        _rlMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Interop.ToRaylib(sky.Color);
        _rlMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = sky.Texture is { } t ? _cache.Get(t) : _white;
        UseShader(_shader!.Use(new Vector4(sky.TextureScale, sky.TextureOffset.X, sky.TextureOffset.Y), lit: false, fogged: false, Interop.Rgb(sky.Emission), 0));
        float radius = cam.Far * 0.5f;
        Raylib.DrawMesh(gpu, _rlMaterial, Interop.ToRaylib(Matrix4x4.CreateScale(radius)));
        // Raylib set that program's matrices and colour for the sky: what the later draws sent it is gone.
        _programUniforms.Remove(_rlMaterial.Shader.Id);
        _stats.CountDraw(_skyDome.Triangles.Length / 3, -1);
        Rlgl.DrawRenderBatchActive();
        if (atFarEnd) GlCalls.DepthRange(0.0, 1.0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    // The directional light is the brightest running one; the point lights are the ones whose reach comes nearest the camera.
    private void SelectLights(RenderWorld world, Vector3 camPos)
    {
        _directional = null;
        _lightScratch.Clear();
        foreach (var l in world.Lights)
        {
            if (!l.IsActiveAndEnabled || l.Intensity <= 0f) continue;
            if (l.Type == LightType.Directional)
            {
                if (_directional is null || l.Intensity > _directional.Intensity) _directional = l;
            }
            else _lightScratch.Add(l);
        }
        if (_lightScratch.Count > LitShader.MaxPointLights)
        {
            _sortFrom = camPos;
            _lightScratch.Sort(_nearestReachFirst);
        }
        _pointCount = Math.Min(_lightScratch.Count, LitShader.MaxPointLights);
        for (int i = 0; i < _pointCount; i++)
        {
            var l = _lightScratch[i];
            _points[i] = l;
            _pointPos[i] = l.Transform.Position;
            _pointColor[i] = Interop.Rgb(l.Color) * l.Intensity;
            _pointRange[i] = MathF.Max(0.01f, l.Range);
        }
    }

    // Kept as a field so that sorting does not allocate a closure every frame.
    private Vector3 _sortFrom;
    private readonly Comparison<Light> _nearestReachFirst;

    private static float Reach(Light l, Vector3 camPos) => Vector3.Distance(l.Transform.Position, camPos) - l.Range;

    private int LightMask(int layer, Bounds b, bool lit)
    {
        if (!lit) return 0;
        int bit = 1 << layer, mask = 0;
        if (_directional is { } d && (d.CullingMask & bit) != 0) mask |= LitShader.DirectionalBit;
        for (int i = 0; i < _pointCount; i++)
        {
            var l = _points[i]!;
            if ((l.CullingMask & bit) != 0 && b.Distance(_pointPos[i]) < _pointRange[i]) mask |= 1 << i;
        }
        return mask;
    }

    private static void DrawScreenSpace(RenderWorld world)
    {
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        foreach (var q in world.ScreenQuads)
            Raylib.DrawRectangleV(new Vector2(q.Min.X * w, (1f - q.Min.Y - q.Size.Y) * h), new Vector2(q.Size.X * w, q.Size.Y * h), Interop.ToRaylib(q.Color));
        foreach (var l in world.ScreenLines)
            Raylib.DrawLineEx(new Vector2(l.From.X * w, (1f - l.From.Y) * h), new Vector2(l.To.X * w, (1f - l.To.Y) * h), 1.5f, Interop.ToRaylib(l.Color));
    }

    private static void DrawLabels(ImmediateGui gui)
    {
        foreach (var label in gui.Labels)
        {
            int size = Math.Max(6, (int)MathF.Round(label.FontSize));
            int textW = Raylib.MeasureText(label.Text, size);
            var r = label.Rect;
            float x = label.Anchor == TextAnchor.MiddleCenter ? r.X + (r.Width - textW) / 2f : r.X;
            float y = label.Anchor switch
            {
                TextAnchor.MiddleLeft or TextAnchor.MiddleCenter => r.Y + (r.Height - size) / 2f,
                TextAnchor.LowerLeft => r.Y + r.Height - size,
                _ => r.Y,
            };
            Raylib.DrawText(label.Text, (int)x, (int)y, size, Interop.ToRaylib(label.Color));
        }
    }
}
