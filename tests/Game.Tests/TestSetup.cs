using Nightfall.Engine;

// The engine keeps one current runtime; tests that create runtimes must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Nightfall.Game.Tests;

/// <summary>
/// A fresh headless runtime with in-memory preferences whose resource store is the game's own
/// content folder in the repository, disposed at the end of a test.
/// </summary>
public abstract class GameTest : IDisposable
{
    protected GameTest(string? contentRoot = null, string? systemLanguage = null, string? dataDir = null)
        => Runtime = new Runtime(new RuntimeOptions
        {
            Seed = 1,
            ContentRoot = contentRoot ?? RepoResources,
            SystemLanguage = systemLanguage,
            DataDir = dataDir,
        });

    protected Runtime Runtime { get; }

    /// <summary>Gets src/Content/Resources of the repository the tests were built from.</summary>
    public static string RepoResources { get; } = FindResources();

    protected void Frames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Runtime.RunFrame(dt);
    }

    public virtual void Dispose()
    {
        Runtime.Dispose();
        GC.SuppressFinalize(this);
    }

    private static string FindResources()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Nightfall.sln")))
                return Path.Combine(dir.FullName, "src", "Content", "Resources");
        }
        throw new InvalidOperationException("The repository root (Nightfall.sln) was not found above " + AppContext.BaseDirectory);
    }
}
