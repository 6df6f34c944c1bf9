using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nightfall.Content;
using Nightfall.Engine;
using Nightfall.Engine.Navigation;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Game.Characters;
using Nightfall.Game.Player;

namespace Nightfall.Bench;

/// <summary>
/// One headless frame of the whole game scene with every character awake: the cat following, the
/// caretaker at his bench, the walker on its round, the bats, and the sleeper out of its sleep.
/// "hall": the player stands in the hall; "garden": by the bats' tree, which they hunt from (health
/// is given back each frame so that the run goes on). The yard's navigation mesh is stood in for by
/// the plain ground under a navigation surface, so that the walker walks.
/// The run is held to a fixed number of frames (about 160 s of game time with seed 1): in the garden
/// the first night falls later and its walker kills the player, and a game over is paused, cheap and
/// no longer the frame this measures. Each iteration checks that the game still runs. The player
/// stands still, so its capsule asks the same move every frame (which the physics world keeps):
/// frames of a walking player pay for the whole move.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 500)]
public class CastFrameBench
{
    private const float Dt = 1f / 60f;
    private Runtime _runtime = null!;

    [Params("hall", "garden")]
    public string Place = "hall";

    [GlobalSetup]
    public void Setup() => _runtime = Prepare(Place);

    /// <summary>Loads the game scene and brings the cast awake with the player at <paramref name="place"/>.</summary>
    public static Runtime Prepare(string place)
    {
        var runtime = new Runtime(new RuntimeOptions { Seed = 1, Headless = true });
        ContentCatalog.RegisterScenes(runtime.Scenes.Registry);
        runtime.Scenes.Load("game");
        SceneObject.Find("Ground")?.AddComponent<NavMeshSurface>();
        // Played as it is built (a new game would build it again, without the stand-in).
        SceneObject.Find("MenuPanel")?.SetActive(false);
        for (int i = 0; i < 5; i++) runtime.RunFrame(Dt);
        Nightfall.Game.Core.GameManager.Instance?.m_WorldVampire?.SetActive(true);
        for (int i = 0; i < 240; i++) runtime.RunFrame(Dt);
        if (runtime.Time.TimeScale == 0f) throw new InvalidOperationException("the game is still paused behind its menu");
        var player = SceneObject.Find("Player")?.GetComponent<CharacterCapsule>();
        if (place == "garden" && SceneObject.Find("Bats") is { } bats) player?.Teleport(bats.Transform.Position with { Y = 0.61f } + new Vector3(3f, 0f, 0f));
        for (int i = 0; i < 120; i++) Step(runtime);
        if (SceneObject.FindAll<NavMeshFirend>().Length != 1 || SceneObject.FindAll<GhostVampire>().Length != 1)
            throw new InvalidOperationException($"a character is missing or asleep: {SceneObject.FindAll<NavMeshFirend>().Length} cat, {SceneObject.FindAll<GhostVampire>().Length} sleeper, sleeper object active {SceneObject.Find("Sleeper")?.ActiveInHierarchy}");
        return runtime;
    }

    /// <summary>One frame as the benchmark runs it.</summary>
    public static void Step(Runtime runtime)
    {
        runtime.RunFrame(Dt);
        if (PlayerController.Health < 50f) PlayerController.Instance?.SetHealth(100f);
    }

    [IterationCleanup]
    public void StillRunning()
    {
        if (_runtime.Time.TimeScale == 0f || !PlayerController.IsActive)
            throw new InvalidOperationException($"the game stopped running at {_runtime.Time.GameTime:F0} s of game time (time scale {_runtime.Time.TimeScale}, player active {PlayerController.IsActive})");
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public void Frame() => Step(_runtime);
}
