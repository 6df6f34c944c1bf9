/*
 * Turns the counters of the saved game into the lines of a statistics page. Enabling the component
 * runs Refresh, which takes the save once and hands each text, its key and its numbers to Line;
 * Line fetches the template, puts the numbers in and writes the result to the widget. A missing
 * save gives zeros for the counters it holds, and an unset text is skipped, so a page may carry
 * only some of the lines.
 */
using System.Globalization;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Localization;
using Nightfall.Game.Save;

namespace Nightfall.Game.Menu;

/// <summary>
/// Fills the statistics page line by line from the saved game each time the page is shown. Every
/// line is a localized template whose "%count%" (and for chests, traps and documents "%total%")
/// become numbers.
/// </summary>
public sealed class GameStats : Behaviour
{
    /// <summary>
    /// GameScore replaces this same marker in its own line, so a change here must reach its
    /// template too.
    /// </summary>
    public const string COUNT = "%count%";
    public const string TOTAL = "%total%";

    public Text? m_TextStatTitle;
    public Text? m_TextStatScore;
    public Text? m_TextStatCatEat;
    public Text? m_TextStatCatPet;
    public Text? m_TextStatTOLTotal;
    public Text? m_TextStatTOLWin;
    public Text? m_TextStatQuest;
    public Text? m_TextAlarms;
    public Text? m_TextStatChest;
    public Text? m_TextStatTraps;
    public Text? m_TextDocs;
    /// <summary>
    /// Refresh uses only the length, as the total of chests; an empty slot in the array still adds
    /// one.
    /// </summary>
    public SceneObject?[] m_Chests = Array.Empty<SceneObject?>();
    public SceneObject?[] m_Traps = Array.Empty<SceneObject?>();

    protected override void OnEnable() => Refresh();

    /// <summary>Fills every line again (the menu calls it after a change of language).</summary>
    public void Refresh()
    {
        // Until the localization is ready the texts keep what they hold. Nothing here tries again,
        // so Refresh must be called once more afterwards.
        if (!LocalizationManager.IsReady) return;
        var save = SaveManager.Instance;
        if (m_TextStatTitle != null)
            m_TextStatTitle.Content = LocalizationManager.GetLocalizedValue("menu_stat_title").Replace("<br>", "\n", StringComparison.Ordinal);
        Line(m_TextStatScore, "menu_stat_score", save?.Score ?? 0);
        Line(m_TextStatCatEat, "menu_stat_cateat", save?.CatEat ?? 0);
        Line(m_TextStatCatPet, "menu_stat_catpet", save?.CatPet ?? 0);
        Line(m_TextStatTOLTotal, "menu_stat_toltotal", save?.TOLTotal ?? 0);
        Line(m_TextStatTOLWin, "menu_stat_tolwin", save?.TOLWin ?? 0);
        Line(m_TextStatQuest, "menu_stat_questwin", save?.QuestWin ?? 0);
        Line(m_TextAlarms, "menu_stat_alarms", save?.Alarms ?? 0);
        Line(m_TextStatChest, "menu_stat_chestopen", save?.ChestOpen ?? 0, m_Chests?.Length ?? 0);
        Line(m_TextStatTraps, "menu_stat_untrap", save?.UnTrap ?? 0, m_Traps?.Length ?? 0);
        // Both numbers come from GameManager rather than from the save, so a missing save does not
        // turn them to zero here.
        Line(m_TextDocs, "menu_stat_docs", GameManager.HasDocs, GameManager.TotalDocs);
    }

    private static void Line(Text? text, string key, int count, int? total = null)
    {
        if (text == null) return;
        var line = LocalizationManager.GetLocalizedValue(key).Replace(COUNT, Number(count), StringComparison.Ordinal);
        // With 3 and 12, "%count%/%total%" becomes "3/12"; without a total, a "%total%" in the
        // template stays as it is.
        if (total is { } t) line = line.Replace(TOTAL, Number(t), StringComparison.Ordinal);
        text.Content = line;
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
