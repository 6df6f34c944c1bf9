using Nightfall.Bench;

namespace Nightfall.Desktop.Tests;

/// <summary>
/// A short round of the house's monkey (random walking, running, turning, clicking and goto in the
/// real house, in process): the player never ends up below the world. The long run is by hand,
/// tools/house-monkey.sh.
/// </summary>
public sealed class HouseMonkeyTests
{
    [Theory]
    // Played on after a death, as random play does: a goto wakes the dead player up.
    [InlineData(3, 12_000, 600)]
    [InlineData(5, 12_000, 600)]
    public void A_round_of_random_play_never_falls_through_the_world(int seed, int frames, int dieAt)
    {
        var falls = new List<string>();
        var r = HouseMonkey.Play(seed, frames, traceFrames: 20, onFall: f => falls.Add(HouseMonkey.Describe(f)), dieAt: dieAt);
        Assert.Equal(frames, r.Frames);
        Assert.True(r.Commands > 20, $"only {r.Commands} commands ran");
        Assert.True(falls.Count == 0, string.Join("\n", falls));
        Assert.Equal(0, r.Warnings);
    }
}
