using System.Collections;
using Nightfall.Engine;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Timing;
using Nightfall.Engine.Ui;

namespace Nightfall.Game.Localization;

/// <summary>
/// Localizes static UI texts whose authored content is a key. The keys are captured once, so a
/// refresh after a change of language translates from the keys again, not from the captions.
/// </summary>
public sealed class LocalizationTranslator : Behaviour
{
    /// <summary>Seconds of real time between two looks at whether the localization is ready.</summary>
    public const float POLL_SECONDS = 0.1f;

    public Text?[] m_Texts = Array.Empty<Text?>();

    [NotCopied] private readonly Dictionary<int, string> textsDictionary = new();
    [NotCopied] private bool isFullDictionary;
    // Polling for the localization to become ready.
    [NotCopied] private bool _waiting;
    // Set while a shown text names a control: it is filled again when the controls, the device or the language change.
    [NotCopied] private (int, Engine.Input.InputDeviceKind, string)? keysFilledFor;

    // The running translators, so that a change of language can reach every screen at once.
    private static readonly List<LocalizationTranslator> s_running = new();

    static LocalizationTranslator() => Statics.RegisterReset(static () => s_running.Clear());

    protected override void OnEnable()
    {
        if (!isFullDictionary)
        {
            var list = m_Texts ?? Array.Empty<Text?>();
            for (int i = 0; i < list.Length; i++)
            {
                var text = list[i];
                if (text == null)
                {
                    // Nothing to translate there; the other texts still are.
                    Log.Warning($"LocalizationTranslator.OnEnable(): entry {i} of the texts of '{SceneObject.Name}' is empty; skipped");
                    continue;
                }
                if (!textsDictionary.TryAdd(text.Id, text.Content)) Log.Warning("ERROR TEXT: " + text.Content);
            }
            isFullDictionary = true;
        }
        s_running.Add(this);
        StartRoutine(CRunUpdate());
    }

    protected override void OnDisable()
    {
        s_running.Remove(this);
        StopAllRoutines();
        _waiting = false;
    }

    /// <summary>Gets the key captured for <paramref name="text"/>, or null when it is not one of this translator's texts.</summary>
    public string? KeyOf(Text text) => textsDictionary.TryGetValue(text.Id, out var key) ? key : null;

    /// <summary>Translates every text again, for example after a change of language.</summary>
    public void ForceUpdateTranslation()
    {
        // A screen that is not shown translates when it is shown again.
        if (!IsActiveAndEnabled) return;
        StartRoutine(CRunUpdate());
    }

    /// <summary>Translates the texts of every running translator again, after a change of language.</summary>
    public static void ForceUpdateAll()
    {
        foreach (var t in s_running.ToArray())
            if (t != null) t.ForceUpdateTranslation();
    }

    /// <summary>
    /// Translates, at once, the screens still waiting for the localization to become ready: the
    /// localization calls it when a language has loaded, so that a screen never shows its keys for
    /// the rest of a poll. Screens already translated wait for a refresh, as before.
    /// </summary>
    internal static void TranslateWaiting()
    {
        foreach (var t in s_running)
        {
            if (t == null || !t._waiting || !t.IsActiveAndEnabled) continue;
            t._waiting = false;
            t.UpdateTranslation();
        }
    }

    private IEnumerator CRunUpdate()
    {
        if (!LocalizationManager.IsReady)
        {
            _waiting = true;
            while (!LocalizationManager.IsReady) yield return Wait.RealSeconds(POLL_SECONDS);
            // Translated already the moment the language loaded.
            if (!_waiting) yield break;
            _waiting = false;
        }
        UpdateTranslation();
    }

    private void UpdateTranslation()
    {
        if (textsDictionary.Count == 0) return;
        bool named = false;
        foreach (var text in m_Texts ?? Array.Empty<Text?>())
        {
            if (text == null) continue;
            if (textsDictionary.TryGetValue(text.Id, out var key) && key is not null)
            {
                var value = LocalizationManager.GetLocalizedValue(key);
                if (KeyPlaceholders.HasPlaceholder(value))
                {
                    value = KeyPlaceholders.Fill(value);
                    named = true;
                }
                text.Content = value;
            }
        }
        keysFilledFor = named ? KeyPlaceholders.Stamp : null;
    }

    // After the frame's updates, so it runs while the game is paused (the menu, where keys are bound).
    protected override void OnAfterFrame()
    {
        if (keysFilledFor is { } stamp && stamp != KeyPlaceholders.Stamp && LocalizationManager.IsReady) UpdateTranslation();
    }
}
