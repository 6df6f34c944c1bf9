using System.Runtime.InteropServices;

namespace Nightfall.Desktop.Rendering;

/// <summary>
/// Mesa's GL thread: Mesa can queue the GL calls and carry them out on a thread of its own
/// (software GL transforms, clips and sorts every triangle there, milliseconds a frame). The
/// window asks for it before its context is made, unless <c>mesa_glthread</c> is already set
/// (set it to false to keep GL on the game's thread); other drivers ignore the variable.
/// </summary>
internal static partial class GlThread
{
    public const string Variable = "mesa_glthread";

    /// <summary>Gets whether this run asked Mesa for its GL thread (the environment or <see cref="Request"/>).</summary>
    public static bool Requested { get; private set; }

    /// <summary>Sets the variable for the GL library this process will load, if nobody set it; returns whether the thread is asked for.</summary>
    public static bool Request()
    {
        var given = Environment.GetEnvironmentVariable(Variable);
        if (given is not null) return Requested = IsTrue(given);
        // Mesa reads the process's own environment: the managed copy alone would not reach it.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return Requested = false;
        try
        {
            Requested = SetEnv(Variable, "true", 0) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without setenv: GL stays on the game's thread, as it always could.
            Requested = false;
        }
        return Requested;
    }

    /// <summary>Whether the GL in use (its version string) runs the thread that was asked for: Mesa's, when it was asked.</summary>
    public static bool Runs(string? glVersion) => Requested && glVersion is not null && glVersion.Contains("Mesa", StringComparison.Ordinal);

    private static bool IsTrue(string v) => v.Trim().ToLowerInvariant() is "true" or "1" or "yes" or "on";

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
