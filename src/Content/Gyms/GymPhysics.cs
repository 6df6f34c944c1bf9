/*
 * Builds a collider-only test scene with three independent activities: a scripted capsule walk,
 * falling bodies and an agent's path around a wall. Build places the floor and wall first, then
 * the bodies, the player with its trigger zone, and the agent. After that PlannedWalker moves the
 * capsule each frame and pushes what it hits, TriggerCounter records the zone's events, and GoTo
 * gives the agent its target. The state callbacks hold on to these objects and report their
 * current values whenever they are asked.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Nightfall.Engine;
using Nightfall.Engine.Diagnostics;
using Nightfall.Engine.Navigation;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Scenes;

namespace Nightfall.Content.Gyms;

/// <summary>
/// Exercises physics and navigation: a capsule walked on a fixed plan pushes a loose crate and
/// crosses a trigger that counts enters and leaves, props fall onto the floor, and an agent walks
/// around a wall to its target.
/// </summary>
[GameScene("gym-physics")]
public sealed class GymPhysics : SceneDefinition
{
    public override int EstimatedSteps => 4;

    public override IEnumerable Build(Scene scene)
    {
        // The centre is half the slab's height below zero, which puts the walking surface at y =
        // 0.
        var floor = Solid("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(30f, 1f, 30f));
        floor.AddComponent<NavMeshSurface>();
        // Spans x -15 to -5 at z = 0, with its west end level with the floor's edge. The agent
        // goes from z -6 to 6 at x = -8, so it has to pass the east end.
        Solid("Wall", new Vector3(-10f, 1.5f, 0f), new Vector3(10f, 3f, 0.5f));
        yield return null;

        var crate = Solid("Crate", new Vector3(3f, 0.5f, 0f), Vector3.One);
        crate.AddComponent<Rigidbody>(b => b.Mass = 0.5f);
        var props = new List<SceneObject> { crate };
        for (int i = 0; i < 3; i++)
        {
            // The three props start at heights 2, 3 and 4 with tilts growing from none, and weigh
            // 0.5, 1.5 and 2.5.
            var prop = Solid($"Prop_{i + 1}", new Vector3(6f + i * 1.5f, 2f + i, -6f), new Vector3(0.5f, 0.5f, 0.5f));
            prop.Transform.LocalEulerAngles = new Vector3(15f * i, 30f * i, 0f);
            prop.AddComponent<Rigidbody>(b => b.Mass = 0.5f + i);
            props.Add(prop);
        }
        yield return null;

        // Covers z 5 to 7. The plan turns the player towards +z at 3 s with 2 units a second, so
        // its centre should cross the zone from about 5.5 s to 6.5 s.
        var zone = Solid("Zone", new Vector3(0f, 1.5f, 6f), new Vector3(12f, 3f, 2f));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var counter = zone.AddComponent<TriggerCounter>();
        var player = new SceneObject("Player") { Layer = Layers.NameToLayer("Player") };
        player.Transform.Position = new Vector3(0f, 1.02f, 0f);
        player.AddComponent<CharacterCapsule>();
        player.AddComponent<PlannedWalker>();
        yield return null;

        var walker = new SceneObject("Walker");
        walker.Transform.Position = new Vector3(-8f, 0f, -6f);
        var agent = walker.AddComponent<NavAgent>(a => a.Speed = 3f);
        walker.AddComponent<GoTo>(g => g.Target = new Vector3(-8f, 0f, 6f));
        new SceneObject("NavMesh").AddComponent<NavMeshBaker>();

        var state = Runtime.Current.State;
        state.Add("agents", () => new JsonArray(AgentState(agent)));
        state.Add("triggers", () => new JsonObject
        {
            ["Zone"] = new JsonObject { ["enters"] = counter.Enters, ["leaves"] = counter.Leaves, ["inside"] = counter.Inside },
        });
        state.Add("bodies", () => new JsonArray(props.Select(p => (JsonNode)new JsonObject
        {
            ["name"] = p.Name,
            ["position"] = StateSnapshot.Vector(p.Transform.Position),
        }).ToArray()));
    }

    /// <summary>
    /// A distance that is infinite or not a number becomes null, since JSON has no number for it.
    /// </summary>
    private static JsonObject AgentState(NavAgent agent) => new()
    {
        ["name"] = agent.Name,
        ["position"] = StateSnapshot.Vector(agent.Transform.Position),
        ["pathStatus"] = agent.PathStatus.ToString(),
        ["remaining"] = float.IsFinite(agent.RemainingDistance) ? StateSnapshot.Round(agent.RemainingDistance) : null,
    };

    private static SceneObject Solid(string name, Vector3 position, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>(b => b.Size = size);
        return o;
    }
}

/// <summary>Walks the capsule on a fixed plan with the player's own gravity, pushing loose bodies it touches.</summary>
public sealed class PlannedWalker : Behaviour, ICapsuleHitReceiver
{
    // Seconds from the start and the walking velocity from then on.
    private static readonly (float From, Vector3 Velocity)[] Plan =
    [
        (0f, new Vector3(2f, 0f, 0f)),
        (3f, new Vector3(0f, 0f, 2f)),
        (8f, Vector3.Zero),
    ];

    /// <summary>
    /// Vertical speed, negative when falling; kept apart from the planned velocity, which is
    /// horizontal.
    /// </summary>
    [NotCopied] private float _fall;
    [NotCopied] private float _time;
    [NotCopied] private Vector3 _velocity;

    protected override void OnFrame()
    {
        float dt = Runtime.Time.DeltaTime;
        _time += dt;
        // Takes the latest entry already begun, which relies on Plan being sorted by From and
        // starting at 0. At 3.5 s, for example, the second entry wins.
        _velocity = Plan.Last(p => p.From <= _time).Velocity;
        // The speed grows by 19.62 a second until it passes the limit, after about one second.
        // Landing does not reset it, so the capsule stays pressed to the floor.
        if (_fall > -19.62f) _fall -= 19.62f * dt;
        GetComponent<CharacterCapsule>()?.Move(new Vector3(_velocity.X, _fall, _velocity.Z) * dt);
    }

    public void OnCapsuleHit(CapsuleHit hit)
    {
        // The length test keeps a standing capsule from normalising a zero vector, which would
        // give NaN. The push has the same strength at any walking speed.
        var flat = new Vector3(_velocity.X, 0f, _velocity.Z);
        if (hit.Rigidbody is { IsKinematic: false } body && flat.LengthSquared() > 0.1f)
            body.AddForceAtPosition(Vector3.Normalize(flat) * 6f, hit.Point);
    }
}

/// <summary>Counts how often something enters and leaves its trigger.</summary>
public sealed class TriggerCounter : Behaviour, ITriggerReceiver
{
    [NotCopied] public int Enters;
    [NotCopied] public int Leaves;
    [NotCopied] public bool Inside;

    /// <summary>
    /// Inside shows the latest event and is not a count of what is in the zone.
    /// </summary>
    public void OnTriggerEnter(Collider other) { Enters++; Inside = true; }

    public void OnTriggerLeave(Collider other) { Leaves++; Inside = false; }
}

/// <summary>Sends its agent to a target when the scene starts.</summary>
public sealed class GoTo : Behaviour
{
    public Vector3 Target;

    protected override void OnFirstFrame() => GetComponent<NavAgent>()?.SetDestination(Target);
}
