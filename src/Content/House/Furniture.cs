using System.Numerics;
using Nightfall.Content.Procedural;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;

namespace Nightfall.Content.House;

/// <summary>
/// Furniture and props made of a few shaped pieces: each is built into a <see cref="PropKit"/> in its
/// own frame (+z its front), then placed standing still (batched with its room, with an invisible
/// blocker the player walks round) or loose (a rigid body that can be pushed and knocked over).
/// </summary>
internal static class Furniture
{
    /// <summary>A still piece of furniture at a world point: its kit on <paramref name="layer"/> and an invisible blocker.</summary>
    public static SceneObject Still(string name, Transform parent, Vector3 at, float yaw, Action<PropKit> build, Vector3? block = null,
        Vector3? blockCenter = null, int layer = 0)
    {
        var g = PropBuilder.Group(name, at, yaw, parent);
        var kit = new PropKit();
        build(kit);
        kit.Build(g, layer);
        if (block is { } size) Shell.BlockerLocal(g.Transform, size, blockCenter ?? new Vector3(0f, size.Y / 2f, 0f));
        return g;
    }

    /// <summary>A loose prop at a world point: a rigid body with a box collider round its kit, on the default layer (clicks and kicks reach it).</summary>
    public static SceneObject Loose(string name, Transform parent, Vector3 at, float yaw, Action<PropKit> build, Vector3 size, Vector3 center,
        float mass, int layer = HouseLayers.Props)
    {
        var g = PropBuilder.Group(name, at, yaw, parent);
        var kit = new PropKit();
        build(kit);
        kit.Build(g, layer);
        g.AddComponent<BoxCollider>(b => { b.Size = size; b.Center = center; });
        g.AddComponent<Rigidbody>(b => { b.Mass = mass; b.Drag = 0.6f; b.AngularDrag = 0.8f; });
        return g;
    }

    /// <summary>
    /// A group under the room's moving parts standing exactly where <paramref name="body"/> stands: the
    /// doors and lids of a still piece of furniture hang here, so the batching of still things leaves them be.
    /// </summary>
    public static Transform Beside(Room room, SceneObject body)
    {
        var g = new SceneObject(body.Name + " (moving)", room.M);
        g.Transform.SetPositionAndRotation(body.Transform.Position, body.Transform.Rotation);
        return g.Transform;
    }

    // ---- shapes added to a kit, each in the kit's frame with its foot at y = 0 ----

    public static void Chair(PropKit k, Material wood, float seat = 0.46f)
    {
        const float w = 0.44f;
        float l = w / 2f - 0.03f;
        k.Box(new Vector3(w, 0.04f, w), new Vector3(0, seat, 0), wood, uvPerUnit: 1f);
        foreach (var (x, z) in new[] { (-l, -l), (l, -l), (-l, l), (l, l) })
            k.Box(new Vector3(0.04f, seat - 0.02f, 0.04f), new Vector3(x, (seat - 0.02f) / 2f, z), wood);
        foreach (var x in new[] { -l, l })
            k.Box(new Vector3(0.04f, 0.5f, 0.04f), new Vector3(x, seat + 0.27f, -l), wood);
        k.Box(new Vector3(w - 0.08f, 0.08f, 0.03f), new Vector3(0, seat + 0.46f, -l), wood);
        for (int i = -1; i <= 1; i++)
            k.Box(new Vector3(0.05f, 0.34f, 0.02f), new Vector3(i * 0.11f, seat + 0.21f, -l), wood);
    }

    public static void Table(PropKit k, Vector3 size, float height, Material wood)
    {
        k.Box(size, new Vector3(0, height - size.Y / 2f, 0), wood, uvPerUnit: 1f);
        k.Box(new Vector3(size.X - 0.12f, 0.08f, size.Z - 0.12f), new Vector3(0, height - size.Y - 0.04f, 0), wood);
        float lx = size.X / 2f - 0.08f, lz = size.Z / 2f - 0.08f, legH = height - size.Y;
        foreach (var (x, z) in new[] { (-lx, -lz), (lx, -lz), (-lx, lz), (lx, lz) })
            k.Box(new Vector3(0.06f, legH, 0.06f), new Vector3(x, legH / 2f, z), wood);
    }

    /// <summary>A box carcase open at the front (+z), <paramref name="shelves"/> shelves inside; returns the shelf heights.</summary>
    public static float[] Carcase(PropKit k, Vector3 size, Material wood, int shelves, bool back = true, float plinth = 0.06f)
    {
        float w = size.X, h = size.Y, d = size.Z, t = 0.025f;
        k.Box(new Vector3(t, h, d), new Vector3(-w / 2f + t / 2f, h / 2f, 0), wood, uvPerUnit: 1f);
        k.Box(new Vector3(t, h, d), new Vector3(w / 2f - t / 2f, h / 2f, 0), wood, uvPerUnit: 1f);
        k.Box(new Vector3(w - 2f * t, t, d), new Vector3(0, h - t / 2f, 0), wood, uvPerUnit: 1f);
        k.Box(new Vector3(w - 2f * t, t, d - 0.02f), new Vector3(0, plinth + t / 2f, -0.01f), wood, uvPerUnit: 1f);
        k.Box(new Vector3(w - 2f * t, plinth, 0.02f), new Vector3(0, plinth / 2f, d / 2f - 0.03f), wood);
        if (back) k.Box(new Vector3(w - 2f * t, h - plinth - 2f * t, 0.012f), new Vector3(0, plinth + t + (h - plinth - 2f * t) / 2f, -d / 2f + 0.006f), wood);
        var ys = new float[shelves];
        float inner0 = plinth + t, inner1 = h - t;
        for (int i = 0; i < shelves; i++)
        {
            float y = inner0 + (inner1 - inner0) * (i + 1) / (shelves + 1);
            k.Box(new Vector3(w - 2f * t, 0.02f, d - 0.04f), new Vector3(0, y, -0.01f), wood);
            ys[i] = y + 0.01f;
        }
        return ys;
    }

    /// <summary>A row of books standing on a shelf from local x0 to x1 at height y, tinted in the muted book colours.</summary>
    public static void Books(PropKit k, Material paint, RandomSource rng, float x0, float x1, float y, float z, float depth = 0.2f)
    {
        float x = x0;
        while (x < x1 - 0.04f)
        {
            float bw = rng.Range(0.025f, 0.06f), bh = rng.Range(0.18f, 0.3f);
            if (rng.Range(0f, 1f) < 0.1f) { x += 0.07f; continue; }
            if (x + bw > x1) break;
            var c = BookColors[rng.Range(0, BookColors.Length)] * rng.Range(0.8f, 1.1f);
            k.Box(new Vector3(bw, bh, depth * rng.Range(0.85f, 1f)), new Vector3(x + bw / 2f, y + bh / 2f, z), paint, tint: c.WithAlpha(1f));
            x += bw + 0.003f;
        }
    }

    public static readonly Color[] BookColors =
    [
        new(0.42f, 0.1f, 0.08f), new(0.12f, 0.18f, 0.32f), new(0.14f, 0.28f, 0.14f), new(0.52f, 0.42f, 0.28f),
        new(0.2f, 0.14f, 0.11f), new(0.45f, 0.4f, 0.33f),
    ];

    /// <summary>A bottle standing at (x, y, z): body, shoulder and neck, in one tinted glass.</summary>
    public static void Bottle(PropKit k, Material paint, Vector3 at, Color glass, float height = 0.28f)
    {
        float r = height * 0.16f;
        k.Add(MeshBuilder.Cylinder(r, height * 0.62f, 10), at + new Vector3(0, height * 0.31f, 0), paint, tint: glass);
        k.Add(MeshBuilder.Sphere(r, 10, 6), at + new Vector3(0, height * 0.62f, 0), paint, scale: new Vector3(1f, 0.6f, 1f), tint: glass);
        k.Add(MeshBuilder.Cylinder(r * 0.38f, height * 0.3f, 8), at + new Vector3(0, height * 0.8f, 0), paint, tint: glass);
    }

    public static readonly Color GreenGlass = new(0.14f, 0.26f, 0.16f), BrownGlass = new(0.3f, 0.16f, 0.07f), ClearGlass = new(0.45f, 0.5f, 0.48f);

    /// <summary>A loose bottle that can be knocked over (one of the props that clatter).</summary>
    public static SceneObject LooseBottle(string name, Transform parent, Vector3 at, HousePalette p, Color glass, float height = 0.28f)
        => Loose(name, parent, at, 0f, k => Bottle(k, p.Paint, Vector3.Zero, glass, height),
            new Vector3(height * 0.32f, height, height * 0.32f), new Vector3(0, height / 2f, 0), 0.6f, HouseLayers.SmallProps);

    /// <summary>A loose chair that can be pushed about.</summary>
    public static SceneObject LooseChair(string name, Transform parent, Vector3 at, float yaw, Material wood)
        => Loose(name, parent, at, yaw, k => Chair(k, wood), new Vector3(0.44f, 0.96f, 0.44f), new Vector3(0, 0.48f, 0), 6f, 0);

    /// <summary>A wooden crate, slatted.</summary>
    public static void Crate(PropKit k, Material crate, float s)
    {
        k.Box(new Vector3(s, s, s), new Vector3(0, s / 2f, 0), crate, uvPerUnit: 1.2f);
        foreach (float side in new[] { -1f, 1f })
        {
            k.Box(new Vector3(s + 0.01f, 0.07f, 0.02f), new Vector3(0, s * 0.25f, side * (s / 2f + 0.005f)), crate);
            k.Box(new Vector3(s + 0.01f, 0.07f, 0.02f), new Vector3(0, s * 0.75f, side * (s / 2f + 0.005f)), crate);
        }
    }

    /// <summary>A lidded chest: body, a band round it and a domed lid closed on top.</summary>
    public static void Chest(PropKit k, HousePalette p, Vector3 size)
    {
        k.Box(new Vector3(size.X, size.Y, size.Z), new Vector3(0, size.Y / 2f, 0), p.DarkWood, uvPerUnit: 1f);
        k.Box(new Vector3(size.X + 0.012f, 0.04f, size.Z + 0.012f), new Vector3(0, 0.12f, 0), p.Iron);
        k.Box(new Vector3(size.X + 0.014f, size.Y * 0.35f, size.Z + 0.014f), new Vector3(0, size.Y * 0.83f, 0), p.Wood, uvPerUnit: 1f);
        k.Box(new Vector3(0.08f, 0.1f, 0.02f), new Vector3(0, size.Y * 0.78f, size.Z / 2f + 0.016f), p.Brass);
    }

    /// <summary>A folded sheet of paper lying at a point, for notes that are only scenery.</summary>
    public static void Sheet(PropKit k, HousePalette p, Vector3 at, float yaw)
        => k.Box(new Vector3(0.21f, 0.003f, 0.29f), at + new Vector3(0, 0.0015f, 0), p.Paper, new Vector3(0, yaw, 0));
}
