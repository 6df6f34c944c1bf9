/*
 * Checks that a load spread over steps ends in the same result as one done in one go. The first
 * test runs the game twice through GameProcess, once from the boot scene and once straight into
 * the first scene, and compares the exit states and the log. The second stays inside the test
 * process: it builds two equal houses, batches one in a single call and the other step by step,
 * and compares the meshes.
 */
using System.Numerics;
using Nightfall.Content.Procedural;
using Nightfall.Content.Slice;
using Nightfall.Engine;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;

namespace Nightfall.Desktop.Tests;

/// <summary>Start-up of the room: the boot scene's stepped load, and what its steps make.</summary>
public class StartupTests : IDisposable
{
    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Booting_builds_the_first_scene_over_frames_as_loading_it_at_once_does_and_its_streamed_music_plays()
    {
        // From the boot scene, as a player starts: the first scene is loaded a step a frame, then runs.
        string first = Nightfall.Content.ContentCatalog.FirstScene;
        var booted = _game.Run(["--headless", "--frames", "400", "--seed", "2"]);
        Assert.True(booted.ExitCode == 0, booted.StdErr + "\n" + booted.Log);
        var direct = _game.Run(["--headless", "--scene", first, "--frames", "30", "--seed", "2"]);
        Assert.True(direct.ExitCode == 0, direct.StdErr + "\n" + direct.Log);

        var b = booted.State!;
        Assert.Equal(first, (string?)b["scene"]);
        Assert.Equal((int)direct.State!["objects"]!, (int)b["objects"]!);
        // More than one frame went into the load.
        var lines = booted.Log.Split('\n');
        // Reads the six characters after the opening bracket of the first matching log line, so "[
        // 12] INFO" gives 12; int.Parse accepts the padding, and First throws when no line
        // matches.
        int Frame(string text) => int.Parse(lines.First(l => l.Contains(text, StringComparison.Ordinal))[1..7]);
        Assert.True(Frame($"SCENE: \"{first}\" running") - Frame($"SCENE: loading \"{first}\"") >= 5, booted.Log);
        Assert.DoesNotContain("ERROR", booted.Log);
        Assert.Contains("first frame of the room shown", booted.Log);
        // The hall's music (streamed) is heard.
        Assert.Equal(0, (int)b["music"]!["currentTrack"]!);
        Assert.True((double)b["audio"]!["rms"]! > 0.001, b["audio"]!.ToJsonString());
    }

    [Fact]
    public void The_stepped_static_batch_makes_the_engines_batch_mesh_for_mesh()
    {
        using var runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        var materials = new HouseMaterials(HouseMaterials.StartTextures(1).Select(t => t.Result).ToArray());
        SceneObject House()
        {
            var house = PropBuilder.Group("House", Vector3.Zero);
            // Enumerating the steps is what does the building, so the loop must run to its end
            // though its body is empty.
            foreach (var _ in SliceHouse.BuildSteps(materials, house)) { }
            return house;
        }
        var engineHouse = House();
        var engine = StaticBatching.Combine([engineHouse]);
        // Each combine gets its own house, so neither sees the other's changes; both share one set
        // of materials, which the Assert.Same below relies on.
        var steppedHouse = House();
        var stepped = new List<SceneObject>();
        foreach (var _ in SteppedBuild.CombineStatic(steppedHouse, stepped)) { }

        Assert.True(engine.Count >= 5, $"{engine.Count} batches");
        // Compares order and length too, which keeps stepped[i] in range in the loop below.
        Assert.Equal(engine.Select(o => (o.Name, o.Layer)), stepped.Select(o => (o.Name, o.Layer)));
        for (int i = 0; i < engine.Count; i++)
        {
            var (a, b) = (engine[i].GetComponent<MeshFilter>()!.Mesh!, stepped[i].GetComponent<MeshFilter>()!.Mesh!);
            Assert.Same(engine[i].GetComponent<MeshRenderer>()!.SharedMaterial, stepped[i].GetComponent<MeshRenderer>()!.SharedMaterial);
            Assert.Equal(a.Vertices, b.Vertices);
            Assert.Equal(a.Triangles, b.Triangles);
            Assert.Equal(a.UV, b.UV);
        }
        // Counts enabled renderers, on inactive objects as well.
        int Drawn(SceneObject house) => house.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Count(r => r.Enabled);
        Assert.Equal(Drawn(engineHouse), Drawn(steppedHouse));
    }
}
