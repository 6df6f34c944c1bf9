/*
 * Checks three triggers that tie the player's presence to inventory state: TriggerIn keeps an
 * inside flag and shows an object, TriggerIcon shows a hint marker, and TriggerRemoveItem takes an
 * item or refuses. Each test builds its trigger with Trigger, moves the player with Enter and
 * Leave, and reads the flag, the hint, the inventory, the dialog or the player's audio. Several
 * tests depend on the game clock, because the inside flag expires and is renewed by stay reports.
 * Leaving, disabling, sleeping and teleporting all clear that flag but do not all undo the same
 * things.
 */
using System.Numerics;
using Nightfall.Engine.Scene;
using Nightfall.Game.Player;
using Nightfall.Game.World;

namespace Nightfall.Game.Tests.World;

public class TriggerInTests : TriggerTestBase
{
    private readonly SceneObject _shown;

    public TriggerInTests()
    {
        _shown = new SceneObject("HouseLamps");
        // Starts hidden, so that its being active after an entry is the trigger's doing.
        _shown.SetActive(false);
    }

    private TriggerIn House(bool debounce = false, string? itemName = null)
        => Trigger<TriggerIn>(t => { t.m_ObjectOn = _shown; t.m_StopFastToggle = debounce; t.m_ActiveItemName = itemName; }, "House");

    [Fact]
    public void Inside_while_the_player_is_and_the_object_shows_with_it()
    {
        var house = House(itemName: "Camera");
        Enter();
        Assert.True(house.IsPlayerInTrigger);
        Assert.True(_shown.ActiveSelf);
        Assert.Equal("Camera", F.Inventory.ActiveItemName);
        Assert.Same(house.SceneObject, F.Actions.ActiveObject);

        Leave();
        Assert.False(house.IsPlayerInTrigger);
        Assert.False(_shown.ActiveSelf);
        Assert.Null(F.Inventory.ActiveItemName);
        Assert.Null(F.Actions.ActiveObject);
    }

    [Fact]
    public void Without_the_debounce_the_flag_lapses_for_one_step_every_ten_seconds()
    {
        var house = House();
        Enter();
        float set = house.m_LastTime;
        var outFrames = new List<float>();
        // 1100 steps are 22 s, room for two lapses. Each frame out is recorded separately, so a
        // count of two also shows that a lapse lasts a single step.
        for (int i = 0; i < 1100; i++)
        {
            Frames(1, Step);
            if (!house.IsPlayerInTrigger) outFrames.Add(Now);
        }
        // Set at `set`, it drops strictly after 10 s and is set again at the next step; then once more 10 s on.
        Assert.Equal(2, outFrames.Count);
        Assert.InRange(outFrames[0] - set, 10f, 10f + Step * 1.5f);
        // The second period starts when the flag is set again, one step after the lapse, hence the
        // wider upper bound of 2.5 steps.
        Assert.InRange(outFrames[1] - outFrames[0], 10f, 10f + Step * 2.5f);
    }

    [Fact]
    public void With_the_debounce_a_player_back_within_five_seconds_counts_inside_only_five_seconds_after_leaving()
    {
        var house = House(debounce: true);
        // With the debounce on, the first entry is made after more than five seconds of game time,
        // and it counts at once.
        Until(5.1f);
        Enter();
        Assert.True(house.IsPlayerInTrigger);
        Leave();
        float left = Now;
        Seconds(1f);
        Enter();
        Assert.False(house.IsPlayerInTrigger);
        // The five seconds run from leaving, not from coming back. The player returned about 1 s
        // after leaving, so a wait counted from the return would end near left + 6 and fail the
        // check at left + 5.1.
        Until(left + 4.9f);
        Assert.False(house.IsPlayerInTrigger);
        Until(left + 5.1f);
        Assert.True(house.IsPlayerInTrigger);
    }

    [Fact]
    public void With_the_debounce_a_player_who_stays_is_in_for_ten_seconds_then_out_for_a_little_over_five()
    {
        var house = House(debounce: true);
        Until(5.1f);
        Enter();
        float inSince = Now;
        while (house.IsPlayerInTrigger) Frames(1, Step);
        // The flag lapses after ten seconds as it does without the debounce, but now the renewal
        // has to wait more than five seconds although the player never moved.
        float outSince = Now;
        while (!house.IsPlayerInTrigger) Frames(1, Step);
        Assert.InRange(outSince - inSince, 10f, 10f + Step * 1.5f);
        Assert.InRange(Now - outSince, 5f, 5f + Step * 2.5f);
    }

    [Fact]
    public void A_teleport_clears_the_flag_in_that_frame()
    {
        var house = House();
        var other = Trigger<TriggerIn>(name: "Hall");
        Enter();
        Assert.True(house.IsPlayerInTrigger && other.IsPlayerInTrigger);

        // The target is the spot where the player already stands, so the flag is cleared by the
        // teleport itself and not by leaving the box.
        F.Player.Controller.Teleport(Inside, Quaternion.Identity);
        Frames(1, Step);
        Assert.True(PlayerController.IsTeleport);
        Assert.False(house.IsPlayerInTrigger);
        Assert.False(other.IsPlayerInTrigger);

        // Once the teleport is over, the next stay report counts the player again.
        Seconds(0.2f);
        Assert.False(PlayerController.IsTeleport);
        Assert.True(house.IsPlayerInTrigger);
    }

    [Fact]
    public void A_player_put_to_sleep_inside_no_longer_counts_until_woken()
    {
        var house = House();
        Enter();
        // The player's position does not change, so the box still contains a body. The flag
        // depends on the player being awake as well as on the overlap.
        F.Player.Controller.Sleep();
        Frames(1, Step);
        Assert.False(house.IsPlayerInTrigger);
        Seconds(0.5f);
        Assert.False(house.IsPlayerInTrigger);
        F.Player.Controller.WakeUp();
        Frames(2, Step);
        Assert.True(house.IsPlayerInTrigger);
    }

    [Fact]
    public void Disabling_clears_the_flag_and_leaves_the_item_name_set()
    {
        var house = House(itemName: "Camera");
        Enter();
        house.Enabled = false;
        Assert.False(house.IsPlayerInTrigger);
        Assert.False(_shown.ActiveSelf);
        // Disabling also stamps the time of the change, the value the timing tests above read as
        // the moment the flag was set.
        Assert.Equal(Now, house.m_LastTime, 3);
        // Leaving sets this name to null, while disabling does not touch it.
        Assert.Equal("Camera", F.Inventory.ActiveItemName);
    }
}

public class TriggerIconTests : TriggerTestBase
{
    private TriggerIcon Icon(string? itemName = "Camera", bool showIcon = true)
        => Trigger<TriggerIcon>(t => { t.m_ActiveItemName = itemName; t.m_ShowIcon = showIcon; }, "Attic_Stair");

    [Fact]
    public void Entering_shows_the_marker_over_the_trigger_and_marks_the_item_leaving_undoes_both()
    {
        var icon = Icon();
        Assert.InRange(icon.ObjectId, 100000, 999998);

        Enter();
        Assert.True(icon.IsPlayerInTrigger);
        Assert.True(F.Hint.ActiveSelf);
        Assert.Equal(icon.ObjectId, F.Player.Interaction!.HintID);
        Assert.Equal("Camera", F.Inventory.ActiveItemName);
        Assert.Same(icon.SceneObject, F.Actions.ActiveObject);
        // The marker is a screen object, so its position is compared with the trigger's world
        // position projected through the player's camera.
        var screen = F.Player.Camera.WorldToScreenPoint(icon.Transform.Position);
        Assert.Equal(screen.X, F.Hint.Transform.Position.X, 2);
        Assert.Equal(screen.Y, F.Hint.Transform.Position.Y, 2);

        Leave();
        Assert.False(icon.IsPlayerInTrigger);
        Assert.False(F.Hint.ActiveSelf);
        // -1 means that no trigger owns the hint.
        Assert.Equal(-1, F.Player.Interaction.HintID);
        Assert.Null(F.Inventory.ActiveItemName);
        Assert.Null(F.Actions.ActiveObject);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", true)]   // the empty name still asks for an item
    public void An_item_name_is_given_only_when_set(string? itemName, bool marks)
    {
        // A value the trigger would not write itself, so a name left untouched can be told from
        // one that was overwritten.
        F.Inventory.ActiveItemName = "before";
        Icon(itemName);
        Enter();
        Assert.Equal(marks ? "" : "before", F.Inventory.ActiveItemName);
    }

    [Fact]
    public void Without_the_icon_it_marks_the_item_but_shows_no_marker()
    {
        var icon = Icon(showIcon: false);
        Enter();
        Assert.True(icon.IsPlayerInTrigger);
        Assert.False(F.Hint.ActiveSelf);
        Assert.Equal("Camera", F.Inventory.ActiveItemName);
    }

    [Fact]
    public void Enabled_with_the_player_inside_the_marker_shows_from_the_stay_reports_but_no_item_is_marked()
    {
        var icon = Icon();
        icon.Enabled = false;
        // Disabling writes the item name, as the next test shows, so it is cleared here. Otherwise
        // the final null check would see the name from the disabling.
        F.Inventory.ActiveItemName = null;
        Enter();
        Frames(2, Step);
        Assert.False(F.Hint.ActiveSelf);

        // The player is already inside, so no entry is reported. Stay reports are enough for the
        // flag and the marker, but the item name is given on entry.
        icon.Enabled = true;
        Frames(2, Step);
        Assert.True(icon.IsPlayerInTrigger);
        Assert.True(F.Hint.ActiveSelf);
        Assert.Null(F.Inventory.ActiveItemName);
    }

    [Fact]
    public void Disabling_hides_the_marker_sets_the_item_name_and_keeps_the_active_object()
    {
        var icon = Icon();
        Enter();
        // Cleared after the entry set it, so the name found below must have been written by the
        // disabling.
        F.Inventory.ActiveItemName = null;
        icon.Enabled = false;
        Assert.False(icon.IsPlayerInTrigger);
        Assert.False(F.Hint.ActiveSelf);
        Assert.Equal("Camera", F.Inventory.ActiveItemName);
        Assert.Same(icon.SceneObject, F.Actions.ActiveObject);
    }
}

public class TriggerRemoveItemTests : TriggerTestBase
{
    /// <summary>
    /// The rows are no item held, one of two taken, and the last one taken with the trigger
    /// switching itself off. A refusal runs no events and leaves the trigger active for another
    /// try.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0, "gate_needs_key", false, true)]
    [InlineData(2, false, 1, "gate_key_taken", true, true)]
    [InlineData(1, true, 0, "gate_key_taken", true, false)]
    public void Entering_takes_one_unit_or_refuses(int held, bool disableAfter, int heldAfter, string text, bool ran, bool active)
    {
        var key = WorldFixture.Item("Key_Gate");
        var fail = WorldFixture.Sound("refuse");
        var accept = WorldFixture.Sound("accept");
        for (int i = 0; i < held; i++) F.Inventory.AddItem(key);
        int events = 0;
        var gate = Trigger<TriggerRemoveItem>(t =>
        {
            t.m_Item = key;
            t.m_FailureSound = fail;
            t.m_AcceptedSound = accept;
            t.m_FailureText = "gate_needs_key";
            t.m_AcceptedText = "gate_key_taken";
            t.m_OnDisableAfterExecution = disableAfter;
        }, "Gate");
        gate.m_Events.Add(() => events++);

        Enter();

        Assert.Equal(heldAfter, F.Inventory.GetCountItem(key));
        Assert.Equal(text, F.Dialog.LastKey);
        Assert.Equal(ran ? 1 : 0, events);
        Assert.Equal(active, gate.SceneObject.ActiveSelf);
        // One of the two sounds plays, never both: refusal and acceptance exclude each other.
        Assert.Equal(!ran, F.Player.Audio.IsPlayingOneShot(fail));
        Assert.Equal(ran, F.Player.Audio.IsPlayingOneShot(accept));
    }

    [Fact]
    public void Without_the_item_it_refuses_at_every_entry()
    {
        var fail = WorldFixture.Sound("refuse");
        Trigger<TriggerRemoveItem>(t => { t.m_Item = WorldFixture.Item("Key_Gate"); t.m_FailureSound = fail; }, "Gate");
        // The count is compared with its value before the first entry, so one-shots played earlier
        // do not matter. The two entries are only two frames apart, so no waiting time applies
        // between refusals.
        int before = F.Player.Audio.OneShotCount;
        Enter();
        Leave();
        Enter();
        Assert.Equal(before + 2, F.Player.Audio.OneShotCount);
    }
}
