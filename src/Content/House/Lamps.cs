using System.Numerics;
using Nightfall.Content.Procedural;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using static Nightfall.Content.Procedural.PropBuilder;

namespace Nightfall.Content.House;

/// <summary>
/// The house's lamps: warm, low and few, each a point light with a short reach so a draw gets a
/// handful of lights at most, and a glowing shade that draws the eye. The room's masks are set when
/// the room is finished.
/// </summary>
internal static class Lamps
{
    public static readonly Color Warm = new(1f, 0.74f, 0.44f);
    public static readonly Color Candle = new(1f, 0.62f, 0.32f);

    /// <summary>The light itself, with the flicker of an old line.</summary>
    public static Light Light(string name, Transform parent, Vector3 local, float range, float intensity, Color? color = null, float flicker = 0.04f)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = local;
        var light = o.AddComponent<Light>(l =>
        {
            l.Type = LightType.Point;
            l.Color = color ?? Warm;
            l.Range = range;
            l.Intensity = intensity;
        });
        if (flicker > 0f) o.AddComponent<Flicker>(f => f.Amount = flicker);
        return light;
    }

    /// <summary>A table lamp standing at a world point: brass foot and stem, a cloth shade, the light under it.</summary>
    public static Light Table(string name, Transform parent, Vector3 at, HousePalette p, float range, float intensity, float scale = 1f)
    {
        var g = Group(name, at, 0f, parent).Transform;
        g.LocalScale = new Vector3(scale);
        Piece("Base", MeshBuilder.Cylinder(0.09f, 0.03f, 18), p.Brass, new Vector3(0, 0.015f, 0), parent: g, layer: HouseLayers.Props);
        Piece("Stem", MeshBuilder.Cylinder(0.014f, 0.38f, 10), p.Brass, new Vector3(0, 0.22f, 0), parent: g, layer: HouseLayers.Props);
        Piece("Shade", LampShade(0.1f, 0.19f), p.Shade, new Vector3(0, 0.44f, 0), parent: g);
        return Light("Light", g, new Vector3(0, 0.4f, 0), range, intensity);
    }

    /// <summary>A pendant on a cord from the ceiling at a world point.</summary>
    public static Light Pendant(string name, Transform parent, Vector3 ceiling, float drop, HousePalette p, float range, float intensity)
    {
        var g = Group(name, ceiling, 0f, parent).Transform;
        Piece("Cord", MeshBuilder.Cylinder(0.01f, drop, 6), p.Iron, new Vector3(0, -drop / 2f, 0), parent: g);
        Piece("Shade", LampShade(0.08f, 0.21f), p.Shade, new Vector3(0, -drop - 0.11f, 0), parent: g);
        return Light("Light", g, new Vector3(0, -drop - 0.19f, 0), range, intensity);
    }

    /// <summary>A bare bulb on a flex: storerooms and the attic.</summary>
    public static Light Bulb(string name, Transform parent, Vector3 ceiling, float drop, HousePalette p, float range, float intensity)
    {
        var g = Group(name, ceiling, 0f, parent).Transform;
        Piece("Flex", MeshBuilder.Cylinder(0.006f, drop, 6), p.Iron, new Vector3(0, -drop / 2f, 0), parent: g);
        Piece("Holder", MeshBuilder.Cylinder(0.018f, 0.05f, 10), p.Iron, new Vector3(0, -drop - 0.025f, 0), parent: g);
        Piece("Bulb", MeshBuilder.Sphere(0.04f, 12, 8), p.Bulb, new Vector3(0, -drop - 0.085f, 0), parent: g);
        return Light("Light", g, new Vector3(0, -drop - 0.13f, 0), range, intensity, flicker: 0.08f);
    }

    /// <summary>A wall lamp on the wall behind a world point, facing <paramref name="yaw"/> (into the room).</summary>
    public static Light Sconce(string name, Transform parent, Vector3 at, float yaw, HousePalette p, float range, float intensity)
    {
        var g = Group(name, at, yaw, parent).Transform;
        Block("Plate", new Vector3(0.12f, 0.2f, 0.02f), new Vector3(0, 0, -0.11f), p.Brass, g, layer: HouseLayers.Props);
        Block("Arm", new Vector3(0.02f, 0.02f, 0.09f), new Vector3(0, -0.04f, -0.06f), p.Brass, g, layer: HouseLayers.Props);
        Piece("Shade", LampShade(0.06f, 0.11f), p.Shade, new Vector3(0, 0.02f, 0), parent: g);
        return Light("Light", g, new Vector3(0, 0f, 0.05f), range, intensity);
    }

    /// <summary>A standard lamp on the floor at a world point: a tall stem and a wide shade at eye height.</summary>
    public static Light Floor(string name, Transform parent, Vector3 at, HousePalette p, float range, float intensity)
    {
        var g = Group(name, at, 0f, parent).Transform;
        Piece("Foot", MeshBuilder.Cylinder(0.16f, 0.03f, 18), p.Brass, new Vector3(0, 0.015f, 0), parent: g, layer: HouseLayers.Props);
        Piece("Stem", MeshBuilder.Cylinder(0.016f, 1.45f, 10), p.Brass, new Vector3(0, 0.75f, 0), parent: g, layer: HouseLayers.Props);
        Piece("Shade", LampShade(0.16f, 0.27f, 0.3f), p.Shade, new Vector3(0, 1.55f, 0), parent: g);
        return Light("Light", g, new Vector3(0, 1.48f, 0), range, intensity);
    }
}
