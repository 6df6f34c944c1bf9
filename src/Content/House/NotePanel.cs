/*
 * Builds the note view once as a tree of UI objects under a given canvas and returns handles to
 * the pieces a caller needs. The panel root carries the dimming image, a button over it and the
 * CanvasPanel that pauses the game; the sheet with its body text, hint and close button hangs
 * below it. Both buttons end in the same CanvasPanel.OnClose, while Escape has its own handler.
 * Build leaves the panel inactive and the body without content, so the text must be set through
 * Parts.
 */
using System.Numerics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Localization;
using UiText = Nightfall.Engine.Ui.Text;

namespace Nightfall.Content.House;

/// <summary>
/// The note view: a sheet of old paper over the dimmed game with the note's text in ink. It pauses
/// the game while open and closes with a click anywhere, its close button, Escape or the east button.
/// </summary>
internal static class NotePanel
{
    public sealed record Parts(SceneObject Panel, UiText Text, CanvasPanel CanvasPanel, Button Close);

    private static readonly Color Paper = new(0.84f, 0.78f, 0.65f);
    private static readonly Color Ink = new(0.17f, 0.12f, 0.09f);

    public static Parts Build(SceneObject canvas)
    {
        var panel = UiObjects.CreateElement("NotePanel", canvas);
        panel.Rect().Direction = LayoutDirection.Mirror;
        panel.Rect().Stretch();
        var backdrop = panel.AddComponent<Image>(i => i.Color = new Color(0.02f, 0.02f, 0.03f, 0.78f));
        // A click anywhere on the dimmed game puts the note down.
        var anywhere = panel.AddComponent<Button>(b => { b.TargetGraphic = backdrop; b.Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White, Color.White); });

        var sheet = UiObjects.CreateElement("Sheet", panel);
        sheet.Rect().Place(Centre, Centre, new Vector2(0f, 20f), new Vector2(1180f, 820f));
        sheet.AddComponent<Image>(i => { i.Sprite = PaperSprite(); i.Color = Paper; });

        var body = UiObjects.CreateElement("TextNote", sheet);
        body.Rect().Stretch(90f, 80f, 90f, 120f);
        var text = body.AddComponent<UiText>(t =>
        {
            t.FontSize = 44f; t.Color = Ink; t.Alignment = TextAnchor.UpperLeft;
            // A long note wraps first and then shrinks from 44 to stay within the sheet's margins.
            t.Wrap = true; t.Overflow = TextOverflow.ShrinkToFit;
        });

        var hint = UiObjects.CreateElement("Hint", sheet);
        hint.Rect().Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(1000f, 56f));
        var hintText = hint.AddComponent<UiText>(t =>
        {
            t.Content = "note_close"; t.FontSize = 30f; t.Color = new Color(0.38f, 0.3f, 0.24f);
            t.Alignment = TextAnchor.MiddleCenter; t.Wrap = false; t.Overflow = TextOverflow.ShrinkToFit;
        });

        var closeObj = UiObjects.CreateElement("ButtonClose", sheet);
        closeObj.Rect().Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-24f, -24f), new Vector2(76f, 76f));
        var closeImg = closeObj.AddComponent<Image>(i => i.Color = new Color(0.55f, 0.45f, 0.36f));
        var close = closeObj.AddComponent<Button>(b => b.TargetGraphic = closeImg);
        var x = UiObjects.CreateElement("Label", closeObj);
        x.Rect().Stretch();
        x.AddComponent<UiText>(t => { t.Content = "X"; t.FontSize = 40f; t.Color = Paper; t.Alignment = TextAnchor.MiddleCenter; t.Wrap = false; });

        // Only the hint goes to the translator: its content is the key "note_close", whereas the
        // body and the "X" are left as they are set.
        panel.AddComponent<LocalizationTranslator>(t => t.m_Texts = [hintText]);
        var canvasPanel = panel.AddComponent<CanvasPanel>(p => p.m_EnablePauseGame = true);
        canvasPanel.m_EscPressEvents.Add(() => panel.SetActive(false));
        // The event system is looked up at each showing, not during Build, and the close button
        // becomes the selection so that input without a pointer has a target.
        canvasPanel.m_ShowEvents.Add(() => EventSystem.Current.SetSelected(closeObj));
        close.OnClick.Add(canvasPanel.OnClose);
        anywhere.OnClick.Add(canvasPanel.OnClose);

        panel.SetActive(false);
        return new Parts(panel, text, canvasPanel, close);
    }

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    // Paper that has lain in a drawer: darker and blotched towards the edges.
    private static Sprite PaperSprite() => Sprite.Generate("NotePaper", 256, 180, (x, y) =>
    {
        // Dividing by the last index, not the size, makes u and v reach exactly 1 at the far
        // edges, so all four borders darken alike.
        float u = x / 255f, v = y / 179f;
        float edge = MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v));
        // Full brightness is reached at edge = 1/9, about 28 pixels in from the sides and 20 from
        // the top and bottom.
        float fade = Mathf.Clamp01(edge * 9f);
        float blot = 0.06f * MathF.Sin(x * 0.21f + y * 0.13f) * MathF.Sin(y * 0.17f - x * 0.05f);
        // At the border the base is 0.8 and blots shift it by at most 0.06, so c stays above 188;
        // further in the base is 1 and the clamp cuts brighter blots, leaving only dark ones.
        byte c = (byte)(255f * Mathf.Clamp01(0.8f + 0.2f * fade + blot));
        return (c, c, (byte)(c * 0.97f), 255);
    });
}
