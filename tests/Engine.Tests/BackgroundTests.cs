namespace Nightfall.Engine.Tests;

public class BackgroundTests
{
    [Fact]
    public async Task Work_runs_on_all_cores_but_one_and_every_piece_is_done()
    {
        // More pieces than places, each holding its place until all that can start have started.
        int running = 0, most = 0;
        using var release = new ManualResetEventSlim();
        var pieces = Enumerable.Range(0, Background.Width + 4).Select(i => Background.Run(() =>
        {
            int now = Interlocked.Increment(ref running);
            int seen;
            while ((seen = Volatile.Read(ref most)) < now && Interlocked.CompareExchange(ref most, now, seen) != seen) { }
            release.Wait(TimeSpan.FromSeconds(10));
            Interlocked.Decrement(ref running);
            return i;
        })).ToArray();
        // Until the places are full (or a second has gone), then let them all go.
        for (int i = 0; i < 100 && Volatile.Read(ref running) < Background.Width; i++) await Task.Delay(10);
        await Task.Delay(50);
        Assert.True(Volatile.Read(ref most) <= Background.Width, $"{most} ran at once, {Background.Width} places");
        release.Set();
        var done = await Task.WhenAll(pieces).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(Enumerable.Range(0, pieces.Length), done);
    }
}
