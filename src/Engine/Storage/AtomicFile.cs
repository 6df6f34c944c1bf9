using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Nightfall.Engine.Storage;

/// <summary>
/// Writes whole files so that a crash leaves either the old file or the new one, never half of one,
/// and a power cut after the write leaves the new one: the data is flushed before the rename, the
/// folder after it. A write in progress lives in ".name.&lt;process id&gt;.tmp" beside the file.
/// </summary>
public static class AtomicFile
{
    private static int s_folderSyncs;

    /// <summary>Gets how many times a folder was synced after a rename (tests read it).</summary>
    internal static int FolderSyncs => Volatile.Read(ref s_folderSyncs);

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = TempPath(full, Environment.ProcessId);
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, full, overwrite: true);
        // The rename is in the folder's entries: until they reach the disk the old file may come back.
        if (SyncFolder(dir)) Interlocked.Increment(ref s_folderSyncs);
    }

    private static string TempPath(string full, int pid)
        => Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{pid.ToString(CultureInfo.InvariantCulture)}.tmp");

    /// <summary>
    /// Removes what interrupted writes of <paramref name="path"/> left behind: temporary files of
    /// other processes that no longer run, or that are older than any write takes. A file of a
    /// running process that is still fresh may be a write in progress of a second copy of the game,
    /// and stays. Returns how many were removed; each is logged.
    /// </summary>
    public static int RemoveLeftovers(string path, string logTag)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir)) return 0;
        string prefix = $".{Path.GetFileName(full)}.";
        int removed = 0;
        IEnumerable<string> candidates;
        try { candidates = Directory.EnumerateFiles(dir, prefix + "*.tmp").ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var file in candidates)
        {
            var name = Path.GetFileName(file);
            var middle = name[prefix.Length..^".tmp".Length];
            if (!int.TryParse(middle, NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            if (pid == Environment.ProcessId) continue;
            try
            {
                bool stale = DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > TimeSpan.FromMinutes(1);
                if (!stale && IsRunning(pid)) continue;
                File.Delete(file);
                removed++;
                Log.Info($"{logTag}: removed {name}, left by an interrupted write of process {pid}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"{logTag}: could not remove the leftover {name}: {e.Message}");
            }
        }
        return removed;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Flushes a folder's entries to the disk; false where that cannot be done (Windows journals renames itself).</summary>
    internal static bool SyncFolder(string dir)
    {
        if (OperatingSystem.IsWindows()) return false;
        var name = Encoding.UTF8.GetBytes(dir + "\0");
        int fd = open(name, 0 /* read only: a folder opens so on Linux and macOS alike */);
        if (fd < 0) return false;
        try { return fsync(fd) == 0; }
        finally { _ = close(fd); }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open(byte[] path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc")]
    private static extern int close(int fd);
}
