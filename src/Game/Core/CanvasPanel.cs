using System.Collections;
using Nightfall.Engine.Events;
using Nightfall.Engine.Input;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Timing;
using Nightfall.Game.Audio;

namespace Nightfall.Game.Core;

/// <summary>
/// A modal panel: activating its object opens it (pausing the game if asked, starting a music
/// track, running the show events); deactivating resumes and returns the music. Escape or the
/// gamepad's east button closes it through its escape events.
/// </summary>
public sealed class CanvasPanel : Behaviour
{
    /// <summary>Frames after opening during which the escape input is ignored.</summary>
    public const int ESC_TIMEOUT_FRAMES = 30;

    public int m_EnableMusicTrask = -1;
    public bool m_EnablePauseGame = true;
    public EventList m_ShowEvents = new();
    public EventList m_EscPressEvents = new();

    [NotCopied] internal int EscKeyTimeout;

    protected override void OnEnable()
    {
        if (m_EnablePauseGame)
        {
            StartRoutine(CRunPause());
        }
        else
        {
            if (MusicPlayer.Instance != null && m_EnableMusicTrask >= 0) MusicPlayer.Instance.SetTrack(m_EnableMusicTrask);
            m_ShowEvents?.Invoke();
        }
        EscKeyTimeout = 0;
    }

    private IEnumerator CRunPause()
    {
        // A panel that is open when the scene starts may come before the manager.
        while (GameManager.Instance == null) yield return Wait.EndOfFrame;
        GameManager.Instance.Pause(true);
        if (MusicPlayer.Instance != null && m_EnableMusicTrask >= 0) MusicPlayer.Instance.SetTrack(m_EnableMusicTrask);
        m_ShowEvents?.Invoke();
        EscKeyTimeout = 0;
    }

    protected override void OnDisable()
    {
        if (m_EnablePauseGame && GameManager.Instance != null) GameManager.Instance.UnPause();
        if (m_EnableMusicTrask >= 0 && MusicPlayer.Instance != null) MusicPlayer.Instance.SetTrack(-1);
        EscKeyTimeout = 0;
    }

    // After the frame's updates, so it also runs while the game is paused.
    protected override void OnAfterFrame()
    {
        if (m_EscPressEvents is { Count: > 0 } && EscKeyTimeout > ESC_TIMEOUT_FRAMES && EscapePressed()) OnClose();
        EscKeyTimeout++;
    }

    private static bool EscapePressed()
    {
        var input = InputSystem.Current;
        if (input.KeyboardPresent && input.Keyboard[Key.Escape].WasPressedThisFrame) return true;
        return input.Gamepads.Any() && input.CurrentGamepad is { } pad && pad.ButtonEast.WasPressedThisFrame;
    }

    /// <summary>Closes the panel from a button: resumes the game and runs the escape events.</summary>
    public void OnClose()
    {
        GameManager.Instance?.UnPause();
        EscKeyTimeout = 0;
        m_EscPressEvents?.Invoke();
    }
}
