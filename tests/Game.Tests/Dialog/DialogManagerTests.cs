/*
 * Drives DialogManager through the real panel, frame by frame, and checks what the player would
 * see. Single messages come in through the static ShowDialogText, which returns the reading time
 * and, for a line that hides itself, sets LastDialogTime to the game time of its expiry; -1 means
 * no expiry is pending. Conversations start with RunDialog or RunDialogFile, which take effect on
 * a following frame, and then advance by time, tap or answer. Further classes cover a missing
 * localization and the layout of the answer column.
 */
using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Dialog;
using Nightfall.Game.Inventory;
using Nightfall.Game.Tests.Player;

namespace Nightfall.Game.Tests.Dialog;

/// <summary>
/// The content folder is shared by the tests of this class, while the scene and panel are built
/// anew for each test, because xUnit creates a new instance every time.
/// </summary>
public class DialogMessageTests : DialogTest, IClassFixture<DialogContent>
{
    public DialogMessageTests(DialogContent content) : base(content) { }

    // Text (a key, or the text itself when not looked up) → how long it stays up.
    [Theory]
    [InlineData("len10", true, 4f)]
    [InlineData("len60", true, 4.8f)]
    [InlineData("len100", true, 8f)]
    [InlineData("no_such_key", true, 4f)]
    [InlineData(DialogContent.Ten, false, 4f)]
    [InlineData("br", true, 4f)]
    public void A_line_stays_up_for_its_reading_time_and_at_least_four_seconds(string name, bool localized, float seconds)
    {
        float shown = Now;
        // After the text and author come three switches: play the sound, hide when the time is up,
        // and look the text up as a key. Reading time is 0.08 s a character with a floor of 4 s,
        // so 60 characters give 4.8 s and 10 give 4 s rather than 0.8 s.
        float duration = DialogManager.ShowDialogText(name, "", true, true, localized);
        Assert.Equal(seconds, duration, 4);
        Assert.Equal(shown + seconds, Dm.LastDialogTime, 3);
        Assert.False(Parts.NextIcon.ActiveSelf);

        // Stops 0.1 s short of the expiry, then steps 0.1 s past it, so both sides of the limit
        // are checked. The further half second covers the fade, after which the expiry is back at
        // -1.
        Seconds(seconds - 0.1f);
        Assert.Equal("Shown", PanelState);
        Assert.True(Dm.IsVisible);
        Seconds(0.2f);
        Assert.Equal("Hiding", PanelState);
        Seconds(0.5f);
        Assert.False(Dm.IsVisible);
        Assert.Equal(-1f, Dm.LastDialogTime);
    }

    [Fact]
    public void Reading_time_of_a_text_given_as_is_counts_its_characters()
    {
        // With lookup off, the author is shown as given too, so "Bob" needs no entry in the
        // language file.
        Assert.Equal(DialogContent.Hundred.Length * DialogManager.DIALOG_CHAR_DURATION, DialogManager.ShowDialogText(DialogContent.Hundred, "Bob", false, true, false), 4);
        Assert.Equal(DialogContent.Hundred, Parts.Line.Content);
        Assert.Equal("Bob", Parts.Author.Content);
    }

    // Author given → the speaker shown.
    [Theory]
    [InlineData("", "Information")]
    [InlineData(null, "Information")]
    [InlineData("speaker", "Old man")]
    public void The_speaker_is_the_localized_author_or_the_default_one(string? author, string shown)
    {
        // A null or empty author falls back to the key dialog_information, whose text is
        // "Information".
        DialogManager.ShowDialogText("len10", author, false, true, true);
        Assert.Equal(shown, Parts.Author.Content);
        Assert.True(Parts.Author.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Line_breaks_in_a_text_become_new_lines()
    {
        DialogManager.ShowDialogText("br", "", false, true, true);
        Assert.Equal("one\ntwo", Parts.Line.Content);
    }

    [Fact]
    public void A_line_that_does_not_hide_stays_with_the_next_icon_until_replaced()
    {
        // The reading time is still returned although no expiry is set; a caller that keeps the
        // line up can use it for its own timing.
        Assert.Equal(4f, DialogManager.ShowDialogText("len10", "", false, false, true));
        Assert.Equal(-1f, Dm.LastDialogTime);
        Assert.True(Parts.NextIcon.ActiveSelf);
        Seconds(30f);
        Assert.True(Dm.IsVisible);
        Assert.Equal(DialogContent.Ten, Parts.Line.Content);

        DialogManager.ShowDialogText("len100", "", false, true, true);
        Assert.False(Parts.NextIcon.ActiveSelf);
        // The replacing line takes 8 s, so its own expiry has just passed here; the 30 s already
        // spent on the earlier line do not count.
        Seconds(8.2f);
        Assert.Equal("Hiding", PanelState);
    }

    [Fact]
    public void A_tap_during_a_single_message_changes_nothing()
    {
        DialogManager.ShowDialogText("len100", "", false, true, true);
        float expiry = Dm.LastDialogTime;
        // Both routes are tried, the click on the tap area and the direct call, because a tap has
        // meaning just for a running conversation.
        Parts.TapArea.OnPointerClick(new PointerEventData());
        Dm.OnClickNext();
        Frames(2);
        Assert.Equal(expiry, Dm.LastDialogTime);
        Assert.Equal("Shown", PanelState);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_dialog_sound_plays_once_when_asked(bool sound, int played)
    {
        DialogManager.ShowDialogText("len10", "", sound, true, true);
        // The panel's sound is heard through the canvas source of the game manager, which is where
        // plays are counted.
        Assert.Equal(played, CanvasSound.OneShotCount);
    }

    [Fact]
    public void A_new_line_during_the_fade_brings_the_panel_back()
    {
        DialogManager.ShowDialogText("len10", "", false, true, true);
        // The line expired 0.1 s ago, so the panel is part way through its fade when the next text
        // arrives.
        Seconds(4.1f);
        Assert.Equal("Hiding", PanelState);
        Dm.ShowDialog("len100");
        Seconds(1f);
        Assert.True(Dm.IsVisible);
        Assert.Equal("Shown", PanelState);
        Assert.Equal(DialogContent.Hundred, Parts.Line.Content);
        // The state name alone would not reveal text left half transparent by the interrupted
        // fade, so the alpha is checked as well.
        Assert.Equal(1f, Parts.Line.Color.A, 3);
    }

    [Fact]
    public void Messages_work_before_the_panel_exists_and_without_a_manager()
    {
        SceneObject.DestroyImmediate(Dm.SceneObject);
        // The static call needs no panel: it still looks up the text and returns 8 s, so a caller
        // waiting on the duration behaves the same.
        Assert.Equal(8f, DialogManager.ShowDialogText("len100", "", true, true, true), 4);
        Frames(2);
    }

    [Fact]
    public void Night_and_death_speak_through_the_panel()
    {
        Manager.SetNight(true);
        Assert.Equal(("night_on", "Night has fallen."), (Dm.ShownKey, Parts.Line.Content));
        Manager.SetNight(false);
        // The end of the night has no line of its own, so the earlier key stays.
        Assert.Equal("night_on", Dm.ShownKey);

        var player = new PlayerFixture();
        Frames(1);
        player.Controller.Death();
        Assert.Equal(("gameover", "You are dead."), (Dm.ShownKey, Parts.Line.Content));
        // The death line has an expiry in the future, so it hides by itself rather than waiting
        // for a tap.
        Assert.True(Dm.LastDialogTime > Now);
    }

    [Fact]
    public void Speech_triggers_of_a_character_are_cleared()
    {
        // "Other" is the control: it must stay set, which shows that the reset clears named
        // triggers and not the whole controller.
        var graph = new ControllerGraph().AddTrigger("Run_Speak").AddTrigger("Stop_Speak").AddTrigger("Turn_On").AddTrigger("Turn_Off").AddTrigger("Other");
        graph.AddState("Idle", (AnimationClip?)null);
        var ani = new SceneObject("Caretaker").AddComponent<AnimationController>(a => a.Graph = graph);
        foreach (var t in new[] { "Run_Speak", "Stop_Speak", "Turn_On", "Turn_Off", "Other" }) ani.SetTrigger(t);
        Dm.ResetNPCTriggers(ani);
        Assert.Equal(new[] { false, false, false, false, true }, new[] { "Run_Speak", "Stop_Speak", "Turn_On", "Turn_Off", "Other" }.Select(ani.GetTrigger));
        Dm.ResetNPCTriggers(null);
    }
}

/// <summary>
/// Same panel and content as the other tests, but no LocalizationManager in the scene, so every key
/// lookup has to fall back.
/// </summary>
public class DialogMessageWithoutLocalizationTests : DialogTest, IClassFixture<DialogContent>
{
    public DialogMessageWithoutLocalizationTests(DialogContent content) : base(content, withLocalization: false) { }

    [Fact]
    public void Without_a_language_lines_read_the_fallback_for_four_seconds_without_a_speaker()
    {
        // len100 would read for 8 s if it were found. The fallback sentence has 24 characters, or
        // 1.92 s, so the 4 s floor applies.
        Assert.Equal(4f, DialogManager.ShowDialogText("len100", "speaker", true, true, true));
        Assert.Equal("Localized text not found", Parts.Line.Content);
        Assert.Equal("", Parts.Author.Content);
        Assert.False(Parts.Author.SceneObject.ActiveSelf);
    }
}

public class DialogConversationTests : DialogTest, IClassFixture<DialogContent>
{
    private readonly PlayerItemData _beef = new() { Name = "Beef", ItemName = "Beef", Count = 1 };
    private readonly PlayerInventory _inventory;

    public DialogConversationTests(DialogContent content) : base(content)
    {
        // No test hands this inventory to the manager; it has to be in the scene for item
        // conditions and removals to find it.
        _inventory = new SceneObject("Inventory").AddComponent<PlayerInventory>();
    }

    // Three lines in a chain: 1 → 2 → 3, then nothing.
    private static DialogData Chain() => Graph([Line(1, "speaker"), Line(2), Line(3)], Link(1, 2), Link(2, 3));

    // A question 2 with answers to 3 (sort 1), 4 (hidden, sort 0) and 5 (sort 1), each line going back to 2.
    private static DialogData Questions() => Graph([Line(1), Question(2), Line(3), Line(4), Line(5)],
        Link(1, 2), Link(2, 3, sort: 1), Link(2, 4, hidden: true, sort: 0), Link(2, 5, sort: 1), Link(3, 2), Link(4, 2), Link(5, 2));

    [Fact]
    public void Lines_follow_one_another_after_their_reading_time_and_the_end_hides_the_panel()
    {
        Dm.RunDialog(Chain());
        // RunDialog only prepares the talk: nothing is shown until a frame has run, so the tests
        // step one frame before looking at the first line.
        Assert.Null(Dm.ShownKey);
        Frames(1);
        Assert.Equal(("dialog_1", "speaker", "Old man"), (Dm.ShownKey, Dm.ShownAuthor, Parts.Author.Content));
        Assert.True(Parts.NextIcon.ActiveSelf);
        Assert.False(Parts.Answers.SceneObject.ActiveSelf);
        // The extra 0.05 s is three frames of slack, since moving to the next node and showing it
        // can each cost a frame.
        Seconds(4.05f);
        Assert.Equal("dialog_2", Dm.ShownKey);
        // Node 2 has no author, and ShownAuthor then reports the default key rather than an empty
        // string.
        Assert.Equal("dialog_information", Dm.ShownAuthor);
        Seconds(4f);
        Assert.Equal("dialog_3", Dm.ShownKey);
        Seconds(4.05f);
        Assert.Null(Dm.CurrentNode);
        Assert.Equal("Hiding", PanelState);
        Seconds(0.5f);
        Assert.False(Dm.IsVisible);
    }

    [Fact]
    public void A_tap_on_a_line_goes_on_at_once()
    {
        Dm.RunDialog(Chain());
        Frames(1);
        Seconds(1f);
        Parts.TapArea.OnPointerClick(new PointerEventData());
        // The tap comes 3 s before the line would expire. One frame is allowed for the move to
        // node 2 and another for its text to appear.
        Frames(1);
        Assert.Equal(2, Dm.CurrentNode?.ID);
        Frames(1);
        Assert.Equal("dialog_2", Dm.ShownKey);
    }

    [Fact]
    public void A_question_offers_its_unlocked_answers_in_sort_order_and_waits()
    {
        Dm.RunDialog(Questions());
        Frames(1);
        Seconds(4.1f);
        Assert.Equal("dialog_2", Dm.ShownKey);
        Assert.False(Parts.NextIcon.ActiveSelf);
        Assert.True(Parts.Answers.SceneObject.ActiveSelf);
        // Links to 3 and 5 share sort 1 and keep their order in the graph; the link to 4 would
        // come first with sort 0 but is hidden and not unlocked.
        Assert.Equal(new[] { "dialog_2_3", "dialog_2_5" }, Dm.AnswerKeys);
        Assert.Equal(new[] { "answer 2-3", "answer 2-5" }, AnswerCaptions);

        // A tap does not skip a question, and it does not time out.
        Dm.OnClickNext();
        Seconds(20f);
        Assert.Equal(2, Dm.CurrentNode?.ID);
        Assert.True(Dm.IsVisible);
    }

    [Fact]
    public void Unhiding_the_target_offers_the_hidden_answer_at_the_next_showing()
    {
        Dm.RunDialog(Questions());
        Seconds(4.2f);
        // Unlocking does not touch buttons already on screen, so there are still two and index 1
        // is the answer to 5. The hidden answer joins when node 5 leads back to the question.
        Dm.UnhideID(4);
        Assert.Equal(2, AnswerButtons.Count);
        AnswerButtons[1].OnPointerClick(new PointerEventData());
        Assert.False(AnswerButtons[1].Interactable);
        Frames(1);
        Assert.Equal("dialog_5", Dm.ShownKey);
        Assert.Equal(1, Lines("OnClickAnswer(5)"));
        Assert.False(Parts.Answers.SceneObject.ActiveSelf);
        Seconds(4.1f);
        Assert.Equal(new[] { "dialog_2_4", "dialog_2_3", "dialog_2_5" }, Dm.AnswerKeys);
        Assert.Equal(3, AnswerButtons.Count);

        // The reverse case: the button for 4 was built while unlocked and still works after the
        // lock. On the return to node 2 the answer is gone.
        Dm.HideID(4);
        AnswerButtons[0].OnPointerClick(new PointerEventData());
        Seconds(4.2f);
        Assert.Equal(new[] { "dialog_2_3", "dialog_2_5" }, Dm.AnswerKeys);
    }

    // Beef held, the condition's count → whether the hidden answer is offered.
    [Theory]
    [InlineData(0, 2, false)]
    [InlineData(1, 2, false)]
    [InlineData(2, 2, true)]
    [InlineData(0, 0, true)]
    [InlineData(0, -1, true)]
    public void A_hidden_answer_can_wait_for_items_in_the_inventory(int held, int needed, bool offered)
    {
        if (held > 0) _inventory.AddItemToStorage(_beef, held);
        // The condition is tied to the answer by the id of its target node, 4. It is met when the
        // inventory holds at least Count, so 0 and -1 are met even with nothing held.
        Dm.m_Inventory = [new DialogManagerInventory { ID = 4, Count = needed, Item = _beef }];
        Dm.RunDialog(Questions());
        Seconds(4.2f);
        Assert.Equal(offered, Dm.AnswerKeys.Contains("dialog_2_4"));
    }

    [Fact]
    public void Reaching_a_node_takes_its_items_each_time_it_is_shown()
    {
        _inventory.AddItemToStorage(_beef, 5);
        // With Remove set, showing node 4 takes two Beef. The stock goes from 5 to 3, which still
        // meets the condition, and then from 3 to 1, which does not.
        Dm.m_Inventory = [new DialogManagerInventory { ID = 4, Count = 2, Item = _beef, Remove = true }];
        Dm.RunDialog(Questions());
        Seconds(4.2f);
        Dm.Answer(4);
        Frames(1);
        Assert.Equal(3, _inventory.GetCountItem(_beef));
        Seconds(4.1f);
        Assert.Equal(2, Dm.CurrentNode?.ID);
        // Two left: the answer is still offered, and taking it again empties the inventory.
        Assert.Contains("dialog_2_4", Dm.AnswerKeys);
        Dm.Answer(4);
        Frames(1);
        Assert.Equal(1, _inventory.GetCountItem(_beef));
        Seconds(4.1f);
        Assert.DoesNotContain("dialog_2_4", Dm.AnswerKeys);
    }

    [Fact]
    public void Reaching_a_node_fires_its_events_in_order()
    {
        var fired = new List<string>();
        var first = new Engine.Events.EventList();
        first.Add(() => fired.Add("a"));
        var second = new Engine.Events.EventList();
        second.Add(() => fired.Add("b"));
        // Node 2 has two real lists, and between them stand an empty list for node 3, a null entry
        // and an entry with null Events. The last two must be passed over without stopping the
        // second list from firing.
        Dm.m_Events = [new DialogManagerEvents { ID = 2, Events = first }, new DialogManagerEvents { ID = 3, Events = new() }, null, new DialogManagerEvents { ID = 2, Events = null }, new DialogManagerEvents { ID = 2, Events = second }];
        Dm.RunDialog(Chain());
        Frames(1);
        Assert.Empty(fired);
        Seconds(4.1f);
        Assert.Equal(new[] { "a", "b" }, fired);
    }

    // Next node hidden, unlocked → whether the chain goes on to it.
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void A_hidden_next_line_is_shown_while_locked_and_ends_the_talk_once_unlocked(bool hidden, bool unlocked, bool shown)
    {
        var graph = Graph([Line(1), Line(2)], Link(1, 2, hidden: hidden));
        // The unlock is stored in the manager, not in the graph, so it can be made before the
        // conversation starts and still applies.
        if (unlocked) Dm.UnhideID(2);
        Dm.RunDialog(graph);
        Seconds(4.2f);
        // Just the pair hidden and unlocked ends the talk, leaving no current node; a link that is
        // not hidden is followed whatever the unlock state.
        Assert.Equal(shown ? 2 : null, Dm.CurrentNode?.ID);
        Assert.Equal(shown ? "Shown" : "Hiding", PanelState);
    }

    [Fact]
    public void A_second_conversation_is_ignored_while_one_runs_but_the_exit_marker_moves()
    {
        var player = new PlayerFixture(start: new Vector3(3f, 1.01f, -2f));
        var exit = new SceneObject("Exit");
        exit.SetActive(false);
        // The marker starts inactive, so the checks after RunDialog show that starting a talk both
        // activates it and moves it to the player.
        Dm.m_TriggerExit = exit.Transform;
        Frames(1);
        Dm.RunDialog(Chain());
        Assert.True(exit.ActiveSelf);
        Assert.Equal(player.Player.Transform.Position, exit.Transform.Position);
        Frames(1);
        Dm.RunDialog(Graph([Line(5)]));
        Frames(1);
        Assert.Equal(1, Dm.CurrentNode?.ID);
        // The refused call is logged as well, so two lines appear although node 1 of the first
        // graph is still current.
        Assert.Equal(2, Lines("DialogManager.RunDialog()"));
    }

    [Fact]
    public void Stopping_ends_the_talk_at_the_end_of_the_next_frame_and_hides_the_panel()
    {
        // With no talk running, stopping plays no hide animation and the controller stays in its
        // Shown state.
        Dm.StopDialog();
        Frames(1);
        Assert.True(Parts.Controller.GetCurrentStateInfo(0).Name == "Shown");

        Dm.RunDialog(Questions());
        Seconds(4.2f);
        Dm.StopDialog();
        // StopDialog only requests the end. Node and data remain readable until the next frame has
        // run, so code called right after it still sees the old conversation.
        Assert.NotNull(Dm.CurrentNode);
        Frames(1);
        Assert.Null(Dm.CurrentNode);
        Assert.Null(Dm.Data);
        Assert.False(Parts.Answers.SceneObject.ActiveSelf);
        Seconds(0.5f);
        Assert.False(Dm.IsVisible);
    }

    [Fact]
    public void Stopping_the_system_without_hiding_keeps_the_panel_and_cancels_the_expiry()
    {
        Dm.RunDialog(Chain());
        Frames(1);
        Dm.StopSystem(false);
        Frames(1);
        Assert.Null(Dm.CurrentNode);
        Assert.Equal(-1f, Dm.LastDialogTime);
        // Ten seconds is far beyond the 4 s of the line, so a leftover expiry would have hidden
        // the panel by now.
        Seconds(10f);
        Assert.True(Dm.IsVisible);
        Assert.Equal("Shown", PanelState);

        // The borrowed panel is handed back with a hide.
        Dm.StopSystem(true);
        Seconds(0.5f);
        Assert.False(Dm.IsVisible);
    }

    [Fact]
    public void A_graph_without_nodes_starts_nothing_with_one_log_line()
    {
        // An empty graph and a null one are both refused with an error, which makes the two lines
        // counted below.
        Dm.RunDialog(new DialogData());
        Dm.RunDialog(null);
        Frames(2);
        Assert.Null(Dm.CurrentNode);
        Assert.False(Dm.IsVisible);
        Assert.Equal(2, Lines("DialogManager.RunDialog(): the dialog", LogLevel.Error));
        // The manager is not stuck: a good graph runs afterwards.
        Dm.RunDialog(Chain());
        Frames(1);
        Assert.Equal("dialog_1", Dm.ShownKey);
    }

    [Fact]
    public void An_answer_to_a_missing_node_ends_the_talk_and_hides_the_panel()
    {
        Dm.RunDialogFile("BadOut");
        Frames(1);
        // Answers are offered without checking that their targets exist, and 99 is listed although
        // it has no text either. The missing node is noticed when the answer is chosen.
        Assert.Equal(new[] { "dialog_2_3", "dialog_2_99" }, Dm.AnswerKeys);
        AnswerButtons[1].OnPointerClick(new PointerEventData());
        // The error is logged during the click itself, while the talk ends on the following frame.
        Assert.Equal(1, Lines("DialogManager.SendAnswer(): dialog BadOut has no node 99", LogLevel.Error));
        Frames(1);
        Assert.Null(Dm.CurrentNode);
        Seconds(0.5f);
        Assert.False(Dm.IsVisible);
        Assert.Empty(Dm.AnswerKeys);
    }

    [Theory]
    [InlineData("Broken", "cannot be read")]
    [InlineData("Empty", "has no nodes")]
    [InlineData("NoNodes", "has no nodes")]
    [InlineData("WrongShape", "cannot be read")]
    [InlineData("BadType", "cannot be read")]
    [InlineData("Missing", "no dialog file")]
    [InlineData("../Localization/en", "refused path")]
    public void A_graph_file_that_cannot_run_starts_no_conversation_and_the_game_goes_on(string name, string reason)
    {
        // Errors logged while the scene was built are counted first and skipped later, so the
        // reason must come from this load.
        int before = Runtime.Log.Captured.Count(e => e.Level == LogLevel.Error);
        Dm.RunDialogFile(name);
        Frames(3);
        Assert.Null(Dm.CurrentNode);
        Assert.False(Dm.IsVisible);
        var errors = Runtime.Log.Captured.Where(e => e.Level == LogLevel.Error).Skip(before).ToList();
        Assert.Contains(errors, e => e.Message.Contains(reason, StringComparison.Ordinal));
        // RunDialog writes this text both when it starts and when it refuses a graph, so zero
        // lines means the bad file was stopped before reaching it. That holds for
        // "../Localization/en" too, which names an existing file outside the dialog folder.
        Assert.Equal(0, Lines("DialogManager.RunDialog()"));
    }

    [Fact]
    public void A_graph_file_is_read_in_its_own_field_names()
    {
        var d = DialogData.Load("Good")!;
        // Name comes from the JSON and AssetName from the name passed to Load; here they are
        // equal.
        Assert.Equal(("Good", "Good", 2, 1), (d.Name, d.AssetName, d.nodes.Count, d.connections.Count));
        Assert.Equal((1, "speaker", new Vector2(10f, -2.5f), EDialogNodeType.Text), (d.nodes[0].ID, d.nodes[0].Author, d.nodes[0].Position, d.nodes[0].Type));
        Assert.Equal((EDialogNodeType.Question, "", "dialog_text_1"), (d.nodes[1].Type, d.nodes[1].Author, d.nodes[1].Text));
        Assert.Equal((1, 2, false, 0), (d.connections[0].In, d.connections[0].Out, d.connections[0].Hidden, d.connections[0].Sort));
    }

    [Fact]
    public void Unhiding_twice_adds_one_entry_and_keeps_an_item_condition()
    {
        Dm.m_Inventory = [new DialogManagerInventory { ID = 7, Count = 3, Item = _beef }];
        Dm.UnhideID(7);
        Dm.UnhideID(8);
        Dm.UnhideID(8);
        // Unhiding 7 leaves its existing entry at Count 3, and with no Beef held it stays locked.
        // Unhiding 8 adds an entry with Count -1, which any inventory meets, and the repeat adds
        // nothing.
        Assert.Equal(new[] { (7, 3), (8, -1) }, Dm.m_Inventory.Select(e => (e!.ID, e.Count)));
        Assert.False(Dm.IsUnlocked(7));
        Assert.True(Dm.IsUnlocked(8));
        Dm.HideID(8);
        // No entry has the id 42, so this call must leave the list as it is; the condition for 7
        // is the one that remains.
        Dm.HideID(42);
        Assert.False(Dm.IsUnlocked(8));
        Assert.Single(Dm.m_Inventory);
    }
}

public class DialogPanelLayoutTests : DialogTest, IClassFixture<DialogContent>
{
    public DialogPanelLayoutTests(DialogContent content) : base(content) { }

    [Fact]
    public void The_answer_column_fits_its_answers_above_the_panel_and_offers_the_first_to_a_gamepad()
    {
        var graph = new DialogData
        {
            nodes = [new DialogNode { ID = 2, Type = EDialogNodeType.Question }, new DialogNode { ID = 3 }, new DialogNode { ID = 4 }],
            connections = [new DialogConnection { In = 2, Out = 3 }, new DialogConnection { In = 2, Out = 4 }],
        };
        Dm.RunDialog(graph);
        Frames(2);
        // Two answers give 2 * 84 + 14 = 182. The height follows the number of answers, so adding
        // a link to this graph changes the expected value.
        Assert.Equal(2 * 84f + 14f, Parts.Answers.SizeDelta.Y);
        var column = Parts.Answers.Rect;
        // Y grows upwards, so the lower edge of the column is compared with the top edge of the
        // panel; touching is allowed.
        Assert.True(column.Y >= Parts.Panel.Rect().Rect.Max.Y, "the answers stand above the panel");
        // Without a selected object a gamepad would have nowhere to start, so the first answer is
        // selected as soon as the question is up.
        Assert.Same(Parts.Answers.Transform.Children[0].SceneObject, EventSystem.Current.SelectedObject);
    }
}
