using System.Globalization;
using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Inventory;
using Nightfall.Game.Localization;
using Nightfall.Game.Player;

namespace Nightfall.Game.Dialog;

/// <summary>
/// The dialog panel and everything said on it: single message lines from anywhere in the game
/// (<see cref="ShowDialogText"/>), and conversations that walk a <see cref="DialogData"/> graph,
/// lines going on after their reading time or a tap, questions waiting for an answer. Requests
/// (answers, taps, stops) take effect in the next frame.
/// </summary>
public sealed class DialogManager : Behaviour
{
    /// <summary>Reading time per character, seconds.</summary>
    public const float DIALOG_CHAR_DURATION = 0.08f;

    /// <summary>The shortest time a line stays up, seconds.</summary>
    public const float DIALOG_MIN_DURATION = 4f;

    /// <summary>The panel trigger that plays its hiding.</summary>
    public const string HIDE_TRIGGER = "Hide";

    private static readonly string[] s_speechTriggers = ["Run_Speak", "Stop_Speak", "Turn_On", "Turn_Off"];

    public SceneObject? m_NextIcon;
    /// <summary>Controller of the panel; its object is the panel, its trigger "Hide" hides it.</summary>
    public AnimationController? m_PanelDialog;
    public Text? m_TextDialog;
    public Text? m_TextAuthor;
    public RectTransform? m_AnswerOptions;
    /// <summary>One answer button; it must have a child "Text" with a UI text.</summary>
    public Button? m_ButtonAnswerTemplate;
    public AudioClip? m_SoundDialog;
    public string m_DefaultAuthor = "dialog_information";
    public Transform? m_TriggerExit;
    public DialogManagerEvents?[] m_Events = Array.Empty<DialogManagerEvents?>();
    public DialogManagerInventory?[] m_Inventory = Array.Empty<DialogManagerInventory?>();

    [NotCopied] private DialogData? data;
    [NotCopied] private DialogNode? currentNode;
    [NotCopied] private float lastDialogTime = -1f;
    [NotCopied] private bool onShowDialog;
    [NotCopied] private bool runStop;
    [NotCopied] private readonly List<string> m_AnswerKeys = new();
    [NotCopied] private bool m_WarnedAnswerText, m_WarnedPanel;

    static DialogManager() => Statics.RegisterReset(static () => Instance = null);

    /// <summary>Gets the registered single instance.</summary>
    public static DialogManager? Instance { get; private set; }

    /// <summary>Gets the graph being run, or null.</summary>
    public DialogData? Data => data;

    /// <summary>Gets the node being shown, or null.</summary>
    public DialogNode? CurrentNode => currentNode;

    /// <summary>Gets the game-clock time at which the shown line expires; -1 when none is pending.</summary>
    public float LastDialogTime => lastDialogTime;

    /// <summary>Gets whether the current node is to be displayed in the next frame.</summary>
    public bool IsShowPending => onShowDialog;

    /// <summary>Gets the key (or, for texts given ready-made, the text) of the line last shown.</summary>
    public string? ShownKey { get; private set; }

    /// <summary>Gets the speaker key of the line last shown (the default speaker when none was given).</summary>
    public string? ShownAuthor { get; private set; }

    /// <summary>Gets whether the panel is up.</summary>
    public bool IsVisible => m_PanelDialog != null && m_PanelDialog.SceneObject.ActiveInHierarchy;

    /// <summary>Gets the caption keys of the answers offered now, in their order on the panel.</summary>
    public IReadOnlyList<string> AnswerKeys => m_AnswerKeys;

    protected override void OnCreate()
    {
        if (!EngineObject.IsAlive(Instance)) Instance = this;
        else if (!ReferenceEquals(Instance, this)) SceneObject.Destroy(SceneObject);
        if (m_TextDialog != null) m_TextDialog.Content = "";
        if (m_PanelDialog != null) m_PanelDialog.SceneObject.SetActive(false);
        HideAnswers();
    }

    protected override void OnEnable() => onShowDialog = false;

    protected override void OnDisable() => onShowDialog = false;

    /// <summary>Reading time of a text of <paramref name="length"/> characters, at least <see cref="DIALOG_MIN_DURATION"/>.</summary>
    public static float Duration(float readingTime) => MathF.Max(readingTime, DIALOG_MIN_DURATION);

    /// <summary>
    /// Shows one line on the panel and returns how long it stays up: its reading time, at least 4
    /// seconds. With <paramref name="hide"/> it goes by itself; otherwise it stays, with the next
    /// icon, until something replaces or hides it.
    /// </summary>
    public static float ShowDialogText(string? name, string? author, bool sound, bool hide, bool getLocalized)
    {
        name ??= "";
        var self = EngineObject.IsAlive(Instance) ? Instance : null;
        if (string.IsNullOrEmpty(author)) author = self?.m_DefaultAuthor ?? "dialog_information";

        string text, speaker;
        float reading;
        if (!getLocalized)
        {
            text = name;
            speaker = author;
            reading = name.Length * DIALOG_CHAR_DURATION;
        }
        else if (LocalizationManager.IsReady)
        {
            text = KeyPlaceholders.Fill(LocalizationManager.GetLocalizedValue(name)).Replace("<br>", "\n", StringComparison.Ordinal);
            speaker = LocalizationManager.GetLocalizedValue(author);
            reading = LocalizationManager.GetLocalizedValueSize(name) * DIALOG_CHAR_DURATION;
        }
        else
        {
            text = LocalizationManager.MISSING_TEXT;
            speaker = "";
            reading = DIALOG_MIN_DURATION;
        }
        float duration = Duration(reading);
        if (self is null) return duration;

        self.ShownKey = name;
        self.ShownAuthor = author;
        if (self.m_PanelDialog != null)
        {
            var panel = self.m_PanelDialog.SceneObject;
            bool wasUp = panel.ActiveSelf;
            panel.SetActive(true);
            // A new line wins over a hiding that has not finished yet.
            if (wasUp) panel.GetComponent<DialogPanelView>()?.Reveal();
        }
        else self.WarnNoPanel();
        if (self.m_TextDialog != null) self.m_TextDialog.Content = text;
        if (sound && self.m_SoundDialog is not null) GameManager.PlayCanvasSound(self.m_SoundDialog, 1f);
        if (self.m_TextAuthor != null)
        {
            self.m_TextAuthor.Content = speaker;
            self.m_TextAuthor.SceneObject.SetActive(speaker.Length > 0);
        }
        self.lastDialogTime = hide ? Runtime.Current.Time.GameTime + duration : -1f;
        self.m_NextIcon?.SetActive(!hide);
        return duration;
    }

    /// <summary>Shows the line of key <paramref name="name"/> with the default speaker, its sound, going by itself.</summary>
    public void ShowDialog(string name) => ShowDialogText(name, "", true, true, true);

    /// <summary>Shows or hides the next icon.</summary>
    public void SetNextActive(bool a) => m_NextIcon?.SetActive(a);

    /// <summary>Clears a talking character's speech triggers.</summary>
    public void ResetNPCTriggers(AnimationController? ani)
    {
        if (ani == null) return;
        foreach (var t in s_speechTriggers)
            if (ani.HasParameter(t)) ani.ResetTrigger(t);
    }

    /// <summary>Unlocks node <paramref name="id"/>; an existing condition for it is kept as it is.</summary>
    public void UnhideID(int id)
    {
        m_Inventory ??= Array.Empty<DialogManagerInventory?>();
        if (m_Inventory.Any(e => e is not null && e.ID == id)) return;
        m_Inventory = m_Inventory.AddItem(new DialogManagerInventory { ID = id, Count = -1, Item = null, Remove = false });
    }

    /// <summary>Removes the unlock or item condition of node <paramref name="id"/>.</summary>
    public void HideID(int id)
    {
        if (m_Inventory is null) return;
        var entry = m_Inventory.FirstOrDefault(e => e is not null && e.ID == id);
        if (entry is not null) m_Inventory = m_Inventory.RemoveItem(entry);
    }

    /// <summary>Starts a conversation over <paramref name="d"/>; one already running wins and the new one is ignored.</summary>
    public void RunDialog(DialogData? d)
    {
        Log.Info("DialogManager.RunDialog()");
        if (d is null || d.nodes is null || d.nodes.Count == 0 || d.nodes[0] is null)
        {
            Log.Error($"DialogManager.RunDialog(): the dialog {(d is null ? "is missing" : $"{d} has no nodes")}; nothing to run");
            return;
        }
        var player = PlayerController.Instance;
        if (m_TriggerExit != null)
        {
            m_TriggerExit.SceneObject.SetActive(true);
            if (EngineObject.IsAlive(player)) m_TriggerExit.Position = player.Transform.Position;
        }
        if (m_PanelDialog != null && m_PanelDialog.HasParameter(HIDE_TRIGGER)) m_PanelDialog.ResetTrigger(HIDE_TRIGGER);
        if (onShowDialog || currentNode is not null) return;
        data = d;
        onShowDialog = true;
        lastDialogTime = -1f;
        currentNode = d.nodes[0];
    }

    /// <summary>Starts the conversation of the graph file "Dialogs/<paramref name="name"/>" (for event lists); a bad file starts none.</summary>
    public void RunDialogFile(string name)
    {
        var d = DialogData.Load(name);
        if (d is not null) RunDialog(d);
    }

    /// <summary>Ends the running conversation at the end of the next frame and hides the panel.</summary>
    public void StopDialog()
    {
        if (currentNode is null) return;
        runStop = true;
        Hide();
    }

    /// <summary>Ends any conversation at the end of the next frame; the panel hides or is kept for another user.</summary>
    public void StopSystem(bool hideDialog)
    {
        runStop = true;
        if (hideDialog) Hide();
        else if (m_PanelDialog != null && m_PanelDialog.HasParameter(HIDE_TRIGGER)) m_PanelDialog.ResetTrigger(HIDE_TRIGGER);
    }

    /// <summary>The panel's tap area: a line of a conversation goes on at once; single messages and questions stay.</summary>
    public void OnClickNext()
    {
        if (currentNode is not null && currentNode.Type != EDialogNodeType.Question) lastDialogTime = 0.1f;
    }

    private void SendAnswer(int id)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "OnClickAnswer({0})", id));
        var next = data?.GetNode(id);
        if (next is null)
        {
            // A link to a node that is not in the graph is a content error: end the talk cleanly.
            Log.Error($"DialogManager.SendAnswer(): dialog {data?.ToString() ?? "(none)"} has no node {id}; the conversation ends");
            EndNow();
            Hide();
            return;
        }
        onShowDialog = true;
        currentNode = next;
    }

    /// <summary>Answers as if the button leading to <paramref name="id"/> was pressed (tests and replays).</summary>
    internal void Answer(int id) => SendAnswer(id);

    private bool HasIDInInventory(int id)
    {
        if (m_Inventory is null) return false;
        foreach (var e in m_Inventory)
        {
            if (e is null || e.ID != id) continue;
            if (e.Count <= 0) return true;
            var inventory = PlayerInventory.Instance;
            return inventory is not null && inventory.GetCountItem(e.Item) >= e.Count;
        }
        return false;
    }

    /// <summary>Gets whether node <paramref name="id"/> is unlocked.</summary>
    public bool IsUnlocked(int id) => HasIDInInventory(id);

    protected override void OnFrame()
    {
        float time = Runtime.Time.GameTime;

        if (onShowDialog && currentNode is not null) Display(currentNode);
        else if (onShowDialog) onShowDialog = false;

        if (lastDialogTime > 0f && time - lastDialogTime > 0f)
        {
            if (currentNode is null) Hide();
            else if (currentNode.Type == EDialogNodeType.Question) onShowDialog = false;
            else
            {
                currentNode = data?.GetNextNode(currentNode.ID);
                if (currentNode is not null && data!.NodeIsHidden(currentNode.ID) && HasIDInInventory(currentNode.ID)) currentNode = null;
                onShowDialog = currentNode is not null;
                if (currentNode is null) Hide();
            }
            lastDialogTime = -1f;
        }

        if (runStop)
        {
            EndNow();
            runStop = false;
        }
    }

    private void Display(DialogNode node)
    {
        bool question = node.Type == EDialogNodeType.Question;
        ShowDialogText(string.Format(CultureInfo.InvariantCulture, "dialog_{0}", node.ID), node.Author, true, !question, true);
        m_NextIcon?.SetActive(!question);

        if (question) ShowAnswers(node);
        else HideAnswers();

        if (m_Events is not null)
        {
            foreach (var e in m_Events)
                if (e is not null && e.ID == node.ID) e.Events?.Invoke();
        }
        if (m_Inventory is not null)
        {
            // A copy: an event list or the removal may change the conditions.
            foreach (var e in m_Inventory.ToArray())
            {
                if (e is not null && e.ID == node.ID && e.Remove && e.Count > 0 && e.Item is not null)
                    PlayerInventory.Instance?.RemoveItem(e.Item, e.Count);
            }
        }
        onShowDialog = false;
    }

    private void ShowAnswers(DialogNode node)
    {
        m_AnswerKeys.Clear();
        if (m_AnswerOptions == null) return;
        var container = m_AnswerOptions.SceneObject;
        container.SetActive(true);
        foreach (var child in container.Transform.Children.ToArray()) SceneObject.DestroyImmediate(child.SceneObject);
        if (data is null) return;

        // A stable sort: answers with the same place keep their order in the graph.
        foreach (var c in data.GetNodeConnections(node.ID).OrderBy(c => c.Sort).ToList())
        {
            if (c.Hidden && !HasIDInInventory(c.Out)) continue;
            var key = string.Format(CultureInfo.InvariantCulture, "dialog_{0}_{1}", c.In, c.Out);
            m_AnswerKeys.Add(key);
            if (m_ButtonAnswerTemplate == null) continue;
            var copy = SceneObject.Instantiate(m_ButtonAnswerTemplate.SceneObject, Vector3.Zero, Quaternion.Identity, container.Transform);
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalRotation = Quaternion.Identity;
            var label = FindText(copy);
            if (label != null) label.Content = LocalizationManager.GetLocalizedValue(key);
            else if (!m_WarnedAnswerText)
            {
                m_WarnedAnswerText = true;
                Log.Error("DialogManager.ShowAnswers(): the answer template has no \"Text\" child with a text; answers show no caption");
            }
            var button = copy.GetComponent<Button>();
            if (button == null) continue;
            int target = c.Out;
            button.OnClick.Add(() =>
            {
                button.Interactable = false;
                SendAnswer(target);
            });
        }
    }

    private static Text? FindText(SceneObject root)
    {
        foreach (var t in root.Transform.Children)
            if (t.SceneObject.Name == "Text" && t.SceneObject.GetComponent<Text>() is { } text) return text;
        foreach (var t in root.Transform.Children)
            if (FindText(t.SceneObject) is { } deeper) return deeper;
        return null;
    }

    private void HideAnswers()
    {
        m_AnswerKeys.Clear();
        if (m_AnswerOptions != null) m_AnswerOptions.SceneObject.SetActive(false);
    }

    private void EndNow()
    {
        onShowDialog = false;
        lastDialogTime = -1f;
        currentNode = null;
        data = null;
        HideAnswers();
    }

    // A panel without the hiding animation is simply switched off.
    private void Hide()
    {
        if (m_PanelDialog == null) { WarnNoPanel(); return; }
        if (m_PanelDialog.HasParameter(HIDE_TRIGGER)) m_PanelDialog.SetTrigger(HIDE_TRIGGER);
        else m_PanelDialog.SceneObject.SetActive(false);
    }

    private void WarnNoPanel()
    {
        if (m_WarnedPanel) return;
        m_WarnedPanel = true;
        Log.Error("DialogManager: no dialog panel; lines are not shown");
    }
}
