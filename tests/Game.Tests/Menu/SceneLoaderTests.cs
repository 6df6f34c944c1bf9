/*
 * Tests the loading screen: opening its panel starts a background load, the bar follows the build,
 * and the finished scene is held back before it becomes active. The constructor registers two
 * small stepped scenes, "target" to load and "home" to fall back on, and builds the screen around
 * them. A test prepares the loader and the localization, activates the panel and then advances the
 * runtime by hand with Frames. It reads the load in progress from Runtime.Scenes.Pending and the
 * outcome from Runtime.ActiveScene.
 */
using System.Collections;
using Nightfall.Engine;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Scenes;
using Nightfall.Engine.Ui;
using Nightfall.Game.Localization;
using Nightfall.Game.Menu;
using SceneLoader = Nightfall.Game.Menu.SceneLoader;

namespace Nightfall.Game.Tests.Menu;

/// <summary>A scene built in a given number of steps, one object each.</summary>
public sealed class SteppedScene(int steps) : SceneDefinition
{
    /// <summary>
    /// Matches the number of yields in Build, so the progress, 0.9 × steps done / steps estimated,
    /// comes to exactly 0.9 with the last object.
    /// </summary>
    public override int EstimatedSteps => steps;

    public override IEnumerable Build(Scene scene)
    {
        for (int i = 0; i < steps; i++)
        {
            new SceneObject("Part" + i);
            // Each yield ends one build step; with a zero step budget that is also the end of the
            // frame's work.
            yield return null;
        }
    }
}

public class SceneLoaderTests : GameTest
{
    private const int Steps = 10;
    private readonly LoadingScreen.Parts _screen;

    public SceneLoaderTests() : base(systemLanguage: "Russian")
    {
        // The name maps to a factory, so a test can register "target" again before the load starts
        // and get another scene built.
        Runtime.Scenes.Registry.Register("target", () => new SteppedScene(Steps));
        Runtime.Scenes.Registry.Register("home", () => new SteppedScene(2));
        // One build step a frame, so that progress can be watched step by step.
        Runtime.Scenes.StepBudget = TimeSpan.Zero;
        _screen = LoadingScreen.Build(Canvas.Create("Loading").SceneObject, "target", "home");
    }

    /// <summary>
    /// The loader waits for this component, so a test that expects a load must add it, before or
    /// after opening the panel.
    /// </summary>
    private static LocalizationManager AddLocalization() => new SceneObject("Localization").AddComponent<LocalizationManager>();

    /// <summary>
    /// Empty while no scene is active, so that it can be compared with a name without a null check.
    /// </summary>
    private string Scene => Runtime.ActiveScene?.Name ?? "";

    [Fact]
    public void The_bar_shows_the_real_progress_of_the_build_and_is_full_once_it_is_built()
    {
        AddLocalization();
        _screen.Panel.SetActive(true);
        Frames(1);
        // The load starts one frame after the screen comes up; each frame builds one step.
        var seen = new List<(float progress, float fill)>();
        // One frame more than there are steps: the last one runs the build past its final yield,
        // and the progress must stay at 0.9.
        for (int i = 0; i < Steps + 1; i++)
        {
            Frames(1);
            var op = Runtime.Scenes.Pending!;
            seen.Add((op.Progress, _screen.Bar.FillAmount));
        }
        // The frame's build step comes before the bar is set, so the bar shows the progress of its own frame.
        foreach (var (progress, fill) in seen) Assert.Equal(progress / 0.9f, fill, 4);
        // One step of ten is done: 0.9 × 1 / 10 = 0.09.
        Assert.Equal(0.09f, seen[0].progress, 4);
        // Five steps of ten give 0.45, which the bar shows as 0.45 / 0.9 = 0.5.
        Assert.Contains(seen, s => Math.Abs(s.fill - 0.5f) < 1e-4f);
        Assert.Equal(0.9f, Runtime.Scenes.Pending!.Progress, 4);
        Assert.Equal(1f, _screen.Bar.FillAmount);
        // Built, and held back.
        Assert.Null(Runtime.ActiveScene);
    }

    [Theory]
    [InlineData(10, 0.45f, 0.5f)]
    [InlineData(5, 0.225f, 0.25f)]
    [InlineData(0, 0f, 0f)]
    public void A_progress_shows_its_share_of_the_held_ninety_percent(int done, float progress, float fill)
    {
        // Twenty steps expected, many more to come: the progress is 0.9 × done / 20.
        Runtime.Scenes.Registry.Register("target", () => new PartlyEstimated(20, 100));
        AddLocalization();
        _screen.Panel.SetActive(true);
        // The first frame only starts the load, so 1 + done frames run exactly the wanted number
        // of steps.
        Frames(1 + done);
        Assert.Equal(progress, Runtime.Scenes.Pending!.Progress, 4);
        Assert.Equal(fill, _screen.Bar.FillAmount, 4);
    }

    private sealed class PartlyEstimated(int estimated, int steps) : SceneDefinition
    {
        /// <summary>
        /// Kept apart from the real step count, so that progress is seen to be measured against the
        /// estimate.
        /// </summary>
        public override int EstimatedSteps => estimated;

        public override IEnumerable Build(Scene scene)
        {
            for (int i = 0; i < steps; i++) yield return null;
        }
    }

    [Fact]
    public void The_full_bar_holds_a_second_of_real_time_even_when_the_game_is_paused_then_the_scene_starts()
    {
        AddLocalization();
        Runtime.Time.TimeScale = 0f;
        _screen.Panel.SetActive(true);
        // Opening the screen undoes a pause that was already in force.
        Assert.Equal(1f, Runtime.Time.TimeScale);
        // Something pauses the game again while the screen is up: the hold is real time all the same.
        Runtime.Time.TimeScale = 0f;
        double shownAt = Runtime.Time.RealTimeExact;
        double fullAt = -1;
        // The ten-second limit ends the loop if the scene never starts; the assertion after it
        // then fails instead of the test hanging.
        while (Scene != "target" && Runtime.Time.RealTimeExact - shownAt < 10)
        {
            Frames(1, 0.05f);
            if (fullAt < 0 && _screen.Bar.FillAmount >= 1f) fullAt = Runtime.Time.RealTimeExact;
        }
        Assert.Equal("target", Scene);
        double activatedAt = Runtime.Time.RealTimeExact;
        // One second of hold plus at most three frames of 0.05 s, since the bar and the clock are
        // only looked at between frames.
        Assert.InRange(activatedAt - fullAt, 1.0, 1.0 + 3 * 0.05 + 1e-6);
        Assert.True(activatedAt - shownAt >= 1.0);
        // No game time has passed at all, so the hold cannot have been counted on the game clock.
        Assert.Equal(0.0, Runtime.Time.GameTimeExact);
    }

    [Fact]
    public void Nothing_loads_while_no_localization_manager_exists_and_then_the_system_language_is_set()
    {
        _screen.Panel.SetActive(true);
        Frames(30);
        Assert.Null(Runtime.Scenes.Pending);
        // With no manager to translate it, the caption shows its bare key.
        Assert.Equal("menu_loading", _screen.Caption.Content);

        var loc = AddLocalization();
        Frames(2);
        Assert.NotNull(Runtime.Scenes.Pending);
        Assert.Equal("target", Runtime.Scenes.Pending!.SceneName);
        // The language comes from the system language "Russian" that the constructor hands to the
        // base class.
        Assert.Equal("ru", loc.Language);
        Assert.Equal("Загрузка…", _screen.Caption.Content);
    }

    [Fact]
    public void A_scene_name_that_names_nothing_logs_once_and_after_five_seconds_loads_the_default()
    {
        AddLocalization();
        _screen.Loader.sceneName = "nowhere";
        _screen.Panel.SetActive(true);
        Frames(2);
        var errors = Runtime.Log.Captured.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();
        Assert.Equal(["SceneLoader.AsyncLoad(): no scene named \"nowhere\"; loading \"home\" in 5 seconds"], errors);

        // Forty frames make four seconds, still inside the five-second wait; the twelve after them
        // carry it to 5.2 s.
        Frames(4 * 10, 0.1f);
        Assert.Null(Runtime.Scenes.Pending);
        Frames(12, 0.1f);
        // The fallback may be loading or already active at this point, so either one is accepted.
        Assert.Equal("home", Runtime.Scenes.Pending?.SceneName ?? Scene);
        Frames(30, 0.1f);
        Assert.Equal("home", Scene);
        Assert.Single(Runtime.Log.Captured, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Without_a_default_to_fall_back_on_the_screen_stays_and_says_so_once()
    {
        AddLocalization();
        // An empty scene name and an unregistered default leave nothing to load; twenty seconds of
        // frames then show that the screen neither retries nor logs again.
        _screen.Loader.sceneName = "";
        _screen.Loader.m_DefaultScene = "nowhere either";
        _screen.Panel.SetActive(true);
        Frames(200, 0.1f);
        Assert.Null(Runtime.Scenes.Pending);
        Assert.Null(Runtime.ActiveScene);
        Assert.True(_screen.Panel.ActiveSelf);
        var error = Assert.Single(Runtime.Log.Captured, e => e.Level == LogLevel.Error);
        Assert.Contains("no default scene to load instead", error.Message);
    }

    [Fact]
    public void The_snapshot_shows_the_load_while_the_screen_is_up()
    {
        Assert.Null(Runtime.BuildState()["loading"]);
        AddLocalization();
        _screen.Panel.SetActive(true);
        // One frame to start and five build steps: progress 0.9 × 5 / 10 = 0.45, and fill 0.45 /
        // 0.9 = 0.5.
        Frames(6);
        var loading = Runtime.BuildState()["loading"]!.AsObject();
        Assert.Equal("target", (string)loading["scene"]!);
        Assert.Equal(0.45, (double)loading["progress"]!, 4);
        Assert.Equal(0.5, (double)loading["fill"]!, 4);
        Assert.True((double)loading["seconds"]! > 0);
    }
}
