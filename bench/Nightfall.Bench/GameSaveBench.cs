using BenchmarkDotNet.Attributes;
using Nightfall.Content;
using Nightfall.Engine;
using Nightfall.Engine.Scene;
using Nightfall.Game.Inventory;
using Nightfall.Game.Save;

namespace Nightfall.Bench;

/// <summary>
/// A save and a load in the real `game` scene, with every list its save manager tracks and an
/// inventory holding one of every item: what the autosave does every minute of play.
/// </summary>
[MemoryDiagnoser]
public class GameSaveBench
{
    private Runtime _runtime = null!;
    private SaveManager _save = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RuntimeOptions { Seed = 1, Headless = true });
        _runtime.Log.CaptureLimit = 100;
        ContentCatalog.RegisterScenes(_runtime.Scenes.Registry);
        _runtime.Scenes.Load("game");
        for (int i = 0; i < 5; i++) _runtime.RunFrame(1f / 60f);
        SceneObject.Find("MenuPanel")?.GetComponent<Nightfall.Game.Menu.MenuPanelView>()?.StartGame();
        for (int i = 0; i < 120; i++) _runtime.RunFrame(1f / 60f);
        _save = SaveManager.Instance ?? throw new InvalidOperationException("the game scene has no save manager");
        foreach (var item in PlayerItemData.LoadAll()) PlayerInventory.Instance?.AddItem(item);
        _save.TakeSnapshot();
        _save.GameData.isnew = false;
        _runtime.Preferences.SetString(SaveManager.DATA_SAVE_NAME, _save.GameData.ToJson());
        if (!_save.LoadGame()) throw new InvalidOperationException("the game scene's save does not load");
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    /// <summary>The snapshot of every tracked object and its JSON text.</summary>
    [Benchmark]
    public int SnapshotAndText()
    {
        _save.TakeSnapshot();
        return _save.GameData.ToJson().Length;
    }

    /// <summary>Reading the stored text and applying it to the whole scene.</summary>
    [Benchmark]
    public bool ReadAndApply() => _save.LoadGame();
}
