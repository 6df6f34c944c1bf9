/*
 * Supplies the dialog tests with a temporary content folder and a ready scene. DialogContent
 * writes one language file and several graph files, some malformed on purpose, and deletes the
 * folder when disposed. DialogTest points the game at that folder, then creates the localization
 * (unless told not to), the sound source, the game manager and the panel, in that order. Derived
 * tests drive the panel by advancing frames and read its state through the helpers, which query
 * the live objects at every call.
 */
using System.Text.Json;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Dialog;
using Nightfall.Game.Localization;

namespace Nightfall.Game.Tests.Dialog;

/// <summary>A content folder with texts of known lengths and dialog graph files good and bad.</summary>
public sealed class DialogContent : IDisposable
{
    public const string Ten = "0123456789";
    /// <summary>
    /// Ten copies of Ten, so exactly 100 characters; at 0.08 s a character this reads for 8 s, well
    /// above the 4 s minimum.
    /// </summary>
    public static readonly string Hundred = string.Concat(Enumerable.Repeat(Ten, 10));

    public DialogContent()
    {
        // The system picks a unique folder name, so test classes running side by side do not
        // overwrite each other's content.
        Root = Directory.CreateTempSubdirectory("dialogs-").FullName;
        var loc = Path.Combine(Root, "Localization");
        var dialogs = Path.Combine(Root, DialogData.FOLDER);
        Directory.CreateDirectory(loc);
        Directory.CreateDirectory(dialogs);
        var texts = new Dictionary<string, string>
        {
            ["len10"] = Ten,
            ["len100"] = Hundred,
            ["len60"] = Hundred[..60],
            ["br"] = "one<br>two",
            ["dialog_information"] = "Information",
            ["speaker"] = "Old man",
            ["night_on"] = "Night has fallen.",
            ["gameover"] = "You are dead.",
        };
        // These lines have six characters, about half a second of reading, so each stays for the 4
        // s minimum that the conversation tests count on.
        foreach (var id in new[] { 1, 2, 3, 4, 5, 6 }) texts[$"dialog_{id}"] = $"line {id}";
        foreach (var (a, b) in new[] { (2, 3), (2, 4), (2, 5), (2, 6) }) texts[$"dialog_{a}_{b}"] = $"answer {a}-{b}";
        var values = texts.Select(kv => new { key = kv.Key, value = kv.Value });
        File.WriteAllText(Path.Combine(loc, "en.json"), JsonSerializer.Serialize(new { values }));

        // The second node leaves out Text, Author and Position, and the link leaves out Hidden and
        // Sort, so loading this graph also shows that absent fields keep their defaults.
        File.WriteAllText(Path.Combine(dialogs, "Good.json"), """
            { "Name": "Good", "nodes": [
                { "ID": 1, "Text": "", "Author": "speaker", "Position": { "x": 10, "y": -2.5 }, "Type": 1 },
                { "ID": 2, "Type": 2 } ],
              "connections": [ { "In": 1, "Out": 2 } ] }
            """);
        // Cut off in the middle of a node, so the JSON parser fails rather than returning half a
        // graph.
        File.WriteAllText(Path.Combine(dialogs, "Broken.json"), """{ "Name": "Broken", "nodes": [ { "ID": 1 """);
        File.WriteAllText(Path.Combine(dialogs, "Empty.json"), """{ "Name": "Empty", "nodes": [], "connections": [] }""");
        File.WriteAllText(Path.Combine(dialogs, "NoNodes.json"), """{ "Name": "NoNodes" }""");
        File.WriteAllText(Path.Combine(dialogs, "WrongShape.json"), """[ 1, 2, 3 ]""");
        // Valid JSON, but Type is given by name where the graph format uses a number.
        File.WriteAllText(Path.Combine(dialogs, "BadType.json"), """{ "nodes": [ { "ID": 1, "Type": "Question" } ] }""");
        // Neither 3 nor 99 exists as a node, so both answers of the question lead nowhere.
        File.WriteAllText(Path.Combine(dialogs, "BadOut.json"), """
            { "Name": "BadOut", "nodes": [ { "ID": 2, "Type": 2 } ],
              "connections": [ { "In": 2, "Out": 3 }, { "In": 2, "Out": 99 } ] }
            """);
    }

    public string Root { get; }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

/// <summary>The dialog panel as the game builds it, a game manager for its sounds, texts of known lengths.</summary>
public abstract class DialogTest : GameTest
{
    protected readonly DialogPanel.Parts Parts;
    protected readonly GameManager Manager;
    protected readonly Engine.Audio.AudioSource CanvasSound;

    /// <summary>
    /// The content root goes to the base class before anything here loads a text. Without
    /// localization the rest of the scene is the same, which isolates the fallback behaviour.
    /// </summary>
    protected DialogTest(DialogContent content, bool withLocalization = true) : base(contentRoot: content.Root)
    {
        if (withLocalization) new SceneObject("Localization").AddComponent<LocalizationManager>().MSetLanguage("en");
        CanvasSound = new SceneObject("CanvasSound").AddComponent<Engine.Audio.AudioSource>();
        Manager = new SceneObject("GameManager").AddComponent<GameManager>(m => m.m_SourceCanvas = CanvasSound);
        var canvas = Canvas.Create("UI").SceneObject;
        Parts = DialogPanel.Build(canvas, sound: Engine.Audio.AudioClip.Generate("blip", 0.2f, 22050, _ => 0.1f));
        Frames(1);
    }

    protected DialogManager Dm => Parts.Manager;

    protected float Now => Runtime.Time.GameTime;

    protected string PanelState => Parts.Controller.GetCurrentStateInfo(0).Name;

    /// <summary>
    /// Turns game seconds into frames at 60 a second, rounded to the nearest: Seconds(4.05f) runs
    /// 243 frames.
    /// </summary>
    protected void Seconds(float s) => Frames((int)MathF.Round(s * 60f));

    protected static DialogNode Line(int id, string author = "") => new() { ID = id, Author = author, Type = EDialogNodeType.Text };

    protected static DialogNode Question(int id) => new() { ID = id, Type = EDialogNodeType.Question };

    protected static DialogConnection Link(int from, int to, bool hidden = false, int sort = 0) => new() { In = from, Out = to, Hidden = hidden, Sort = sort };

    protected static DialogData Graph(DialogNode[] nodes, params DialogConnection[] links) => new() { nodes = nodes.ToList(), connections = links.ToList() };

    /// <summary>
    /// Built anew from the children of the answer column at every read, so an index refers to the
    /// buttons present at that moment.
    /// </summary>
    protected IReadOnlyList<Button> AnswerButtons => Parts.Answers.Transform.Children.Select(c => c.SceneObject.GetComponent<Button>()!).ToList();

    /// <summary>
    /// Single makes the test fail if a button has no child named "Text" or more than one.
    /// </summary>
    protected IReadOnlyList<string> AnswerCaptions => Parts.Answers.Transform.Children.Select(c => c.SceneObject.Transform.Children.Single(t => t.SceneObject.Name == "Text").SceneObject.GetComponent<Text>()!.Content).ToList();

    /// <summary>
    /// Counts captured log entries at the given level or above, so the default also includes
    /// errors. The match is a case-sensitive substring.
    /// </summary>
    protected int Lines(string text, Engine.LogLevel level = Engine.LogLevel.Info)
        => Runtime.Log.Captured.Count(e => e.Level >= level && e.Message.Contains(text, StringComparison.Ordinal));
}
