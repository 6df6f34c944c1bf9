/*
 * Builds a small scene that exercises template copying, timed destruction, routines and event
 * lists, and publishes the results as the "gym" state. Build sets up the template and spawner
 * first, because its last step needs the spawner to subscribe the counter to it. From then on the
 * behaviours drive themselves: Spawner's routine copies the template and raises its event, and
 * SelfDestruct schedules the removal of the copy. The state callback reads the live objects when
 * it is called, so its numbers follow the run.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Nightfall.Engine;
using Nightfall.Engine.Events;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Scenes;
using Nightfall.Engine.Timing;

namespace Nightfall.Content.Gyms;

/// <summary>
/// Exercises the scene core: a spawner copies a template every half second of game time, each
/// copy destroys itself after a second, a real-time ticker runs on while paused, and an event
/// list counts its invocations.
/// </summary>
[GameScene("gym-core")]
public sealed class GymCore : SceneDefinition
{
    public override int EstimatedSteps => 3;

    public override IEnumerable Build(Scene scene)
    {
        var template = SceneObject.CreateTemplate("Crate");
        template.AddComponent<Spinner>(s => s.DegreesPerSecond = 90f);
        template.AddComponent<SelfDestruct>(s => s.Lifetime = 1f);
        yield return null;

        var spawnerObj = new SceneObject("Spawner");
        var spawner = spawnerObj.AddComponent<Spawner>(s => { s.Template = template; s.Interval = 0.5f; });
        var ticker = new SceneObject("Ticker").AddComponent<RealTimeTicker>();
        yield return null;

        var counter = new SceneObject("Counter").AddComponent<EventCounter>();
        spawner.OnSpawn.Add(counter.Count);
        // Spawner raises Spawned and invokes the list once per copy, so "events" should keep step
        // with "spawned". A lifetime of 1 s against an interval of 0.5 s leaves about two crates
        // alive at a time.
        Runtime.Current.State.Add("gym", () => new JsonObject
        {
            ["spawned"] = spawner.Spawned,
            ["alive"] = SceneObject.FindAll<SelfDestruct>().Length,
            ["events"] = counter.Value,
            ["realTicks"] = ticker.Ticks,
            ["spinnerAngle"] = SceneObject.FindFirst<Spinner>() is { } sp ? StateSnapshot(sp.Transform.EulerAngles.Y) : null,
        });
    }

    private static double StateSnapshot(float v) => Math.Round(v, 3);
}

public sealed class Spinner : Behaviour
{
    public float DegreesPerSecond;
    /// <summary>
    /// Scaling by the frame's duration makes the turn independent of frame rate: at 90 degrees a
    /// second, a 0.02 s frame turns 1.8 degrees.
    /// </summary>
    protected override void OnFrame() => Transform.Rotate(new Vector3(0f, DegreesPerSecond * Runtime.Time.DeltaTime, 0f));
}

public sealed class SelfDestruct : Behaviour
{
    public float Lifetime = 1f;
    /// <summary>
    /// Lifetime is read once, here, so a later change does not move the removal.
    /// </summary>
    protected override void OnCreate() => SceneObject.Destroy(SceneObject, Lifetime);
}

public sealed class Spawner : Behaviour
{
    public SceneObject? Template;
    public float Interval = 0.5f;
    public EventList OnSpawn = new();
    [NotCopied] public int Spawned;

    protected override void OnFirstFrame() => StartRoutine(SpawnLoop());

    private IEnumerator SpawnLoop()
    {
        while (true)
        {
            // Waiting comes first, so the first crate appears after one interval, not at once.
            yield return Wait.Seconds(Interval);
            if (Template == null) yield break;
            var p = new Vector3(Runtime.Random.Range(-2f, 2f), 0f, Runtime.Random.Range(2f, 4f));
            var copy = SceneObject.Instantiate(Template, p, Quaternion.Identity);
            // The count goes up before the name is built and before the event fires, so the first
            // copy is Crate_1 and subscribers already see it counted.
            copy.Name = $"Crate_{++Spawned}";
            OnSpawn.Invoke();
        }
    }
}

public sealed class RealTimeTicker : Behaviour
{
    [NotCopied] public int Ticks;
    protected override void OnEnable() => StartRoutine(Tick());

    private IEnumerator Tick()
    {
        while (true)
        {
            yield return Wait.RealSeconds(0.25f);
            Ticks++;
        }
    }
}

public sealed class EventCounter : Behaviour
{
    [NotCopied] public int Value;
    public void Count() => Value++;
}
