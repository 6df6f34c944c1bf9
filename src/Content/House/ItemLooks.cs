/*
 * Turns an item's asset name into a small prop made of boxes, cylinders and spheres, along with a
 * size for it. Build fills a PropKit but puts nothing into the scene: HouseWiring.Item calls it,
 * builds the kit onto an object under the item's spot and derives the click box from the size. The
 * sizes are typed by hand, not measured from the pieces, so a look that changes shape needs its
 * size changed with it.
 */
using System.Numerics;
using Nightfall.Content.Procedural;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;

namespace Nightfall.Content.House;

/// <summary>
/// What each item looks like where it lies: a few shaped pieces in one muted palette, sitting on
/// y = 0 of the spot and facing its +z. Each look comes with the size of its bounds, which the
/// item's click box is made from.
/// </summary>
internal static class ItemLooks
{
    /// <summary>
    /// Shared by the letter and the meat's wrapping, so a new colour here changes both.
    /// </summary>
    private static readonly Material Paper = Material.Solid(new Color(0.86f, 0.81f, 0.68f), "Item paper");
    private static readonly Material Wax = Material.Solid(new Color(0.55f, 0.1f, 0.08f), "Sealing wax");
    private static readonly Material Brass = Material.Solid(new Color(0.72f, 0.56f, 0.26f), "Item brass");
    private static readonly Material Meat = Material.Solid(new Color(0.5f, 0.14f, 0.12f), "Meat");
    private static readonly Material Fat = Material.Solid(new Color(0.85f, 0.76f, 0.68f), "Fat");
    private static readonly Material Leather = Material.Solid(new Color(0.12f, 0.11f, 0.1f), "Camera leather");
    private static readonly Material Chrome = Material.Solid(new Color(0.62f, 0.63f, 0.64f), "Chrome");
    /// <summary>
    /// Also colours the two hubs of a cassette.
    /// </summary>
    private static readonly Material Lens = Material.Solid(new Color(0.08f, 0.1f, 0.14f), "Lens");
    private static readonly Material BottleGreen = Material.Solid(new Color(0.16f, 0.3f, 0.2f), "Bottle glass");
    /// <summary>
    /// Serves the bottle's label, the ampoule box and the cassette's label alike.
    /// </summary>
    private static readonly Material Label = Material.Solid(new Color(0.8f, 0.76f, 0.62f), "Label");
    private static readonly Material Tin = Material.Solid(new Color(0.78f, 0.76f, 0.7f), "Tin");
    private static readonly Material Red = Material.Solid(new Color(0.7f, 0.12f, 0.1f), "Red cross");
    private static readonly Material Amber = Material.Solid(new Color(0.62f, 0.36f, 0.1f), "Amber glass");
    private static readonly Material Plastic = Material.Solid(new Color(0.14f, 0.13f, 0.13f), "Cassette shell");
    private static readonly Material Cork = Material.Solid(new Color(0.5f, 0.38f, 0.24f), "Cork");

    /// <summary>
    /// Positions are piece centres, so a piece rests on y = 0 when its y is half its height. The
    /// caller centres the click box on x and z and raises it by half its height, so a look should
    /// stay roughly centred on the spot.
    /// </summary>
    public static (PropKit Kit, Vector3 Size) Build(string assetName)
    {
        var k = new PropKit();
        Vector3 size;
        switch (assetName)
        {
            case "Document":
                // A folded letter tied with a seal.
                k.Box(new Vector3(0.22f, 0.012f, 0.15f), new Vector3(0f, 0.006f, 0f), Paper, new Vector3(0f, 0f, 0.6f));
                k.Box(new Vector3(0.2f, 0.004f, 0.13f), new Vector3(0.005f, 0.014f, -0.003f), Paper, new Vector3(0f, 4f, 0f));
                // The seal spans y 0.015 to 0.021 and the upper sheet ends at 0.016, so it sinks
                // in slightly and leaves no gap.
                k.Add(MeshBuilder.Cylinder(0.018f, 0.006f, 12), new Vector3(0.02f, 0.018f, 0f), Wax);
                size = new Vector3(0.22f, 0.03f, 0.15f);
                break;
            case "Beef":
                // A lump of meat on its butcher's paper.
                k.Box(new Vector3(0.24f, 0.004f, 0.2f), new Vector3(0f, 0.002f, 0f), Paper, new Vector3(0f, 12f, 0f));
                // A sphere of radius 0.5 is one unit across, so the scale reads directly as the
                // lump's size; half of 0.08 gives the centre height 0.04.
                k.Add(MeshBuilder.Sphere(0.5f, 14, 10), new Vector3(0f, 0.04f, 0f), Meat, scale: new Vector3(0.17f, 0.08f, 0.12f));
                k.Add(MeshBuilder.Sphere(0.5f, 10, 8), new Vector3(0.05f, 0.05f, 0.02f), Fat, scale: new Vector3(0.06f, 0.05f, 0.05f));
                size = new Vector3(0.24f, 0.09f, 0.2f);
                break;
            case "Camera":
                k.Box(new Vector3(0.14f, 0.085f, 0.06f), new Vector3(0f, 0.0425f, 0f), Leather);
                k.Box(new Vector3(0.146f, 0.012f, 0.066f), new Vector3(0f, 0.09f, 0f), Chrome);
                // Turned 90 degrees about x, the barrel points along z from 0.025 to 0.065,
                // starting inside the body, whose front is at 0.03.
                k.Add(MeshBuilder.Cylinder(0.028f, 0.04f, 16), new Vector3(0.015f, 0.042f, 0.045f), Chrome, new Vector3(90f, 0f, 0f));
                k.Add(MeshBuilder.Cylinder(0.021f, 0.006f, 16), new Vector3(0.015f, 0.042f, 0.066f), Lens, new Vector3(90f, 0f, 0f));
                // The flash on top.
                k.Box(new Vector3(0.05f, 0.03f, 0.03f), new Vector3(-0.04f, 0.11f, 0.005f), Chrome);
                // The lens reaches z = 0.069, past half of this depth; the caller's extra 0.04
                // brings the box's half depth to 0.07, which covers it.
                size = new Vector3(0.14f, 0.13f, 0.1f);
                break;
            case "Poison":
                k.Add(MeshBuilder.Cylinder(0.035f, 0.12f, 14), new Vector3(0f, 0.06f, 0f), BottleGreen);
                k.Add(MeshBuilder.Cylinder(0.013f, 0.04f, 10), new Vector3(0f, 0.14f, 0f), BottleGreen);
                k.Add(MeshBuilder.Cylinder(0.012f, 0.015f, 10), new Vector3(0f, 0.165f, 0f), Cork);
                k.Box(new Vector3(0.05f, 0.05f, 0.005f), new Vector3(0f, 0.065f, 0.034f), Label);
                size = new Vector3(0.08f, 0.18f, 0.08f);
                break;
            case "First_Aid_Kit":
                k.Box(new Vector3(0.2f, 0.09f, 0.13f), new Vector3(0f, 0.045f, 0f), Tin);
                k.Box(new Vector3(0.07f, 0.004f, 0.022f), new Vector3(0f, 0.092f, 0f), Red);
                // Slightly thicker than the other bar: their tops lie at 0.095 and 0.094, so the
                // crossing has no two faces at one height to flicker.
                k.Box(new Vector3(0.022f, 0.005f, 0.07f), new Vector3(0f, 0.0925f, 0f), Red);
                size = new Vector3(0.2f, 0.1f, 0.13f);
                break;
            case "Steroid":
                // A small box of ampoules, one lying beside it.
                k.Box(new Vector3(0.09f, 0.03f, 0.06f), new Vector3(0f, 0.015f, 0f), Label);
                // Lies along x after the turn about z, its centre one radius above the ground.
                k.Add(MeshBuilder.Cylinder(0.01f, 0.07f, 10), new Vector3(0.07f, 0.01f, 0f), Amber, new Vector3(0f, 0f, 90f));
                size = new Vector3(0.16f, 0.03f, 0.06f);
                break;
            // Matches by prefix, so differently named cassettes share one look.
            case var c when c.StartsWith("Cassette", StringComparison.Ordinal):
                k.Box(new Vector3(0.1f, 0.016f, 0.064f), new Vector3(0f, 0.008f, 0f), Plastic);
                k.Box(new Vector3(0.076f, 0.002f, 0.03f), new Vector3(0f, 0.017f, 0.008f), Label);
                // The hubs overlap the label's edge but rise to 0.0195 against its 0.018, so they
                // stay visible.
                foreach (float x in new[] { -0.022f, 0.022f })
                    k.Add(MeshBuilder.Cylinder(0.009f, 0.003f, 10), new Vector3(x, 0.018f, -0.008f), Lens);
                size = new Vector3(0.1f, 0.02f, 0.064f);
                break;
            // An item name without a case above lands here too and looks like a key, with no
            // warning.
            default:
                // Keys: a ring, a shaft and a bit, lying flat.
                k.Add(MeshBuilder.Cylinder(0.018f, 0.006f, 14), new Vector3(-0.045f, 0.003f, 0f), Brass);
                k.Box(new Vector3(0.07f, 0.0045f, 0.008f), new Vector3(0.0f, 0.003f, 0f), Brass);
                k.Box(new Vector3(0.012f, 0.003f, 0.022f), new Vector3(0.03f, 0.003f, 0.011f), Brass);
                // Too small to click easily: the caller pads this to 0.14 by 0.05 by 0.08, then
                // its minimum lifts it to 0.14 by 0.06 by 0.14.
                size = new Vector3(0.1f, 0.01f, 0.04f);
                break;
        }
        return (k, size);
    }
}
