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
        bool ok = NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
        Console.WriteLine($"complete {ok} status {path.Status}");
        foreach (var c in path.Corners) Console.WriteLine($"  ({c.X:F2},{c.Y:F2},{c.Z:F2})");
    }
}
