using Nightfall.Engine;

namespace Nightfall.Desktop.Tests;

/// <summary>The window's focus reaching the engine and holding the game still, without a window.</summary>
public class BackgroundPauseTests : IDisposable
{
    private readonly Runtime _runtime = new(new RuntimeOptions { Headless = true, Seed = 1 });
    private readonly BackgroundPause _pause = new();

    public void Dispose() => _runtime.Dispose();

    // One turn of the window loop: tell the gate about the focus, then run a frame if it lets one run.
    private bool Turn(bool focused, float measured)
    {
        if (!_pause.Update(_runtime.Device, focused, _runtime.Time.FrameCount)) return false;
        _runtime.RunFrame(_pause.FrameTime(measured));
        return true;
    }

    [Theory]
    [InlineData(false, 3 + 0 + 2)]
    [InlineData(true, 3 + 5 + 2)]
    public void Without_the_focus_no_frame_runs_unless_the_game_may_run_in_the_background(bool runInBackground, int framesRun)
    {
        _runtime.Device.RunInBackground = runInBackground;
        var changes = new List<bool>();
        _runtime.Device.FocusChanged += changes.Add;

        for (int i = 0; i < 3; i++) Turn(true, 1f / 60f);
        for (int i = 0; i < 5; i++) Turn(false, 0.5f);
        Assert.Equal(!runInBackground, _runtime.Device.IsSuspended);
        Assert.Equal(!runInBackground, _pause.IsPaused);
        // The first frame back would measure the whole time away.
        for (int i = 0; i < 2; i++) Turn(true, i == 0 ? 30f : 1f / 60f);

        Assert.Equal(framesRun, _runtime.Time.FrameCount);
        Assert.Equal([false, true], changes);
        Assert.False(_runtime.Device.IsSuspended);
        double expected = runInBackground ? 3 / 60.0 + 5 * 0.5 + 30 + 1 / 60.0 : 5 / 60.0;
        Assert.Equal(expected, _runtime.Time.GameTimeExact, 4);
        // Said once when the focus went and once when it came back.
        var lines = _runtime.Log.Captured.Where(e => e.Message.StartsWith("DEVICE: the window", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Contains(runInBackground ? "runs on in the background" : "stands still", lines[0]);
        Assert.Equal("DEVICE: the window has the focus again", lines[1]);
    }

    [Fact]
    public void A_window_that_starts_without_the_focus_still_shows_its_first_frame()
    {
        Assert.True(Turn(false, 1f / 60f));
        Assert.False(Turn(false, 1f / 60f));
        Assert.Equal(1, _runtime.Time.FrameCount);
    }
}
