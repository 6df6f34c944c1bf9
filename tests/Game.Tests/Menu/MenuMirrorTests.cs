/*
 * Switches the menu between English and Arabic to check that its layout is mirrored and then
 * restored exactly. MakeContent() writes a temporary content folder that the base constructor
 * receives, the constructor then builds the menu over it, and Dispose() removes it. PickLanguage()
 * is the only trigger: mirroring follows the language that was really loaded, so a missing Arabic
 * file leaves the layout alone.
 */
using System.Text.Json;
using Nightfall.Engine.Ui;
using Nightfall.Game.Menu;

namespace Nightfall.Game.Tests.Menu;

/// <summary>The menu in a language written right to left, over the game's English file and a small Arabic one.</summary>
public class MenuMirrorTests : MenuTest
{
    /// <summary>
    /// The temporary content folder. It is read back from the runtime because MakeContent() runs
    /// for the base constructor call, before this instance can store anything.
    /// </summary>
    private readonly string _root;

    public MenuMirrorTests() : base(contentRoot: MakeContent())
    {
        _root = Runtime.Resources.Root;
        Build();
    }

    private static string MakeContent()
    {
        // The random part of the name keeps test instances from sharing a folder, which matters as
        // one test deletes a file in it.
        var root = Path.Combine(Path.GetTempPath(), "nightfall-rtl-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Localization"));
        File.Copy(Path.Combine(RepoResources, "Localization", "en.json"), Path.Combine(root, "Localization", "en.json"));
        // The property names become the JSON names, so the result is an object whose "values"
        // array holds key and value pairs. Two entries are enough, since the tests look at layout
        // rather than wording.
        var values = new[] { new { key = "menu_start", value = "ابدأ" }, new { key = "menu_music", value = "الموسيقى" } };
        File.WriteAllText(Path.Combine(root, "Localization", "ar.json"), JsonSerializer.Serialize(new { values }));
        return root;
    }

    public override void Dispose()
    {
        // The runtime is shut down before its content folder is deleted. An IOException is
        // swallowed so that a leftover folder does not fail a test that passed.
        base.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private static RectTransform Child(Nightfall.Engine.Scene.SceneObject row, string name) => row.Transform.Children.Single(c => c.SceneObject.Name == name).SceneObject.Rect();

    [Fact]
    public void Arabic_mirrors_the_menu_and_a_language_written_left_to_right_brings_it_back()
    {
        var row = Menu.Music.SceneObject.Transform.Parent!.SceneObject;
        var label = Child(row, "Label");
        var value = Child(row, "Value");
        var pages = Menu.SettingsPage.Transform.Parent!.SceneObject.Rect();
        // ToArray reads the numbers now. A lazy query would read them only at the comparison,
        // after the layout had changed and come back.
        var before = new[] { label, value, pages, Menu.Music.SceneObject.Rect() }.Select(r => (r.AnchorMin, r.AnchorMax, r.Pivot, r.AnchoredPosition)).ToArray();
        Assert.True(label.Rect.Center.X < Menu.Music.SceneObject.Rect().Rect.Center.X);
        Assert.False(Menu.View.IsMirrored);

        Menu.View.PickLanguage("ar");
        Assert.Equal("ar", Localization.Language);
        Assert.True(Menu.View.IsMirrored);
        // The label goes to the right of its slider, the value to its left, the pages to the left half.
        Assert.True(label.Rect.Center.X > Menu.Music.SceneObject.Rect().Rect.Center.X);
        Assert.True(value.Rect.Center.X < Menu.Music.SceneObject.Rect().Rect.Center.X);
        Assert.True(pages.Rect.Center.X < Runtime.Screen.Width / 2f);
        Assert.Equal(TextAnchor.MiddleLeft, value.GetComponent<Text>()!.Alignment);

        Menu.View.PickLanguage("en");
        Assert.False(Menu.View.IsMirrored);
        var after = new[] { label, value, pages, Menu.Music.SceneObject.Rect() }.Select(r => (r.AnchorMin, r.AnchorMax, r.Pivot, r.AnchoredPosition)).ToArray();
        // Compared without tolerance, so undoing the mirror must restore the very same numbers.
        Assert.Equal(before, after);
        Assert.Equal(TextAnchor.MiddleRight, value.GetComponent<Text>()!.Alignment);
    }

    [Fact]
    public void A_right_to_left_language_without_its_file_leaves_the_menu_as_it_is()
    {
        // Deleted after the menu was built, so the language is picked while its file is gone.
        // English stays in effect and its name stays on the button.
        File.Delete(Path.Combine(_root, "Localization", "ar.json"));
        Menu.View.PickLanguage("ar");
        Assert.Equal("en", Localization.Language);
        Assert.False(Menu.View.IsMirrored);
        Assert.Equal("English", Menu.LanguageName.Content);
    }
}
