/*
 * Measures the time between successive marks on one shared stopwatch and, when NF_STEP_TRACE is
 * "1", writes gaps above 6 ms to standard error.
 */
using System.Collections;
using System.Diagnostics;
namespace Nightfall.Content.Procedural;
internal static class StepTrace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("NF_STEP_TRACE") == "1";
    private static readonly Stopwatch W = Stopwatch.StartNew();
    private static int n;
    public static void Mark(string label)
    {
        n++;
        if (On && W.Elapsed.TotalMilliseconds > 6) Console.Error.WriteLine($"trace: #{n} {label} {W.Elapsed.TotalMilliseconds:F1} ms");
        W.Restart();
    }
    public static IEnumerable Wrap(string label, IEnumerable inner)
    {
        int i = 0;
        // Marking before the yield makes each time include the consumer's work since the previous
        // mark.
        foreach (var s in inner) { Mark(label + " " + i++); yield return s; }
        Mark(label + " end");
    }
}
