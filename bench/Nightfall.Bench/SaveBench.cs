using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nightfall.Engine;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Game.Inventory;
using Nightfall.Game.Player;
using Nightfall.Game.Save;
using Nightfall.Game.World;

namespace Nightfall.Bench;

/// <summary>
/// A save and a load of a record the size of the game scene's, with room to spare: the five
/// tracked lists about twice as long as the house's (40 active objects, 40 item objects, 10
/// components, 20 transforms, 40 switches) and every kind of item carried.
/// </summary>
[MemoryDiagnoser]
public class SaveBench
{
    private Runtime _runtime = null!;
    private SaveManager _save = null!;
    private string _text = "";

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RuntimeOptions { Seed = 1 });
        _runtime.Log.CaptureLimit = 100;
        var player = new SceneObject("Player");
        player.AddComponent<CharacterCapsule>();
        var eye = new SceneObject("PlayerCamera", player.Transform);
        var camera = eye.AddComponent<Camera>();
        player.AddComponent<PlayerController>(p => p.m_Camera = camera);
        var inventory = new SceneObject("Inventory").AddComponent<PlayerInventory>();

        _save = new SceneObject("SaveManager").AddComponent<SaveManager>(s =>
        {
            s.m_Active = Objects("Lamp", 40);
            s.m_Items = Objects("Item", 40);
            s.m_Enable = Objects("Trigger", 10).Select(o => (Behaviour?)o!.AddComponent<BoxCollider>()).ToArray();
            s.m_Position = Objects("Prop", 20);
            s.m_Switch = Objects("Door", 40).Select(o => (ObjectSwitch?)o!.AddComponent<ObjectSwitch>(w => w.IsLock = true)).ToArray();
            s.m_AutoSaveSec = 0f;
        });
        _runtime.RunFrame(1f / 60f);
        foreach (var item in PlayerItemData.LoadAll()) inventory.AddItem(item);
        _save.TakeSnapshot();
        _save.GameData.isnew = false;
        _text = _save.GameData.ToJson();
        _runtime.Preferences.SetString(SaveManager.DATA_SAVE_NAME, _text);
        // The load measured must be one that applies the whole record.
        if (!_save.LoadGame() || _save.GameData.switches!.Length != 40 || inventory.Storage.Count == 0)
            throw new InvalidOperationException("the benchmark's save does not load");
        if (_text.Length < 5_000) throw new InvalidOperationException($"the record is only {_text.Length} characters");
    }

    private static SceneObject?[] Objects(string prefix, int count)
    {
        var list = new SceneObject?[count];
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject($"{prefix}_{i}");
            o.Transform.LocalPosition = new Vector3(i * 0.37f, 0.81f, -i * 1.13f);
            o.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(i * 0.1f, 0f, 0f);
            list[i] = o;
        }
        return list;
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    /// <summary>What a save does on the frame it is asked for and when it writes: the snapshot and its text.</summary>
    [Benchmark]
    public int SnapshotAndText()
    {
        _save.TakeSnapshot();
        return _save.GameData.ToJson().Length;
    }

    /// <summary>Reading the stored text and applying it to the player, the inventory and every tracked object.</summary>
    [Benchmark]
    public bool ReadAndApply() => _save.LoadGame();

    /// <summary>Reading alone.</summary>
    [Benchmark]
    public int Read() => SGameData.TryParse(_text, out var d, out _) ? d.index : -1;
}
