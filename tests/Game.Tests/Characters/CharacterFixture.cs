using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Navigation;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Game.Characters;
using Nightfall.Game.Tests.Player;

namespace Nightfall.Game.Tests.Characters;

/// <summary>
/// A 30 × 30 walkable floor with its navigation mesh baked, a second small floor 20 units east
/// that no path reaches, and the player standing at the origin; one physics step a frame.
/// </summary>
public abstract class CharacterTest : GameTest
{
    protected const float Step = 0.02f;
    protected static readonly Vector3 IslandCentre = new(25f, 0f, 0f);

    protected readonly PlayerFixture P;

    protected CharacterTest(Vector3? playerAt = null, Action? buildMore = null)
    {
        Floor("Yard", new Vector3(0f, -0.5f, 0f), new Vector3(30f, 1f, 30f));
        Floor("Island", IslandCentre + new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
        buildMore?.Invoke();
        NavMesh.Bake();
        P = new PlayerFixture(start: playerAt ?? new Vector3(0f, 1.01f, 0f));
    }

    protected float Now => Runtime.Time.GameTime;

    protected static SceneObject Floor(string name, Vector3 at, Vector3 size, int area = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>(b => b.Size = size);
        o.AddComponent<NavMeshSurface>(s => s.Area = area);
        return o;
    }

    protected static SceneObject Wall(Vector3 at, Vector3 size)
    {
        var o = new SceneObject("Wall");
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>(b => b.Size = size);
        return o;
    }

    protected static SceneObject Point(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o;
    }

    /// <summary>A character with an agent and an animation controller at <paramref name="at"/>, still inactive when <paramref name="active"/> is false.</summary>
    protected static SceneObject Body(string name, Vector3 at, ControllerGraph graph, float speed = 3f, bool active = true)
    {
        var o = new SceneObject(name);
        if (!active) o.SetActive(false);
        o.Transform.Position = at;
        o.AddComponent<NavAgent>(a => { a.Speed = speed; a.Acceleration = 20f; });
        o.AddComponent<AnimationController>(c => c.Graph = graph);
        return o;
    }

    protected NavMeshController Walker(string name, Vector3 at, Action<NavMeshController>? configure = null, float speed = 3f)
        => Body(name, at, Graphs.Walker(), speed).AddComponent(configure ?? (_ => { }));

    /// <summary>Runs frames until the game clock passes <paramref name="time"/>.</summary>
    protected void Until(float time)
    {
        while (Now <= time) Frames(1, Step);
    }

    protected void Seconds(float seconds) => Until(Now + seconds);

    /// <summary>Runs frames until <paramref name="done"/> holds, at most <paramref name="seconds"/> of game time; false when it never did.</summary>
    protected bool RunUntil(Func<bool> done, float seconds)
    {
        float end = Now + seconds;
        while (Now <= end)
        {
            Frames(1, Step);
            if (done()) return true;
        }
        return false;
    }

    protected int Lines(string text) => Runtime.Log.Captured.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    protected static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}

/// <summary>Animation graphs with the parameters and states the characters use; triggers without a state stay set until read.</summary>
public static class Graphs
{
    private static AnimationClip Clip(string name, float length, bool loop = true) => new(name) { Length = length, Loop = loop };

    public static ControllerGraph Walker()
    {
        var g = new ControllerGraph().AddFloat("Forward").AddFloat("Turn").AddBool("Death").AddBool("Sit").AddTrigger("Attack");
        g.AddState("Grounded", Clip("Walk", 1f));
        return g;
    }

    /// <summary>The companion's: locomotion, and with <paramref name="withEventStates"/> a state per event that goes back after a second.</summary>
    public static ControllerGraph Cat(bool withEventStates = false)
    {
        var g = new ControllerGraph().AddFloat("Forward").AddTrigger("Say").AddTrigger("Sitdown").AddTrigger("Eat");
        var grounded = g.AddState("Grounded", Clip("Walk", 1f));
        if (!withEventStates) return g;
        foreach (var e in new[] { "Say", "Sitdown", "Eat" })
        {
            var s = g.AddState(e, Clip(e, 1f, loop: false));
            grounded.AddTransition(s).When(e, ConditionMode.If);
            s.AddTransition(grounded).AfterExitTime(1f);
        }
        return g;
    }
}
