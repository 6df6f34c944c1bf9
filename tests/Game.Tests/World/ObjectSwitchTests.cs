/*
 * Exercises ObjectSwitch as a door, a lid and a lever: locks and keys, clips, sounds, linked
 * objects and click distance. Door builds a switch in front of the player with every part
 * connected, and each test overrides what it needs through the configure callback. Clicks go
 * either through the look-at ray with PlayerClick or straight to SwitchClick. While a clip plays,
 * the switch refuses clicks and its collider is off, so tests that operate a door twice let it
 * come to rest with WaitUntilStill first. The fixture shows the last world sound and dialog key,
 * and Hush clears the sound between steps.
 */
using Nightfall.Engine.Animation;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Game.Inventory;
using Nightfall.Game.Player;
using Nightfall.Game.Tests.Player;
using Nightfall.Game.World;

namespace Nightfall.Game.Tests.World;

public class ObjectSwitchTests : GameTest
{
    private readonly WorldFixture _f;
    private readonly AudioClip _on = WorldFixture.Sound("door_open");
    private readonly AudioClip _off = WorldFixture.Sound("door_close");
    private readonly AudioClip _lock = WorldFixture.Sound("door_locked");
    private readonly PlayerItemData _key = WorldFixture.Item("Key_Bedroom");
    private readonly SceneObject _shownWhileOff;
    private readonly SceneObject _shownWhileOn;

    public ObjectSwitchTests()
    {
        _shownWhileOff = new SceneObject("ShownWhileOff");
        _shownWhileOn = new SceneObject("ShownWhileOn");
        _f = new WorldFixture();
        Frames(3, 0.02f);
    }

    /// <summary>A door 1.5 units ahead: a box collider, a clip player with an opening and (unless told) a closing clip of 0.5 s.</summary>
    private ObjectSwitch Door(Action<ObjectSwitch>? configure = null, bool clips = true, bool closingClip = true, string name = "Door")
    {
        var o = _f.Box(name, 1.5f);
        ClipPlayer? player = null;
        if (clips)
        {
            player = o.AddComponent<ClipPlayer>();
            player.Clips.Add(PlayerFixture.Clip("Door_Open"));
            if (closingClip) player.Clips.Add(PlayerFixture.Clip("Door_Close"));
        }
        return o.AddComponent<ObjectSwitch>(s =>
        {
            s.m_Animation = player;
            // m_ObjectOn is the object that is active while the switch is off, and m_ObjectOff the
            // one active while it is on. The two fields are named for what these tests expect of
            // them.
            s.m_ObjectOn = _shownWhileOff;
            s.m_ObjectOff = _shownWhileOn;
            s.m_SoundOn = _on;
            s.m_SoundOff = _off;
            s.m_SoundLock = _lock;
            // Runs last, so a test can replace any of the defaults above, for example by setting a
            // sound to null.
            configure?.Invoke(s);
        });
    }

    private static BoxCollider ColliderOf(ObjectSwitch s) => s.SceneObject.GetComponent<BoxCollider>()!;

    /// <summary>A click through the look-at interaction: the ray from the screen centre at the next physics step.</summary>
    private void PlayerClick()
    {
        PlayerInteraction.OnClick = true;
        Frames(1, 0.02f);
    }

    /// <summary>
    /// Waits for both the clip's end and the collider's return, because the collider comes back a
    /// step later. It gives up after 100 frames (2 s), so a door that never settles fails an
    /// assertion instead of hanging the run. The switch must have a clip player.
    /// </summary>
    private void WaitUntilStill(ObjectSwitch s)
    {
        for (int i = 0; i < 100 && (s.m_Animation!.IsPlaying || !ColliderOf(s).Enabled); i++) Frames(1, 0.02f);
    }

    /// <summary>
    /// Removing the key takes one, not all: with two held, one is left after the door opens.
    /// </summary>
    public static TheoryData<bool, int, bool, bool, bool, int> LockCases => new()
    {
        // unlock item set, keys held, remove the key → on, locked, keys left
        { true, 0, true, false, true, 0 },
        { true, 1, true, true, false, 0 },
        { true, 2, true, true, false, 1 },
        { true, 1, false, true, false, 1 },
        // No key named: the lock text and sound, and the lock holds whatever is carried.
        { false, 1, true, false, true, 1 },
    };

    [Theory]
    [MemberData(nameof(LockCases))]
    public void A_locked_door_opens_in_one_click_with_its_key_and_refuses_without(bool keyNamed, int keysHeld, bool removeKey, bool on, bool locked, int keysLeft)
    {
        var door = Door(s =>
        {
            s.IsLock = true;
            s.m_UnlockItem = keyNamed ? _key : null;
            s.m_RemoveUnlockItem = removeKey;
            s.m_LockText = "door_locked";
            s.m_UnlockText = "door_unlocked";
        });
        for (int i = 0; i < keysHeld; i++) _f.Inventory.AddItem(_key);
        Frames(1, 0.02f);
        // Drops the sounds and log lines of the preparation, so the assertions below see just what
        // the click causes.
        _f.Hush();
        Runtime.Log.ClearCapture();

        PlayerClick();

        Assert.Equal(on, door.IsOn);
        Assert.Equal(locked, door.IsLock);
        Assert.Equal(keysLeft, _f.Inventory.GetCountItem(_key));
        Assert.Equal(keysLeft, _f.Inventory.TotalItems);
        Assert.Equal(on, door.m_Animation!.IsPlayingClip("Door_Open"));
        // Opening plays the switch's opening sound and no separate unlocking sound; a refusal
        // plays the lock sound. Either one is placed at the door, as the next assertion checks.
        Assert.Equal(on ? _on : _lock, _f.WorldClip);
        Assert.Equal(door.Transform.Position, _f.WorldSound.Transform.Position);
        Assert.Equal(on ? "door_unlocked" : "door_locked", _f.Dialog.LastKey);
        Assert.Equal(on, Runtime.Log.Contains("ObjectSwitch.UnLock()"));
        // The linked objects (both active in the scene) are turned over only by switching.
        Assert.Equal(!on, _shownWhileOff.ActiveSelf);
        Assert.True(_shownWhileOn.ActiveSelf);
    }

    [Fact]
    public void The_lock_text_then_the_key_the_bedroom_door_in_two_clicks()
    {
        var door = Door(s => { s.IsLock = true; s.m_UnlockItem = _key; s.m_LockText = "door_locked"; s.m_UnlockText = "door_unlocked"; });
        PlayerClick();
        Assert.Equal("door_locked", _f.Dialog.LastKey);
        Assert.True(door.IsLock);

        _f.Inventory.AddItem(_key);
        PlayerClick();
        Assert.Equal("door_unlocked", _f.Dialog.LastKey);
        Assert.True(door.IsOn);
        Assert.False(door.IsLock);
        // The key is used up although this test leaves m_RemoveUnlockItem alone, so removing it is
        // the default.
        Assert.False(_f.Inventory.HasItem(_key));
    }

    [Fact]
    public void A_click_while_the_door_moves_changes_and_plays_nothing()
    {
        var door = Door();
        door.SwitchClick();
        Assert.True(door.m_Animation!.IsPlaying);
        // Clears the opening sound, so that a null clip at the end proves the second click was
        // silent.
        _f.Hush();

        door.SwitchClick();

        Assert.True(door.IsOn);
        Assert.True(door.m_Animation.IsPlayingClip("Door_Open"));
        Assert.Null(_f.WorldClip);
    }

    [Fact]
    public void While_it_moves_the_look_at_ray_passes_through_to_what_lies_behind()
    {
        var door = Door();
        // Stands on the same line as the door but farther off, 2.2 against 1.5 units, so the
        // door's collider hides it from the ray until the door starts to move.
        var behind = _f.Box("Drawer", 2.2f).AddComponent<ObjectSwitch>();
        PlayerClick();
        Assert.True(door.IsOn);
        Assert.False(ColliderOf(door).Enabled);

        // The same click from the same place now reaches the drawer; the door stays on because the
        // ray no longer meets it.
        PlayerClick();
        Assert.True(door.IsOn);
        Assert.True(behind.IsOn);
    }

    [Fact]
    public void The_collider_returns_in_the_first_physics_step_after_the_clip_ends()
    {
        var door = Door();
        door.SwitchClick();
        Assert.False(ColliderOf(door).Enabled);

        // One physics step a frame: the clip ends in a frame's animation phase, the next frame's step brings the collider back.
        int endFrame = -1, backFrame = -1;
        for (int i = 0; i < 60 && backFrame < 0; i++)
        {
            Frames(1, 0.02f);
            // Records the first frame in which the clip has stopped and checks that the collider
            // is still off in that frame, which pins the order of the two events.
            if (endFrame < 0 && !door.m_Animation!.IsPlaying) { endFrame = i; Assert.False(ColliderOf(door).Enabled); }
            if (ColliderOf(door).Enabled) backFrame = i;
        }
        // A clip of 0.5 s takes 25 frames of 0.02 s, so with i counted from 0 the end falls near
        // 24; the range allows a frame or so for rounding.
        Assert.InRange(endFrame, 23, 26);
        Assert.Equal(endFrame + 1, backFrame);
    }

    [Fact]
    public void Closing_a_door_with_only_an_opening_clip_plays_nothing_and_frees_the_collider_at_the_next_step()
    {
        var door = Door(closingClip: false, configure: s => s.IsOn = true);
        door.SwitchClick();
        Assert.False(door.IsOn);
        Assert.False(door.m_Animation!.IsPlaying);
        // Switching turns the collider off even though there is no closing clip to play. The next
        // physics step finds nothing playing and turns it on again.
        Assert.False(ColliderOf(door).Enabled);
        Frames(1, 0.02f);
        Assert.True(ColliderOf(door).Enabled);
    }

    [Fact]
    public void A_door_without_a_clip_player_switches_at_once_and_keeps_its_collider()
    {
        var door = Door(clips: false);
        door.SwitchClick();
        Assert.True(door.IsOn);
        Assert.Equal(_on, _f.WorldClip);
        Assert.True(_shownWhileOn.ActiveSelf);
        Assert.False(_shownWhileOff.ActiveSelf);
        // The collider is turned off only for the sake of a clip, so without a clip player it
        // stays on through both switchings.
        Assert.True(ColliderOf(door).Enabled);

        _f.Hush();
        door.SwitchClick();
        Assert.False(door.IsOn);
        Assert.Equal(_off, _f.WorldClip);
        Assert.True(_shownWhileOff.ActiveSelf);
        Assert.True(ColliderOf(door).Enabled);
    }

    [Fact]
    public void A_remote_switch_ignores_clicks_but_obeys_its_operations()
    {
        // The lid is locked as well, so a click that got past the remote check would show up as a
        // lock text or sound.
        var lid = Door(s => { s.m_IsRemote = true; s.IsLock = true; s.m_LockText = "lid_locked"; });
        PlayerClick();
        Assert.False(lid.IsOn);
        Assert.True(lid.IsLock);
        Assert.Null(_f.Dialog.LastKey);
        Assert.Null(_f.WorldClip);

        // Needs no key, and also switches the lid on in the same call.
        lid.UnLock();
        Assert.False(lid.IsLock);
        Assert.True(lid.IsOn);
        Assert.True(Runtime.Log.Contains("ObjectSwitch.UnLock()"));
        // Lets the opening clip finish so that the next operation starts from a lid at rest.
        WaitUntilStill(lid);

        lid.SwitchOff();
        Assert.False(lid.IsOn);
        Assert.True(lid.m_Animation!.IsPlayingClip("Door_Close"));
        WaitUntilStill(lid);
        lid.SwitchOn();
        Assert.True(lid.IsOn);
    }

    public static TheoryData<bool, bool, bool, bool, string?> SoundCases => new()
    {
        // on sound set, off sound set, start on, operation is SwitchOn → clip heard
        { true, true, false, true, "door_open" },
        { true, true, true, false, "door_close" },
        // Closing falls back to the opening sound…
        { true, false, true, false, "door_open" },
        // …and without an opening sound a switch is silent both ways.
        { false, true, true, false, null },
        { false, true, false, true, null },
        // Switching on what is on already plays the sound again (and no clip).
        { true, true, true, true, "door_open" },
        // Likewise off when off.
        { true, true, false, false, "door_close" },
    };

    [Theory]
    [MemberData(nameof(SoundCases))]
    public void Sounds_and_their_fallbacks(bool soundOn, bool soundOff, bool startOn, bool switchOn, string? heard)
    {
        var door = Door(s =>
        {
            // These assignments replace the sounds Door has already set, so a false in the case
            // means there is no sound at all.
            s.m_SoundOn = soundOn ? _on : null;
            s.m_SoundOff = soundOff ? _off : null;
            s.IsOn = startOn;
        });
        _f.Hush();

        if (switchOn) door.SwitchOn();
        else door.SwitchOff();

        // A null clip gives a null name, which is how the silent cases are compared.
        Assert.Equal(heard, _f.WorldClip?.Name);
        Assert.Equal(switchOn, door.IsOn);
        // A clip plays only for a real change of position.
        Assert.Equal(startOn != switchOn, door.m_Animation!.IsPlaying);
        Assert.Equal(switchOn, _shownWhileOn.ActiveSelf);
        Assert.Equal(!switchOn, _shownWhileOff.ActiveSelf);
    }

    [Fact]
    public void The_linked_objects_keep_their_scene_state_until_the_first_switching()
    {
        // Both objects are hidden, a state that switching itself would not leave behind. If set-up
        // applied the off position, the first object would come on during the five frames.
        _shownWhileOff.SetActive(false);
        _shownWhileOn.SetActive(false);
        var door = Door(s => s.IsOn = false);
        Frames(5, 0.02f);
        Assert.False(_shownWhileOff.ActiveSelf);
        Assert.False(_shownWhileOn.ActiveSelf);
        door.SwitchClick();
        Assert.False(_shownWhileOff.ActiveSelf);
        Assert.True(_shownWhileOn.ActiveSelf);
    }

    [Fact]
    public void A_loop_plays_while_off_and_stops_while_on()
    {
        var hum = new SceneObject("Hum").AddComponent<ClipPlayer>(c => c.Clip = new AnimationClip("Hum") { Length = 1f, Loop = true });
        var door = Door(s => s.m_OnLoopAnimation = hum);
        // Started by hand, since the test begins with the switch off and checks just what
        // switching does to a running loop.
        hum.Play();

        door.SwitchClick();
        Assert.False(hum.IsPlaying);
        // A click on a moving door is ignored, so without this wait the second click would not
        // start the loop again.
        WaitUntilStill(door);
        door.SwitchClick();
        Assert.True(hum.IsPlayingClip("Hum"));
    }

    /// <summary>
    /// A reach of 4 covers a lever at 2.4 units, while a reach of 1 falls short of one at 1.4,
    /// though that lever is nearer.
    /// </summary>
    [Theory]
    [InlineData(4f, 2.4f, true)]
    [InlineData(1f, 1.4f, false)]
    public void The_click_distance_is_the_switchs_own(float distance, float at, bool clicked)
    {
        var o = _f.Box("Lever", at);
        var lever = o.AddComponent<ObjectSwitch>(s => s.m_Distance = distance);
        Assert.Equal(distance, lever.GetDistance());
        PlayerClick();
        Assert.Equal(clicked, lever.IsOn);
    }
}
