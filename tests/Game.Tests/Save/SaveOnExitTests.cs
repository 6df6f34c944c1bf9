using Nightfall.Engine;
using Nightfall.Engine.Storage;
using Nightfall.Game.Save;

namespace Nightfall.Game.Tests.Save;

/// <summary>A save made just before the game quits reaches the preferences file on disk.</summary>
public sealed class SaveOnExitTests : SaveTest
{
    private static readonly string s_dir = Path.Combine(Path.GetTempPath(), "nf-save-exit-" + Guid.NewGuid().ToString("N"));

    public SaveOnExitTests() : base(s_dir) { }

    [Fact]
    public void Quitting_inside_the_delay_writes_the_waiting_save_to_disk()
    {
        Start();
        Save.IncCatPet();
        Save.SaveGame();
        Runtime.RunFrame(0.01f);
        Assert.True(Save.HasPendingWrite);
        Runtime.Dispose();

        var store = new PreferencesStore(s_dir);
        Assert.True(SGameData.TryParse(store.GetString(SaveManager.DATA_SAVE_NAME), out var d, out _));
        Assert.NotNull(d.player);
        Assert.Equal((1, 1), (d.index, d.catpet));
    }

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(s_dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A store that cannot reach the disk: a save is never reported written.</summary>
public sealed class SaveToUnwritableStoreTests : SaveTest
{
    private static readonly string s_dir = MakeDir();

    // A folder where the preferences file should be: every write of the store fails.
    private static string MakeDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "nf-save-blocked-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, PreferencesStore.FileName));
        return dir;
    }

    public SaveToUnwritableStoreTests() : base(s_dir) { }

    [Fact]
    public void A_save_the_store_could_not_write_is_logged_as_such_and_not_as_written()
    {
        Start();
        Save.SaveGame();
        Run(0.1f);
        // The answer comes once the worker's write has ended.
        Runtime.Preferences.WaitForWrites();
        Assert.True(Runtime.Log.Contains("SaveManager.SaveGame(): the save could not be written to disk", LogLevel.Error), LogText);
        Assert.False(Runtime.Log.Contains("written ("));
        // The record stays in memory and goes with the next write.
        Assert.True(SaveManager.IsHasSavedGame());
    }

    public override void Dispose()
    {
        base.Dispose();
        try { Directory.Delete(s_dir, recursive: true); } catch (IOException) { }
    }
}
