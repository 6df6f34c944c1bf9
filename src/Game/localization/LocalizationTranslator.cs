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

    protected override void OnEnable()
    {
        if (!isFullDictionary)
        {
            foreach (var text in m_Texts)
            {
                // An empty slot has nothing to translate.
                if (text == null) continue;
                if (!textsDictionary.TryAdd(text.Id, text.Content)) Log.Warning("ERROR TEXT: " + text.Content);
            }
            isFullDictionary = true;
        }
        StartRoutine(CRunUpdate());
    }

    protected override void OnDisable() => StopAllRoutines();

    /// <summary>Translates every text again, for example after a change of language.</summary>
    public void ForceUpdateTranslation() => StartRoutine(CRunUpdate());

    private IEnumerator CRunUpdate()
    {
        while (!LocalizationManager.IsReady) yield return Wait.RealSeconds(POLL_SECONDS);
        UpdateTranslation();
    }

    private void UpdateTranslation()
    {
        if (textsDictionary.Count == 0) return;
        foreach (var text in m_Texts)
        {
            if (text == null) continue;
            if (textsDictionary.TryGetValue(text.Id, out var key) && key is not null)
                text.Content = LocalizationManager.GetLocalizedValue(key);
        }
    }
}
