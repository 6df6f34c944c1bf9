using System.Numerics;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Inventory;
using static Nightfall.Game.Inventory.PanelKit;

namespace Nightfall.Game.Dialog;

/// <summary>
/// The dialog panel's own behaviour: it comes up fresh each time it is switched on (as an animated
/// panel does), fades out on its "Hide" trigger and switches itself off at the end of the fade.
/// </summary>
public sealed class DialogPanelView : Behaviour
{
    public const string SHOWN_STATE = "Shown";
    public const string HIDING_STATE = "Hiding";

    public AnimationController? m_Controller;

    protected override void OnEnable() => Reveal();

    /// <summary>Brings the panel back to its shown state, also in the middle of its fade.</summary>
    public void Reveal()
    {
        if (m_Controller == null) return;
        m_Controller.ResetTrigger(DialogManager.HIDE_TRIGGER);
        m_Controller.Play(SHOWN_STATE);
    }

    /// <summary>Called by the end of the hiding fade.</summary>
    public void OnHidden() => SceneObject.SetActive(false);
}

/// <summary>
/// Keeps the answer column as tall as its answers, so that it grows up from its bottom edge, and
/// gives a gamepad or keyboard player the first answer when nothing else holds the selection.
/// </summary>
public sealed class AnswerColumnFit : Behaviour
{
    public float m_Spacing;

    protected override void OnAfterFrame()
    {
        var rect = SceneObject.Rect();
        float h = 0f;
        int n = 0;
        // By index: this runs every frame and must not allocate.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            h += child.Rect().SizeDelta.Y;
            n++;
        }
        if (n > 1) h += (n - 1) * m_Spacing;
        if (rect.SizeDelta.Y != h) rect.SizeDelta = new Vector2(rect.SizeDelta.X, h);

        if (n == 0) return;
        var es = EventSystem.Current;
        var selected = es.SelectedObject;
        if (selected != null && selected.ActiveInHierarchy) return;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.ActiveSelf && !child.IsDestroyed && child.GetComponent<Button>() is { Interactable: true })
            {
                es.SetSelected(child);
                return;
            }
        }
    }
}

/// <summary>Builds a working dialog panel with its manager, for scenes and tests.</summary>
public static class DialogPanel
{
    public const float HIDE_SECONDS = 0.35f;

    /// <summary>What <see cref="Build"/> made.</summary>
    public sealed record Parts(
        DialogManager Manager, SceneObject Panel, AnimationController Controller, Text Line, Text Author,
        SceneObject NextIcon, RectTransform Answers, Button AnswerTemplate, Button TapArea);

    /// <summary>
    /// Builds the panel under <paramref name="canvas"/>: the line, the speaker above it, the next icon,
    /// the answer column on the right, a tap on the panel going on; and the manager on
    /// <paramref name="host"/>, or on a new object when none is given.
    /// </summary>
    public static Parts Build(SceneObject canvas, SceneObject? host = null, Transform? exitMarker = null, Engine.Audio.AudioClip? sound = null)
    {
        var panel = Element(canvas, "DialogPanel", Bottom, Bottom, new Vector2(0f, 36f), new Vector2(1400f, 260f));
        // Right to left, the speaker's tab, the line and the answers' column come from the right.
        panel.Rect().Direction = LayoutDirection.Mirror;
        var face = Fill(panel, new Color(0.07f, 0.06f, 0.06f, 0.88f), raycast: true);
        var tap = panel.AddComponent<Button>(b => { b.TargetGraphic = face; b.Colors = new ColorBlock(Color.White, Color.White, new Color(0.9f, 0.9f, 0.9f), Color.White, Color.White); });

        var authorBox = Element(panel, "Author", TopLeft, BottomLeft, new Vector2(40f, -6f), new Vector2(460f, 64f));
        Fill(authorBox, new Color(0.16f, 0.12f, 0.1f, 0.95f));
        var authorLabel = UiObjects.CreateElement("Name", authorBox);
        authorLabel.Rect().Stretch(18f, 0f, 18f, 0f);
        var author = Label(authorLabel, "", 34f, Ember, TextAnchor.MiddleLeft);

        var line = Element(panel, "Line", Centre, Centre, new Vector2(-20f, 0f), new Vector2(1260f, 200f));
        var text = Label(line, "", 40f, Ink, TextAnchor.MiddleLeft, wrap: true);

        var next = Element(panel, "NextIcon", BottomRight, BottomRight, new Vector2(-24f, 20f), new Vector2(44f, 44f));
        Fill(next, Ember, Arrow("Next", 48, 180f));
        next.AddComponent<ClipPlayer>(p =>
        {
            p.PlayOnStart = true;
            p.Clip = new AnimationClip("NextBlink") { Loop = true }
                .SetCurve("", typeof(Image), "Color.a", new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.6f, 0.3f), new Keyframe(1.2f, 1f)));
        });
        next.SetActive(false);

        var answers = Element(canvas, "AnswerOptions", Bottom, BottomRight, new Vector2(700f, 380f), new Vector2(760f, 0f));
        answers.Rect().Direction = LayoutDirection.Mirror;
        answers.AddComponent<VerticalLayoutGroup>(g => { g.Spacing = 14f; g.ControlChildWidth = true; });
        answers.AddComponent<AnswerColumnFit>(f => f.m_Spacing = 14f);
        var answerRect = answers.Rect();

        var template = SceneObject.CreateTemplate("AnswerTemplate");
        template.AddComponent<RectTransform>().SizeDelta = new Vector2(760f, 84f);
        var templateFace = Fill(template, new Color(0.22f, 0.17f, 0.15f, 0.96f), raycast: true);
        var templateButton = template.AddComponent<Button>(b =>
        {
            b.TargetGraphic = templateFace;
            b.Colors = new ColorBlock(Color.White, new Color(1.3f, 1.15f, 1f), new Color(0.8f, 0.8f, 0.8f), new Color(1.6f, 1.25f, 0.95f), new Color(0.6f, 0.6f, 0.6f, 0.7f));
        });
        var caption = UiObjects.CreateElement("Text", template);
        caption.Rect().Stretch(24f, 4f, 24f, 4f);
        Label(caption, "", 34f, Ink, TextAnchor.MiddleLeft);

        var controller = panel.AddComponent<AnimationController>(c => c.Graph = HideGraph());
        panel.AddComponent<DialogPanelView>(v => v.m_Controller = controller);

        host ??= new SceneObject("DialogManager");
        var manager = host.AddComponent<DialogManager>(m =>
        {
            m.m_NextIcon = next;
            m.m_PanelDialog = controller;
            m.m_TextDialog = text;
            m.m_TextAuthor = author;
            m.m_AnswerOptions = answerRect;
            m.m_ButtonAnswerTemplate = templateButton;
            m.m_SoundDialog = sound;
            m.m_TriggerExit = exitMarker;
        });
        tap.OnClick.Add(manager.OnClickNext);
        panel.AddComponent<DialogKeyNext>(k => k.m_Manager = manager);
        return new Parts(manager, panel, controller, text, author, next, answerRect, templateButton, tap);
    }

    // Shown holds everything opaque; Hiding fades the face and the texts, then switches the panel off.
    private static ControllerGraph HideGraph()
    {
        static AnimationClip Alpha(string name, float from, float to, float seconds)
        {
            var clip = new AnimationClip(name);
            foreach (var (path, type) in new[] { ("", typeof(Image)), ("Line", typeof(Text)), ("Author", typeof(Image)), ("Author/Name", typeof(Text)) })
                clip.SetCurve(path, type, "Color.a", new AnimationCurve(new Keyframe(0f, from), new Keyframe(seconds, to)));
            return clip;
        }
        float face = 0.88f;
        var shown = new AnimationClip("Shown") { Loop = true };
        foreach (var (path, type, a) in new[] { ("", typeof(Image), face), ("Line", typeof(Text), 1f), ("Author", typeof(Image), 0.95f), ("Author/Name", typeof(Text), 1f) })
            shown.SetCurve(path, type, "Color.a", new AnimationCurve(new Keyframe(0f, a), new Keyframe(1f, a)));
        var hiding = Alpha("Hiding", 1f, 0f, HIDE_SECONDS).AddEvent(HIDE_SECONDS, nameof(DialogPanelView.OnHidden));

        var graph = new ControllerGraph().AddTrigger(DialogManager.HIDE_TRIGGER);
        var shownState = graph.AddState(DialogPanelView.SHOWN_STATE, shown);
        var hidingState = graph.AddState(DialogPanelView.HIDING_STATE, hiding);
        shownState.AddTransition(hidingState).When(DialogManager.HIDE_TRIGGER, ConditionMode.If);
        return graph;
    }
}
