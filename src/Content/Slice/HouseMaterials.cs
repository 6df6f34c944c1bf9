/*
 * Turns a seed into the set of materials the house is drawn with, in two stages: worker tasks make
 * ten pictures, then a constructor wraps them in materials. A stepped build can call
 * StartTextures, wait for the tasks over several frames and pass their results on in the same
 * order. The seed constructor does both stages in one call and blocks its thread until the last
 * picture is done; a failed picture surfaces there as an AggregateException.
 */
using Nightfall.Engine;
using System.Numerics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;

namespace Nightfall.Content.Slice;

/// <summary>The materials of the house, made from procedural textures once per scene build.</summary>
internal sealed class HouseMaterials
{
    /// <summary>
    /// PropKit.Add groups pieces by reference, so pieces merge into one mesh only when they are
    /// given the very same instance; materials from a second HouseMaterials would not join these.
    /// </summary>
    public readonly Material Floor, Wallpaper, HallPaper, Ceiling, Skirting, Wood, DarkWood, Rug, Runner, Shade, Brass, Soil, Boards, Crate, Frame, Painting, Iron;
    public readonly Material[] Books;

    /// <summary>
    /// Starts the house's pictures on worker threads: each is a pure function of the seed, and
    /// together they take longer than a loading step may.
    /// </summary>
    public static Task<Texture>[] StartTextures(int seed) =>
    [
        Background.Run(() => TextureGenerator.Planks(seed + 1, new Color(0.5f, 0.34f, 0.2f), new Color(0.27f, 0.16f, 0.08f))),
        Background.Run(() => TextureGenerator.Wallpaper(seed + 2, new Color(0.5f, 0.47f, 0.36f), new Color(0.3f, 0.2f, 0.18f))),
        Background.Run(() => TextureGenerator.Wallpaper(seed + 12, new Color(0.38f, 0.42f, 0.36f), new Color(0.22f, 0.24f, 0.2f))),
        Background.Run(() => TextureGenerator.Plaster(seed + 3, new Color(0.72f, 0.7f, 0.64f))),
        Background.Run(() => TextureGenerator.Wood(seed + 4, new Color(0.48f, 0.3f, 0.17f), new Color(0.26f, 0.15f, 0.07f))),
        Background.Run(() => TextureGenerator.Soil(seed + 6, new Color(0.3f, 0.22f, 0.15f))),
        Background.Run(() => TextureGenerator.Noise(seed + 7, new Color(0.42f, 0.09f, 0.08f), new Color(0.22f, 0.05f, 0.06f), 128, 16)),
        Background.Run(() => TextureGenerator.Noise(seed + 8, new Color(0.2f, 0.12f, 0.1f), new Color(0.35f, 0.25f, 0.14f), 128, 10)),
        Background.Run(() => TextureGenerator.Wood(seed + 10, new Color(0.45f, 0.4f, 0.34f), new Color(0.22f, 0.19f, 0.15f))),
        Background.Run(() => TextureGenerator.Noise(seed + 11, new Color(0.18f, 0.24f, 0.26f), new Color(0.42f, 0.34f, 0.2f), 64, 4)),
    ];

    /// <summary>Makes the materials at once, their pictures made side by side on worker threads.</summary>
    public HouseMaterials(int seed) : this(StartTextures(seed).Select(t => t.Result).ToArray()) { }

    /// <summary>Makes the materials from the pictures of <see cref="StartTextures"/>, in that order.</summary>
    public HouseMaterials(IReadOnlyList<Texture> textures)
    {
        // Pictures are matched by position alone, not by seed offset: index 2 is the corridor
        // paper, made from seed + 12. Inserting or moving a task in StartTextures means changing
        // this list too, or materials silently swap pictures. Fewer than ten textures throws here.
        var (planks, paper, hallPaper, plaster, wood, soil, rug, runner, weathered, painting) =
            (textures[0], textures[1], textures[2], textures[3], textures[4], textures[5], textures[6], textures[7], textures[8], textures[9]);

        Floor = new Material("Floor") { Texture = planks, TextureScale = new Vector2(1f, 0.5f) };
        Wallpaper = new Material("Wallpaper") { Texture = paper, TextureScale = new Vector2(0.7f, 0.7f) };
        HallPaper = new Material("Corridor paper") { Texture = hallPaper, TextureScale = new Vector2(0.7f, 0.7f) };
        Ceiling = new Material("Ceiling") { Texture = plaster };
        // Same picture and colour as DarkWood but a separate instance, so one can be recoloured
        // without the other, at the price of a separate mesh in PropKit.Build.
        Skirting = new Material("Skirting") { Texture = wood, Color = new Color(0.55f, 0.45f, 0.4f) };
        Wood = new Material("Wood") { Texture = wood };
        DarkWood = new Material("Dark wood") { Texture = wood, Color = new Color(0.55f, 0.45f, 0.4f) };
        Rug = new Material("Rug") { Texture = rug, TextureScale = new Vector2(2f, 2f) };
        Runner = new Material("Runner") { Texture = runner, TextureScale = new Vector2(1f, 4f) };
        // PropBuilder.LampShade is a single open wall without caps, so its inside shows only
        // because DoubleSided is set.
        Shade = new Material("Lamp shade") { Color = new Color(0.95f, 0.78f, 0.5f), Lit = false, DoubleSided = true, Fogged = false };
        Brass = new Material("Brass") { Color = new Color(0.62f, 0.48f, 0.22f) };
        Soil = new Material("Soil") { Texture = soil };
        Boards = new Material("Broken boards") { Texture = weathered };
        Crate = new Material("Crate") { Texture = weathered, Color = new Color(0.85f, 0.75f, 0.6f) };
        Frame = new Material("Frame") { Color = new Color(0.33f, 0.24f, 0.11f) };
        Painting = new Material("Painting") { Texture = painting };
        Iron = Material.Solid(new Color(0.16f, 0.16f, 0.17f), "Iron");
        // PropBuilder.Bookcase picks from such a list by random index, so changing the order or
        // number of entries recolours the books of an unchanged seed.
        Books =
        [
            Material.Solid(new Color(0.42f, 0.1f, 0.08f), "Book red"), Material.Solid(new Color(0.12f, 0.18f, 0.32f), "Book blue"),
            Material.Solid(new Color(0.14f, 0.28f, 0.14f), "Book green"), Material.Solid(new Color(0.52f, 0.42f, 0.28f), "Book tan"),
            Material.Solid(new Color(0.2f, 0.14f, 0.11f), "Book brown"),
        ];
    }
}
