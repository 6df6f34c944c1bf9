using System.Numerics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Localization;
using static Nightfall.Game.Inventory.PanelKit;

namespace Nightfall.Game.Menu;

/// <summary>Builds the loading screen: the title, a hint, and the progress bar its <see cref="SceneLoader"/> fills.</summary>
public static class LoadingScreen
{
    /// <summary>What <see cref="Build"/> made.</summary>
    public sealed record Parts(SceneObject Panel, SceneLoader Loader, Image Bar, Text Title, Text Caption, Text Hint);

    public static readonly Vector2 BarSize = new(960f, 26f);

    /// <summary>
    /// Builds the screen under <paramref name="canvas"/> (which should draw over every other
    /// canvas of its scene). Activating the panel loads <paramref name="sceneName"/>; a name that
    /// names no scene gives way to <paramref name="defaultScene"/> after a few seconds. With
    /// <paramref name="open"/> the load starts with the scene.
    /// </summary>
    public static Parts Build(SceneObject canvas, string sceneName, string defaultScene, bool open = false)
    {
        var panel = UiObjects.CreateElement("LoadingScreen", canvas);
        panel.Rect().Stretch();
        // Opaque, and it takes every click: nothing behind it may be used while a scene loads.
        Fill(panel, new Color(0.025f, 0.022f, 0.03f, 1f), raycast: true);

        var titleObj = Element(panel, "Title", Centre, Centre, new Vector2(0f, 150f), new Vector2(1400f, 150f));
        var title = MenuPanel.Roomy(Label(titleObj, GameInfo.Title, 110f, Ember, TextAnchor.MiddleCenter));
        var hintObj = Element(panel, "Hint", Centre, Centre, new Vector2(0f, 10f), new Vector2(1400f, 110f));
        var hint = MenuPanel.Roomy(Label(hintObj, "menu_loading_hint", 38f, Dim, TextAnchor.MiddleCenter, wrap: true));

        var frame = Element(panel, "Bar", Centre, Centre, new Vector2(0f, -190f), BarSize + new Vector2(12f, 12f));
        Fill(frame, new Color(0.2f, 0.17f, 0.15f, 1f));
        var trough = UiObjects.CreateElement("Trough", frame);
        trough.Rect().Stretch(6f, 6f, 6f, 6f);
        Fill(trough, new Color(0.05f, 0.045f, 0.045f, 1f));
        var fillObj = UiObjects.CreateElement("Fill", trough);
        fillObj.Rect().Stretch();
        var bar = fillObj.AddComponent<Image>(i => { i.Color = Ember; i.FillMethod = FillMethod.Horizontal; i.RaycastTarget = false; });
        bar.FillAmount = 0f;

        var captionObj = Element(panel, "Caption", Centre, Centre, new Vector2(0f, -260f), new Vector2(960f, 70f));
        var caption = MenuPanel.Roomy(Label(captionObj, "menu_loading", 40f, Ink, TextAnchor.MiddleCenter));

        panel.AddComponent<LocalizationTranslator>(t => t.m_Texts = new Text?[] { hint, caption });
        var loader = panel.AddComponent<SceneLoader>(l => { l.sceneName = sceneName; l.m_DefaultScene = defaultScene; l.ImageLoader = bar; });
        panel.SetActive(open);
        MenuStateSnapshot.Register();
        return new Parts(panel, loader, bar, title, caption, hint);
    }
}
