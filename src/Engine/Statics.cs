namespace Nightfall.Engine;

/// <summary>
/// Game-wide statics that must start fresh with every runtime (tests create many). A class
/// registers its reset once, usually from its static constructor.
/// </summary>
public static class Statics
{
    private static readonly List<Action> s_resets = new();
    private static readonly object s_lock = new();

    public static void RegisterReset(Action reset)
    {
        lock (s_lock) s_resets.Add(reset);
    }

    internal static void ResetAll()
    {
        Action[] resets;
        lock (s_lock) resets = s_resets.ToArray();
        foreach (var r in resets) r();
    }
}
