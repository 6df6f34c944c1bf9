/*
 * Checks that GameStats and GameScore fill their texts from language templates, replacing %count%
 * and %total% with figures from the save manager, the inventory and the scene's lists. Content is
 * a temporary folder holding one en.json written from Templates, so the expected strings depend on
 * nothing else. The constructor builds both panels inactive, because their texts are filled on
 * enabling: a test first loads the language and sets the counters, then shows the panel. Lines
 * start with their name in brackets, which makes an untouched line easy to recognise.
 */
using System.Text.Json;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Inventory;
using Nightfall.Game.Localization;
using Nightfall.Game.Menu;
using Nightfall.Game.Save;

namespace Nightfall.Game.Tests.Menu;

/// <summary>The statistics page and the score line over a language file of test templates.</summary>
public class GameStatsTests : GameTest
{
    /// <summary>
    /// The templates differ on purpose: some repeat a placeholder, one has none, and some carry a
    /// placeholder or a &lt;br&gt; that their line is expected to leave as it is.
    /// </summary>
    private static readonly Dictionary<string, string> Templates = new()
    {
        ["menu_stat_title"] = "This game<br>so far %count%",
        ["menu_stat_score"] = "Score %count% (%count%)",
        ["menu_stat_cateat"] = "Fed<br>%count%",
        ["menu_stat_catpet"] = "Petted, but how often?",
        ["menu_stat_toltotal"] = "%count% played of %total%",
        ["menu_stat_tolwin"] = "Won %count%",
        ["menu_stat_questwin"] = "Quests %count%",
        ["menu_stat_alarms"] = "Alarms %count%",
        ["menu_stat_chestopen"] = "Chests %count% of %total%",
        ["menu_stat_untrap"] = "Traps %count% of %total%, %total% in all",
        ["menu_stat_docs"] = "Documents %count%/%total%",
        ["menu_score"] = "Your score<br>%count%",
    };

    private readonly string _root;
    private readonly SaveManager _save;
    private readonly GameManager _manager;
    /// <summary>
    /// m_DocItem of the game manager is this same object, and the first test adds it to the
    /// inventory to be counted.
    /// </summary>
    private readonly PlayerItemData _document = new() { Name = "Document", ItemName = "Document", Count = 1, Score = 100 };
    private readonly SceneObject _page;
    private readonly GameStats _stats;
    private readonly Text _score;

    /// <summary>
    /// MakeContent runs as an argument of the base constructor, so the language file exists before
    /// the runtime is set up on that folder.
    /// </summary>
    public GameStatsTests() : base(contentRoot: MakeContent())
    {
        _root = Runtime.Resources.Root;
        // m_DocCounts gives the total of the documents line, the 7 in "Documents 2/7".
        _manager = new SceneObject("GameManager").AddComponent<GameManager>(m => { m.m_DocItem = _document; m.m_DocCounts = 7; });
        _save = new SceneObject("Save").AddComponent<SaveManager>(s => s.m_AutoSaveSec = 0f);
        _page = new SceneObject("Statistics");
        // Must come before GameStats is added, or the page would be enabled before a test has
        // loaded a language.
        _page.SetActive(false);
        // Each line is a child of the page named after its field; Text(name) finds it by that
        // name, so the two must match.
        Text Line(string name) => new SceneObject(name, _page.Transform).AddComponent<Text>(t => t.Content = "(" + name + ")");
        _stats = _page.AddComponent<GameStats>(g =>
        {
            g.m_TextStatTitle = Line("title"); g.m_TextStatScore = Line("score"); g.m_TextStatCatEat = Line("cateat");
            g.m_TextStatCatPet = Line("catpet"); g.m_TextStatTOLTotal = Line("toltotal"); g.m_TextStatTOLWin = Line("tolwin");
            g.m_TextStatQuest = Line("quest"); g.m_TextAlarms = Line("alarms"); g.m_TextStatChest = Line("chest");
            g.m_TextStatTraps = Line("traps"); g.m_TextDocs = Line("docs");
            // Twelve chests give the total in "Chests 3 of 12"; the opened ones are counted by the
            // save manager, not from these objects.
            g.m_Chests = Enumerable.Range(0, 12).Select(i => new SceneObject("Chest" + i)).ToArray<SceneObject?>();
            // Only counted: empty slots count as much as filled ones.
            g.m_Traps = new SceneObject?[] { new SceneObject("Trap"), null, null, new SceneObject("Trap2") };
        });
        var scoreObject = new SceneObject("Score");
        scoreObject.SetActive(false);
        _score = scoreObject.AddComponent<Text>(t => t.Content = "(score)");
        // Shares its object with the Text added just before, which is where the score appears.
        scoreObject.AddComponent<GameScore>();
    }

    private static string MakeContent()
    {
        // A new Guid for each call keeps tests that run side by side out of each other's folders.
        var root = Path.Combine(Path.GetTempPath(), "nightfall-stats-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Localization"));
        // The file has the shape of a real language file: a "values" array of objects with "key"
        // and "value".
        var values = Templates.Select(t => new { key = t.Key, value = t.Value });
        File.WriteAllText(Path.Combine(root, "Localization", "en.json"), JsonSerializer.Serialize(new { values }));
        return root;
    }

    public override void Dispose()
    {
        // The runtime is shut down first, then its content folder is deleted. A folder that cannot
        // be removed raises an IOException, which is ignored so that cleaning up does not fail a
        // test.
        base.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private void Count()
    {
        for (int i = 0; i < 2; i++) _save.IncCatEat();
        _save.IncCatPet();
        // One game won and two lost make 3 played and 1 won, so the two lines cannot be mixed up
        // unnoticed.
        _save.IncTOLGame(true);
        _save.IncTOLGame(false);
        _save.IncTOLGame(false);
        _save.IncQuest();
        for (int i = 0; i < 4; i++) _save.IncAlarm();
        for (int i = 0; i < 3; i++) _save.IncChest();
        _save.IncRemoveTrap();
    }

    /// <summary>
    /// Single throws when no child or more than one has the name, so a misspelt line fails at once.
    /// </summary>
    private string Text(string name) => _page.Transform.Children.Single(c => c.SceneObject.Name == name).SceneObject.GetComponent<Text>()!.Content;

    /// <summary>
    /// Needs a LocalizationManager in the scene already, since it goes through Instance.
    /// </summary>
    private static void Load() => LocalizationManager.Instance!.MSetLanguage("en");

    [Fact]
    public void Every_line_is_its_template_with_its_numbers_and_only_the_title_breaks_lines()
    {
        new SceneObject("Localization").AddComponent<LocalizationManager>();
        Load();
        Count();
        var inventory = InventoryPanel.Build(Canvas.Create("HUD").SceneObject).Inventory;
        // Two documents are stored before the page is shown, because the count is read on
        // enabling.
        inventory.AddItemToStorage(_document, 2);
        _page.SetActive(true);

        // The title turns <br> into a line break but fills in no number, so %count% stays. The
        // line for cateat does the opposite: its <br> stays and the 2 goes in.
        Assert.Equal("This game\nso far %count%", Text("title"));
        Assert.Equal("Score 0 (0)", Text("score"));
        Assert.Equal("Fed<br>2", Text("cateat"));
        Assert.Equal("Petted, but how often?", Text("catpet"));
        // This line is given only a count, so %total% remains in the text.
        Assert.Equal("3 played of %total%", Text("toltotal"));
        Assert.Equal("Won 1", Text("tolwin"));
        Assert.Equal("Quests 1", Text("quest"));
        Assert.Equal("Alarms 4", Text("alarms"));
        Assert.Equal("Chests 3 of 12", Text("chest"));
        // Both uses of %total% are replaced. The total is 4 though two slots of m_Traps are null.
        Assert.Equal("Traps 1 of 4, 4 in all", Text("traps"));
        Assert.Equal("Documents 2/7", Text("docs"));
    }

    [Fact]
    public void The_numbers_are_read_again_each_time_the_page_is_shown_never_while_it_stays_open()
    {
        new SceneObject("Localization").AddComponent<LocalizationManager>();
        Load();
        _page.SetActive(true);
        Assert.Equal("Chests 0 of 12", Text("chest"));
        _save.IncChest();
        _save.Score = 1234567;
        // Neither the new chest nor the new score reaches the open page; hiding and showing it
        // reads them again.
        Assert.Equal("Chests 0 of 12", Text("chest"));
        _page.SetActive(false);
        _page.SetActive(true);
        Assert.Equal("Chests 1 of 12", Text("chest"));
        // The score is written as plain digits, with no separators between thousands.
        Assert.Equal("Score 1234567 (1234567)", Text("score"));
    }

    [Fact]
    public void The_score_line_breaks_its_lines_and_shows_the_score()
    {
        new SceneObject("Localization").AddComponent<LocalizationManager>();
        Load();
        _save.Score = 0;
        _score.SceneObject.SetActive(true);
        Assert.Equal("Your score\n0", _score.Content);
        // Hiding and showing again is what makes the line read the new score, as on the statistics
        // page.
        _score.SceneObject.SetActive(false);
        _save.Score = 315;
        _score.SceneObject.SetActive(true);
        Assert.Equal("Your score\n315", _score.Content);
    }

    [Fact]
    public void Before_the_localization_is_ready_both_panels_keep_their_texts()
    {
        // The manager exists but Load is not called, so there are no templates yet and the
        // bracketed texts must survive.
        new SceneObject("Localization").AddComponent<LocalizationManager>();
        Count();
        _page.SetActive(true);
        _score.SceneObject.SetActive(true);
        Assert.Equal("(title)", Text("title"));
        Assert.Equal("(chest)", Text("chest"));
        Assert.Equal("(score)", _score.Content);
    }

    [Fact]
    public void Empty_lines_are_skipped_and_a_score_without_a_text_does_nothing()
    {
        new SceneObject("Localization").AddComponent<LocalizationManager>();
        Load();
        _page.SetActive(false);
        // Only the references are cleared; the text objects remain children of the page, so
        // Text(name) can still show that they were not written.
        _stats.m_TextStatTitle = null;
        _stats.m_TextStatChest = null;
        _stats.m_Chests = null!;
        _page.SetActive(true);
        Assert.Equal("(title)", Text("title"));
        Assert.Equal("(chest)", Text("chest"));
        // A later line is still filled in, so the empty fields and the missing chest list did not
        // break off the update.
        Assert.Equal("Traps 0 of 4, 4 in all", Text("traps"));

        var bare = new SceneObject("BareScore");
        // The object is active, so GameScore is enabled here at once, with no Text beside it.
        bare.AddComponent<GameScore>();
        Assert.DoesNotContain(Runtime.Log.Captured, e => e.Level == Nightfall.Engine.LogLevel.Error);
    }

    [Fact]
    public void Without_a_save_manager_the_counters_read_zero()
    {
        new SceneObject("Localization").AddComponent<LocalizationManager>();
        Load();
        // Destroyed before the page is shown. The total of 12 comes from m_Chests and stays, while
        // the counts and the score fall back to 0.
        SceneObject.DestroyImmediate(_save.SceneObject);
        _page.SetActive(true);
        Assert.Equal("Chests 0 of 12", Text("chest"));
        Assert.Equal("Score 0 (0)", Text("score"));
        Assert.NotNull(_manager);
    }
}
