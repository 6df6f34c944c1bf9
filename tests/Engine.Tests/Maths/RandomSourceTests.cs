/*
 * Checks the bounds of RandomSource's integer and float draws, and that equal seeds give equal
 * sequences.
 */
using Nightfall.Engine.Maths;

namespace Nightfall.Engine.Tests.Maths;

public class RandomSourceTests
{
    [Fact]
    public void Integer_draws_include_the_lower_bound_and_exclude_the_upper()
    {
        var r = new RandomSource(3);
        var seen = new HashSet<int>();
        // With three possible values, 2000 draws leave practically no chance of missing one, and
        // the fixed seed makes the outcome repeatable.
        for (int i = 0; i < 2000; i++) seen.Add(r.Range(1, 4));
        Assert.Equal([1, 2, 3], seen.OrderBy(x => x));
        // Equal bounds leave nothing to draw; the bound itself comes back.
        Assert.Equal(5, r.Range(5, 5));
    }

    [Fact]
    public void Float_draws_stay_within_both_bounds_and_a_seed_repeats_the_sequence()
    {
        var a = new RandomSource(99);
        var b = new RandomSource(99);
        for (int i = 0; i < 1000; i++)
        {
            float x = a.Range(-2f, 2f);
            Assert.InRange(x, -2f, 2f);
            Assert.Equal(x, b.Range(-2f, 2f));
        }
        Assert.NotEqual(new RandomSource(1).NextUInt(), new RandomSource(2).NextUInt());
    }
}
