/*
 * Tests the truth-or-lie game, in which the player answers by button and the character either
 * mirrors the answer or crosses it. Start fixes the number of rounds and waits for the buttons,
 * and Answer seeds the shared random source so that the character's next draw is known, then
 * clicks. Each answer adds to both scores and shows the character's reply. The game ends one
 * answer after the drawn count and is won only with a score above the target. A win runs its
 * events after five seconds, while a loss offers replay and exit after one.
 */
using Nightfall.Engine.Ui;
using Nightfall.Game.Minigames;

namespace Nightfall.Game.Tests.Minigames;

public class GameTOLTests : MinigameTest
{
    private readonly GameTOL _tol;
    private readonly RectTransform _column;
    /// <summary>
    /// Counts runs of the win events, so a test can tell a missing reward from a repeated one.
    /// </summary>
    private int _wins;

    public GameTOLTests()
    {
        var parts = TruthOrLiePanel.Build(Canvas);
        _tol = parts.Game;
        _column = parts.Answers;
        _tol.m_WinEvents.Add(() => _wins++);
        Frames(2, Step);
    }

    private string Truth => En(GameTOL.KEY_TRUTH);
    private string Lie => En(GameTOL.KEY_LIE);

    /// <summary>
    /// The dialog's last line, which is where the game's opening, replies and results are read
    /// from.
    /// </summary>
    private string? Shown => F.Dialog.LastKey;

    /// <summary>Starts a game of exactly <paramref name="countRounds"/> + 1 answers and waits for its buttons.</summary>
    private void Start(int countRounds)
    {
        // Equal bounds leave a single possible count, so the game's length does not depend on the
        // random source.
        _tol.m_MinRounds = countRounds;
        _tol.m_MaxRounds = countRounds;
        _tol.RunGame();
        // The answer buttons appear a moment after the game starts, and a click before that would
        // find none.
        Seconds(0.36f);
    }

    /// <summary>One round by a click, the random source seeded so that the draw made as the player answers crosses or mirrors.</summary>
    private void Answer(bool truth, bool cross = false)
    {
        // The seed must be set right before the click, because the character's draw has to be the
        // first one taken from it.
        Runtime.Random.Reseed(SeedWhoseFirstDrawCrosses(cross));
        Click(_column, truth ? Truth : Lie);
        // Checks that the seeding worked: any other draw slipped in before the character's would
        // make this fail here and not in a later score.
        Assert.Equal(cross, _tol.NpcCross);
    }

    private static int SeedWhoseFirstDrawCrosses(bool cross)
    {
        // Tries seeds from 1 upward and returns the first whose opening draw falls on the wanted
        // side. The > binds before the ==, so the draw's outcome is compared with cross.
        for (int seed = 1; ; seed++)
            if (new Nightfall.Engine.Maths.RandomSource(seed).Range(0, 100) > GameTOL.CROSS_ABOVE == cross) return seed;
    }

    /// <summary>
    /// The character's answer is the player's when it mirrors and the opposite when it crosses, so
    /// a crossed lie comes out as the truth.
    /// </summary>
    public static TheoryData<bool, bool, int, int, bool> ScoringTable => new()
    {
        // player truth, character crosses → player points, character points, character's answer
        { true, false, 3, 3, true },
        { true, true, 0, 5, false },
        { false, true, 5, 0, true },
        { false, false, 1, 1, false },
    };

    [Theory]
    [MemberData(nameof(ScoringTable))]
    public void Each_round_scores_by_the_table_and_the_character_answers(bool truth, bool cross, int player, int npc, bool npcTruth)
    {
        Start(10);
        // A first mirrored round puts 3:3 on the board, so the round under test is seen to add to
        // the scores and not to replace them.
        Answer(true);
        Assert.Equal((3, 3), (_tol.PlayerScore, _tol.NpcScore));

        Answer(truth, cross);

        // For a crossed truth this is 3 + 0 against 3 + 5, so 3:8.
        Assert.Equal((3 + player, 3 + npc), (_tol.PlayerScore, _tol.NpcScore));
        Assert.Equal(npcTruth, _tol.NpcTruth);
        Assert.Equal(2, _tol.Round);
        // Only the beginning is compared, since the line shown may go on after the character's
        // reply.
        Assert.StartsWith(_tol.ComposeText(npcTruth ? GameTOL.KEY_NPC_TRUTH : GameTOL.KEY_NPC_LIE), Shown);
        Assert.True(Runtime.Log.Contains($"GameTOL.SendAnswer({(truth ? "True" : "False")})"));
    }

    [Fact]
    public void A_game_drawn_at_ten_rounds_ends_on_the_eleventh_answer()
    {
        Start(10);
        Assert.Equal(10, _tol.CountRounds);
        // Ten answers only reach the drawn count; the game goes on until it is passed.
        for (int i = 0; i < 10; i++) Answer(true);
        Assert.True(_tol.IsRunning);
        Assert.True(_column.SceneObject.ActiveSelf);

        Answer(true);

        Assert.False(_tol.IsRunning);
        Assert.Equal(11, _tol.Round);
        Assert.False(_column.SceneObject.ActiveSelf);
        // Eleven mirrored truths make 33 points, short of the target, so this ending is a loss.
        Assert.Equal(_tol.ComposeText(GameTOL.KEY_LOSE), Shown);
    }

    /// <summary>
    /// The two answer counts in a row add up to the drawn count plus one, which is exactly what it
    /// takes to end the game.
    /// </summary>
    public static TheoryData<int, int, int, bool> Totals => new()
    {
        // count drawn, answers by truth against a mirror, lies against a crosser → score, won
        { 10, 11, 0, false },   // 33
        { 11, 12, 0, true },    // 36
        { 10, 10, 1, false },   // 35: exactly the target is a loss
        { 10, 9, 2, true },     // 37
    };

    [Theory]
    [MemberData(nameof(Totals))]
    public void The_player_wins_only_above_the_target_and_every_game_is_counted(int count, int mirrored, int crossed, bool won)
    {
        Start(count);
        for (int i = 0; i < mirrored; i++) Answer(true);
        for (int i = 0; i < crossed; i++) Answer(false, cross: true);

        Assert.False(_tol.IsRunning);
        Assert.Equal(3 * mirrored + 5 * crossed, _tol.PlayerScore);
        Assert.Equal(_tol.ComposeText(won ? GameTOL.KEY_WIN : GameTOL.KEY_LOSE), Shown);
        // TOLTotal counts each finished game, won or lost, and TOLWin only the wins.
        Assert.Equal(1, Save.TOLTotal);
        Assert.Equal(won ? 1 : 0, Save.TOLWin);
        // A dialog time above zero makes the line go away by itself; for a loss it must not be
        // above zero.
        Assert.True(F.Dialog.Manager.LastDialogTime > 0f == won, "a win's line goes by itself, a loss's stays");
    }

    [Fact]
    public void A_win_runs_the_reward_events_five_seconds_later()
    {
        // A count of 11 means twelve answers, and twelve mirrored truths make 36 points, one above
        // the target.
        Start(11);
        for (int i = 0; i < 12; i++) Answer(true);
        float won = Now;

        Seconds(4.9f);
        // Still nothing at 4.9 s; the 0.2 s after it pass the five-second mark.
        Assert.Equal(0, _wins);
        Seconds(0.2f);
        Assert.Equal(1, _wins);
        Assert.InRange(Now - won, 5f, 5.2f);
        Assert.False(_column.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_loss_offers_replay_and_exit_after_a_second_and_a_replay_is_a_fresh_game_without_the_rules()
    {
        Start(10);
        Assert.True(F.NoteView.ActiveSelf);
        Assert.Equal(En(GameTOL.KEY_INFO), F.NoteText.Content);
        // Closes the rules by hand, so that a replay showing them again would be noticed at the
        // end of the test.
        F.NoteView.SetActive(false);
        for (int i = 0; i < 11; i++) Answer(true);

        // The two waits lie on either side of the one-second delay, at 0.9 s and 1.1 s.
        Seconds(0.9f);
        Assert.False(_column.SceneObject.ActiveSelf);
        Seconds(0.2f);
        Assert.True(_column.SceneObject.ActiveSelf);
        Assert.Equal(new[] { En(GameTOL.KEY_REPLAY), En(GameTOL.KEY_EXIT) }, Captions(_column));

        // The upper bound is left out of the draw, so 13 to 14 can only give 13; the new count
        // also shows that the replay drew again.
        _tol.m_MinRounds = 13;
        _tol.m_MaxRounds = 14;
        Click(_column, En(GameTOL.KEY_REPLAY));
        Assert.False(_column.SceneObject.ActiveSelf);
        // Round and scores are back at zero as soon as replay is clicked, before the new buttons
        // appear.
        Assert.Equal((0, 0, 0), (_tol.Round, _tol.PlayerScore, _tol.NpcScore));
        Assert.Equal(13, _tol.CountRounds);
        Seconds(0.36f);
        Assert.Equal(new[] { Truth, Lie }, Captions(_column));
        Assert.StartsWith(_tol.ComposeText(GameTOL.KEY_START), Shown);
        Assert.False(F.NoteView.ActiveSelf);
        Assert.Equal(0, _wins);
    }

    [Fact]
    public void Leaving_after_a_loss_hides_the_column()
    {
        Start(10);
        for (int i = 0; i < 11; i++) Answer(true);
        Seconds(1.1f);
        Click(_column, En(GameTOL.KEY_EXIT));
        Assert.False(_column.SceneObject.ActiveSelf);
        // Leaving does not count the game a second time; it was counted when it was lost.
        Assert.Equal(1, Save.TOLTotal);
    }

    [Fact]
    public void A_game_started_again_inside_the_second_after_a_loss_keeps_its_own_buttons()
    {
        Start(10);
        for (int i = 0; i < 11; i++) Answer(true);
        Seconds(0.5f);
        // Starts anew half a second before the replay and exit buttons are due. The wait that
        // follows passes that moment, so a leftover timer would have replaced the new game's
        // answers.
        _tol.RunGame();
        Seconds(1f);
        Assert.Equal(new[] { Truth, Lie }, Captions(_column));
        Assert.True(_tol.IsRunning);
    }

    [Fact]
    public void The_count_is_drawn_from_ten_to_fourteen_and_an_empty_range_draws_its_lower_bound()
    {
        var seen = new HashSet<int>();
        // Each call starts the game over and draws again. With five possible values, two hundred
        // draws make it all but impossible to miss one.
        for (int i = 0; i < 200; i++)
        {
            _tol.RunGame();
            seen.Add(_tol.CountRounds);
        }
        Assert.Equal(new[] { 10, 11, 12, 13, 14 }, seen.Order());

        // A lower bound above the upper one leaves nothing to draw from, and the lower bound is
        // used.
        _tol.m_MinRounds = 12;
        _tol.m_MaxRounds = 9;
        _tol.RunGame();
        Assert.Equal(12, _tol.CountRounds);
    }

    [Theory]
    [InlineData(12, 9, "12:9")]
    [InlineData(0, 5, "0:5")]
    public void The_score_shows_the_players_points_first(int player, int npc, string expected)
    {
        // Sets the fields directly, so the text is checked without playing up to these scores.
        _tol.playerScore = player;
        _tol.npcScore = npc;
        _tol.round = 4;
        var text = _tol.ComposeText(GameTOL.KEY_NPC_LIE);
        // Round 4 with scores 12 and 9 fills %num% with "4" and %count% with "12:9".
        Assert.Equal(En(GameTOL.KEY_NPC_LIE).Replace("%num%", "4").Replace("%count%", expected), text);
        Assert.Contains(expected, text);
    }

    [Fact]
    public void A_line_break_in_a_text_becomes_a_new_line_and_the_speaker_is_the_games_title()
    {
        Start(10);
        Answer(true);
        Assert.Equal(En(GameTOL.KEY_TITLE), F.Dialog.Manager.ShownAuthor);
        // The raw text may hold a <br> tag; ComposeText turns it into a real line break before it
        // is shown.
        Assert.DoesNotContain("<br>", _tol.ComposeText(GameTOL.KEY_INFO));
        Assert.Contains("\n", _tol.ComposeText(GameTOL.KEY_INFO));
        Assert.False(F.Dialog.NextIcon.ActiveSelf);
    }

    [Fact]
    public void The_characters_answer_is_drawn_as_the_player_answers_and_nothing_shown_before_tells_it()
    {
        // The same state of the random source crosses a truth and a lie alike: the draw does not depend on the answer.
        foreach (bool cross in new[] { false, true })
            foreach (bool truth in new[] { true, false })
            {
                // The longest count, so one answer cannot end the game. Starting again also drops
                // the game left from the pass before.
                Start(14);
                Runtime.Random.Reseed(SeedWhoseFirstDrawCrosses(cross));
                // Kept from before the click, because the reply replaces the line shown.
                var before = Shown;
                Click(_column, truth ? Truth : Lie);
                Assert.Equal(cross ? !truth : truth, _tol.NpcTruth);
                // What the player read before answering was the opening line alone, whatever came of the draw.
                Assert.Equal(_tol.ComposeText(GameTOL.KEY_START), before);
                Assert.Equal(_tol.ComposeText(_tol.NpcTruth ? GameTOL.KEY_NPC_TRUTH : GameTOL.KEY_NPC_LIE), Shown);
            }
    }

    [Fact]
    public void Always_telling_the_truth_is_a_game_of_chance_that_wins_only_when_few_rounds_are_crossed()
    {
        var rounds = new HashSet<int>();
        int wins = 0, games = 0, crossedAll = 0, roundsAll = 0;
        for (int seed = 1; seed <= 60; seed++)
        {
            // Seeded once per game and not per answer, so the crossings follow the source's own
            // distribution while the run stays repeatable.
            Runtime.Random.Reseed(seed);
            _tol.m_MinRounds = 10;
            _tol.m_MaxRounds = 15;
            _tol.RunGame();
            Seconds(0.36f);
            int crossed = 0;
            while (_tol.IsRunning)
            {
                Click(_column, Truth);
                // The player tells the truth throughout, so a lie from the character means that
                // the round was crossed.
                if (!_tol.NpcTruth) crossed++;
            }
            games++;
            int n = _tol.Round;
            rounds.Add(n);
            crossedAll += crossed;
            roundsAll += n;
            // A mirrored truth brings both sides 3 points and a crossed one 0 against 5. A game of
            // 13 answers with 2 crossed ends 33:43.
            Assert.Equal(3 * (n - crossed), _tol.PlayerScore);
            Assert.Equal(3 * (n - crossed) + 5 * crossed, _tol.NpcScore);
            // Above 35 takes twelve mirrored rounds: a game of 11 answers cannot be won, and one
            // of 15 can stand three crossings.
            if (_tol.PlayerScore > _tol.m_TotalSocre) wins++;
        }
        // Counts of 10 to 14 are drawn, each played for one answer more.
        Assert.Equal(new[] { 11, 12, 13, 14, 15 }, rounds.Order());
        // 19 of 100 draws cross: over some 800 rounds the share lies well inside 12..26 %.
        Assert.InRange(crossedAll * 100 / roundsAll, 12, 26);
        // At least one win and one loss among the sixty games, so neither outcome is certain when
        // the player only tells the truth.
        Assert.InRange(wins, 1, games - 1);
        Assert.Equal(games, Save.TOLTotal);
        Assert.Equal(wins, Save.TOLWin);
    }

    [Fact]
    public void An_answer_with_no_game_in_play_is_dropped()
    {
        // Called before any RunGame: neither the round nor the saved total may move.
        _tol.SendAnswer(true);
        Assert.Equal(0, _tol.Round);
        Assert.Equal(0, Save.TOLTotal);
        Assert.True(Runtime.Log.Contains("GameTOL.SendAnswer(): no game in play"));
    }

    [Fact]
    public void Without_a_template_the_game_still_runs_by_calls_and_says_so_once()
    {
        // Without the template no buttons can be made, but the answer keys are still recorded and
        // SendAnswer can take the place of the clicks.
        _tol.m_ButtonAnswerTemplate = null;
        Start(10);
        Assert.Empty(_column.Transform.Children);
        Assert.Equal(new[] { GameTOL.KEY_TRUTH, GameTOL.KEY_LIE }, _tol.AnswerKeys);
        for (int i = 0; i < 11; i++) _tol.SendAnswer(true);
        Assert.Equal(1, Save.TOLTotal);
        // Two answers are on offer but the missing template is reported only once.
        Assert.Single(Runtime.Log.Captured, e => e.Message.StartsWith("GameTOL.AddAnswer()", StringComparison.Ordinal));
    }
}
