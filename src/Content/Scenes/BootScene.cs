using System.Collections;
using Nightfall.Engine;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Scenes;
using Nightfall.Engine.Ui;
using Nightfall.Game.Localization;
using Nightfall.Game.Menu;

namespace Nightfall.Content.Scenes;

/// <summary>
/// The first scene: the loading screen, which loads the game's first scene in the background with
/// its real progress on the bar, holds the full bar a second and switches to it.
/// </summary>
[GameScene(ContentCatalog.BootScene)]
public sealed class BootScene : SceneDefinition
{
    public override IEnumerable Build(Scene scene)
    {
        // The loader waits for the localization, so the screen speaks the player's language.
        var boot = new SceneObject("Boot");
        boot.AddComponent<LocalizationManager>();
        var canvas = Canvas.Create("LoadingCanvas", sortOrder: 20).SceneObject;
        LoadingScreen.Build(canvas, ContentCatalog.FirstScene, ContentCatalog.FirstScene, open: true);
        yield break;
    }
}
