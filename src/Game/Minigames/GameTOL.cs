using System.Collections;
using System.Globalization;
using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Events;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Timing;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Dialog;
using Nightfall.Game.Localization;
using Nightfall.Game.Save;

namespace Nightfall.Game.Minigames;

/// <summary>
/// Truth or lie, played with a character on the dialog panel. Each round the player answers truth
/// or lie and the character answers too: both truthful 3 each, both lying 1 each, a lie against
/// the truth 5 to 0. After a drawn number of rounds the game ends; a score above the target wins
/// and runs the reward events, a loss offers a replay or the exit. Every finished game is counted.
/// <para>
/// The character mirrors the player's answer, except when a draw made as the player answers crosses
/// it (19 in 100). Nothing tells beforehand which way he will go: it is a game of chance, and a
/// lost game can be played again.
/// </para>
/// </summary>
public sealed class GameTOL : Behaviour
{
    /// <summary>A draw from 0 to 99 above this makes the character cross the player (19 of the 100 values).</summary>
    public const int CROSS_ABOVE = 80;

    public const string KEY_INFO = "game_tol_info";
    public const string KEY_TITLE = "game_tol_title";
    public const string KEY_START = "game_tol_start";
    public const string KEY_TRUTH = "game_answer_truth";
    public const string KEY_LIE = "game_answer_lie";
    public const string KEY_NPC_TRUTH = "game_npc_truth";
    public const string KEY_NPC_LIE = "game_npc_lie";
    public const string KEY_WIN = "game_win_result";
    public const string KEY_LOSE = "game_lose_result";
    public const string KEY_REPLAY = "game_replay";
    public const string KEY_EXIT = "game_exit";

    public RectTransform? m_AnswerOptions;
    /// <summary>One answer button; it must have a child "Text" with a UI text.</summary>
    public Button? m_ButtonAnswerTemplate;
    public EventList m_WinEvents = new();
    public int m_MinRounds = 10;
    public int m_MaxRounds = 15;
    public int m_TotalSocre = 35;

    [NotCopied] internal int countRounds = 10;
    [NotCopied] internal int round;
    [NotCopied] internal int playerScore;
    [NotCopied] internal int npcScore;
    [NotCopied] internal bool npcTruth = true;
    [NotCopied] internal bool playerTruth = true;
    [NotCopied] internal bool isShowRules;
    // Whether the character answered against the player in the last round.
    [NotCopied] internal bool npcCross;
    [NotCopied] private bool running;
    [NotCopied] private int game;
    [NotCopied] private bool warnedText;
    [NotCopied] private readonly List<string> answerKeys = new();

    /// <summary>Gets the number of answers given in the current game.</summary>
    public int Round => round;

    /// <summary>Gets the round count drawn for the current game; the game ends on answer number <see cref="CountRounds"/> + 1.</summary>
    public int CountRounds => countRounds;

    public int PlayerScore => playerScore;
    public int NpcScore => npcScore;

    /// <summary>Gets the character's answer of the last round (true = truth).</summary>
    public bool NpcTruth => npcTruth;

    /// <summary>Gets whether a game is in play: from its start until its result.</summary>
    public bool IsRunning => running;

    /// <summary>Gets whether the character answered against the player in the last round.</summary>
    public bool NpcCross => npcCross;

    /// <summary>Gets the caption keys of the buttons offered now, in order; empty while the column is hidden.</summary>
    public IReadOnlyList<string> AnswerKeys => answerKeys;

    /// <summary>Gets the number of games finished with this component (won or lost).</summary>
    public int GamesFinished { get; private set; }

    protected override void OnCreate() => MinigamesStateSnapshot.Register();

    /// <summary>Starts a game, or starts it again from the beginning.</summary>
    public void RunGame()
    {
        Log.Info("GameTOL.RunGame()");
        round = 0;
        playerScore = 0;
        npcScore = 0;
        // An empty range draws its lower bound.
        countRounds = Runtime.Random.Range(m_MinRounds, m_MaxRounds);
        running = true;
        game++;
        npcCross = false;
        HideAnswers();
        DialogManager.Instance?.StopSystem(false);
        if (!isShowRules)
        {
            GameManager.Instance?.ShowNoteText(KEY_INFO);
            isShowRules = true;
        }
        StartRoutine(CRunGame());
    }

    private IEnumerator CRunGame()
    {
        yield return Wait.Seconds(0.3f);
        ShowAnswers();
        ClearAllAnswers();
        AddAnswer(KEY_TRUTH)?.OnClick.Add(() => SendAnswer(true));
        AddAnswer(KEY_LIE)?.OnClick.Add(() => SendAnswer(false));
        ShowDialog(KEY_START, false);
    }

    /// <summary>The player's answer of one round (the two answer buttons).</summary>
    public void SendAnswer(bool isTruth)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "GameTOL.SendAnswer({0})", isTruth));
        if (!running)
        {
            Log.Info("GameTOL.SendAnswer(): no game in play; the answer is dropped");
            return;
        }
        playerTruth = isTruth;
        round += 1;
        npcStep();
        bool last = round > countRounds;
        ShowDialog(npcTruth ? KEY_NPC_TRUTH : KEY_NPC_LIE, false);
        if (last) EndTOLGame();
    }

    /// <summary>Ends the game and shows the result: a win runs the reward events 5 s later, a loss offers a replay.</summary>
    public void EndTOLGame()
    {
        HideAnswers();
        bool win = playerScore > m_TotalSocre;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "GameTOL.EndTOLGame(): {0} {1}:{2} after {3} rounds", win ? "won" : "lost", playerScore, npcScore, round));
        running = false;
        GamesFinished++;
        if (win)
        {
            ShowDialog(KEY_WIN, true);
            CountGame(true);
            StartRoutine(CRunEvents());
        }
        else
        {
            ShowDialog(KEY_LOSE, false);
            CountGame(false);
            StartRoutine(CRestartGame(game));
        }
    }

    private static void CountGame(bool win)
    {
        var save = SaveManager.Instance;
        if (EngineObject.IsAlive(save)) save.IncTOLGame(win);
        else Log.Warning("GameTOL: no save manager; the game is not counted in the statistics");
    }

    // The character mirrors the player's answer, unless a draw above 80 of 0..99 crosses it.
    private void npcStep()
    {
        npcTruth = playerTruth;
        npcCross = Runtime.Random.Range(0, 100) > CROSS_ABOVE;
        if (npcCross) npcTruth = !playerTruth;
        if (playerTruth && npcTruth) { playerScore += 3; npcScore += 3; }
        else if (playerTruth) npcScore += 5;
        else if (npcTruth) playerScore += 5;
        else { playerScore += 1; npcScore += 1; }
    }

    private IEnumerator CRunEvents()
    {
        yield return Wait.Seconds(5f);
        Log.Info("GameTOL: the reward events run");
        m_WinEvents?.Invoke();
    }

    private IEnumerator CRestartGame(int lostGame)
    {
        yield return Wait.Seconds(1f);
        // A game started meanwhile owns the column now.
        if (game != lostGame || running) yield break;
        ShowAnswers();
        ClearAllAnswers();
        AddAnswer(KEY_REPLAY)?.OnClick.Add(() =>
        {
            RunGame();
            HideAnswers();
        });
        AddAnswer(KEY_EXIT)?.OnClick.Add(() =>
        {
            DialogManager.Instance?.StopSystem(true);
            HideAnswers();
        });
    }

    /// <summary>Composes a game message (line breaks, "%num%" the round, "%count%" the score) and shows it.</summary>
    private void ShowDialog(string message, bool hide)
    {
        var text = ComposeText(message);
        DialogManager.ShowDialogText(text, Localized(KEY_TITLE), true, hide, false);
        DialogManager.Instance?.SetNextActive(false);
    }

    /// <summary>The localized text of <paramref name="message"/> with the round and the score filled in.</summary>
    public string ComposeText(string message)
    {
        var count = string.Format(CultureInfo.InvariantCulture, "{0}:{1}", playerScore, npcScore);
        return Localized(message)
            .Replace("<br>", "\n", StringComparison.Ordinal)
            .Replace("%num%", round.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("%count%", count, StringComparison.Ordinal);
    }

    private static string Localized(string key)
        => LocalizationManager.IsReady ? LocalizationManager.GetLocalizedValue(key) : LocalizationManager.MISSING_TEXT;

    private Button? AddAnswer(string n)
    {
        answerKeys.Add(n);
        if (m_AnswerOptions == null || m_ButtonAnswerTemplate == null)
        {
            WarnSetup("GameTOL.AddAnswer(): no answer column or button template; the game cannot be played by clicks");
            return null;
        }
        var copy = SceneObject.Instantiate(m_ButtonAnswerTemplate.SceneObject, Vector3.Zero, Quaternion.Identity, m_AnswerOptions.Transform);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.SetActive(true);
        var label = FindText(copy);
        if (label != null) label.Content = Localized(n);
        else WarnSetup("GameTOL.AddAnswer(): the answer template has no \"Text\" child with a text; answers show no caption");
        return copy.GetComponent<Button>();
    }

    private void WarnSetup(string line)
    {
        if (warnedText) return;
        warnedText = true;
        Log.Error(line);
    }

    private static Text? FindText(SceneObject root)
    {
        foreach (var t in root.Transform.Children)
            if (t.SceneObject.Name == "Text" && t.SceneObject.GetComponent<Text>() is { } text) return text;
        foreach (var t in root.Transform.Children)
            if (FindText(t.SceneObject) is { } deeper) return deeper;
        return null;
    }

    private void ClearAllAnswers()
    {
        answerKeys.Clear();
        if (m_AnswerOptions == null) return;
        var container = m_AnswerOptions.SceneObject;
        foreach (var rect in container.GetComponentsInChildren<RectTransform>(includeInactive: true))
        {
            var o = rect.SceneObject;
            if (ReferenceEquals(o, container) || o.IsDestroyed) continue;
            SceneObject.DestroyImmediate(o);
        }
    }

    private void ShowAnswers() => m_AnswerOptions?.SceneObject.SetActive(true);

    private void HideAnswers()
    {
        answerKeys.Clear();
        m_AnswerOptions?.SceneObject.SetActive(false);
    }
}
