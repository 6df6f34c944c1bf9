using System.Numerics;
using Nightfall.Engine.Maths;

namespace Nightfall.Engine.Rendering;

/// <summary>
/// Materials that draw alike but for their colour (wood and dark wood on one picture, brass and iron
/// on none). Merged into one mesh, each part's material colour goes into its vertex colours and one
/// white material draws them all: the shader multiplies the two the same way, so the picture stays
/// and the draws are fewer.
/// </summary>
public static class MaterialLooks
{
    /// <summary>All that sets a surface's look apart but its colour.</summary>
    public readonly record struct Look(Texture? Texture, Vector2 TextureScale, Vector2 TextureOffset, bool Lit, bool Fogged, bool DoubleSided, Color Emission);

    /// <summary>
    /// What parts drawn with <paramref name="m"/> may merge by: its look when its colour can go into
    /// the vertex colours (opaque, the colours a tint), else the material itself.
    /// </summary>
    public static object KeyOf(Material m)
    {
        if (m.VertexColors != VertexColorUse.Tint || m.Mode != RenderMode.Opaque) return m;
        // Without a picture the texture coordinates read a white pixel wherever they point.
        bool textured = m.Texture is not null;
        return new Look(m.Texture, textured ? m.TextureScale : Vector2.One, textured ? m.TextureOffset : Vector2.Zero, m.Lit, m.Fogged, m.DoubleSided, m.Emission);
    }

    /// <summary>
    /// Groups parts by their key and their material's look. A group of one material keeps it and its
    /// parts are not tinted; a group of several is drawn by a white copy of the first material (one
    /// copy for every group of that look), each part tinted by its own material's colour. Each group
    /// is named by the materials it merged.
    /// </summary>
    public static List<(TKey Key, Material Material, string Name, List<(TPart Part, Color Tint)> Parts)> Group<TKey, TPart>(
        IEnumerable<(TKey Key, Material Material, TPart Part)> parts) where TKey : notnull
    {
        var groups = new Dictionary<(TKey, object), List<(Material Material, TPart Part)>>();
        foreach (var (key, material, part) in parts)
        {
            var k = (key, KeyOf(material));
            if (!groups.TryGetValue(k, out var list)) groups[k] = list = new();
            list.Add((material, part));
        }
        var shared = new Dictionary<object, Material>();
        var made = new List<(TKey, Material, string, List<(TPart, Color)>)>(groups.Count);
        foreach (var ((key, look), list) in groups)
        {
            var first = list[0].Material;
            if (list.TrueForAll(p => ReferenceEquals(p.Material, first)))
            {
                made.Add((key, first, first.Name, list.ConvertAll(p => (p.Part, Color.White))));
                continue;
            }
            var name = string.Join("+", list.Select(p => p.Material.Name).Distinct().Order(StringComparer.Ordinal));
            if (!shared.TryGetValue(look, out var white))
            {
                white = first.Copy();
                white.Color = Color.White;
                white.Name = name;
                shared[look] = white;
            }
            made.Add((key, white, name, list.ConvertAll(p => (p.Part, p.Material.Color))));
        }
        return made;
    }
}
