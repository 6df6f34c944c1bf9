using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nightfall.Content;
using Nightfall.Engine;
using Nightfall.Engine.Input;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;

namespace Nightfall.Bench;

/// <summary>
/// One frame of the house scene headless (everything but drawing): standing in the hall where the
/// player wakes, and walking the corridor (sent back to its south end whenever it reaches the far door).
/// </summary>
[MemoryDiagnoser]
public class HouseFrameBench
{
    private Runtime _runtime = null!;
    private CharacterCapsule? _player;

    [Params("hall", "corridor")]
    public string Place = "hall";

    private static readonly Vector3 CorridorStart = new(0f, 0.91f, 6f);

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RuntimeOptions { Seed = 1, Headless = true });
        ContentCatalog.RegisterScenes(_runtime.Scenes.Registry);
        _runtime.Scenes.Load("game");
        for (int i = 0; i < 5; i++) _runtime.RunFrame(1f / 60f);
        // Play, not the opening menu (which pauses the house behind it).
        SceneObject.Find("MenuPanel")?.GetComponent<Nightfall.Game.Menu.MenuPanelView>()?.StartGame();
        // Past the bake, the wake-up and the first warm frames.
        for (int i = 0; i < 240; i++) _runtime.RunFrame(1f / 60f);
        if (_runtime.Time.TimeScale == 0f) throw new InvalidOperationException("the house is still paused behind its menu");
        _player = SceneObject.Find("Player")?.GetComponent<CharacterCapsule>();
        if (Place == "corridor")
        {
            _player?.Teleport(CorridorStart);
            InputSystem.Current.Keyboard.SetKey(Key.W, true);
            for (int i = 0; i < 60; i++) Frame();
            // Measure walking, not standing: the player must have gone up the corridor by now.
            if (_player is null || _player.Transform.Position.Z < CorridorStart.Z + 1f)
                throw new InvalidOperationException($"the player did not walk the corridor (at {_player?.Transform.Position})");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public void Frame()
    {
        _runtime.RunFrame(1f / 60f);
        if (Place == "corridor" && _player is { } p && p.Transform.Position.Z > 28f) p.Teleport(CorridorStart);
    }
}
