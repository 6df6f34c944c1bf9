using System.Numerics;

// The engine keeps one current runtime; tests that create runtimes must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Nightfall.Engine.Tests;

/// <summary>A fresh headless runtime with in-memory preferences, disposed at the end of a test.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest() => Runtime = new Runtime(new RuntimeOptions { Seed = 1, ContentRoot = Path.GetTempPath() });

    protected Runtime Runtime { get; }

    /// <summary>Runs <paramref name="count"/> frames of 1/60 s.</summary>
    protected void Frames(int count, float dt = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Runtime.RunFrame(dt);
    }

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public virtual void Dispose()
    {
        Runtime.Dispose();
        GC.SuppressFinalize(this);
    }
}
