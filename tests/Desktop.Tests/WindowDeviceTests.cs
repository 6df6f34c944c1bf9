using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Nightfall.Desktop.Tests;

/// <summary>
/// The window as a desktop meets it, on the virtual display of the test run: real key presses,
/// the focus taken away and given back, the screen saver, the sound device and frame pacing.
/// </summary>
public class WindowDeviceTests : IDisposable
{
    private const string Title = "Nightfall House";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private static readonly Dictionary<string, string> SoftwareGl = new() { ["LIBGL_ALWAYS_SOFTWARE"] = "1" };

    private readonly GameProcess _game = new();
    private readonly XDisplay _x;

    public WindowDeviceTests() => _x = XDisplay.TryOpen(out var why) ?? throw new InvalidOperationException($"these tests need an X display: {why}");

    public void Dispose()
    {
        _x.Dispose();
        _game.Dispose();
    }

    private static string[] Room(int frames, params string[] extra)
        => ["--scene", "slice", "--frames", frames.ToString(), "--width", "320", "--height", "180", "--seed", "3", .. extra];

    [Fact]
    public void F12_leaves_only_the_games_screenshot_in_the_data_folder_and_no_picture_in_the_working_directory()
    {
        var work = Directory.CreateTempSubdirectory("nightfall-cwd-").FullName;
        try
        {
            // A user's own file that bears the name Raylib's capture would give its first picture.
            var mine = Path.Combine(work, "screenshot000.png");
            File.WriteAllBytes(mine, [1, 2, 3]);
            var input = Path.Combine(_game.DataDir, "input.txt");
            File.WriteAllText(input, "20 key f12 down\n22 key f12 up\n");
            bool focused = false;

            // The replayed F12 is the game's; the real ones reach only Raylib, which reads the X keyboard itself.
            var r = _game.Run(Room(600, "--input", input), env: SoftwareGl, workingDir: work, whileRunning: p =>
            {
                focused = _x.WaitForFocusedWindow(Title, Patience, () => p.HasExited) != IntPtr.Zero;
                while (focused && !p.HasExited)
                {
                    _x.TapKey(XDisplay.KeyF12);
                    Thread.Sleep(60);
                }
            });

            Assert.True(focused, "the game's window never took the focus");
            Assert.True(r.ExitCode == 0, r.StdErr);
            Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(mine));
            Assert.Equal(["screenshot000.png"], Directory.GetFileSystemEntries(work).Select(f => Path.GetFileName(f)!).ToArray());
            Assert.True(File.Exists(Path.Combine(_game.DataDir, "screenshot.png")), r.Log);
            // Raylib did see the keys, and was refused.
            Assert.Contains("RENDER: Raylib's own file", r.Log);
        }
        finally { Directory.Delete(work, recursive: true); }
    }

    [Fact]
    public void Without_the_focus_the_room_stands_still_and_goes_on_when_the_focus_returns()
    {
        const string lost = "DEVICE: the window lost the focus; the game stands still until it comes back";
        const string back = "DEVICE: the window has the focus again";
        var r = _game.Run(Room(300), env: SoftwareGl, whileRunning: p =>
        {
            var window = _x.WaitForFocusedWindow(Title, Patience, () => p.HasExited);
            Assert.NotEqual(IntPtr.Zero, window);
            Assert.True(_game.WaitForLog(p, "SCENE: \"slice\" running", Patience), "the room did not start");
            _x.Focus(_x.Root);
            Assert.True(_game.WaitForLog(p, lost, Patience), "the loss of focus was not seen\n" + _game.ReadLog());
            Thread.Sleep(1500);
            _x.Focus(window);
            Assert.True(_game.WaitForLog(p, back, Patience), "the return of the focus was not seen\n" + _game.ReadLog());
        });

        Assert.True(r.ExitCode == 0, r.StdErr);
        // Both lines carry the number of the last frame run: none ran in the 1.5 s away.
        int FrameOf(string text) => int.Parse(Regex.Match(r.Log, @"\[\s*(\d+)\] INFO  " + Regex.Escape(text)).Groups[1].Value);
        Assert.Equal(FrameOf(lost), FrameOf(back));
        Assert.Equal(300, (int)r.State!["frame"]!);
        // The time away is no part of the game's time: 300 frames at most 1/20 s each.
        Assert.True((double)r.State["gameTime"]! < 300 / 20.0, $"game time {r.State["gameTime"]}");
    }

    [Fact]
    public void While_the_room_runs_the_screen_saver_stays_off_and_it_may_start_once_the_game_is_gone()
    {
        int oldTimeout = _x.ScreenSaverTimeout();
        bool onWhileRunning = true, onAfterwards = false;
        try
        {
            _x.SetScreenSaverTimeout(1);
            _game.Run(Room(100_000), env: SoftwareGl, timeoutSeconds: 180, whileRunning: p =>
            {
                Assert.True(_game.WaitForLog(p, "DEVICE: keeping the screen awake", Patience), "the screen is not kept awake\n" + _game.ReadLog());
                _x.ResetScreenSaver();
                Thread.Sleep(2500);
                onWhileRunning = _x.ScreenSaverOn();
                // Even a game that dies leaves the screen saver free: the suspension ends with its X connection.
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                Thread.Sleep(2500);
                onAfterwards = _x.ScreenSaverOn();
            });
        }
        finally
        {
            _x.SetScreenSaverTimeout(oldTimeout);
            _x.ResetScreenSaver();
        }
        Assert.False(onWhileRunning, "the screen saver started while the room ran");
        Assert.True(onAfterwards, "the screen saver did not start after the game was gone");
    }

    [Fact]
    public void A_window_run_without_a_sound_card_prints_no_alsa_lines_only_the_games_own_warning()
    {
        var r = _game.Run(["--scene", "gym-render", "--frames", "5", "--no-vsync", "--seed", "3"], env: SoftwareGl);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.DoesNotContain("ALSA", r.StdErr);
        // On a machine with a sound card there is nothing to warn about.
        if (r.Log.Contains("AUDIO: no sound device", StringComparison.Ordinal))
            Assert.Single(r.StdErr.Split('\n'), l => l.Contains("AUDIO: no sound device; the game runs silent", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, "HOST: frame rate capped at 120 per second")]
    [InlineData(true, "HOST: frame rate not capped (--no-vsync)")]
    public void The_room_keeps_the_settings_frame_rate_unless_no_vsync_lifts_the_cap(bool noVsync, string expected)
    {
        var r = _game.Run(noVsync ? Room(30, "--no-vsync") : Room(30), env: SoftwareGl);
        Assert.True(r.ExitCode == 0, r.StdErr);
        Assert.Contains(expected, r.Log);
        if (noVsync) Assert.DoesNotContain("HOST: frame rate capped", r.Log);
    }
}
