using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Raylib_cs;

namespace Nightfall.Desktop.Tests;

/// <summary>
/// The house cards, the analytics file and the developer overlay in the real executable: the
/// menu's "A gift for a story" reached with the keyboard, the story watched to its end or closed
/// early, the gift wheel's item in the inventory, and F3 through the replayed keyboard.
/// </summary>
public class AdsTests : IDisposable
{
    private readonly GameProcess _game = new();

    public void Dispose() => _game.Dispose();

    // The menu opens on Start; down passes the hidden game buttons to settings, statistics and
    // the story button (usable only once a story is ready), and Enter presses it.
    private const string ToTheStory = """
        10 key down down
        11 key down up
        14 key down down
        15 key down up
        18 key down down
        19 key down up
        22 key enter down
        23 key enter up
        """;

    private GameProcess.Result Play(string script, int frames, params string[] more)
    {
        var input = Path.Combine(_game.DataDir, "input.txt");
        File.WriteAllText(input, script);
        var r = _game.Run(["--headless", "--scene", "game", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--seed", "5", "--input", input, .. more]);
        Assert.True(r.ExitCode == 0, r.StdErr + "\n" + r.Log);
        Assert.DoesNotContain("   at ", r.Log);
        return r;
    }

    private string[] AnalyticsLines()
    {
        var file = Path.Combine(_game.DataDir, "analytics.jsonl");
        return File.Exists(file) ? File.ReadAllLines(file) : [];
    }

    [Fact]
    public void The_story_watched_to_its_end_spins_the_gift_wheel_and_its_item_lands_in_the_inventory()
    {
        var started = DateTime.UtcNow.AddSeconds(-1);
        var r = Play(ToTheStory, 1400);
        var s = r.State!;
        var ads = s["ads"]!;
        Assert.Equal(1, (int)ads["rewardsPaid"]!);
        Assert.Null(ads["showing"]);
        Assert.False((bool)ads["blackOut"]!);
        // The next story is ready again and the button offers it.
        Assert.Contains("Rewarded", ads["ready"]!.AsArray().Select(k => (string)k!));
        Assert.True((bool)ads["rewardedButton"]!);
        Assert.Equal(1, (int)ads["card"]!["ended"]!);

        // The reward closed the menu and spun the wheel; its item was given when the panel closed.
        Assert.False((bool)s["menu"]!["open"]!);
        Assert.False((bool)s["paused"]!);
        var gift = s["gift"]!;
        Assert.Equal(1, (int)gift["given"]!);
        Assert.False((bool)gift["open"]!);
        var given = (string)gift["lastGiven"]!;
        Assert.Contains(s["inventory"]!["items"]!.AsArray(), i => (string)i!["asset"]! == given);
        Assert.Contains("AdsManager.RewardedSuccessful()", r.Log);
        Assert.Contains("CanvasGift.ShowRandomGift()", r.Log);

        // One JSON line per event of the run, written as it happened.
        var lines = AnalyticsLines();
        Assert.Equal(["gm_show_rew"], s["analytics"]!["events"]!.AsArray().Select(e => (string)e!));
        Assert.Single(lines);
        var line = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal("gm_show_rew", line.GetProperty("e").GetString());
        var t = DateTime.Parse(line.GetProperty("t").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        Assert.InRange(t, started, DateTime.UtcNow.AddSeconds(1));
        Assert.EndsWith("Z", line.GetProperty("t").GetString());
    }

    [Fact]
    public void A_story_closed_early_gives_nothing_and_leaves_the_menu_up_and_the_game_paused()
    {
        // Two seconds into the story Enter presses its selected close button.
        var r = Play(ToTheStory + "\n150 key enter down\n151 key enter up\n", 900);
        var s = r.State!;
        Assert.Equal(0, (int)s["ads"]!["rewardsPaid"]!);
        Assert.Null(s["ads"]!["showing"]);
        Assert.True((bool)s["menu"]!["open"]!);
        Assert.True((bool)s["paused"]!);
        Assert.Empty(s["inventory"]!["items"]!.AsArray());
        Assert.Contains("HouseCards.OnClose(): Rewarded card closed after", r.Log);
        Assert.DoesNotContain("CanvasGift.ShowRandomGift()", r.Log);
    }

    [Fact]
    public void The_game_over_menu_brings_one_tip_card_that_closes_after_three_seconds_and_is_logged()
    {
        // Game over with the menu up; Enter on the card's selected button before 3 s does nothing, after it closes the card.
        var r = Play("30 cmd call GameManager SaveManager.SetGameOver\n100 key enter down\n101 key enter up\n300 key enter down\n301 key enter up\n", 360);
        var s = r.State!;
        var card = s["ads"]!["card"]!;
        Assert.Equal(1, (int)card["ended"]!);
        Assert.StartsWith("card_tip_", (string)card["key"]!);
        Assert.Null(s["ads"]!["showing"]);
        Assert.Contains("HouseCards.OnClose(): Interstitial card closed after 4.", r.Log);
        // The menu stays over the ended game, paused, without the story button.
        Assert.Equal("GameOver", (string)s["menu"]!["mode"]!);
        Assert.True((bool)s["menu"]!["open"]!);
        Assert.True((bool)s["paused"]!);
        Assert.Equal(["gm_show_int"], s["analytics"]!["events"]!.AsArray().Select(e => (string)e!));
        Assert.Equal("gm_show_int", JsonDocument.Parse(Assert.Single(AnalyticsLines())).RootElement.GetProperty("e").GetString());
    }

    [Fact]
    public void F3_through_the_replayed_keyboard_shows_the_overlay_and_again_hides_it()
    {
        var shown = Play("20 key f3 down\n21 key f3 up\n", 60);
        var overlay = shown.State!["overlay"]!;
        Assert.True((bool)overlay["shown"]!);
        Assert.Equal(4, (int)overlay["plots"]!);
        Assert.True((double)overlay["last"]!["memoryMb"]! > 1.0);
        Assert.Contains("DevOverlay: shown", shown.Log);

        var hidden = Play("20 key f3 down\n21 key f3 up\n30 key f3 down\n31 key f3 up\n", 60);
        Assert.False((bool)hidden.State!["overlay"]!["shown"]!);
        Assert.False((bool)Play("", 5).State!["overlay"]!["shown"]!);
    }

    private static readonly Dictionary<string, string> SoftwareGl = new() { ["LIBGL_ALWAYS_SOFTWARE"] = "1" };

    [Fact]
    public void In_the_window_the_card_covers_the_screen_and_the_overlay_plots_in_the_top_right_corner()
    {
        var card = Path.Combine(_game.DataDir, "shots", "card.png");
        var plots = Path.Combine(_game.DataDir, "shots", "overlay.png");
        var input = Path.Combine(_game.DataDir, "input.txt");
        // The story from the menu; after the wheel's gift, F3 in play.
        File.WriteAllText(input, ToTheStory + "\n1350 key f3 down\n1351 key f3 up\n");
        var r = _game.Run(["--scene", "game", "--frames", "1500", "--frame-time", "0.016666667", "--seed", "5", "--input", input,
            "--screenshot-at", $"200:{card}", "--screenshot-at", $"1490:{plots}"], env: SoftwareGl, timeoutSeconds: 240);
        Assert.True(r.ExitCode == 0, r.StdErr + "\n" + r.Log);

        using (var img = new Picture(card))
        {
            // The paper sheet in the middle (its margins beside the text), black all round it.
            Assert.True(img.Near(290, 360, 219, 204, 173, 30), $"the sheet's left margin is {img.At(290, 360)}");
            Assert.True(img.Near(990, 360, 219, 204, 173, 30), $"the sheet's right margin is {img.At(990, 360)}");
            Assert.True(img.Count(322, 200, 960, 480, p => p.R < 80 && p.G < 70) > 2000, "no text on the sheet");
            Assert.True(img.Near(40, 40, 5, 5, 6, 12), $"the corner is {img.At(40, 40)}");
            Assert.True(img.Near(1240, 680, 5, 5, 6, 12), $"the corner is {img.At(1240, 680)}");
        }
        using (var img = new Picture(plots))
        {
            // The frame time's green line and the memory's pink one, inside the plots on the right.
            Assert.True(img.Count(940, 20, 1260, 420, p => p.G > 200 && p.R < 140 && p.B < 160) > 20, "no frame-time line");
            Assert.True(img.Count(940, 20, 1260, 420, p => p.R > 200 && p.G < 150 && p.B > 160) > 20, "no memory line");
            Assert.True(img.Count(0, 0, 900, 720, p => p.G > 200 && p.R < 140 && p.B < 160) < 50, "plot lines outside the corner");
        }
    }

    private sealed class Picture : IDisposable
    {
        private readonly Image _image;

        public Picture(string path)
        {
            Assert.True(File.Exists(path), "no screenshot " + path);
            _image = Raylib.LoadImage(path);
        }

        public Color At(int x, int y) => Raylib.GetImageColor(_image, x, y);

        public bool Near(int x, int y, int r, int g, int b, int tolerance)
        {
            var p = At(x, y);
            return Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;
        }

        public int Count(int x0, int y0, int x1, int y1, Func<Color, bool> match)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (match(At(x, y))) n++;
            return n;
        }

        public void Dispose() => Raylib.UnloadImage(_image);
    }
}
