using System.Text.Encodings.Web;
using System.Text.Json;

namespace Nightfall.Engine.Storage;

/// <summary>
/// String preferences kept in one JSON file of the data folder. Writes happen on
/// <see cref="Flush"/>, atomically and durably, or on a worker with <see cref="FlushInBackground"/>
/// (a durable write waits for the disk for tens of milliseconds, too long for a frame); what an
/// interrupted write left behind is removed when the store opens. A file that cannot be read is
/// moved aside (never deleted) and the store starts empty. Only the thread that owns the store
/// reads and changes its values; the worker only writes texts taken from them.
/// </summary>
public sealed class PreferencesStore
{
    public const string FileName = "prefs.json";

    private readonly SortedDictionary<string, string> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    /// <summary>
    /// Opens the store of <paramref name="dataDir"/>; null keeps it in memory only. A
    /// <paramref name="readOnly"/> store reads the file but keeps every change in memory.
    /// </summary>
    public PreferencesStore(string? dataDir, bool readOnly = false)
    {
        FilePath = dataDir is null ? null : Path.Combine(dataDir, FileName);
        IsReadOnly = readOnly;
        // A read-only folder cannot hold leftovers of ours to remove.
        if (FilePath is not null && !readOnly) AtomicFile.RemoveLeftovers(FilePath, "PREFS");
        Load();
    }

    /// <summary>Gets whether changes stay in memory and the file is never written or moved.</summary>
    public bool IsReadOnly { get; }

    /// <summary>Gets the file behind the store, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>Gets where a corrupt file was moved, if one was.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Gets the stored keys in order.</summary>
    public IEnumerable<string> Keys => _values.Keys;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>Gets the text under <paramref name="key"/>, or <paramref name="fallback"/>.</summary>
    public string GetString(string key, string fallback = "") => _values.TryGetValue(key, out var v) ? v : fallback;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    /// <summary>
    /// Writes the store to its file if anything changed since the last write. True when the file
    /// (or, for an in-memory store, the store) holds every value set; false for changes a
    /// read-only store keeps in memory.
    /// </summary>
    public bool Flush()
    {
        WaitForWrites();
        if (!_dirty || FilePath is null) { _dirty = false; return true; }
        // A read-only store keeps its changes in memory: they are not on disk.
        if (IsReadOnly) { _dirty = false; return false; }
        if (_readOnlyAfterFailure)
        {
            Log.Warning($"PREFS: not writing {FilePath}: the unreadable file there could not be kept aside.");
            return false;
        }
        bool ok = Write(Serialize());
        if (ok) _dirty = false;
        return ok;
    }

    /// <summary>
    /// Like <see cref="Flush"/>, but the file is written on a worker: the values are taken now and
    /// <paramref name="written"/> is called, on the worker, once they are on disk (true) or the write
    /// failed (false; the values stay and go with the next flush). Writes reach the disk in the order
    /// they were asked for. Stores that never write answer at once, on the calling thread.
    /// </summary>
    public void FlushInBackground(Action<bool>? written = null)
    {
        TakeFailure();
        if (FilePath is null || IsReadOnly || _readOnlyAfterFailure)
        {
            bool ok = Flush();
            written?.Invoke(ok);
            return;
        }
        lock (_writeGate)
        {
            if (!_dirty)
            {
                // Nothing new: the answer is the one of the write that holds every value, if one is under way.
                var holder = _queue.Count > 0 ? _queue.Last() : _inFlight;
                if (holder is not null) { if (written is not null) holder.Done.Add(written); return; }
            }
            else
            {
                var pending = new PendingWrite(Serialize());
                if (written is not null) pending.Done.Add(written);
                _queue.Enqueue(pending);
                _dirty = false;
                _writer ??= Task.Run(Pump);
                return;
            }
        }
        written?.Invoke(true);
    }

    /// <summary>Waits until every write asked for in the background has ended.</summary>
    public void WaitForWrites()
    {
        while (true)
        {
            Task? writer;
            lock (_writeGate) writer = _writer;
            if (writer is null) break;
            writer.Wait();
        }
        TakeFailure();
    }

    private sealed class PendingWrite(string json)
    {
        public readonly string Json = json;
        public readonly List<Action<bool>> Done = new();
    }

    private readonly object _writeGate = new();
    private readonly Queue<PendingWrite> _queue = new();
    private PendingWrite? _inFlight;
    private Task? _writer;
    private volatile bool _writeFailed;

    // A failed background write leaves the values unwritten: the next flush writes them again.
    private void TakeFailure()
    {
        if (!_writeFailed) return;
        _writeFailed = false;
        _dirty = true;
    }

    private void Pump()
    {
        while (true)
        {
            PendingWrite item;
            lock (_writeGate)
            {
                if (_queue.Count == 0) { _writer = null; return; }
                item = _queue.Dequeue();
                // A text nobody waits for is overtaken by the later one, which holds all it does.
                while (item.Done.Count == 0 && _queue.Count > 0) item = _queue.Dequeue();
                _inFlight = item;
            }
            bool ok = Write(item.Json);
            Action<bool>[] done;
            lock (_writeGate)
            {
                _inFlight = null;
                if (!ok) _writeFailed = true;
                done = item.Done.ToArray();
            }
            foreach (var d in done)
            {
                try { d(ok); }
                catch (Exception e) { Log.Error($"PREFS: a write's answer failed: {e}"); }
            }
        }
    }

    private static readonly JsonWriterOptions s_writeOptions = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // Written key by key: the serializer's reflection cost several milliseconds of the frame at every
    // save. The text is what it wrote (indented, letters of every script kept as they are).
    private string Serialize()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, s_writeOptions))
        {
            w.WriteStartObject();
            foreach (var (k, v) in _values) w.WriteString(k, v);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// The stored object of texts: null for anything else (not JSON, not an object, a value that is
    /// neither a text nor null, a text that cannot be read). A repeated key keeps its last value.
    /// </summary>
    internal static Dictionary<string, string?>? Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var parsed = new Dictionary<string, string?>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) parsed[p.Name] = p.Value.GetString();
                else if (p.Value.ValueKind == JsonValueKind.Null) parsed[p.Name] = null;
                else return null;
            }
            return parsed;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    private bool Write(string json)
    {
        try
        {
            AtomicFile.WriteAllText(FilePath!, json);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"PREFS: could not write {FilePath}: {e.Message}");
            return false;
        }
    }

    private void Load()
    {
        if (FilePath is null || !File.Exists(FilePath)) return;
        string text;
        try { text = File.ReadAllText(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"PREFS: could not read {FilePath}: {e.Message}");
            return;
        }
        var parsed = Parse(text);
        if (parsed is null)
        {
            if (IsReadOnly) { Log.Error($"PREFS: {FilePath} is not a valid preferences file; starting empty without touching it."); return; }
            MoveAside();
            return;
        }
        foreach (var (k, v) in parsed)
            if (v is not null) _values[k] = v;
    }

    private void MoveAside()
    {
        var aside = $"{FilePath}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (int i = 1; File.Exists(aside); i++) aside = $"{FilePath}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{i}";
        try
        {
            File.Move(FilePath!, aside);
            MovedAsidePath = aside;
            Log.Error($"PREFS: {FilePath} is not a valid preferences file; kept as {aside}, starting empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"PREFS: {FilePath} is not a valid preferences file and could not be moved aside ({e.Message}); starting empty without writing over it.");
            _readOnlyAfterFailure = true;
        }
    }

    private bool _readOnlyAfterFailure;

    /// <summary>Gets whether writes are held back because a corrupt file could not be moved aside.</summary>
    public bool IsHeldBack => _readOnlyAfterFailure;
}
