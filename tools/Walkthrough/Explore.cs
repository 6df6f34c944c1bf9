/*
 * Boots the game scene headless and prints diagnostics about it to the console. Each static Run
 * builds and disposes its own Runtime with seed 1 and a fresh temporary data directory, registers
 * the scenes, loads "game" and runs frames before it queries anything. The routines report
 * clickable objects, a navigation path, meat thrown over a grid, colliders near a point, and a
 * walk with W held, during which HitPrinter logs the player's capsule contacts. Arguments are read
 * by position, with numbers parsed in the current culture, so a missing or malformed one throws.
 */
using System.Numerics;
using Nightfall.Content;
using Nightfall.Engine;
using Nightfall.Engine.Navigation;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Game.Diagnostics;
using Nightfall.Game.Player;

namespace Nightfall.Walkthrough;

internal static class Explore
{
    public static void Run()
    {
        using var runtime = new Runtime(new RuntimeOptions { Seed = 1, Headless = true, DataDir = Directory.CreateTempSubdirectory("nf-explore-").FullName });
        ContentCatalog.RegisterScenes(runtime.Scenes.Registry);
        runtime.Scenes.Load("game");
        // The navigation mesh is baked as the scene starts, so frames must run before
        // NavMesh.Current and PlayerController.Instance are used below without null checks.
        for (int i = 0; i < 3; i++) runtime.RunFrame(1f / 60f);
        foreach (var o in runtime.ActiveScene!.AllObjects)
        {
            var ia = o.GetComponent<IInteraction>();
            if (ia is null) continue;
            var c = ReplayCommands.Centre(o);
            Console.WriteLine($"{o.Name,-34} {ia.GetType().Name,-14} act={o.ActiveInHierarchy,-5} d={ia.GetDistance():F1} at ({c.X:F2},{c.Y:F2},{c.Z:F2}) layer={o.Layer} col={o.GetComponent<Collider>()?.GetType().Name}");
        }
        var mesh = NavMesh.Current!;
        Console.WriteLine($"nav cells {mesh.CellCount}; player at {PlayerController.Instance!.Transform.Position}");
    }
}
internal static class ExplorePath
{
    public static void Run(string[] a)
    {
        using var runtime = new Runtime(new RuntimeOptions { Seed = 1, Headless = true, DataDir = Directory.CreateTempSubdirectory("nf-explore-").FullName });
        ContentCatalog.RegisterScenes(runtime.Scenes.Registry);
        runtime.Scenes.Load("game");
        for (int i = 0; i < 3; i++) runtime.RunFrame(1f / 60f);
        var from = new Vector3(float.Parse(a[0]), float.Parse(a[1]), float.Parse(a[2]));
        var to = new Vector3(float.Parse(a[3]), float.Parse(a[4]), float.Parse(a[5]));
        var path = new NavMeshPath();
        // A false result doesn't stop the output: the status and whatever corners the path holds
        // are printed either way.
        bool ok = NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        Console.WriteLine($"complete {ok} status {path.Status}");
        foreach (var c in path.Corners) Console.WriteLine($"  ({c.X:F2},{c.Y:F2},{c.Z:F2})");
    }
}
internal static class ExploreThrows
{
    public static void Run(string[] a)
    {
        using var runtime = new Runtime(new RuntimeOptions { Seed = 1, Headless = true, DataDir = Directory.CreateTempSubdirectory("nf-explore-").FullName });
        ContentCatalog.RegisterScenes(runtime.Scenes.Registry);
        runtime.Scenes.Load("game");
        for (int i = 0; i < 3; i++) runtime.RunFrame(1f / 60f);
        SceneObject.Find("MenuPanel")?.SetActive(false);
        // Half a second of game time (30 frames at 1/60) passes with the menu hidden before the
        // first throw.
        for (int i = 0; i < 30; i++) runtime.RunFrame(1f / 60f);
        var lump = Nightfall.Content.Characters.Cast.Made!.Beef[0];
        var body = lump.GetComponent<Rigidbody>()!;
        // Setting CCD to 1 turns on continuous collision for this body, so the same grid can be
        // run both ways and the lost counts compared.
        if (Environment.GetEnvironmentVariable("CCD") == "1") body.ContinuousCollision = true;
        float x0 = float.Parse(a[0]), x1 = float.Parse(a[1]), z0 = float.Parse(a[2]), z1 = float.Parse(a[3]), step = float.Parse(a[4]);
        int lost = 0, n = 0;
        // The step must be positive, since the loops end only when x and z pass their upper
        // bounds. Bounds are inclusive: 0 to 1 by 0.5 visits 0, 0.5 and 1 on each axis, so at most
        // 9 points and 36 throws.
        for (float x = x0; x <= x1; x += step)
            for (float z = z0; z <= z1; z += step)
                for (int dir = 0; dir < 4; dir++)
                {
                    // Keeps only points within 0.05 of the mesh where the mesh itself lies within
                    // 0.05 of height zero, which leaves out raised or sunken surfaces.
                    if (!NavMesh.SamplePosition(new Vector3(x, 0f, z), out var nh, 0.05f) || MathF.Abs(nh.Position.Y) > 0.05f) continue;
                    // The ray covers heights 0.05 to 1.55, past the 1.4 release height, so the
                    // lump isn't started inside or above something standing there.
                    if (Nightfall.Engine.Physics.Physics.Raycast(new Vector3(x, 0.05f, z), Vector3.UnitY, 1.5f)) continue;
                    // One lump serves all the throws, so its motion, position and rotation are
                    // reset here; otherwise the last throw's speed and spin would carry into this
                    // one.
                    lump.SetActive(true);
                    body.IsKinematic = false;
                    body.Velocity = Vector3.Zero;
                    body.AngularVelocity = Vector3.Zero;
                    body.Position = new Vector3(x, 1.4f, z);
                    body.Rotation = System.Numerics.Quaternion.Identity;
                    // Quarter turns offset by 0.3 radians, so no throw runs parallel to an axis:
                    // dir 1 gives about 1.87 radians, or 107 degrees from +Z toward +X.
                    float yaw = dir * MathF.PI / 2f + 0.3f;
                    var f = Vector3.Normalize(new Vector3(MathF.Sin(yaw), -0.55f, MathF.Cos(yaw)));
                    body.AddForce(f * 2f, ForceMode.Impulse);
                    // Any value above the 1.4 release height works, as the first frame's height
                    // replaces it.
                    float minY = 9;
                    Vector3 last = body.Position, through = Vector3.Zero; Vector3 vel = Vector3.Zero;
                    for (int i = 0; i < 90; i++)
                    {
                        runtime.RunFrame(1f / 60f);
                        var p = lump.Transform.Position;
                        if (Environment.GetEnvironmentVariable("TRAJ") == "1" && i < 40) Console.WriteLine($"  {i} {p} v={body.Velocity} r={body.Rotation} w={body.AngularVelocity}");
                        // Records only the first drop below -0.12, because minY still holds the
                        // earlier frames' lowest here. With heights 0.05, -0.2, -0.5 it fires at
                        // -0.2, keeping the position at 0.05 and the velocity after the crossing
                        // frame; updating minY first would stop it firing.
                        if (p.Y < -0.12f && minY >= -0.12f) { through = last; vel = body.Velocity; }
                        minY = MathF.Min(minY, p.Y);
                        last = p;
                    }
                    n++;
                    // Judged on the lowest height of the whole flight, so a lump that comes back
                    // up still counts as lost.
                    if (minY < -0.45f) { lost++; Console.WriteLine($"lost: room {Nightfall.Content.House.HousePlan.RoomAt(x, z)?.Name} from ({x:F2},{z:F2}) dir {dir} through {through} at velocity {vel}"); }
                }
        Console.WriteLine($"{lost} of {n} throws fell through");
    }
}
internal static class ExploreColliders
{
    public static void Run(string[] a)
    {
        using var runtime = new Runtime(new RuntimeOptions { Seed = 1, Headless = true, DataDir = Directory.CreateTempSubdirectory("nf-explore-").FullName });
        ContentCatalog.RegisterScenes(runtime.Scenes.Registry);
        runtime.Scenes.Load("game");
        for (int i = 0; i < 3; i++) runtime.RunFrame(1f / 60f);
        var p = new Vector3(float.Parse(a[0]), float.Parse(a[1]), float.Parse(a[2]));
        float r = float.Parse(a[3]);
        foreach (var c in SceneObject.FindAll<Collider>(includeInactive: true))
        {
            var (min, max) = c.Bounds;
            // Compares a cube of half-side r with the collider's axis-aligned bounds, so something
            // near a corner of the cube can be listed though it's farther than r. Touching counts:
            // p.X 2 with r 0.5 spans 1.5 to 2.5 and keeps bounds starting at 2.5.
            if (p.X + r < min.X || p.X - r > max.X || p.Y + r < min.Y || p.Y - r > max.Y || p.Z + r < min.Z || p.Z - r > max.Z) continue;
            // Climbs from the collider to the root, putting each parent's name in front, so the
            // path reads root first.
            var path = c.SceneObject.Name; for (var t = c.Transform.Parent; t != null; t = t.Parent) path = t.SceneObject.Name + "/" + path;
            Console.WriteLine($"{c.GetType().Name} trig={c.IsTrigger} live={c.IsLive} layer={c.SceneObject.Layer} body={(c.AttachedRigidbody is { } b ? (b.IsKinematic ? "kin" : "dyn") : "-")} {min} {max} {path}");
        }
    }
}
internal sealed class HitPrinter : Behaviour, ICapsuleHitReceiver
{
    public void OnCapsuleHit(CapsuleHit hit) => Console.WriteLine($"    hit {hit.Collider.SceneObject.Name} ({hit.Collider.GetType().Name}) at {hit.Point} n {hit.Normal}");
}

internal static class ExploreWalk
{
    public static void Run(string[] a)
    {
        using var runtime = new Runtime(new RuntimeOptions { Seed = 1, Headless = true, DataDir = Directory.CreateTempSubdirectory("nf-explore-").FullName });
        ContentCatalog.RegisterScenes(runtime.Scenes.Registry);
        runtime.Scenes.Load("game");
        for (int i = 0; i < 3; i++) runtime.RunFrame(1f / 60f);
        SceneObject.Find("MenuPanel")?.SetActive(false);
        for (int i = 0; i < 200; i++) runtime.RunFrame(1f / 60f);
        var p = new Vector3(float.Parse(a[0]), float.Parse(a[1]), float.Parse(a[2]));
        float yaw = float.Parse(a[3]);
        PlayerController.Instance!.Teleport(p, Nightfall.Engine.Maths.Rotation.AngleAxis(yaw, Vector3.UnitY));
        for (int i = 0; i < 20; i++) runtime.RunFrame(1f / 60f);
        // Added only after the teleport and 20 settling frames, so contacts made while the player
        // comes to rest aren't printed.
        PlayerController.Instance.SceneObject.AddComponent<HitPrinter>();
        foreach (var ox in new[] { 22.02f, 22.05f, 22.1f, 22.3f })
        {
            // Starts at 0.06 and reaches down 0.4, to height -0.34, at the walk's starting z; the
            // x values are fixed and don't follow the arguments.
            bool any = Nightfall.Engine.Physics.Physics.Raycast(new Vector3(ox, 0.06f, p.Z), -Vector3.UnitY, out var rh, 0.4f, -1, QueryTriggers.Ignore);
            Console.WriteLine($"ray down at x {ox}: {(any ? rh.Collider.SceneObject.Name + " at " + rh.Point + " n " + rh.Normal + " d " + rh.Distance : "nothing")}");
        }
        var input = runtime.System<Nightfall.Engine.Input.InputSystem>();
        int frames = int.Parse(a[4]);
        for (int i = 0; i < frames; i++)
        {
            // W is written before each frame runs, so the printed position already includes that
            // frame's step.
            input.Keyboard.SetKey(Nightfall.Engine.Input.Key.W, true);
            runtime.RunFrame(1f / 60f);
            Console.WriteLine($"{i} {PlayerController.Instance.Transform.Position} {PlayerController.PlayerCapsule!.CollisionFlags} active {PlayerController.IsPlayerActive()}");
        }
    }
}
