/*
 * Works the menu's options pages with simulated keys, mouse and pad, frame by frame, and checks
 * the result in PcOptions, the renderer and the preferences. Submitting a slot starts a catch:
 * navigation is switched off until a fitting control arrives, Escape cancels or the time runs out.
 * Bindings are stored as soon as they change, while picture and comfort options act at once but
 * are stored when the menu closes. These options are kept apart from the settings record, except
 * for the limit of 30 frames, which is the record's own flag.
 */
using System.Numerics;
using Nightfall.Engine.Input;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Menu;
using Nightfall.Game.Player;

namespace Nightfall.Game.Tests.Menu;

/// <summary>The options pages of the menu, worked with the keyboard, the mouse and a pad as a player would.</summary>
public class MenuOptionsTests : MenuTest
{
    public MenuOptionsTests()
    {
        new SceneObject("Input").AddComponent<PlayerInputControl>();
        Build();
        // Runs past ESC_TIMEOUT_FRAMES after the menu opens, with two frames to spare. The Escape
        // test does the same after opening the menu again.
        Frames(MenuPanelView.ESC_TIMEOUT_FRAMES + 2);
    }

    private OptionsPagesView Options => Menu.Options.View;

    private InputSystem Input => InputSystem.Current;

    /// <summary>
    /// Connects a pad on first use only, so tests that stay with keyboard and mouse run without
    /// one.
    /// </summary>
    private Gamepad Pad => Input.GetGamepad(0) ?? Input.ConnectGamepad();

    /// <summary>
    /// The slots lie in one flat list, three for each action in the order of ControlBindings. An
    /// action at index 2 with slot value 1 is found at 2 * 3 + 1 = 7.
    /// </summary>
    private Button Slot(string action, BindingSlot slot) => Menu.Options.Slots[ControlBindings.IndexOf(action) * 3 + (int)slot];

    private string StoredOptions => Runtime.Preferences.GetString(PcOptions.DATA_OPTIONS);

    /// <summary>
    /// Press and release each get a frame of their own, because both set within one frame could go
    /// by unseen. A tap therefore takes two frames.
    /// </summary>
    private void TapPad(GamepadButton b)
    {
        Pad.SetButton(b, true);
        Frames(1);
        Pad.SetButton(b, false);
        Frames(1);
    }

    /// <summary>
    /// Moving, pressing and releasing take a frame each, so the pointer is already over the target
    /// when the button goes down. The target must be laid out on the shown page, as its centre is
    /// the point clicked.
    /// </summary>
    private void Click(SceneObject o)
    {
        var at = o.Rect().Rect.Center;
        var m = Input.Mouse;
        m.SetPosition(at);
        Frames(1);
        m.SetButton(MouseButton.Left, true);
        Frames(1);
        m.SetButton(MouseButton.Left, false);
        Frames(1);
    }

    [Fact]
    public void The_keyboard_alone_reaches_the_use_slot_and_binds_E_which_works_and_is_stored_at_once()
    {
        Assert.Equal(Menu.Start.SceneObject, Selected);
        Tap(Key.DownArrow);
        Assert.Equal(Menu.Settings.SceneObject, Selected);
        // Into the general rows, up to their tab, along to the controls' tab, which Enter opens.
        Tap(Key.RightArrow);
        // More presses than needed do no harm: once the tab is reached, further Up presses leave
        // the selection there. The test so does not depend on the number of rows.
        for (int i = 0; i < 10; i++) Tap(Key.UpArrow);
        Assert.Equal(Menu.Options.TabButtons[0].SceneObject, Selected);
        Tap(Key.RightArrow);
        Assert.Equal(Menu.Options.TabButtons[1].SceneObject, Selected);
        Tap(Key.Enter);
        Assert.Equal(EMenuPage.Controls, Menu.View.Page);
        Assert.True(Menu.Options.ControlsPage.ActiveSelf);
        Tap(Key.DownArrow);
        Assert.Equal(Slot("forward", BindingSlot.Primary).SceneObject, Selected);
        for (int i = 0; i < 5; i++) Tap(Key.DownArrow);
        Assert.Equal(Slot("use", BindingSlot.Primary).SceneObject, Selected);

        Tap(Key.Enter);
        Assert.True(Options.IsCapturing);
        Assert.False(EventSystem.Current.SendNavigationEvents);
        // Arrows belong to the catch now: Down is the control caught, not a move.
        Tap(Key.E);
        Assert.False(Options.IsCapturing);
        Assert.True(EventSystem.Current.SendNavigationEvents);
        Assert.Equal(Slot("use", BindingSlot.Primary).SceneObject, Selected);
        Assert.Equal("<Keyboard>/e", PcOptions.Current.Controls.Get("use", BindingSlot.Primary));
        // Found in the preferences while the menu is still open, which shows that a binding does
        // not wait for closing.
        Assert.Contains("\"use\":[\"<Keyboard>/e\"", StoredOptions);
        Assert.Equal("“Use / click” now uses E.", Options.StatusText);
        Frames(1);
        Assert.Equal("E", Menu.Options.Slots[ControlBindings.IndexOf("use") * 3].GetComponentInChildren<Text>()!.Content);
        // The game's click follows at once (its actions wake when the menu closes).
        PlayerInputControl.InputControl!.Player.Enable();
        Frames(1);
        // The key is held instead of tapped, since a tap would run another frame for the release
        // and Triggered is to be read in the frame of the press.
        Input.Keyboard.SetKey(Key.E, true);
        Frames(1);
        Assert.True(PlayerInputControl.InputControl.Player.Fire.Triggered);
    }

    [Fact]
    public void Escape_cancels_a_catch_and_leaves_the_menu_open_even_in_play()
    {
        // A running game is the telling case, because Escape closes the menu there. Were the
        // cancelling press passed on to the menu, the panel would be gone.
        PlayAndSave();
        Menu.Panel.SetActive(true);
        Frames(MenuPanelView.ESC_TIMEOUT_FRAMES + 2);
        Menu.View.ShowControls();
        Slot("map", BindingSlot.Primary).OnSubmit();
        Frames(1);
        Assert.True(Options.IsCapturing);
        Tap(Key.Escape);
        Assert.False(Options.IsCapturing);
        Assert.True(Menu.Panel.ActiveSelf);
        Assert.Equal("<Keyboard>/q", PcOptions.Current.Controls.Get("map", BindingSlot.Primary));
        Assert.Equal("Nothing was changed.", Options.StatusText);
        // The next Escape is the menu's again: play goes on.
        Tap(Key.Escape);
        Assert.False(Menu.Panel.ActiveSelf);
    }

    [Fact]
    public void A_catch_gives_up_after_five_seconds_without_a_control()
    {
        Menu.View.ShowControls();
        Slot("use", BindingSlot.Pad).OnSubmit();
        Frames(1);
        Assert.True(Options.IsCapturing);
        // At sixty frames a second this is four seconds, so the catch must still be waiting. The
        // 70 frames that follow bring the total to about 5.2 seconds, just past the limit.
        Frames(60 * 4);
        Assert.True(Options.IsCapturing);
        Frames(70);
        Assert.False(Options.IsCapturing);
        Assert.True(PcOptions.Current.Controls.IsDefault);
    }

    [Fact]
    public void A_click_starts_a_catch_and_the_right_mouse_button_is_caught_the_click_itself_is_not()
    {
        Menu.View.ShowControls();
        Frames(1);
        Click(Slot("inventory", BindingSlot.Secondary).SceneObject);
        Assert.True(Options.IsCapturing);
        // The left button that started the catch has been pressed and released by now. Still
        // waiting after three more frames shows that this click was not taken as the answer.
        Frames(3);
        Assert.True(Options.IsCapturing);
        Input.Mouse.SetButton(MouseButton.Right, true);
        Frames(1);
        Input.Mouse.SetButton(MouseButton.Right, false);
        Frames(1);
        Assert.Equal("<Mouse>/rightButton", PcOptions.Current.Controls.Get("inventory", BindingSlot.Secondary));
    }

    [Fact]
    public void Taking_a_used_control_says_which_action_gave_it_up_and_what_it_has_now()
    {
        Menu.View.ShowControls();
        Slot("use", BindingSlot.Primary).OnSubmit();
        Frames(1);
        Tap(Key.Tab);
        // The two actions trade controls: use gets Tab, and inventory receives the left mouse
        // button that use had in this slot.
        Assert.Equal("<Mouse>/leftButton", PcOptions.Current.Controls.Get("inventory", BindingSlot.Primary));
        Assert.Equal("Tab was taken from “Inventory”, which now uses Left mouse.", Options.StatusText);

        // Q is the map's only key and use's second slot has nothing to give back.
        Slot("use", BindingSlot.Secondary).OnSubmit();
        Frames(1);
        Tap(Key.Q);
        Assert.Equal("<Keyboard>/q", PcOptions.Current.Controls.Get("map", BindingSlot.Primary));
        // The refusal must leave both sides as they were, so the empty slot is checked along with
        // the map's key.
        Assert.Equal("", PcOptions.Current.Controls.Get("use", BindingSlot.Secondary));
        Assert.Equal("Q is the only control of “Map” there: give “Map” another one first.", Options.StatusText);
    }

    [Fact]
    public void A_pad_binds_a_pad_slot_and_the_slots_names_and_the_hint_follow_the_pad()
    {
        Menu.View.ShowControls();
        Frames(2);
        Assert.StartsWith("Enter or a click", Options.StatusText);
        // Pressed to make the pad the device last used, which changes the hint's wording. It may
        // also move the selection, so the slot is selected explicitly afterwards.
        TapPad(GamepadButton.DpadDown);
        Assert.StartsWith("A or a click", Options.StatusText);
        Assert.Contains("X empties the slot", Options.StatusText);
        EventSystem.Current.SetSelected(Slot("cancel", BindingSlot.Pad).SceneObject);
        TapPad(GamepadButton.South);
        Assert.True(Options.IsCapturing);
        // A key does not go into a pad slot.
        Tap(Key.P);
        // A control of the wrong kind is ignored rather than ending the catch, so the pad button
        // that follows can still be caught.
        Assert.True(Options.IsCapturing);
        TapPad(GamepadButton.Start);
        Assert.False(Options.IsCapturing);
        Assert.Equal("<Gamepad>/start", PcOptions.Current.Controls.Get("cancel", BindingSlot.Pad));
        Assert.Equal("Start", Slot("cancel", BindingSlot.Pad).GetComponentInChildren<Text>()!.Content);
        // X would empty the selected slot, but the pause must keep a pad button.
        TapPad(GamepadButton.West);
        Assert.Equal("<Gamepad>/start", PcOptions.Current.Controls.Get("cancel", BindingSlot.Pad));
        Assert.Contains("needs a control there", Options.StatusText);
    }

    [Fact]
    public void The_shoulder_buttons_step_through_the_tabs()
    {
        Assert.Equal(EMenuPage.Settings, Menu.View.Page);
        TapPad(GamepadButton.RightShoulder);
        Assert.Equal(EMenuPage.Controls, Menu.View.Page);
        TapPad(GamepadButton.RightShoulder);
        TapPad(GamepadButton.RightShoulder);
        // One press more than there are tabs to the right: the way goes from Controls to Picture
        // to Comfort and stays there instead of wrapping. One step left then gives Picture, whose
        // tab has index 2.
        TapPad(GamepadButton.RightShoulder);
        Assert.Equal(EMenuPage.Comfort, Menu.View.Page);
        TapPad(GamepadButton.LeftShoulder);
        Assert.Equal(EMenuPage.Picture, Menu.View.Page);
        Assert.Equal(Menu.Options.TabButtons[2].SceneObject, Selected);
    }

    [Fact]
    public void Delete_empties_a_slot_but_not_an_actions_last_key_and_reset_brings_every_default_back()
    {
        Menu.View.ShowControls();
        // The second key can go because W still moves the player forward. With that slot empty, W
        // is the last key left and the next Delete is refused.
        EventSystem.Current.SetSelected(Slot("forward", BindingSlot.Secondary).SceneObject);
        Tap(Key.Delete);
        Assert.Equal("", PcOptions.Current.Controls.Get("forward", BindingSlot.Secondary));
        EventSystem.Current.SetSelected(Slot("forward", BindingSlot.Primary).SceneObject);
        Tap(Key.Delete);
        Assert.Equal("<Keyboard>/w", PcOptions.Current.Controls.Get("forward", BindingSlot.Primary));
        Assert.Contains("needs a control there", Options.StatusText);

        Click(Menu.Options.Reset.SceneObject);
        Assert.True(PcOptions.Current.Controls.IsDefault);
        Assert.Equal("Every control is back to its default.", Options.StatusText);
        // The second key, emptied above, is back as the up arrow. The third entry is the pad slot,
        // which is empty by default for this action.
        Assert.Contains("\"forward\":[\"<Keyboard>/w\",\"<Keyboard>/upArrow\",\"\"]", StoredOptions);
    }

    [Fact]
    public void The_picture_and_comfort_widgets_act_at_once_and_the_options_are_stored_when_the_menu_closes()
    {
        var render = Runtime.System<RenderWorld>();
        Menu.View.ShowPicture();
        Menu.Options.Gamma.Value = 1.6f;
        Assert.Equal(1.6f, render.Gamma, 3);
        Menu.Options.VSync.IsOn = false;
        Assert.Equal(0, render.VSyncCount);
        Menu.View.ShowComfort();
        Menu.Options.TextSize.Step(2);
        Assert.Equal(1.3f, Runtime.System<EventSystem>().TextScale, 3);
        Menu.Options.ReduceFlashes.IsOn = true;
        Menu.Options.MouseSmoothing.IsOn = false;
        // The values above already work in the renderer and the event system, yet nothing has been
        // stored so far.
        Assert.Equal("", StoredOptions);

        Menu.Start.OnSubmit();
        Frames(1);
        // Loaded afresh from the preferences, because PcOptions.Current would hold these values
        // even if nothing had been written.
        var back = PcOptions.Load(Runtime.Preferences);
        Assert.Equal(1.6f, back.gamma, 3);
        Assert.False(back.vsync);
        Assert.Equal(2, back.textSize);
        Assert.True(back.reduceFlashes);
        Assert.False(back.mouseSmoothing);
    }

    [Fact]
    public void The_options_never_touch_the_settings_records_text_and_only_the_30_cap_sets_its_flag()
    {
        // Taken before any option changes, so that the settings record can be compared as whole
        // text later, both for no change at all and for a change of one flag.
        var before = StoredSettings;
        int writes = SettingsWrites;
        Menu.View.ShowPicture();
        Menu.Options.Gamma.Value = 1.9f;
        Menu.Options.Fov.Value = 90f;
        Menu.Options.FrameCap.Step(1);
        Assert.Equal(0, Runtime.System<RenderWorld>().TargetFrameRate);
        Menu.View.ShowComfort();
        Menu.Options.Subtitles.IsOn = false;
        Menu.Options.ReduceShake.IsOn = true;
        Menu.Options.TextSize.Step(1);
        Menu.Start.OnSubmit();
        Frames(2);
        Assert.Equal(before, StoredSettings);
        Assert.Equal(writes, SettingsWrites);
        Assert.Contains("\"frameCap\":0", StoredOptions);

        // 30 is the record's own limit: the flag is set, shown on the general page, and stored with the record.
        Menu.Panel.SetActive(true);
        Frames(2);
        Menu.View.ShowPicture();
        // Index 3 is the choice stored as frameCap 0. One step further lands on the limit of 30,
        // which sets lockfps in the record instead of replacing the stored cap.
        Assert.Equal(3, Menu.Options.FrameCap.Index);
        Menu.Options.FrameCap.Step(1);
        Assert.True(GameManager.GameSettings.lockfps);
        Assert.True(Menu.LockFps.IsOn);
        Assert.Equal(30, Runtime.System<RenderWorld>().TargetFrameRate);
        Menu.Start.OnSubmit();
        Frames(2);
        Assert.Contains("\"lockfps\":true", StoredSettings);
        // Only the flag differs, beside the play time that went by.
        static string NoTime(string t) => System.Text.RegularExpressions.Regex.Replace(t, "\"time\":[^,]*", "");
        // The flag is flipped in the old text and the time is cut from both, so a difference in
        // any other field fails the test.
        Assert.Equal(NoTime(before.Replace("\"lockfps\":false", "\"lockfps\":true")), NoTime(StoredSettings));
        // The cap chosen before stays for when the limit is lifted.
        Assert.Contains("\"frameCap\":0", StoredOptions);
    }

    [Fact]
    public void A_larger_text_size_draws_the_menus_texts_larger()
    {
        var label = Menu.Music.SceneObject.Transform.Parent!.SceneObject.GetComponentInChildren<Text>()!;
        // The bitmap is fetched only for its effect: UsedPixelSize is read after drawing, here and
        // again after the size change.
        _ = label.Bitmap;
        float normal = label.UsedPixelSize;
        Menu.View.ShowComfort();
        Menu.Options.TextSize.Step(1);
        // Goes back to the page that holds the label, so that it is on show when it is drawn
        // again.
        Menu.View.ShowSettings();
        Frames(2);
        _ = label.Bitmap;
        // Asks for more than a tenth of growth, so a mere rounding difference does not pass, while
        // the exact scale stays open.
        Assert.True(label.UsedPixelSize > normal * 1.1f, $"{label.UsedPixelSize} at the large size, {normal} normal");
    }
}
