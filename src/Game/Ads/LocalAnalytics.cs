using System.Globalization;
using System.Text.Json;
using Nightfall.Engine;

namespace Nightfall.Game.Ads;

/// <summary>
/// The desktop's analytics: every event is one JSON line, {"t":"&lt;UTC time&gt;","e":"gm_..."}, appended
/// to analytics.jsonl in the data folder. Nothing leaves the machine. Without a writable folder
/// the events are only counted; a failed write is logged once and the game goes on.
/// </summary>
public sealed class LocalAnalytics : IAnalyticsService
{
    /// <summary>The file name in the data folder.</summary>
    public const string FILE_NAME = "analytics.jsonl";

    private readonly List<string> _events = new();
    private bool _warned;

    /// <summary>Writes into <paramref name="dataDir"/>; null (or <paramref name="readOnly"/>) keeps the events in memory.</summary>
    public LocalAnalytics(string? dataDir, bool readOnly = false)
    {
        FilePath = dataDir is null || readOnly ? null : Path.Combine(dataDir, FILE_NAME);
    }

    /// <summary>Gets the file the events go to; null when they stay in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Supplies the time of an event; tests replace it.</summary>
    public Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    /// <summary>Gets the events logged in this run, in order.</summary>
    public IReadOnlyList<string> Events => _events;

    /// <summary>Gets how many events reached the file in this run.</summary>
    public int Written { get; private set; }

    /// <summary>Formats one line of the file (without its line end).</summary>
    public static string Line(DateTime utc, string name)
    {
        var t = utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        // Encoded as the serializer would, without its first call's reflection in the frame of the first event.
        return "{\"t\":\"" + JsonEncodedText.Encode(t) + "\",\"e\":\"" + JsonEncodedText.Encode(name) + "\"}";
    }

    public void LogEvent(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\n') || name.Contains('\r'))
        {
            Log.Warning("LocalAnalytics.LogEvent(): an empty or multi-line name is dropped");
            return;
        }
        _events.Add(name);
        if (FilePath is null) return;
        try
        {
            File.AppendAllText(FilePath, Line(UtcNow(), name) + "\n");
            Written++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_warned) return;
            _warned = true;
            Log.Warning($"LocalAnalytics.LogEvent(): {FilePath} cannot be written ({e.Message}); the events stay counted, further failed writes are not logged");
        }
    }
}
