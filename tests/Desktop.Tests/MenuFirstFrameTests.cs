/*
 * Steps the engine headless, in process, from the boot scene until MenuPanel is active, then
 * judges that one frame and stops. The texts on show are checked against the keys of en.json, and
 * the shown children of two groups are compared pair by pair for overlap. The draw list is built
 * before the checks, so they read the state it leaves.
 */
using System.Text.Json.Nodes;
using Nightfall.Content;
using Nightfall.Engine;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Localization;

namespace Nightfall.Desktop.Tests;

/// <summary>The first picture of the game scene, as the boot scene hands over to it.</summary>
public sealed class MenuFirstFrameTests
{
    [Fact]
    public void The_first_frame_that_shows_the_menu_shows_it_whole_and_in_words()
    {
        using var runtime = new Runtime(new RuntimeOptions { Seed = 1, Headless = true });
        ContentCatalog.RegisterScenes(runtime.Scenes.Registry);
        Assert.True(runtime.Scenes.Load(ContentCatalog.BootScene));
        var keys = LocalizationKeys();
        var draws = new List<UiDrawCommand>();
        // 3000 frames at 1/60 s give the menu 50 seconds of game time to appear before the test
        // fails.
        for (int frame = 0; frame < 3000; frame++)
        {
            runtime.RunFrame(1f / 60f);
            // The picture of this frame, as the window would draw it.
            UiDrawList.Build(runtime, draws);
            var panel = SceneObject.Find("MenuPanel");
            if (panel is null || !panel.ActiveInHierarchy) continue;

            var texts = panel.GetComponentsInChildren<Text>(includeInactive: false)
                .Where(t => t.IsActiveAndEnabled && !string.IsNullOrEmpty(t.Content)).Select(t => t.Content).ToList();
            // A shown text equal to a key was never replaced by its translation.
            var raw = texts.Where(t => keys.Contains(t) || t == LocalizationManager.MISSING_TEXT).ToList();
            Assert.True(raw.Count == 0, $"frame {frame}, the menu's first: raw keys {string.Join(", ", raw)}");
            AssertApart(panel, "Buttons", frame);
            AssertApart(panel, "SettingsPage", frame);
            // These are exact English words, so the menu must come up in English.
            Assert.Contains(texts, t => t == "Start");
            Assert.Contains(texts, t => t == "Quit");
            Assert.Contains(texts, t => t == "Language");
            return;
        }
        Assert.Fail("the menu never showed");
    }

    // Whatever the layout stacks under the column or the page stands apart, none on another.
    private static void AssertApart(SceneObject panel, string group, int frame)
    {
        // Single also fails the test when no active group, or more than one, has this name.
        var column = panel.GetComponentsInChildren<RectTransform>(includeInactive: false).Single(r => r.SceneObject.Name == group);
        var rects = column.Transform.Children.Where(c => c.SceneObject.ActiveSelf)
            .Select(c => (c.SceneObject.Name, Rect: c.SceneObject.GetComponent<RectTransform>()!.Rect)).ToList();
        // With fewer than two children the pair loop would pass without comparing anything.
        Assert.True(rects.Count >= 3, $"{group}: {rects.Count} shown");
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i].Rect, rects[j].Rect);
                // Strict comparisons let edges touch: a row at Y 0 of height 40 and one at Y 40
                // don't overlap, since 40 < 40 is false.
                bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, $"frame {frame}: {rects[i].Name} {a} lies on {rects[j].Name} {b}");
            }
    }

    private static HashSet<string> LocalizationKeys()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Content", "Localization", "en.json");
        var root = JsonNode.Parse(File.ReadAllText(path))!;
        return root["values"]!.AsArray().Select(v => (string)v!["key"]!).ToHashSet();
    }
}
