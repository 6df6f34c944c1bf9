using System.Globalization;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Localization;
using Nightfall.Game.Save;

namespace Nightfall.Game.Menu;

/// <summary>Shows the saved game's score in its object's text each time it is shown.</summary>
public sealed class GameScore : Behaviour
{
    /// <summary>The localization key of the score line.</summary>
    public const string KEY = "menu_score";

    protected override void OnEnable() => Refresh();

    /// <summary>Fills the text again (the menu calls it after a change of language).</summary>
    public void Refresh()
    {
        var text = GetComponent<Text>();
        if (text == null || !LocalizationManager.IsReady) return;
        int score = SaveManager.Instance?.Score ?? 0;
        text.Content = LocalizationManager.GetLocalizedValue(KEY)
            .Replace("<br>", "\n", StringComparison.Ordinal)
            .Replace(GameStats.COUNT, score.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }
}
