using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Localization;
using Nightfall.Game.Save;
using Nightfall.Game.Tests.World;

namespace Nightfall.Game.Tests.Minigames;

/// <summary>
/// The world fixture (player, game manager with its sources and note view, inventory, dialog
/// manager) with the game's English texts, a save manager for the statistics and a canvas.
/// </summary>
public abstract class MinigameTest : GameTest
{
    protected const float Step = 0.02f;

    protected readonly WorldFixture F;
    protected readonly SaveManager Save;
    protected readonly SceneObject Canvas;

    protected MinigameTest()
    {
        F = new WorldFixture();
        new SceneObject("Localization").AddComponent<LocalizationManager>().MSetLanguage("en");
        Save = new SceneObject("SaveManager").AddComponent<SaveManager>();
        Canvas = Engine.Ui.Canvas.Create("UI").SceneObject;
    }

    protected float Now => Runtime.Time.GameTime;

    /// <summary>Runs frames of one physics step each for about <paramref name="seconds"/> of game time.</summary>
    protected void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Step), Step);

    /// <summary>Clicks the button captioned <paramref name="caption"/> among the children of <paramref name="column"/>.</summary>
    protected static void Click(RectTransform column, string caption)
    {
        foreach (var child in column.Transform.Children)
        {
            var text = child.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
            if (text?.Content != caption) continue;
            child.SceneObject.GetComponent<Button>()!.OnClick.Invoke();
            return;
        }
        throw new InvalidOperationException($"No button \"{caption}\" in the column.");
    }

    /// <summary>The captions of the buttons in <paramref name="column"/>, in order.</summary>
    protected static string[] Captions(RectTransform column)
        => column.Transform.Children.Select(c => c.SceneObject.GetComponentInChildren<Text>(includeInactive: true)?.Content ?? "").ToArray();

    protected static string En(string key) => LocalizationManager.GetLocalizedValue(key);
}
