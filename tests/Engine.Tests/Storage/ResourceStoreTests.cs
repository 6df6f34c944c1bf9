/*
 * Checks that ResourceStore serves text and JSON assets from one content folder and refuses what
 * lies outside it. xUnit builds a new instance for each test case, so the constructor lays out a
 * fresh folder tree on disk and Dispose removes it. Tests that need symbolic links call MakeLinks
 * before they read. A refusal or a broken file shows up twice: as a null or shorter result, and as
 * an error in the runtime's log.
 */
using Nightfall.Engine.Storage;

namespace Nightfall.Engine.Tests.Storage;

public class ResourceStoreTests : EngineTest
{
    private readonly string _root;
    private readonly ResourceStore _store;

    public ResourceStoreTests()
    {
        var top = Directory.CreateTempSubdirectory("res-").FullName;
        // The root sits one level below the temporary folder, so secret.json beside it is a real
        // file outside. A store that followed "../secret" would return its text instead of null.
        _root = Path.Combine(top, "Content");
        Directory.CreateDirectory(Path.Combine(_root, "Localization"));
        Directory.CreateDirectory(Path.Combine(_root, "Items", "Keys"));
        File.WriteAllText(Path.Combine(_root, "Localization", "en.json"), "{\"values\":[]}");
        File.WriteAllText(Path.Combine(top, "secret.json"), "outside");
        File.WriteAllText(Path.Combine(_root, "Items", "Medkit.json"), "{\"Name\":\"Medkit\",\"Count\":2}");
        File.WriteAllText(Path.Combine(_root, "Items", "Keys", "Key.json"), "{\"Name\":\"Key\",\"Count\":1}");
        File.WriteAllText(Path.Combine(_root, "Items", "Broken.json"), "{\"Name\":");
        _store = new ResourceStore(_root);
    }

    public override void Dispose()
    {
        base.Dispose();
        // Deletes the parent of the root, which takes secret.json, Elsewhere and LinkedContent
        // with it.
        Directory.Delete(Path.GetDirectoryName(_root)!, recursive: true);
    }

    [Fact]
    public void Texts_load_by_path_without_extension()
    {
        Assert.Equal("{\"values\":[]}", _store.LoadText("Localization/en"));
        Assert.Null(_store.LoadText("Localization/xx"));
    }

    /// <summary>
    /// "./Localization/en" would name an existing file inside the root and is refused all the same,
    /// because of its dot segment.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("Localization/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("Localization\\..\\..\\secret")]
    [InlineData("./Localization/en")]
    [InlineData("")]
    public void Paths_that_leave_the_root_are_refused_with_a_log_line(string path)
    {
        Assert.Null(_store.LoadText(path));
        Assert.True(Runtime.Log.Contains("refused path", LogLevel.Error));
    }

    public sealed class Item
    {
        public string Name = "";
        public int Count;
    }

    [Fact]
    public void All_assets_of_a_folder_load_by_file_name_and_a_broken_one_is_skipped()
    {
        // Key.json lies in the Keys subfolder, so finding it shows that the listing descends.
        var items = _store.LoadAll<Item>("Items");
        Assert.Equal(["Key", "Medkit"], items.Select(i => i.Name).OrderBy(n => n));
        Assert.Equal(2, items.Single(i => i.Name == "Medkit").Asset.Count);
        Assert.True(Runtime.Log.Contains("Broken.json", LogLevel.Error));
        Assert.Empty(_store.LoadAll<Item>("Nothing"));
    }

    /// <summary>Links inside the root: one to a file outside, one to a folder outside, one to a file inside, one back up to a folder above it.</summary>
    private void MakeLinks()
    {
        var top = Path.GetDirectoryName(_root)!;
        Directory.CreateDirectory(Path.Combine(top, "Elsewhere"));
        File.WriteAllText(Path.Combine(top, "Elsewhere", "Stolen.json"), "{\"Name\":\"Stolen\",\"Count\":9}");
        // A relative target counts from the link's own folder: up from Localization to Content, up
        // again to the temporary folder, then secret.json.
        File.CreateSymbolicLink(Path.Combine(_root, "Localization", "xx.json"), Path.Combine("..", "..", "secret.json"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "Items", "Outside"), Path.Combine(top, "Elsewhere"));
        File.CreateSymbolicLink(Path.Combine(_root, "Localization", "alias.json"), "en.json");
        // Items holds Keys, Keys holds Loop, and Loop leads back to Items, so a walk that followed
        // it blindly would meet Key and Medkit again.
        Directory.CreateSymbolicLink(Path.Combine(_root, "Items", "Keys", "Loop"), Path.Combine(_root, "Items"));
    }

    [Fact]
    public void A_link_that_leads_out_of_the_root_is_not_read_and_one_that_stays_inside_is()
    {
        MakeLinks();
        Assert.Null(_store.LoadText("Localization/xx"));
        Assert.True(Runtime.Log.Contains("RESOURCES: refused path \"Localization/xx\": a symbolic link on it leads out of the content root", LogLevel.Error));
        Assert.Null(_store.LoadText("Items/Outside/Stolen"));
        Assert.Null(_store.ResolveFolder("Items/Outside"));
        Assert.Equal("{\"values\":[]}", _store.LoadText("Localization/alias"));
    }

    [Fact]
    public void A_listing_leaves_out_what_links_lead_to_outside_and_comes_back_from_a_loop()
    {
        MakeLinks();
        var items = _store.LoadAll<Item>("Items");
        Assert.Equal(["Key", "Medkit"], items.Select(i => i.Name).OrderBy(n => n));
        Assert.True(Runtime.Log.Contains("\"Items/Outside\": a symbolic link on it leads out", LogLevel.Error));
    }

    [Fact]
    public void A_root_that_is_itself_a_link_serves_what_is_inside_it()
    {
        var linked = Path.Combine(Path.GetDirectoryName(_root)!, "LinkedContent");
        // Fully resolved, the files lie under _root and not under LinkedContent, so comparing them
        // with the unresolved link path would refuse them all.
        Directory.CreateSymbolicLink(linked, _root);
        var store = new ResourceStore(linked);
        Assert.Equal("{\"values\":[]}", store.LoadText("Localization/en"));
        Assert.Equal(2, store.LoadAll<Item>("Items").Count);
    }
}
