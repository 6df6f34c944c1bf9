using System.Numerics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using static Nightfall.Game.Inventory.PanelKit;

namespace Nightfall.Game.Ads;

/// <summary>
/// Builds the house cards and the black-out on their own canvas above every other one: a paper
/// card in the middle of a black screen, its title, its text, the countdown and the close button.
/// </summary>
public static class HouseCardsPanel
{
    /// <summary>Draws above the loading screen (20) and the menu (10).</summary>
    public const int SORT_ORDER = 30;

    /// <summary>The tips and pieces of the house's story on the short cards.</summary>
    public static readonly string[] TipKeys = ["card_tip_1", "card_tip_2", "card_tip_3", "card_tip_4", "card_tip_5", "card_tip_6"];

    /// <summary>The stories on the rewarded cards.</summary>
    public static readonly string[] StoryKeys = ["card_story_1", "card_story_2", "card_story_3", "card_story_4"];

    private static readonly Color Paper = new(0.86f, 0.8f, 0.68f, 1f);
    private static readonly Color PaperInk = new(0.16f, 0.12f, 0.1f, 1f);
    private static readonly Color PaperDim = new(0.42f, 0.32f, 0.24f, 1f);

    /// <summary>What <see cref="Build"/> made.</summary>
    public sealed record Parts(SceneObject Canvas, HouseCards Cards, SceneObject BlackOut, SceneObject Card, Text Title, Text Body, Text Countdown, Button Close);

    public static Parts Build()
    {
        var canvas = Engine.Ui.Canvas.Create("AdsCanvas", sortOrder: SORT_ORDER).SceneObject;

        var blackOut = UiObjects.CreateElement("AdsBlackOut", canvas);
        blackOut.Rect().Stretch();
        Fill(blackOut, new Color(0f, 0f, 0f, 1f), raycast: true);
        blackOut.SetActive(false);

        var card = UiObjects.CreateElement("HouseCard", canvas);
        card.Rect().Stretch();
        // Opaque: nothing of the game shows through a card.
        Fill(card, new Color(0.02f, 0.02f, 0.025f, 1f), raycast: true);
        var sheet = Element(card, "Sheet", Centre, Centre, new Vector2(0f, 20f), new Vector2(1100f, 720f));
        Fill(sheet, Paper);
        var titleObj = Element(sheet, "Title", Top, Top, new Vector2(0f, -40f), new Vector2(980f, 80f));
        var title = Label(titleObj, "", 54f, PaperDim, TextAnchor.MiddleCenter);
        var bodyObj = Element(sheet, "Body", Top, Top, new Vector2(0f, -150f), new Vector2(960f, 380f));
        var body = Label(bodyObj, "", 40f, PaperInk, TextAnchor.MiddleLeft, wrap: true);
        var countObj = Element(sheet, "Countdown", Bottom, Bottom, new Vector2(0f, 130f), new Vector2(960f, 56f));
        var countdown = Label(countObj, "", 34f, PaperDim, TextAnchor.MiddleCenter);
        var (close, caption) = TextButton(sheet, "ButtonClose", "", Bottom, Bottom, new Vector2(0f, 36f), new Vector2(520f, 80f), 36f);
        close.Colors = new ColorBlock(Color.White, new Color(1.3f, 1.2f, 1.1f), new Color(0.8f, 0.8f, 0.8f), new Color(1.9f, 1.45f, 1.05f), new Color(0.6f, 0.6f, 0.6f, 0.5f));
        card.SetActive(false);

        var cards = canvas.AddComponent<HouseCards>(c =>
        {
            c.m_Card = card; c.m_Title = title; c.m_Body = body; c.m_Countdown = countdown;
            c.m_CloseButton = close; c.m_CloseCaption = caption;
            c.m_TipKeys = TipKeys.ToArray();
            c.m_StoryKeys = StoryKeys.ToArray();
        });
        close.OnClick.Add(cards.OnClose);
        return new Parts(canvas, cards, blackOut, card, title, body, countdown, close);
    }
}
