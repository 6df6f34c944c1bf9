/*
 * Checks the local analytics log, which appends each event to a file as a JSON line, keeps the
 * names in Events and counts in Written the lines that reached the disk. Every test starts with a
 * fresh temporary folder from the field initialiser and builds its own LocalAnalytics over it. The
 * clock is replaced through UtcNow where the exact text of a line matters.
 */
using System.Text.Json;
using Nightfall.Engine;
using Nightfall.Game.Ads;

namespace Nightfall.Game.Tests.Ads;

public class AdsAnalyticsTests : GameTest
{
    private readonly string _dir = Directory.CreateTempSubdirectory("nightfall-analytics-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        // The delete is recursive because a test leaves a file in the folder, or a subfolder with
        // the file's name.
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Each_event_is_one_json_line_with_its_utc_time_appended_to_the_file()
    {
        // One line is there beforehand, so the count of three proves an append: an overwrite would
        // leave two. Events and Written cover just the two events of this instance.
        File.WriteAllText(Path.Combine(_dir, LocalAnalytics.FILE_NAME), "{\"t\":\"2026-01-01T00:00:00.000Z\",\"e\":\"gm_earlier_run\"}\n");
        var local = new LocalAnalytics(_dir) { UtcNow = () => new DateTime(2026, 12, 24, 3, 4, 5, 678, DateTimeKind.Utc) };
        local.LogEvent("gm_show_int");
        local.LogEvent("gm_show_rew");

        var lines = File.ReadAllLines(Path.Combine(_dir, LocalAnalytics.FILE_NAME));
        Assert.Equal(3, lines.Length);
        Assert.Equal("{\"t\":\"2026-12-24T03:04:05.678Z\",\"e\":\"gm_show_int\"}", lines[1]);
        var last = JsonDocument.Parse(lines[2]).RootElement;
        Assert.Equal("gm_show_rew", last.GetProperty("e").GetString());
        Assert.Equal(["gm_show_int", "gm_show_rew"], local.Events);
        Assert.Equal(2, local.Written);
    }

    [Fact]
    public void A_local_time_is_written_as_utc()
    {
        var local = new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Local);
        Assert.Equal(local.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'"), JsonDocument.Parse(LocalAnalytics.Line(local, "gm_x")).RootElement.GetProperty("t").GetString());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_writable_folder_events_are_only_counted(bool readOnly)
    {
        // Each case gives one reason not to write: a real folder with the read-only flag, or no
        // folder at all.
        var local = new LocalAnalytics(readOnly ? _dir : null, readOnly);
        local.LogEvent("gm_a");
        Assert.Null(local.FilePath);
        Assert.Equal(["gm_a"], local.Events);
        Assert.False(File.Exists(Path.Combine(_dir, LocalAnalytics.FILE_NAME)));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_warned_about_once_and_the_game_goes_on()
    {
        // The file's place is taken by a folder.
        Directory.CreateDirectory(Path.Combine(_dir, LocalAnalytics.FILE_NAME));
        var local = new LocalAnalytics(_dir);
        local.LogEvent("gm_a");
        local.LogEvent("gm_b");
        Assert.Equal(2, local.Events.Count);
        Assert.Equal(0, local.Written);
        // Two events failed to be written, yet there is one warning.
        Assert.Equal(1, Runtime.Log.Captured.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("LocalAnalytics.LogEvent()", StringComparison.Ordinal)));
    }
}
