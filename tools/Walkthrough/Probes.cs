/*
 * Runs one named probe against a freshly built game scene and prints what it finds. TryRun picks
 * the probe from the first argument and parses the rest as numbers; the probe then calls Game for
 * a running headless scene, queries or simulates it, and disposes the runtime when it ends.
 * Because the scene is rebuilt for each probe, the objects a probe moves belong to its own
 * runtime.
 */
using System.Globalization;
using System.Numerics;
using Nightfall.Content;
using Nightfall.Content.House;
using Nightfall.Engine;
using Nightfall.Engine.Navigation;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Game.Diagnostics;
using Nightfall.Game.Player;

namespace Nightfall.Walkthrough;

/// <summary>
/// Looks into the built game scene for what the walk met: what can be clicked and where, a way
/// over the navigation mesh, the colliders round a point, throws of the meat onto the floors.
/// </summary>
internal static class Probes
{
    /// <summary>
    /// The order of the numbers listed here has to match the indexes TryRun passes to F.
    /// </summary>
    public const string Usage = """
          probes (the game scene built here, headless; no walk):
          clickables                 every clickable thing: name, kind, reach, middle, collider
          path X Y Z X Y Z           the navigation mesh's way between two points
          colliders X Y Z R          the colliders within R of a point
          throws X0 X1 Z0 Z1 STEP    meat thrown from 1.4 up over a grid of room floors; those lost through the floor
        """;

    /// <summary>
    /// Returns true once the named probe has finished, and false for no arguments or an unknown
    /// name, so the caller can try something else.
    /// </summary>
    public static bool TryRun(string[] args)
    {
        if (args.Length == 0) return false;
        // Index 0 is the probe's name, so numbers start at 1. The invariant culture makes "1.5"
        // parse alike under any regional setting; a missing or malformed number throws before the
        // scene is built.
        float F(int i) => float.Parse(args[i], CultureInfo.InvariantCulture);
        switch (args[0])
        {
            case "clickables": Clickables(); return true;
            case "path": Path(new Vector3(F(1), F(2), F(3)), new Vector3(F(4), F(5), F(6))); return true;
            case "colliders": Colliders(new Vector3(F(1), F(2), F(3)), F(4)); return true;
            case "throws": Throws(F(1), F(2), F(3), F(4), F(5)); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Hands over a runtime that the caller must dispose. The menu is hidden before the first
    /// frame, and the 30 frames let the scene start, which is when the navigation mesh is baked.
    /// </summary>
    private static Runtime Game()
    {
        var runtime = new Runtime(new RuntimeOptions { Seed = 1, Headless = true, DataDir = Directory.CreateTempSubdirectory("nightfall-probe-").FullName });
        ContentCatalog.RegisterScenes(runtime.Scenes.Registry);
        runtime.Scenes.Load("game");
        SceneObject.Find("MenuPanel")?.SetActive(false);
        for (int i = 0; i < 30; i++) runtime.RunFrame(Session.FrameTime);
        return runtime;
    }

    private static void Clickables()
    {
        using var runtime = Game();
        foreach (var o in runtime.ActiveScene!.AllObjects)
        {
            // Inactive objects aren't filtered out, which is why the active state is printed.
            if (o.GetComponent<IInteraction>() is not { } ia) continue;
            var c = ReplayCommands.Centre(o);
            Console.WriteLine(FormattableString.Invariant($"{o.Name,-30} {ia.GetType().Name,-13} active {o.ActiveInHierarchy,-5} reach {ia.GetDistance():F1} at ({c.X:F2}, {c.Y:F2}, {c.Z:F2}) {o.GetComponent<Collider>()?.GetType().Name}"));
        }
    }

    private static void Path(Vector3 from, Vector3 to)
    {
        using var runtime = Game();
        var path = new NavMeshPath();
        // The returned flag isn't needed, as Status carries the outcome; the corners are printed
        // whatever it is.
        NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        Console.WriteLine($"{path.Status}: " + string.Join(" ", path.Corners.Select(World.F)));
    }

    private static void Colliders(Vector3 p, float r)
    {
        using var runtime = Game();
        foreach (var c in SceneObject.FindAll<Collider>(includeInactive: true))
        {
            var (min, max) = c.Bounds;
            // Tests a cube of half-side r against axis-aligned bounds, skipping a collider that is
            // clear of the cube on any one axis. A collider off a corner can therefore be listed
            // at up to about 1.73 times r.
            if (p.X + r < min.X || p.X - r > max.X || p.Y + r < min.Y || p.Y - r > max.Y || p.Z + r < min.Z || p.Z - r > max.Z) continue;
            var path = c.SceneObject.Name;
            for (var t = c.Transform.Parent; t != null; t = t.Parent) path = t.SceneObject.Name + "/" + path;
            string body = c.AttachedRigidbody is { } b ? (b.IsKinematic ? "kinematic" : "dynamic") : "fixed";
            Console.WriteLine($"{c.GetType().Name} {(c.IsTrigger ? "trigger" : "solid")} layer {c.SceneObject.Layer} {body} {World.F(min)}..{World.F(max)} {path}");
        }
    }

    // A lump of the cat's meat thrown as the game throws it (an impulse of 2 along a view 30 degrees
    // down) from every point of a grid over the rooms' floors, four ways; those that end under the floor are lost.
    private static void Throws(float x0, float x1, float z0, float z1, float step)
    {
        using var runtime = Game();
        var lump = Nightfall.Content.Characters.Cast.Made!.Beef[0];
        var body = lump.GetComponent<Rigidbody>()!;
        int lost = 0, n = 0;
        // Needs a positive step to end; both bounds are inclusive, give or take float rounding as
        // x and z accumulate.
        for (float x = x0; x <= x1; x += step)
            for (float z = z0; z <= z1; z += step)
            {
                // On a room's floor, with nothing over it.
                if (!NavMesh.SamplePosition(new Vector3(x, 0f, z), out var nh, 0.05f) || MathF.Abs(nh.Position.Y) > 0.05f) continue;
                // Reaches from 0.05 to 1.55, so it also covers the 1.4 height the lump is released
                // from.
                if (Physics.Raycast(new Vector3(x, 0.05f, z), Vector3.UnitY, 1.5f)) continue;
                for (int dir = 0; dir < 4; dir++)
                {
                    // The same lump is thrown again and again, so everything the last throw left
                    // on it is cleared before the new impulse.
                    lump.SetActive(true);
                    body.IsKinematic = false;
                    body.Velocity = Vector3.Zero;
                    body.AngularVelocity = Vector3.Zero;
                    body.Position = new Vector3(x, 1.4f, z);
                    body.Rotation = Quaternion.Identity;
                    // Four headings a quarter turn apart, each turned 0.3 radians off the axes.
                    // Heading 0 is mostly +Z: sin 0.3 is about 0.30 and cos 0.3 about 0.96. The
                    // -0.55 against a horizontal length of 1 tilts the throw about 29 degrees
                    // down.
                    float yaw = dir * MathF.PI / 2f + 0.3f;
                    body.AddForce(Vector3.Normalize(new Vector3(MathF.Sin(yaw), -0.55f, MathF.Cos(yaw))) * 2f, ForceMode.Impulse);
                    float lowest = float.MaxValue;
                    for (int i = 0; i < 90; i++)
                    {
                        runtime.RunFrame(Session.FrameTime);
                        // Keeps the lowest height over all 90 frames, since the final height alone
                        // would miss a lump that dropped and came back up.
                        lowest = MathF.Min(lowest, lump.Transform.Position.Y);
                    }
                    // Counts only throws that were simulated; grid points skipped above don't
                    // enter the total.
                    n++;
                    // The ground outside lies at -0.3: lower than that is through a floor.
                    if (lowest < -0.45f)
                    {
                        lost++;
                        // The position printed is where the lump is after the last frame, which
                        // need not be its lowest point.
                        Console.WriteLine(FormattableString.Invariant($"lost: in the {HousePlan.RoomAt(x, z)?.Name ?? "?"} from ({x:F2}, {z:F2}) toward {dir}, ended at {World.F(lump.Transform.Position)}"));
                    }
                }
            }
        Console.WriteLine($"{lost} of {n} throws went through a floor");
    }
}
