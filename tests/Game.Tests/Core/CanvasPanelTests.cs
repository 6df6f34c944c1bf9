/*
 * Checks how a canvas panel pauses and mutes the game, changes the music, runs its show events and
 * closes on escape. A test usually starts the manager, builds a closed panel and opens it by
 * activating its scene object, because the panel works through the manager. One test reverses that
 * order to see the panel wait. Device hands out a function that presses or releases one button,
 * and PressFor uses it to hold the button for a single chosen frame.
 */
using Nightfall.Engine.Audio;
using Nightfall.Engine.Input;
using Nightfall.Engine.Scene;
using Nightfall.Game.Audio;
using Nightfall.Game.Core;

namespace Nightfall.Game.Tests.Core;

public class CanvasPanelTests : GameManagerTest
{
    private GameManager? _m;

    private GameManager StartManager()
    {
        _m = MakeManager();
        // Gives the manager a frame for its start-up, which sets the time scale to 1, before a
        // panel can pause it.
        Frames(1);
        return _m;
    }

    /// <summary>A closed panel whose escape events deactivate it, as the scenes set it up.</summary>
    private CanvasPanel Panel(string name, bool pause = true, int track = -1, bool escapeEvents = true)
    {
        var o = new SceneObject(name);
        // Deactivated before the component is added, so the panel opens at the test's own
        // SetActive(true) and not while it is being built.
        o.SetActive(false);
        var p = o.AddComponent<CanvasPanel>(x => { x.m_EnablePauseGame = pause; x.m_EnableMusicTrask = track; });
        if (escapeEvents) p.m_EscPressEvents.Add(() => o.SetActive(false));
        return p;
    }

    /// <summary>
    /// Counts frames from 1. The button goes down just before the chosen frame and up right after
    /// it, so exactly one frame sees it.
    /// </summary>
    private void PressFor(int frames, Action<bool> press, int atFrame)
    {
        for (int f = 1; f <= frames; f++)
        {
            if (f == atFrame) press(true);
            Frames(1);
            if (f == atFrame) press(false);
        }
    }

    /// <summary>
    /// Returns the press as a function so that one test body serves both devices. The gamepad is
    /// connected here, not at the press.
    /// </summary>
    private Action<bool> Device(string device)
    {
        var input = InputSystem.Current;
        if (device == "keyboard") return down => input.Keyboard.SetKey(Key.Escape, down);
        var pad = input.ConnectGamepad();
        return down => pad.SetButton(GamepadButton.East, down);
    }

    [Theory]
    [InlineData("keyboard", 1, false)]
    [InlineData("keyboard", 31, false)]
    [InlineData("keyboard", 32, true)]
    [InlineData("keyboard", 90, true)]
    [InlineData("gamepad", 31, false)]
    [InlineData("gamepad", 32, true)]
    public void Escape_is_ignored_in_the_first_31_frames_after_opening_then_closes(string device, int pressFrame, bool closes)
    {
        StartManager();
        var panel = Panel("Options");
        var press = Device(device);
        panel.SceneObject.SetActive(true);
        Assert.Equal(0f, Runtime.Time.TimeScale);
        // The same number is both length and moment, so the press falls in the last frame run: 32
        // means 31 idle frames and then the press.
        PressFor(pressFrame, press, pressFrame);
        Assert.Equal(!closes, panel.SceneObject.ActiveSelf);
        Assert.Equal(closes ? 1f : 0f, Runtime.Time.TimeScale);
    }

    [Fact]
    public void A_panel_without_escape_events_ignores_escape()
    {
        StartManager();
        var panel = Panel("Note", escapeEvents: false);
        panel.SceneObject.SetActive(true);
        var press = Device("keyboard");
        // Presses fall in frames 40, 80, 120, 160 and 200 after opening, all past the 31 ignored
        // ones, so waiting does not explain why it stays open.
        for (int i = 0; i < 5; i++) PressFor(40, press, 40);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(0f, Runtime.Time.TimeScale);
    }

    [Fact]
    public void Without_a_keyboard_escape_does_nothing()
    {
        StartManager();
        var panel = Panel("Options");
        InputSystem.Current.KeyboardPresent = false;
        panel.SceneObject.SetActive(true);
        // Frame 40 is past the ignored ones, so the missing keyboard is what keeps the panel open
        // although the key is set.
        PressFor(40, Device("keyboard"), 40);
        Assert.True(panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Opening_pauses_and_mutes_then_runs_the_show_events_and_closing_resumes()
    {
        // Stored before the manager starts, so that -6 is the level in force when the panel opens.
        Store(new SGameSettings { lang = "en", effects = -6f });
        StartManager();
        var panel = Panel("Options");
        // Filled inside the show event, so it tells the level at that moment; it stays null, and
        // the check fails, if the event does not run.
        float? effectsAtShow = null;
        panel.m_ShowEvents.Add(() => effectsAtShow = Effects);
        panel.SceneObject.SetActive(true);
        Assert.Equal(-80f, effectsAtShow);
        Assert.Equal(0f, Runtime.Time.TimeScale);
        panel.SceneObject.SetActive(false);
        Assert.Equal(1f, Runtime.Time.TimeScale);
        Assert.Equal(-6f, Effects);
    }

    [Fact]
    public void A_panel_open_before_the_manager_exists_waits_for_it_then_pauses()
    {
        var panel = Panel("Intro");
        int shown = 0;
        panel.m_ShowEvents.Add(() => shown++);
        panel.SceneObject.SetActive(true);
        // Without a manager the panel holds back both its pause and its show events.
        Frames(3);
        Assert.Equal(0, shown);
        Assert.Equal(1f, Runtime.Time.TimeScale);
        MakeManager();
        Frames(1);
        Assert.Equal(1, shown);
        Assert.Equal(0f, Runtime.Time.TimeScale);
    }

    [Fact]
    public void A_panel_that_does_not_pause_plays_its_track_and_returns_the_music_on_closing()
    {
        StartManager();
        // This is the track the panel has to hand back when it closes.
        Music.SetTrack(2);
        var panel = Panel("Radio", pause: false, track: 3);
        int shown = 0;
        panel.m_ShowEvents.Add(() => shown++);
        panel.SceneObject.SetActive(true);
        Assert.Equal(3, MusicPlayer.CurrentTrack);
        Assert.Equal(1, shown);
        Assert.Equal(1f, Runtime.Time.TimeScale);
        panel.SceneObject.SetActive(false);
        Assert.Equal(2, MusicPlayer.CurrentTrack);
        Assert.Equal(1f, Runtime.Time.TimeScale);
    }

    [Fact]
    public void Closing_one_of_two_pausing_panels_resumes_the_game()
    {
        StartManager();
        var a = Panel("A");
        var b = Panel("B");
        a.SceneObject.SetActive(true);
        b.SceneObject.SetActive(true);
        Frames(2);
        a.SceneObject.SetActive(false);
        Assert.True(b.SceneObject.ActiveSelf);
        // Pausing keeps no count of open panels, so closing the first resumes the game although
        // the second is still open.
        Assert.Equal(1f, Runtime.Time.TimeScale);
    }

    [Fact]
    public void OnClose_of_a_panel_that_does_not_pause_still_resumes()
    {
        var m = StartManager();
        var panel = Panel("Hint", pause: false);
        panel.SceneObject.SetActive(true);
        // The pause comes from the manager and not from the panel, yet OnClose lifts it.
        m.Pause();
        panel.OnClose();
        Assert.Equal(1f, Runtime.Time.TimeScale);
        Assert.False(panel.SceneObject.ActiveSelf);
    }
}
