using System.Numerics;
using Nightfall.Content;
using Nightfall.Engine;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;

namespace Nightfall.Desktop.Tests;

/// <summary>The house scene built in this process, headless: its geometry, names and navigation.</summary>
public sealed class HouseSceneTests
{
    internal static Runtime Load(string scene)
    {
        var runtime = new Runtime(new RuntimeOptions { Seed = 1, Headless = true });
        ContentCatalog.RegisterScenes(runtime.Scenes.Registry);
        Assert.True(runtime.Scenes.Load(scene));
        return runtime;
    }

    [Theory]
    [InlineData("game")]
    [InlineData("slice")]
    public void No_two_drawn_surfaces_share_a_plane_facing_the_same_way(string scene)
    {
        using var runtime = Load(scene);
        // Before the first frame every drawable renderer is on (nothing is culled yet).
        var drawn = SceneObject.FindAll<MeshRenderer>(includeInactive: false).Where(r => r.Enabled);
        var fights = CoplanarFaces.Find(drawn);
        Assert.True(fights.Count == 0, $"{fights.Count} flickering pairs, for example:\n" + string.Join("\n", fights.Take(25).Select(f => $"{f.A} / {f.B} at {f.At:F2} ({f.Area * 1e4f:F1} cm²)")));
    }
}
