/*
 * Checks what happens when the player clicks objects in the world: items to pick up, active spots,
 * notes and spots that take an item, plus a treasure whose events are run by direct call. Most
 * tests put a box in front of the player through the fixture, add one component to it and call
 * PlayerClick, then read the inventory, dialog, sounds, log and active states. Event handlers are
 * attached after the component exists and before the click. The order inside a click matters in
 * places, so some handlers record the state they find.
 */
using Nightfall.Engine.Animation;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Game.Inventory;
using Nightfall.Game.Player;
using Nightfall.Game.Tests.Player;
using Nightfall.Game.World;

namespace Nightfall.Game.Tests.World;

public class InteractiveObjectTests : GameTest
{
    private readonly WorldFixture _f;
    private readonly SceneObject _on;
    private readonly SceneObject _off;

    public InteractiveObjectTests()
    {
        _f = new WorldFixture();
        _on = new SceneObject("TurnedOn");
        _on.SetActive(false);
        _off = new SceneObject("TurnedOff");
        Frames(3, 0.02f);
    }

    /// <summary>
    /// The click is a static flag, so it is raised first and the single frame after it lets the
    /// player's interaction act on it. Each call stands for one click.
    /// </summary>
    private void PlayerClick()
    {
        PlayerInteraction.OnClick = true;
        Frames(1, 0.02f);
    }

    private AudioSource PlayerAudio => _f.Player.Audio;

    [Fact]
    public void Picking_up_adds_the_items_own_count_and_the_item_is_gone_before_its_events_run()
    {
        var beef = WorldFixture.Item("Beef", count: 2, score: 5);
        var get = WorldFixture.Sound("pick_up");
        // Null means the events never ran. Assert.False fails on null, so the later check proves
        // both that they ran and that the item was already inactive by then.
        bool? activeInEvents = null;
        var item = _f.Box("Beef_IceBox", 1.2f).AddComponent<ObjectItem>(i =>
        {
            i.m_Item = beef;
            i.m_GetSound = get;
            i.m_ObjectOn = _on;
            i.m_ObjectOff = _off;
        });
        item.m_Events.Add(() => activeInEvents = item.SceneObject.ActiveSelf);
        int score = 0;
        // Replaces the static score callback, so the test can sum what a pick-up awards. The item
        // has count 2 and score 5 and the sum must be 5: the score is given per pick-up, not per
        // unit.
        PlayerInventory.AddScore = s => score += s;

        PlayerClick();

        Assert.Equal(2, _f.Inventory.GetCountItem(beef));
        Assert.Equal(2, _f.Inventory.TotalItems);
        Assert.Equal(5, score);
        Assert.False(item.SceneObject.ActiveSelf);
        Assert.False(activeInEvents);
        Assert.True(PlayerAudio.IsPlayingOneShot(get));
        Assert.True(_on.ActiveSelf);
        Assert.False(_off.ActiveSelf);

        // Gone from the world: the next click hits nothing.
        PlayerClick();
        Assert.Equal(2, _f.Inventory.GetCountItem(beef));
    }

    /// <summary>
    /// With m_Item unset the click must still complete: a warning is logged, the object is
    /// deactivated and its events run once, while the inventory stays empty.
    /// </summary>
    [Fact]
    public void An_item_object_without_an_item_still_leaves_the_world_and_says_so_in_the_log()
    {
        int events = 0;
        var item = _f.Box("Nothing", 1.2f).AddComponent<ObjectItem>();
        item.m_Events.Add(() => events++);
        PlayerClick();
        Assert.False(item.SceneObject.ActiveSelf);
        Assert.Equal(1, events);
        Assert.Equal(0, _f.Inventory.TotalItems);
        Assert.True(Runtime.Log.Contains("ObjectItem.Click(Nothing): no item is set", Nightfall.Engine.LogLevel.Warning));
    }

    /// <summary>
    /// Both cases expect the same effects from the first click. They part at the second: a spot
    /// that stays is hit again and reaches 2 events, one that deactivated itself stays at 1.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_active_spot_does_everything_in_one_click_and_repeats_unless_it_removed_itself(bool disableAfter)
    {
        var sound = WorldFixture.Sound("creak");
        var look = Material.Solid(Color.Red, "Used");
        var target = _f.Box("Trap_Garden", 1.2f);
        target.AddComponent<MeshRenderer>();
        var clips = target.AddComponent<ClipPlayer>(c => c.Clip = PlayerFixture.Clip("Snap"));
        int events = 0;
        var spot = target.AddComponent<ObjectActive>(a =>
        {
            a.m_ObjectOn = _on;
            a.m_ObjectOff = _off;
            a.m_Sound = sound;
            a.m_Animation = clips;
            a.m_DialogText = "trap_free";
            a.m_Material = look;
            a.m_OnDisableAfterExecution = disableAfter;
        });
        spot.m_Events.Add(() => events++);
        Runtime.Log.ClearCapture();

        PlayerClick();

        // ObjectActive logs under the ObjectItem.Click prefix, so this text has to be matched as
        // it is, not by the component's own type name.
        Assert.True(Runtime.Log.Contains("ObjectItem.Click(Trap_Garden)"));
        Assert.True(_on.ActiveSelf);
        Assert.False(_off.ActiveSelf);
        Assert.Equal(1, events);
        Assert.Equal(sound, _f.WorldClip);
        Assert.Equal(target.Transform.Position, _f.WorldSound.Transform.Position);
        // When the spot deactivates itself this line holds whatever the clip does, so the clip is
        // only checked in the case that stays active.
        Assert.True(clips.IsPlayingClip("Snap") || disableAfter);
        Assert.Equal("trap_free", _f.Dialog.LastKey);
        Assert.Equal(!disableAfter, target.ActiveSelf);
        // The look is swapped even after the spot took itself out of play.
        Assert.Same(look, target.GetComponent<MeshRenderer>()!.SharedMaterial);

        PlayerClick();
        Assert.Equal(disableAfter ? 1 : 2, events);
    }

    [Fact]
    public void A_click_from_an_event_list_without_a_ray_hit_names_the_spot_itself()
    {
        var spot = new SceneObject("Lever").AddComponent<ObjectActive>(a => a.m_ObjectOn = _on);
        // An empty hit carries no object to name, so the log entry has to take its name from the
        // spot. The other effects must not depend on the hit either.
        spot.Click(new RaycastHit());
        Assert.True(Runtime.Log.Contains("ObjectItem.Click(Lever)"));
        Assert.True(_on.ActiveSelf);
    }

    [Fact]
    public void A_note_opens_its_text_every_time_and_runs_its_events_every_time()
    {
        int events = 0;
        var note = _f.Box("Note_Hall", 1.2f).AddComponent<ObjectNote>(n => n.m_NoteText = "note_hall");
        note.m_Events.Add(() => events++);

        PlayerClick();
        Assert.True(_f.NoteView.ActiveSelf);
        // No localization in this scene: the fixed fallback text.
        Assert.Equal("Localized text not found", _f.NoteText.Content);
        Assert.True(note.SceneObject.ActiveSelf);

        // Hidden by hand, so the second click has to open the view again instead of finding it
        // still open.
        _f.NoteView.SetActive(false);
        PlayerClick();
        Assert.True(_f.NoteView.ActiveSelf);
        Assert.Equal(2, events);
    }

    /// <summary>
    /// Third row traced: 2 ropes held, one is taken, 1 remains, the accepted text shows and the
    /// events run. In the first row no item is set, so the click does nothing: the rope stays, and
    /// no text, sound or event follows.
    /// </summary>
    public static TheoryData<bool, int, bool, int, string?, bool, bool> RemoveItemCases => new()
    {
        // item set, held, disable after → held after, text shown, events ran, still active
        { false, 1, false, 1, null, false, true },
        { true, 0, false, 0, "well_needs_rope", false, true },
        { true, 2, false, 1, "well_rope_tied", true, true },
        { true, 1, true, 0, "well_rope_tied", true, false },
    };

    [Theory]
    [MemberData(nameof(RemoveItemCases))]
    public void A_spot_that_wants_an_item_takes_one_unit_or_refuses(bool itemSet, int held, bool disableAfter, int heldAfter, string? text, bool ran, bool active)
    {
        var rope = WorldFixture.Item("Rope");
        var fail = WorldFixture.Sound("refuse");
        var accept = WorldFixture.Sound("accept");
        // Adds the rope once per unit held. It is the only item in the inventory, so the count of
        // ropes and the total must agree afterwards.
        for (int i = 0; i < held; i++) _f.Inventory.AddItem(rope);
        int events = 0;
        var spot = _f.Box("Winch", 1.2f).AddComponent<ObjectRemoveItem>(r =>
        {
            r.m_Item = itemSet ? rope : null;
            r.m_FailureSound = fail;
            r.m_AcceptedSound = accept;
            r.m_FailureText = "well_needs_rope";
            r.m_AcceptedText = "well_rope_tied";
            r.m_OnDisableAfterExecution = disableAfter;
        });
        spot.m_Events.Add(() => events++);

        PlayerClick();

        Assert.Equal(heldAfter, _f.Inventory.GetCountItem(rope));
        Assert.Equal(heldAfter, _f.Inventory.TotalItems);
        Assert.Equal(text, _f.Dialog.LastKey);
        Assert.Equal(ran ? 1 : 0, events);
        Assert.Equal(active, spot.SceneObject.ActiveSelf);
        // The refusal sound is expected exactly where the refusal text is, and the accepted sound
        // exactly where the events ran. With no item set, both are expected silent.
        Assert.Equal(text == "well_needs_rope", PlayerAudio.IsPlayingOneShot(fail));
        Assert.Equal(ran, PlayerAudio.IsPlayingOneShot(accept));
    }

    /// <summary>
    /// RunEvents is called directly and may repeat: two calls give two events and leave the held
    /// item in place. The object has no IInteraction component, so it is not a click target in
    /// itself.
    /// </summary>
    [Fact]
    public void A_treasure_runs_its_events_and_holds_the_item_it_gives()
    {
        var doc = WorldFixture.Item("Document");
        int events = 0;
        var chest = new SceneObject("Chest_Shed").AddComponent<ObjectTreasure>(t => t._ActiveItem = doc);
        chest.m_Events.Add(() => events++);
        chest.RunEvents();
        chest.RunEvents();
        Assert.Equal(2, events);
        Assert.Same(doc, chest._ActiveItem);
        Assert.Null(chest.GetComponent<IInteraction>());
    }
}
