using System.Numerics;
using System.Runtime.CompilerServices;
using Nightfall.Engine.Rendering;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using Raylib_cs;
using Mesh = Nightfall.Engine.Rendering.Mesh;
using Texture = Nightfall.Engine.Rendering.Texture;
using TextureFilter = Nightfall.Engine.Rendering.TextureFilter;

namespace Nightfall.Desktop.Rendering;

/// <summary>
/// GPU copies of meshes and textures, made on first use and kept by identity; a copy is
/// refreshed only when the source's version changes. Static meshes drop their CPU vertex
/// buffers after upload (not the indices, which Raylib's draw call looks at); dynamic ones keep
/// them to update in place. Copies whose source is gone (a scene was unloaded and its meshes
/// collected) are freed by <see cref="FreeUnreachable"/>.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private sealed class MeshEntry
    {
        public required WeakReference<Mesh> Source;
        public RlMesh Gpu;
        public int Version;
        public bool Flattened;
        public int Vertices, Indices;
        public bool HasColors, HasUv, HasNormals, HasTangents;
    }

    private sealed class TextureEntry
    {
        public required WeakReference<Texture> Source;
        public RlTexture Gpu;
        public int Version;
    }

    private readonly ConditionalWeakTable<Mesh, MeshEntry> _meshes = new();
    private readonly List<MeshEntry> _allMeshes = new();
    private readonly ConditionalWeakTable<Texture, TextureEntry> _textures = new();
    private readonly List<TextureEntry> _allTextures = new();

    /// <summary>Gets the number of meshes uploaded so far (uploads and re-uploads).</summary>
    public int MeshUploads { get; private set; }

    /// <summary>
    /// Gets or sets what runs before the cache binds anything of its own (uploads bind and then unbind
    /// their buffers and pictures): a drawer that keeps its vertex array and picture bound between
    /// draws lets go of them there.
    /// </summary>
    public Action? BeforeBinding { get; set; }

    /// <summary>Gets the GPU mesh for <paramref name="mesh"/>, uploading or refreshing it if needed.</summary>
    public RlMesh Get(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var e))
        {
            if (e.Version == mesh.Version) return e.Gpu;
            BeforeBinding?.Invoke();
            if (!e.Flattened && e.Vertices == mesh.VertexCount && e.Indices == mesh.Triangles.Length && e.Gpu.Vertices != null
                && e.HasColors == (mesh.Colors.Length == mesh.VertexCount) && e.HasUv == (mesh.UV.Length == mesh.VertexCount)
                && e.HasNormals == (mesh.Normals.Length == mesh.VertexCount) && e.HasTangents == (mesh.Tangents.Length == mesh.VertexCount))
            {
                Fill(ref e.Gpu, mesh, e);
                Update(e);
                e.Version = mesh.Version;
                return e.Gpu;
            }
            Free(e);
            Upload(mesh, e);
            return e.Gpu;
        }
        BeforeBinding?.Invoke();
        e = new MeshEntry { Source = new WeakReference<Mesh>(mesh) };
        Upload(mesh, e);
        _meshes.Add(mesh, e);
        _allMeshes.Add(e);
        return e.Gpu;
    }

    /// <summary>Gets the GPU texture for <paramref name="texture"/>, uploading or refreshing it if needed.</summary>
    public RlTexture Get(Texture texture)
    {
        if (_textures.TryGetValue(texture, out var e))
        {
            if (e.Version != texture.Version)
            {
                BeforeBinding?.Invoke();
                fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(e.Gpu, p);
                if (texture.Mipmaps) Raylib.GenTextureMipmaps(ref e.Gpu);
                e.Version = texture.Version;
            }
            return e.Gpu;
        }
        BeforeBinding?.Invoke();
        e = new TextureEntry { Source = new WeakReference<Texture>(texture), Version = texture.Version };
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            e.Gpu = Raylib.LoadTextureFromImage(image);
        }
        if (texture.Mipmaps) Raylib.GenTextureMipmaps(ref e.Gpu);
        Raylib.SetTextureFilter(e.Gpu, texture.Filter == TextureFilter.Point ? TextureFilter_Point : texture.Mipmaps ? Raylib_cs.TextureFilter.Bilinear : Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(e.Gpu, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _textures.Add(texture, e);
        _allTextures.Add(e);
        return e.Gpu;
    }

    private const Raylib_cs.TextureFilter TextureFilter_Point = Raylib_cs.TextureFilter.Point;

    private void Upload(Mesh mesh, MeshEntry e)
    {
        int n = mesh.VertexCount;
        // Raylib indexes with 16 bits; bigger meshes are drawn as a plain triangle list.
        bool flatten = n > ushort.MaxValue;
        int drawn = flatten ? mesh.Triangles.Length : n;
        e.Flattened = flatten;
        e.Vertices = n;
        e.Indices = mesh.Triangles.Length;
        e.HasUv = mesh.UV.Length == n;
        e.HasNormals = mesh.Normals.Length == n;
        e.HasColors = mesh.Colors.Length == n;
        e.HasTangents = mesh.Tangents.Length == n;
        var gpu = new RlMesh { VertexCount = drawn, TriangleCount = mesh.Triangles.Length / 3 };
        gpu.Vertices = (float*)Raylib.MemAlloc((uint)(drawn * 3 * sizeof(float)));
        if (e.HasUv) gpu.TexCoords = (float*)Raylib.MemAlloc((uint)(drawn * 2 * sizeof(float)));
        if (e.HasNormals) gpu.Normals = (float*)Raylib.MemAlloc((uint)(drawn * 3 * sizeof(float)));
        if (e.HasTangents) gpu.Tangents = (float*)Raylib.MemAlloc((uint)(drawn * 4 * sizeof(float)));
        if (e.HasColors) gpu.Colors = (byte*)Raylib.MemAlloc((uint)(drawn * 4));
        if (!flatten) gpu.Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.Triangles.Length * sizeof(ushort)));
        Fill(ref gpu, mesh, e);
        Raylib.UploadMesh(ref gpu, mesh.IsDynamic);
        if (!mesh.IsDynamic) FreeCpu(ref gpu);
        e.Gpu = gpu;
        e.Version = mesh.Version;
        MeshUploads++;
    }

    private static void Fill(ref RlMesh gpu, Mesh mesh, MeshEntry e)
    {
        var tris = mesh.Triangles;
        int count = e.Flattened ? tris.Length : mesh.VertexCount;
        for (int k = 0; k < count; k++)
        {
            int i = e.Flattened ? tris[k] : k;
            var p = mesh.Vertices[i];
            gpu.Vertices[k * 3] = p.X; gpu.Vertices[k * 3 + 1] = p.Y; gpu.Vertices[k * 3 + 2] = p.Z;
            if (e.HasUv) { var t = mesh.UV[i]; gpu.TexCoords[k * 2] = t.X; gpu.TexCoords[k * 2 + 1] = t.Y; }
            if (e.HasNormals) { var nn = mesh.Normals[i]; gpu.Normals[k * 3] = nn.X; gpu.Normals[k * 3 + 1] = nn.Y; gpu.Normals[k * 3 + 2] = nn.Z; }
            if (e.HasTangents) { Vector4 t = mesh.Tangents[i]; gpu.Tangents[k * 4] = t.X; gpu.Tangents[k * 4 + 1] = t.Y; gpu.Tangents[k * 4 + 2] = t.Z; gpu.Tangents[k * 4 + 3] = t.W; }
            if (e.HasColors)
            {
                var (r, g, b, a) = mesh.Colors[i].ToBytes();
                gpu.Colors[k * 4] = r; gpu.Colors[k * 4 + 1] = g; gpu.Colors[k * 4 + 2] = b; gpu.Colors[k * 4 + 3] = a;
            }
        }
        if (!e.Flattened)
            for (int k = 0; k < tris.Length; k++) gpu.Indices[k] = (ushort)tris[k];
    }

    private static void Update(MeshEntry e)
    {
        var g = e.Gpu;
        int n = g.VertexCount;
        Raylib.UpdateMeshBuffer(g, 0, g.Vertices, n * 3 * sizeof(float), 0);
        if (e.HasUv) Raylib.UpdateMeshBuffer(g, 1, g.TexCoords, n * 2 * sizeof(float), 0);
        if (e.HasNormals) Raylib.UpdateMeshBuffer(g, 2, g.Normals, n * 3 * sizeof(float), 0);
        if (e.HasColors) Raylib.UpdateMeshBuffer(g, 3, g.Colors, n * 4, 0);
        if (e.HasTangents) Raylib.UpdateMeshBuffer(g, 4, g.Tangents, n * 4 * sizeof(float), 0);
        if (g.Indices != null) Raylib.UpdateMeshBuffer(g, 6, g.Indices, e.Indices * sizeof(ushort), 0);
    }

    private static void FreeCpu(ref RlMesh g)
    {
        Raylib.MemFree(g.Vertices); g.Vertices = null;
        Raylib.MemFree(g.TexCoords); g.TexCoords = null;
        Raylib.MemFree(g.Normals); g.Normals = null;
        Raylib.MemFree(g.Tangents); g.Tangents = null;
        Raylib.MemFree(g.Colors); g.Colors = null;
        // The index pointer stays: Raylib decides from it whether to draw indexed.
    }

    private static void Free(MeshEntry e)
    {
        if (e.Gpu.VaoId != 0) Raylib.UnloadMesh(e.Gpu);
        e.Gpu = default;
    }

    /// <summary>Frees the GPU copies of meshes and textures that no longer exist; returns how many were freed.</summary>
    public int FreeUnreachable()
    {
        BeforeBinding?.Invoke();
        int freed = 0;
        freed += _allMeshes.RemoveAll(e =>
        {
            if (e.Source.TryGetTarget(out _)) return false;
            Free(e);
            return true;
        });
        freed += _allTextures.RemoveAll(t =>
        {
            if (t.Source.TryGetTarget(out _)) return false;
            Raylib.UnloadTexture(t.Gpu);
            return true;
        });
        return freed;
    }

    /// <summary>Gets the number of GPU copies held now.</summary>
    public int Count => _allMeshes.Count + _allTextures.Count;

    public void Dispose()
    {
        foreach (var e in _allMeshes) Free(e);
        foreach (var t in _allTextures) Raylib.UnloadTexture(t.Gpu);
        _allMeshes.Clear();
        _allTextures.Clear();
    }
}
