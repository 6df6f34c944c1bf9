using System.Collections;
using Nightfall.Engine;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Timing;
using Nightfall.Engine.Ui;
using Nightfall.Game.Localization;
using SceneLoadOperation = Nightfall.Engine.Scenes.SceneLoadOperation;

namespace Nightfall.Game.Menu;

/// <summary>
/// The loading screen's loader: enabling it loads <see cref="sceneName"/> in the background while
/// <see cref="ImageLoader"/> shows the real progress, holds the finished scene back for a second
/// of real time so the screen never just flickers, then lets it replace the loaded one.
/// </summary>
public sealed class SceneLoader : Behaviour
{
    /// <summary>Progress at which the background load waits for activation.</summary>
    public const float HELD_PROGRESS = 0.9f;

    /// <summary>Seconds of real time the full bar stays up before the new scene starts.</summary>
    public const float HOLD_SECONDS = 1f;

    /// <summary>Seconds of real time before a scene name that names nothing gives way to the default scene.</summary>
    public const float UNKNOWN_SCENE_SECONDS = 5f;

    public string sceneName = "";
    public Image? ImageLoader;

    /// <summary>The scene loaded instead when <see cref="sceneName"/> names none (the boot scene's default).</summary>
    public string m_DefaultScene = "";

    [NotCopied] private SceneLoadOperation? _op;
    [NotCopied] private double _shownAt;
    [NotCopied] private string? _loading;

    static SceneLoader() => Statics.RegisterReset(static () => Active = null);

    /// <summary>Gets the loader whose screen is up, if any.</summary>
    public static SceneLoader? Active { get; private set; }

    /// <summary>Gets the load's progress, 0 until it has started.</summary>
    public float Progress => _op?.Progress ?? 0f;

    /// <summary>Gets the bar's fill, 0 without a bar.</summary>
    public float Fill => ImageLoader != null ? ImageLoader.FillAmount : 0f;

    /// <summary>Gets the name of the scene being loaded, null before the load started.</summary>
    public string? Loading => _loading;

    /// <summary>Gets the seconds of real time since the screen came up.</summary>
    public double SecondsShown => Runtime.Time.RealTimeExact - _shownAt;

    protected override void OnEnable()
    {
        Active = this;
        _shownAt = Runtime.Time.RealTimeExact;
        _op = null;
        _loading = null;
        if (ImageLoader != null) ImageLoader.FillAmount = 0f;
        // A paused game must not freeze the load.
        Runtime.Time.TimeScale = 1f;
        StartRoutine(AsyncLoad());
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(Active, this)) Active = null;
    }

    private IEnumerator AsyncLoad()
    {
        yield return null;
        while (LocalizationManager.Instance == null) yield return Wait.EndOfFrame;
        LocalizationManager.Instance.MSetLanguage(LocalizationManager.GetLangLocal());
        // The screen itself speaks the language now in effect.
        LocalizationTranslator.ForceUpdateAll();

        var scenes = Runtime.Scenes;
        var name = sceneName;
        if (string.IsNullOrEmpty(name) || !scenes.Registry.Contains(name))
        {
            bool fallback = !string.IsNullOrEmpty(m_DefaultScene) && m_DefaultScene != name && scenes.Registry.Contains(m_DefaultScene);
            Log.Error(fallback
                ? $"SceneLoader.AsyncLoad(): no scene named \"{name}\"; loading \"{m_DefaultScene}\" in {UNKNOWN_SCENE_SECONDS:0} seconds"
                : $"SceneLoader.AsyncLoad(): no scene named \"{name}\" and no default scene to load instead; the loading screen stays");
            if (!fallback) yield break;
            yield return Wait.RealSeconds(UNKNOWN_SCENE_SECONDS);
            name = m_DefaultScene;
        }

        _loading = name;
        _op = scenes.LoadAsync(name);
        if (_op is null) yield break;
        _op.AllowActivation = false;
        while (!_op.IsDone)
        {
            if (ImageLoader != null) ImageLoader.FillAmount = _op.Progress / HELD_PROGRESS;
            if (_op.Progress >= HELD_PROGRESS)
            {
                if (ImageLoader != null) ImageLoader.FillAmount = 1f;
                yield return Wait.RealSeconds(HOLD_SECONDS);
                _op.AllowActivation = true;
                yield return null;
            }
            else
            {
                yield return null;
            }
        }
    }
}
