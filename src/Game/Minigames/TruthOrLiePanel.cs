using System.Numerics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Dialog;
using static Nightfall.Game.Inventory.PanelKit;

namespace Nightfall.Game.Minigames;

/// <summary>
/// Builds the truth-or-lie game's own answer column and button template, and the game on a host.
/// The messages go to the dialog panel (build it with <see cref="DialogPanel.Build"/>).
/// </summary>
public static class TruthOrLiePanel
{
    public static readonly Vector2 ButtonSize = new(560f, 96f);
    public const float SPACING = 16f;

    /// <summary>What <see cref="Build"/> made.</summary>
    public sealed record Parts(GameTOL Game, RectTransform Answers, Button Template);

    /// <summary>
    /// Builds the column under <paramref name="canvas"/>, above the dialog panel on the right, hidden
    /// until a game shows it; and the game on <paramref name="host"/> (a new object when none is given).
    /// </summary>
    public static Parts Build(SceneObject canvas, SceneObject? host = null)
    {
        var column = Element(canvas, "TOLAnswerOptions", Bottom, Bottom, new Vector2(380f, 320f), new Vector2(ButtonSize.X, 0f));
        column.Rect().Direction = LayoutDirection.Mirror;
        column.AddComponent<VerticalLayoutGroup>(g => { g.Spacing = SPACING; g.ControlChildWidth = true; });
        column.AddComponent<AnswerColumnFit>(f => f.m_Spacing = SPACING);
        column.SetActive(false);

        var template = SceneObject.CreateTemplate("TOLAnswerTemplate");
        template.AddComponent<RectTransform>().SizeDelta = ButtonSize;
        var face = Fill(template, new Color(0.24f, 0.16f, 0.13f, 0.97f), raycast: true);
        var button = template.AddComponent<Button>(b =>
        {
            b.TargetGraphic = face;
            b.Colors = new ColorBlock(Color.White, new Color(1.35f, 1.15f, 0.95f), new Color(0.8f, 0.8f, 0.8f), new Color(1.6f, 1.25f, 0.9f), new Color(0.6f, 0.6f, 0.6f, 0.7f));
        });
        // A thin ember edge on the left tells these buttons from the conversation's.
        var edge = UiObjects.CreateElement("Edge", template);
        edge.Rect().Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(8f, ButtonSize.Y));
        Fill(edge, Ember);
        var caption = UiObjects.CreateElement("Text", template);
        caption.Rect().Stretch(28f, 4f, 20f, 4f);
        Label(caption, "", 40f, Ink, TextAnchor.MiddleCenter);

        host ??= new SceneObject("GameTOL");
        var rect = column.Rect();
        var game = host.AddComponent<GameTOL>(g =>
        {
            g.m_AnswerOptions = rect;
            g.m_ButtonAnswerTemplate = button;
        });
        return new Parts(game, rect, button);
    }
}
