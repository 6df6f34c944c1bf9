using System.Numerics;
using Nightfall.Content.House;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using static Nightfall.Engine.Rendering.TextureGenerator;

namespace Nightfall.Content.Yard;

/// <summary>
/// The yard's materials: the house's own (grass, boards, brick, shingles, dark wood, iron) and a
/// few more of the same muted family: soil, weathered stone, gravel, foliage, bark, and the cold
/// glow of the graveyard's lights, which alone ignores the fog.
/// </summary>
internal sealed class YardPalette
{
    public readonly HousePalette House;
    public readonly Material Soil, Stone, Gravel, Leaves, Needles, Bark, Hedge, Ghost, Deep, Sack, Plank;

    public YardPalette(HousePalette house, int seed)
    {
        House = house;
        int s = seed + 400;
        Soil = new Material("Yard soil") { Texture = TextureGenerator.Soil(s + 1, new Color(0.27f, 0.21f, 0.15f), 128), TextureScale = new Vector2(0.5f, 0.5f) };
        Stone = new Material("Yard stone") { Texture = Noise(s + 2, new Color(0.46f, 0.46f, 0.43f), new Color(0.3f, 0.31f, 0.29f), 128, 12) };
        Gravel = new Material("Gravel") { Texture = Noise(s + 3, new Color(0.42f, 0.39f, 0.34f), new Color(0.25f, 0.23f, 0.2f), 128, 32), TextureScale = new Vector2(0.5f, 0.5f) };
        Leaves = new Material("Leaves") { Texture = Noise(s + 4, new Color(0.16f, 0.22f, 0.12f), new Color(0.08f, 0.12f, 0.07f), 64, 10) };
        Needles = new Material("Needles") { Texture = Noise(s + 5, new Color(0.1f, 0.15f, 0.11f), new Color(0.05f, 0.08f, 0.06f), 64, 8) };
        Bark = new Material("Bark") { Texture = Noise(s + 6, new Color(0.26f, 0.2f, 0.15f), new Color(0.14f, 0.11f, 0.09f), 64, 20) };
        Hedge = new Material("Hedge") { Texture = Noise(s + 7, new Color(0.14f, 0.2f, 0.1f), new Color(0.06f, 0.1f, 0.05f), 128, 24), TextureScale = new Vector2(0.6f, 0.6f) };
        // Lights over the graves: a cold green that shows through the night's black fog.
        Ghost = new Material("Ghost light") { Color = new Color(0.62f, 0.95f, 0.78f), Lit = false, Fogged = false };
        // The inside of the well: nothing comes back.
        Deep = new Material("Well depth") { Color = new Color(0.02f, 0.025f, 0.03f), Lit = false };
        Sack = new Material("Sacking") { Texture = Noise(s + 8, new Color(0.48f, 0.4f, 0.28f), new Color(0.34f, 0.28f, 0.19f), 64, 16) };
        Plank = new Material("Weathered planks") { Texture = Planks(s + 9, new Color(0.36f, 0.32f, 0.27f), new Color(0.17f, 0.15f, 0.13f), 128, 4), TextureScale = new Vector2(0.6f, 0.6f) };
    }
}
