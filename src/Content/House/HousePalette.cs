/*
 * Builds the shared set of materials for the house in two steps. StartTextures starts one picture
 * per background task, and once those have finished the constructor turns the results into
 * materials. The two are tied only by list position, so the pictures must arrive in the order they
 * were started. WallOf and FloorOf then choose a finish by room; a room without an arm of its own
 * gets the attic boards on its walls and the first room's floor. The private functions below work
 * out one colour per (u, v) from a seed, so equal seeds repeat the same picture.
 */
using Nightfall.Engine;
using System.Numerics;
using Nightfall.Content.Slice;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using static Nightfall.Engine.Rendering.TextureGenerator;

namespace Nightfall.Content.House;

/// <summary>
/// The materials of the whole house: the first room's set, a finish of its own for every room
/// (one muted family with an accent each: the red parlour, the green corridor, the blue study),
/// the outside, and plain paint and cloth tinted per piece so that many small things share a draw.
/// </summary>
internal sealed class HousePalette
{
    /// <summary>The first room's materials, shared so the hall looks as it did.</summary>
    public readonly HouseMaterials Slice;

    /// <summary>
    /// Materials set once in the constructor and then handed out to every piece that asks, so a
    /// change to one shows wherever it is used.
    /// </summary>
    public readonly Material KitchenFloor, KitchenWall, ParlourPaper, StudyPaper, BedroomPaper, StoreWall, StoreTiles, StairWall,
        AtticBoards, AtticFloor, Siding, Shingles, Brick, Grass, Glass, Dusk, Paint, Cloth, Metal, Porcelain, Paper, Bulb, LampOn,
        Moon, Key, Eye, Sheet, Mattress;

    /// <summary>How many of the pictures of <see cref="StartTextures"/> are the first room's.</summary>
    private const int SliceTextureCount = 10;

    /// <summary>
    /// These hand on the materials held by Slice, not house versions of them. Its two wallpapers
    /// have no such shortcut and are reached through WallOf.
    /// </summary>
    public Material Floor => Slice.Floor;
    public Material Ceiling => Slice.Ceiling;
    public Material Skirting => Slice.Skirting;
    public Material Wood => Slice.Wood;
    public Material DarkWood => Slice.DarkWood;
    public Material Shade => Slice.Shade;
    public Material Brass => Slice.Brass;
    public Material Iron => Slice.Iron;
    public Material Boards => Slice.Boards;
    public Material Crate => Slice.Crate;

    /// <summary>
    /// Starts every picture of the house on worker threads: the first room's set, then the rest.
    /// Each is a pure function of the seed; made one after another they would hold a loading frame
    /// for a fifth of a second.
    /// </summary>
    public static Task<Texture>[] StartTextures(int seed)
    {
        // Each picture below adds its own number, from 1 to 21, so two of the same kind, such as
        // the three wallpapers, don't repeat one pattern.
        var s = seed + 100;
        // Position is the contract here: the entry at index i becomes t[i] in the constructor. An
        // entry added or moved anywhere but at the end shifts the pictures of all later materials,
        // and nothing reports it.
        Task<Texture>[] own =
        [
            Background.Run(() => Checker(s + 1, new Color(0.62f, 0.58f, 0.5f), new Color(0.2f, 0.19f, 0.18f), 4)),
            Background.Run(() => Plaster(s + 2, new Color(0.58f, 0.62f, 0.55f))),
            Background.Run(() => Wallpaper(s + 3, new Color(0.55f, 0.2f, 0.16f), new Color(0.34f, 0.1f, 0.09f))),
            Background.Run(() => Wallpaper(s + 4, new Color(0.3f, 0.35f, 0.44f), new Color(0.17f, 0.2f, 0.28f), stripes: 8)),
            Background.Run(() => Wallpaper(s + 5, new Color(0.52f, 0.43f, 0.42f), new Color(0.36f, 0.26f, 0.28f), stripes: 5)),
            Background.Run(() => Stained(s + 6, new Color(0.5f, 0.5f, 0.44f))),
            Background.Run(() => Checker(s + 7, new Color(0.66f, 0.66f, 0.62f), new Color(0.6f, 0.6f, 0.57f), 8)),
            Background.Run(() => Plaster(s + 8, new Color(0.56f, 0.52f, 0.45f))),
            Background.Run(() => Planks(s + 9, new Color(0.4f, 0.33f, 0.25f), new Color(0.18f, 0.14f, 0.1f), boards: 5)),
            Background.Run(() => Planks(s + 10, new Color(0.38f, 0.3f, 0.22f), new Color(0.17f, 0.12f, 0.08f))),
            Background.Run(() => Clapboard(s + 11, new Color(0.42f, 0.42f, 0.4f))),
            Background.Run(() => Clapboard(s + 12, new Color(0.22f, 0.2f, 0.2f), rows: 10)),
            Background.Run(() => Bricks(s + 13, new Color(0.42f, 0.2f, 0.15f), new Color(0.5f, 0.47f, 0.42f))),
            Background.Run(() => TextureGenerator.Grass(s + 14, new Color(0.2f, 0.25f, 0.14f))),
            Background.Run(() => TextureGenerator.Noise(s + 15, new Color(0.95f, 0.95f, 0.95f), new Color(0.75f, 0.75f, 0.75f), 64, 16)),
            Background.Run(() => Ruled(s + 16)),
            Background.Run(() => SymbolTexture("Moon", s + 17, SymbolMoon)),
            Background.Run(() => SymbolTexture("Key", s + 18, SymbolKey)),
            Background.Run(() => SymbolTexture("Eye", s + 19, SymbolEye)),
            Background.Run(() => TextureGenerator.Noise(s + 20, new Color(0.62f, 0.6f, 0.55f), new Color(0.48f, 0.46f, 0.42f), 64, 6)),
            Background.Run(() => TextureGenerator.Noise(s + 21, new Color(0.62f, 0.6f, 0.56f), new Color(0.52f, 0.5f, 0.47f), 64, 24)),
        ];
        // The first room's pictures must come first and number exactly SliceTextureCount, because
        // the constructor cuts the list at that point.
        return [.. HouseMaterials.StartTextures(seed), .. own];
    }

    /// <summary>Makes the materials from the pictures of <see cref="StartTextures"/>, in that order.</summary>
    public HousePalette(IReadOnlyList<Texture> textures)
    {
        // Of 31 pictures, 0 to 9 go to the first room and 10 to 30 become t[0] to t[20].
        Slice = new HouseMaterials(textures.Take(SliceTextureCount).ToArray());
        // Skip accepts a list that is too short, so a missing picture only shows as an index error
        // further down.
        var t = textures.Skip(SliceTextureCount).ToArray();
        KitchenFloor = new Material("Kitchen tiles") { Texture = t[0], TextureScale = new Vector2(1.5f, 1.5f) };
        KitchenWall = new Material("Kitchen wall") { Texture = t[1] };
        ParlourPaper = new Material("Parlour paper") { Texture = t[2], TextureScale = new Vector2(0.7f, 0.7f) };
        StudyPaper = new Material("Study paper") { Texture = t[3], TextureScale = new Vector2(0.7f, 0.7f) };
        BedroomPaper = new Material("Bedroom paper") { Texture = t[4], TextureScale = new Vector2(0.7f, 0.7f) };
        StoreWall = new Material("Storeroom wall") { Texture = t[5] };
        StoreTiles = new Material("Storeroom tiles") { Texture = t[6], TextureScale = new Vector2(1f, 1f) };
        StairWall = new Material("Stair wall") { Texture = t[7] };
        AtticBoards = new Material("Attic boards") { Texture = t[8], TextureScale = new Vector2(0.6f, 0.35f) };
        AtticFloor = new Material("Attic floor") { Texture = t[9], TextureScale = new Vector2(1f, 0.5f) };
        Siding = new Material("Siding") { Texture = t[10], TextureScale = new Vector2(0.5f, 0.5f) };
        Shingles = new Material("Shingles") { Texture = t[11], TextureScale = new Vector2(0.5f, 0.5f) };
        Brick = new Material("Brick") { Texture = t[12], TextureScale = new Vector2(0.8f, 0.8f) };
        Grass = new Material("Ground") { Texture = t[13], TextureScale = new Vector2(0.25f, 0.25f) };
        // The low alpha of 0.12 goes with the transparent mode, and both faces are drawn so a pane
        // shows from either side.
        Glass = new Material("Glass") { Color = new Color(0.55f, 0.62f, 0.7f, 0.12f), Mode = RenderMode.Transparent, DoubleSided = true, Lit = false };
        // A pane seen against the dusk: no light of its own indoors, the sky's grey-blue.
        Dusk = new Material("Dusk pane") { Color = new Color(0.2f, 0.24f, 0.32f), Lit = false };
        // Left without picture or colour, so the tint of each piece decides how it looks.
        Paint = new Material("Paint");
        // The picture is plain light grey, from 0.75 to 0.95, so it brings weave without a hue
        // that would fight the tint.
        Cloth = new Material("Cloth") { Texture = t[14] };
        Metal = new Material("Metal") { Color = new Color(0.5f, 0.5f, 0.52f) };
        Porcelain = new Material("Porcelain") { Color = new Color(0.82f, 0.8f, 0.74f) };
        // The ruled picture holds only greys; the yellowed look comes from this colour.
        Paper = new Material("Paper") { Texture = t[15], Color = new Color(0.9f, 0.86f, 0.74f) };
        Bulb = new Material("Bulb") { Color = new Color(1f, 0.86f, 0.6f), Lit = false };
        LampOn = new Material("Signal lamp") { Color = new Color(0.45f, 1f, 0.5f), Lit = false, Fogged = false };
        Moon = new Material("Button Moon") { Texture = t[16] };
        Key = new Material("Button Key") { Texture = t[17] };
        Eye = new Material("Button Eye") { Texture = t[18] };
        Sheet = new Material("Dust sheet") { Texture = t[19] };
        Mattress = new Material("Bedding") { Texture = t[20] };
    }

    /// <summary>The wall finish of each room.</summary>
    public Material WallOf(RoomId room) => room switch
    {
        RoomId.Hall => Slice.Wallpaper,
        RoomId.Kitchen => KitchenWall,
        RoomId.Parlour => ParlourPaper,
        RoomId.Corridor => Slice.HallPaper,
        RoomId.Study => StudyPaper,
        RoomId.Bedroom => BedroomPaper,
        RoomId.Storeroom => StoreWall,
        RoomId.StairRoom => StairWall,
        _ => AtticBoards,
    };

    /// <summary>The floor of each room.</summary>
    public Material FloorOf(RoomId room) => room switch
    {
        RoomId.Kitchen => KitchenFloor,
        RoomId.Storeroom => StoreTiles,
        RoomId.Attic => AtticFloor,
        _ => Slice.Floor,
    };

    // Square tiles with grout lines, in two colours.
    private static Texture Checker(int seed, Color a, Color b, int cells) => Make("Tiles", 128, (u, v) =>
    {
        // Truncation gives the tile's column and row, and the next line keeps the position inside
        // that tile, from 0 to 1.
        int cx = (int)(u * cells), cy = (int)(v * cells);
        float fx = u * cells - cx, fy = v * cells - cy;
        // Distance to the nearest tile edge: 0 on the edge, 0.5 in the middle.
        float grout = MathF.Min(MathF.Min(fx, 1f - fx), MathF.Min(fy, 1f - fy));
        // Tile (1, 2) sums to 3, which is odd, and takes b. The count of cells must be even for
        // the colours to keep alternating where the picture repeats.
        var c = ((cx + cy) & 1) == 0 ? a : b;
        // Hashed by tile and not by point, so a whole tile shares one shade.
        c *= 0.9f + Nightfall.Engine.Rendering.Noise.Hash(seed, cx, cy) * 0.15f;
        float wear = Nightfall.Engine.Rendering.Noise.Fractal(seed, u, v, 4, 3);
        c *= 0.85f + wear * 0.2f;
        // Blended last so tile shade and wear leave the grout colour even. With 4 cells the grout
        // is gone 1/24 of a tile from the edge, with 8 cells 1/48.
        return Color.Lerp(new Color(0.3f, 0.29f, 0.27f), c, Mathf.Clamp01(grout * cells * 6f)).WithAlpha(1f);
    });

    // Plaster with damp stains running down from the top.
    private static Texture Stained(int seed, Color color) => Make("Stained plaster", 256, (u, v) =>
    {
        float broad = Nightfall.Engine.Rendering.Noise.Fractal(seed, u, v, 4, 3);
        // Sampled 24 times across but only twice upward, which stretches the noise into tall
        // streaks.
        float streak = Nightfall.Engine.Rendering.Noise.Value(seed + 3, u * 24f, v * 2f, 24);
        // Only streaks above 0.55 stain, and only above v = 0.3, reaching full strength at v =
        // 0.8. A streak of 0.75 at v = 0.6 gives 0.6 * 0.6 = 0.36.
        float damp = Mathf.Clamp01((streak - 0.55f) * 3f) * Mathf.Clamp01((v - 0.3f) * 2f);
        var c = color * (0.85f + broad * 0.2f);
        return Color.Lerp(c, new Color(0.3f, 0.29f, 0.2f), damp * 0.6f).WithAlpha(1f);
    });

    // Overlapping horizontal boards, each with a shadow line under its lap.
    private static Texture Clapboard(int seed, Color color, int rows = 6) => Make("Clapboard", 256, (u, v) =>
    {
        // The whole part picks the board and the fraction f runs from its lower edge, 0, to its
        // upper edge, 1.
        float r = v * rows;
        int row = (int)MathF.Floor(r);
        float f = r - row;
        // Adding the row to the seed keeps the grain from running on from one board to the next.
        float grain = Nightfall.Engine.Rendering.Noise.Value(seed + row, u * 32f, f * 2f, 32);
        // The shadow fills the lowest eighth of a board: at f = 0.0625 it is half gone.
        float lap = Mathf.Clamp01(f * 8f);
        var c = color * (0.8f + Nightfall.Engine.Rendering.Noise.Hash(seed, row, 3) * 0.2f + grain * 0.12f);
        return Color.Lerp(c * 0.45f, c * (0.85f + 0.15f * f), lap).WithAlpha(1f);
    });

    // Writing paper: faint ruled lines and a little foxing.
    private static Texture Ruled(int seed) => Make("Paper", 64, (u, v) =>
    {
        // Twelve lines, each in the middle of its twelfth of the height, stopping a tenth short of
        // both side edges.
        float line = MathF.Abs(Mathf.Repeat(v * 12f, 1f) - 0.5f) < 0.06f && u > 0.1f && u < 0.9f ? 0.78f : 1f;
        float fox = Nightfall.Engine.Rendering.Noise.Fractal(seed, u, v, 4, 2);
        return (Color.White * (line * (0.9f + fox * 0.1f))).WithAlpha(1f);
    });

    /// <summary>
    /// The caller's ink test decides the shape, so a new button needs only a new function of x and
    /// y.
    /// </summary>
    private static Texture SymbolTexture(string name, int seed, Func<float, float, bool> ink) => Make(name, 64, (u, v) =>
    {
        // Moves the origin to the centre, the space in which the symbol functions are written.
        float x = u * 2f - 1f, y = v * 2f - 1f;
        // The cast to sixteenths gives the brass a blocky mottling instead of a speckle at every
        // pixel.
        var brass = new Color(0.6f, 0.47f, 0.22f) * (0.85f + Nightfall.Engine.Rendering.Noise.Hash(seed, (int)(u * 16), (int)(v * 16)) * 0.1f);
        return (ink(x, y) ? new Color(0.1f, 0.07f, 0.05f) : brass).WithAlpha(1f);
    });

    // The three symbols of the safe's buttons, in -1..1 with y up.
    private static bool SymbolMoon(float x, float y) => x * x + y * y < 0.5f && (x - 0.3f) * (x - 0.3f) + (y - 0.15f) * (y - 0.15f) > 0.32f;

    private static bool SymbolKey(float x, float y)
    {
        // A ring around (-0.35, 0), with radii of about 0.17 and 0.35.
        bool bow = (x + 0.35f) * (x + 0.35f) + y * y < 0.12f && (x + 0.35f) * (x + 0.35f) + y * y > 0.03f;
        // Starts at -0.1, inside the ring's right-hand band, so shaft and ring join without a gap
        // or a bar across the hole.
        bool shank = x > -0.1f && x < 0.65f && MathF.Abs(y) < 0.07f;
        // Two teeth hanging below the shaft, 0.05 apart.
        bool bit = (x > 0.4f && x < 0.5f || x > 0.55f && x < 0.65f) && y < 0f && y > -0.28f;
        return bow || shank || bit;
    }

    private static bool SymbolEye(float x, float y)
    {
        // Half the eye's opening at x: 0.45 in the middle, falling to 0 at about x = 0.77 on
        // either side.
        float lid = 0.45f * (1f - x * x / 0.6f);
        // Testing the size of y draws both lids at once, 0.1 thick. Near the corners lid drops
        // below 0.1, the inner limit turns negative and the tips fill in solid.
        bool outline = MathF.Abs(y) < lid && MathF.Abs(y) > lid - 0.1f && x * x < 0.6f;
        // Radius of about 0.22, well short of the lids' inner edge at 0.35, so brass shows between
        // them.
        bool pupil = x * x + y * y < 0.05f;
        return outline || pupil;
    }
}
