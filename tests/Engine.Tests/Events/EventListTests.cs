/*
 * Exercises two ways of calling methods on components: an EventList, which stores calls with their
 * fixed arguments, and SendMessage, which finds them by name. The Target component records each
 * call in its Log, which the tests read afterwards.
 */
using Nightfall.Engine.Events;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Tests.Events;

public class EventListTests : EngineTest
{
    private sealed class Target : Behaviour
    {
        public List<string> Log = new();
        public void Ping() => Log.Add("ping");
        public void Say(string s) => Log.Add($"say:{s}");
        public void Count(int n) => Log.Add($"count:{n}");
        public void Fail() => throw new InvalidOperationException("bad call");
    }

    [Fact]
    public void Calls_run_in_order_with_their_fixed_arguments_and_a_failure_does_not_stop_the_rest()
    {
        var t = new SceneObject("T").AddComponent<Target>();
        // Fail stands third, so "count:3" in the log shows that the list went on after the
        // exception, which ends up in the engine log instead of leaving Invoke.
        var list = new EventList().Add(t.Ping).Add(t.Say, "hello").Add(t.Fail).Add(t, "Count", 3);
        Assert.Equal(4, list.Count);
        list.Invoke();
        Assert.Equal(["ping", "say:hello", "count:3"], t.Log);
        Assert.True(Runtime.Log.Contains("bad call", LogLevel.Error));
    }

    [Fact]
    public void Calls_to_destroyed_targets_are_skipped()
    {
        var t = new SceneObject("T").AddComponent<Target>();
        var list = new EventList().Add(t.Ping);
        // Destroyed after the call was added; the list must notice this when it is invoked.
        SceneObject.DestroyImmediate(t.SceneObject);
        list.Invoke();
        Assert.Empty(t.Log);
    }

    [Theory]
    [InlineData("Ping", null, "ping")]
    [InlineData("Say", "door", "say:door")]
    [InlineData("Count", 7, "count:7")]
    [InlineData("Count", 7.0f, "count:7")]
    [InlineData("Ping", "ignored", "ping")]
    [InlineData("Missing", null, null)]
    public void Send_calls_an_operation_by_name_with_an_optional_argument(string op, object? arg, string? expected)
    {
        var o = new SceneObject("O");
        // Two targets on one object, because the message must reach both.
        var a = o.AddComponent<Target>();
        var b = o.AddComponent<Target>();
        o.SendMessage(op, arg);
        if (expected is null) { Assert.Empty(a.Log); return; }
        Assert.Equal([expected], a.Log);
        Assert.Equal([expected], b.Log);
    }
}
