/*
 * Checks how control names are put into localized texts. KeyPlaceholders.Fill swaps each
 * placeholder for the name of a binding, chosen by the device used last and the current bindings.
 * The tests change those two inputs, by simulated presses and by PcOptions, and fill the same text
 * again. The last test follows a text on screen, where LocalizationTranslator does the refilling
 * as frames run. Each test starts from a new manager set to English.
 */
using Nightfall.Engine;
using Nightfall.Engine.Input;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Localization;
using Nightfall.Game.Player;

namespace Nightfall.Game.Tests.Localization;

/// <summary>"%key_&lt;action&gt;%" in the game's texts: the control of the device used last, after every rebinding.</summary>
public class KeyPlaceholdersTests : GameTest
{
    private readonly LocalizationManager _localization;

    public KeyPlaceholdersTests()
    {
        _localization = new SceneObject("Localization").AddComponent<LocalizationManager>();
        _localization.MSetLanguage("en");
    }

    private InputSystem Input => Runtime.System<InputSystem>();

    private void UsePad()
    {
        // Reuses the pad in slot 0 if there is one, so a test may call this more than once without
        // connecting another.
        var pad = Input.GetGamepad(0) ?? Input.ConnectGamepad();
        // Press and release each get a frame of their own, so the input system can see the change
        // and take the pad as the last device.
        pad.SetButton(GamepadButton.DpadLeft, true);
        Frames(1);
        pad.SetButton(GamepadButton.DpadLeft, false);
        Frames(1);
    }

    private void UseKeyboard()
    {
        Input.Keyboard.SetKey(Key.K, true);
        Frames(1);
        Input.Keyboard.SetKey(Key.K, false);
        Frames(1);
    }

    [Fact]
    public void The_note_hint_names_the_pause_control_of_the_device_used_last_and_follows_a_rebinding()
    {
        var raw = LocalizationManager.GetLocalizedValue("note_close");
        Assert.Contains("%key_cancel%", raw);
        // Fill leaves raw as it is, so one string with its placeholder can be filled again after
        // each change below.
        Assert.Equal("Click or press Escape to put the note down", KeyPlaceholders.Fill(raw));
        UsePad();
        Assert.Equal(InputDeviceKind.Gamepad, Input.LastDevice);
        Assert.Equal("Click or press B to put the note down", KeyPlaceholders.Fill(raw));

        var controls = PcOptions.Current.Controls;
        // Both devices are rebound while the pad is in use. Only Start shows at first; P appears
        // once a key has been pressed.
        controls.Assign("cancel", BindingSlot.Pad, "<Gamepad>/start");
        controls.Assign("cancel", BindingSlot.Primary, "<Keyboard>/p");
        Assert.Equal("Click or press Start to put the note down", KeyPlaceholders.Fill(raw));
        UseKeyboard();
        Assert.Equal("Click or press P to put the note down", KeyPlaceholders.Fill(raw));

        // With no key left, the pad's button is named rather than nothing.
        controls.Clear("cancel", BindingSlot.Secondary);
        controls.Assign("cancel", BindingSlot.Secondary, "<Keyboard>/o");
        // With Primary empty, the name comes from Secondary, which was set to O just before.
        controls.Clear("cancel", BindingSlot.Primary);
        Assert.Equal("Click or press O to put the note down", KeyPlaceholders.Fill(raw));
    }

    /// <summary>
    /// Edge cases: adjacent placeholders join without a space, an unclosed one stays as text, and
    /// the lone percent sign in "100%" does not swallow the placeholder after it.
    /// </summary>
    [Theory]
    [InlineData("%key_use% opens, %key_map% shows the map", "Left mouse opens, Q shows the map")]
    [InlineData("%key_run%%key_inventory%", "ShiftTab")]
    [InlineData("no placeholder", "no placeholder")]
    [InlineData("%key_jump% stays", "%key_jump% stays")]
    [InlineData("%key_use", "%key_use")]
    [InlineData("100% and %key_fullscreen%", "100% and F11")]
    [InlineData("%key_submit%, %key_back%, %key_clear%", "Enter, Escape, Delete")]
    public void Each_placeholder_is_filled_and_what_names_no_action_is_left_as_written(string text, string filled)
        => Assert.Equal(filled, KeyPlaceholders.Fill(text));

    [Fact]
    public void An_unknown_action_warns_once()
    {
        KeyPlaceholders.Fill("%key_jump%");
        // The action turns up three times over two calls, yet one warning is expected, so the
        // memory of what was warned about must outlast a single call.
        KeyPlaceholders.Fill("%key_jump% %key_jump%");
        Assert.Single(Runtime.Log.Captured, e => e.Level == LogLevel.Warning && e.Message.Contains("\"jump\""));
    }

    [Fact]
    public void In_russian_the_names_of_keys_are_russian()
    {
        _localization.MSetLanguage("ru");
        // NameOf is given the device, so no key press is needed first.
        Assert.Equal("Esc", KeyPlaceholders.NameOf("cancel", InputDeviceKind.KeyboardMouse));
        Assert.Equal("ЛКМ", KeyPlaceholders.NameOf("use", InputDeviceKind.KeyboardMouse));
        PcOptions.Current.Controls.Assign("map", BindingSlot.Primary, "<Keyboard>/space");
        Assert.Equal("Пробел", KeyPlaceholders.NameOf("map", InputDeviceKind.KeyboardMouse));
        Assert.DoesNotContain("%key_", KeyPlaceholders.Fill(LocalizationManager.GetLocalizedValue("note_close")));
    }

    [Fact]
    public void A_shown_text_is_filled_again_after_a_rebinding_and_a_change_of_device()
    {
        var screen = new SceneObject("Note");
        // The text starts out holding the key itself; the translator on the parent replaces it
        // with the filled text.
        var hint = new SceneObject("Hint", screen.Transform).AddComponent<Text>(t => t.Content = "note_close");
        screen.AddComponent<LocalizationTranslator>(t => t.m_Texts = [hint]);
        Frames(2);
        Assert.Equal("Click or press Escape to put the note down", hint.Content);
        PcOptions.Current.Controls.Assign("cancel", BindingSlot.Primary, "<Keyboard>/backspace");
        // A frame is all that is run after the rebinding: the test never tells the translator
        // about the change.
        Frames(1);
        Assert.Equal("Click or press Backspace to put the note down", hint.Content);
        UsePad();
        Assert.Equal("Click or press B to put the note down", hint.Content);
        // The pad is still the last device, so the Russian text also names B.
        _localization.MSetLanguage("ru");
        Frames(1);
        Assert.Equal("Щёлкните или нажмите B, чтобы отложить записку", hint.Content);
    }
}
