/*
 * Exercises the preferences store against real files: values change in memory, and reach disk on a
 * flush or a background write. Writes go to a temporary file that is then renamed over the old
 * one, so the tests plant broken files, stale temporaries and a blocking folder to see what a
 * reopened store makes of them. Reading back through a second store on the same folder proves that
 * a value came from disk and not from the first store's memory. Log messages are checked through
 * the base class's runtime.
 */
using Nightfall.Engine.Storage;

namespace Nightfall.Engine.Tests.Storage;

public class PreferencesStoreTests : EngineTest
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so each case works in an empty
    /// folder of its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("prefs-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_survive_a_flush_and_a_reopen_and_nothing_is_written_before_the_flush()
    {
        var store = new PreferencesStore(_dir);
        Assert.Equal("fallback", store.GetString("GAME_DATA", "fallback"));
        store.SetString("GAME_DATA", "{\"a\":\"ü\"}");
        Assert.False(File.Exists(store.FilePath));
        store.Flush();
        // The temporary file's name starts with a dot and ends in .tmp; finding neither kind shows
        // that the flush renamed it away.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories).Concat(Directory.GetFiles(_dir, ".*")));

        var reopened = new PreferencesStore(_dir);
        Assert.Equal("{\"a\":\"ü\"}", reopened.GetString("GAME_DATA"));
        Assert.Equal(["GAME_DATA"], reopened.Keys);
        // Indented, the letters as they are, quotes escaped: the file a person opens reads plainly.
        var n = Environment.NewLine;
        Assert.Equal("{" + n + "  \"GAME_DATA\": \"{\\\"a\\\":\\\"ü\\\"}\"" + n + "}", File.ReadAllText(store.FilePath!));
    }

    [Theory]
    [InlineData("{\"k\": null, \"j\": \"v\"}", "j=v")]
    [InlineData("{\"k\": \"first\", \"k\": \"last\"}", "k=last")]
    [InlineData("{}", "")]
    public void A_readable_file_gives_its_texts(string content, string expected)
    {
        File.WriteAllText(Path.Combine(_dir, PreferencesStore.FileName), content);
        var store = new PreferencesStore(_dir);
        // A null value is dropped without spoiling the file, the last of two equal keys wins, and
        // an empty object gives no keys, hence an empty string.
        Assert.Equal(expected, string.Join(";", store.Keys.Select(k => $"{k}={store.GetString(k)}")));
        // Null means that the file was accepted; only a rejected one is moved aside.
        Assert.Null(store.MovedAsidePath);
    }

    [Fact]
    public void A_crash_during_a_write_leaves_the_previous_file_whole()
    {
        var store = new PreferencesStore(_dir);
        store.SetString("k", "old");
        store.Flush();
        // What a crash after writing the temporary file but before the rename leaves behind.
        File.WriteAllText(Path.Combine(_dir, ".prefs.json.999.tmp"), "{\"k\":\"ne");
        // The store reads prefs.json alone, so the half-written text in the temporary file never
        // reaches its values.
        Assert.Equal("old", new PreferencesStore(_dir).GetString("k"));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"k\": 5}")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{\"k\": \"\\ud800\"}")]
    public void A_corrupt_file_is_logged_kept_aside_and_the_store_starts_empty(string content)
    {
        var path = Path.Combine(_dir, PreferencesStore.FileName);
        File.WriteAllText(path, content);
        var store = new PreferencesStore(_dir);
        // One bad part rejects the whole file: broken JSON, a root that is not an object, a number
        // as a value, an empty file, or a lone surrogate that is no valid text.
        Assert.Empty(store.Keys);
        Assert.NotNull(store.MovedAsidePath);
        Assert.Equal(content, File.ReadAllText(store.MovedAsidePath!));
        Assert.True(Runtime.Log.Contains("not a valid preferences file", LogLevel.Error));

        store.SetString("k", "v");
        store.Flush();
        Assert.Equal("v", new PreferencesStore(_dir).GetString("k"));
        // The new file must not overwrite the one set aside, which may be the only copy of the
        // user's data.
        Assert.Equal(content, File.ReadAllText(store.MovedAsidePath!));
    }

    [Fact]
    public void Leftovers_of_interrupted_writes_by_other_processes_are_removed_when_the_store_opens()
    {
        var store = new PreferencesStore(_dir);
        store.SetString("k", "kept");
        store.Flush();
        string Tmp(string id) => Path.Combine(_dir, $".prefs.json.{id}.tmp");
        // No process has this id.
        File.WriteAllText(Tmp("2147483646"), "{\"k\":\"ha");
        // Process 1 always runs: its fresh file may be a write in progress, an hour-old one is not
        // ("01" is its id too, written another way).
        File.WriteAllText(Tmp("1"), "{\"k\":\"in progress");
        File.WriteAllText(Tmp("01"), "{");
        File.SetLastWriteTimeUtc(Tmp("01"), DateTime.UtcNow.AddHours(-1));
        // This process may have a write of its own under way, so a temporary file with its id has
        // to stay.
        File.WriteAllText(Tmp(Environment.ProcessId.ToString()), "{");
        // "backup" is no process id, and the next file belongs to another base name, so neither
        // may be claimed as a leftover.
        File.WriteAllText(Tmp("backup"), "not one of ours");
        File.WriteAllText(Path.Combine(_dir, ".save.json.2147483646.tmp"), "another file's");

        var reopened = new PreferencesStore(_dir);

        Assert.Equal("kept", reopened.GetString("k"));
        // Directory listings come in no guaranteed order, so both sides are sorted the same way
        // before they are compared.
        var left = Directory.GetFiles(_dir, ".*").Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();
        string[] expected = [".prefs.json.1.tmp", $".prefs.json.{Environment.ProcessId}.tmp", ".prefs.json.backup.tmp", ".save.json.2147483646.tmp"];
        Assert.Equal(expected.Order(StringComparer.Ordinal).ToArray(), left);
        Assert.True(Runtime.Log.Contains("PREFS: removed .prefs.json.2147483646.tmp, left by an interrupted write of process 2147483646"));
        Assert.True(Runtime.Log.Contains("PREFS: removed .prefs.json.01.tmp"));
    }

    [Fact]
    public void A_write_syncs_the_folder_after_the_rename()
    {
        var store = new PreferencesStore(_dir);
        store.SetString("k", "v");
        // The counter is static and earlier writes have raised it, so only its growth across this
        // flush means anything.
        int before = AtomicFile.FolderSyncs;
        store.Flush();
        Assert.True(AtomicFile.FolderSyncs > before);
        Assert.True(AtomicFile.SyncFolder(_dir));
        Assert.False(AtomicFile.SyncFolder(Path.Combine(_dir, "no such folder")));
    }

    [Fact]
    public void A_background_write_answers_once_its_values_are_on_disk_and_each_answer_sees_its_own_or_a_later_text()
    {
        var store = new PreferencesStore(_dir);
        // A concurrent queue, so that answers can be added from a thread other than the test's.
        var seen = new System.Collections.Concurrent.ConcurrentQueue<(int Asked, bool Ok, string OnDisk)>();
        for (int i = 1; i <= 20; i++)
        {
            store.SetString("save", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The loop variable is shared by all the lambdas; without this copy, a late answer
            // would report a later number than the one it was asked with.
            int asked = i;
            // Between the answered writes some are asked for with nobody waiting.
            store.FlushInBackground(i % 3 == 0 ? null : ok => seen.Enqueue((asked, ok, new PreferencesStore(_dir, readOnly: true).GetString("save"))));
        }
        // Without this wait the queue could be read before the last answers have arrived.
        store.WaitForWrites();
        var answers = seen.ToArray();
        Assert.Equal(Enumerable.Range(1, 20).Where(i => i % 3 != 0), answers.Select(a => a.Asked));
        // In order, and never an older text than the one the answer is for.
        Assert.All(answers, a => Assert.True(a.Ok));
        // Later is allowed because a newer value may already be on disk: write 4 may find 5 there,
        // but never 3.
        foreach (var (asked, _, onDisk) in answers) Assert.True(int.Parse(onDisk) >= asked, $"write {asked} answered with {onDisk} on disk");
        Assert.Equal("20", new PreferencesStore(_dir).GetString("save"));
    }

    [Fact]
    public void A_background_write_with_nothing_new_answers_after_the_write_under_way_and_a_store_in_memory_at_once()
    {
        var store = new PreferencesStore(_dir);
        store.SetString("k", "v");
        store.FlushInBackground();
        string? onDisk = null;
        // Nothing changed since the first request, yet the answer must wait for that write: called
        // any earlier, the callback could find no file to read.
        store.FlushInBackground(_ => onDisk = File.ReadAllText(store.FilePath!));
        store.WaitForWrites();
        Assert.Contains("\"k\": \"v\"", onDisk);

        var memory = new PreferencesStore(null);
        memory.SetString("k", "v");
        bool? answer = null;
        memory.FlushInBackground(ok => answer = ok);
        // There is no WaitForWrites here, so the answer has to arrive within the call itself.
        Assert.True(answer);
    }

    [Fact]
    public void A_failed_background_write_says_so_and_the_values_go_with_the_next_flush()
    {
        var store = new PreferencesStore(_dir);
        // A folder where the file should be: the write fails until it is gone.
        Directory.CreateDirectory(store.FilePath!);
        store.SetString("k", "v");
        bool? answer = null;
        store.FlushInBackground(ok => answer = ok);
        store.WaitForWrites();
        // The nullable type tells a failure from silence: had the callback never run, answer would
        // be null and this assertion would fail too.
        Assert.False(answer);
        Assert.True(Runtime.Log.Contains("PREFS: could not write", LogLevel.Error));

        Directory.Delete(store.FilePath!);
        // No value is set again, so this passes only if the failed write left the store knowing
        // that "k" is still unsaved.
        Assert.True(store.Flush());
        Assert.Equal("v", new PreferencesStore(_dir).GetString("k"));
    }

    [Fact]
    public void A_flush_waits_for_the_background_writes_so_the_runtime_leaves_them_on_disk()
    {
        // The test never flushes; disposing the runtime at the end of this block has to finish the
        // background write before the file is read.
        using (var runtime = new Runtime(new RuntimeOptions { Headless = true, DataDir = _dir }))
        {
            runtime.Preferences.SetString("k", "asked");
            runtime.Preferences.FlushInBackground();
        }
        Assert.Equal("asked", new PreferencesStore(_dir).GetString("k"));
    }
}
