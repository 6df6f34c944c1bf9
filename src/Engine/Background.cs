namespace Nightfall.Engine;

/// <summary>
/// Work off the main thread that waits for nothing else: pictures, decoding, merging meshes, baking.
/// A scene's build starts a hundred such pieces at once; run on as many threads as there are cores,
/// they left the frame loop waiting for a core of its own, and a loading step that waits two
/// milliseconds took a dozen. Here at most all cores but one run them at a time.
/// Work that waits on other work (a task that blocks on clips decoded here) must not run here: the
/// waiting ones could fill every place.
/// </summary>
public static class Background
{
    /// <summary>Gets how many pieces run at once at most.</summary>
    public static int Width { get; } = Math.Max(1, Environment.ProcessorCount - 1);

    private static readonly TaskScheduler s_scheduler =
        new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, Width).ConcurrentScheduler;

    /// <summary>Runs <paramref name="work"/> on a worker, behind the pieces started before it.</summary>
    public static Task<T> Run<T>(Func<T> work)
        => Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.DenyChildAttach, s_scheduler);

    /// <summary>Runs <paramref name="work"/> on a worker, behind the pieces started before it.</summary>
    public static Task Run(Action work)
        => Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.DenyChildAttach, s_scheduler);
}
