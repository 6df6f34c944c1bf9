using System.Numerics;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Tests.Physics;

/// <summary>Walks a capsule the way the player does: a horizontal velocity and its own gravity, moved every frame.</summary>
public sealed class TestWalker : Behaviour
{
    public Vector3 Velocity;
    public bool Gravity = true;
    [NotCopied] public float Fall;
    [NotCopied] public CollisionFlags Flags;
    [NotCopied] public List<CapsuleHit> Hits = new();

    protected override void OnFrame()
    {
        float dt = Runtime.Time.DeltaTime;
        if (Gravity && Fall > -19.62f) Fall += -19.62f * dt;
        var capsule = GetComponent<CharacterCapsule>()!;
        Flags = capsule.Move(new Vector3(Velocity.X, Gravity ? Fall : Velocity.Y, Velocity.Z) * dt);
    }
}

public sealed class HitLog : Behaviour, ICapsuleHitReceiver
{
    [NotCopied] public List<CapsuleHit> Hits = new();
    public void OnCapsuleHit(CapsuleHit hit) => Hits.Add(hit);
}

/// <summary>Builds small worlds for the physics tests.</summary>
public static class PhysicsFixture
{
    public static SceneObject Box(string name, Vector3 position, Vector3 size, Vector3? euler = null, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
        o.AddComponent<BoxCollider>(b => b.Size = size);
        return o;
    }

    /// <summary>A 40 × 40 floor whose top is at y = 0.</summary>
    public static SceneObject Floor() => Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));

    /// <summary>A capsule 2 high, 0.5 wide, standing on y = 0 at (x, z).</summary>
    public static (CharacterCapsule Capsule, TestWalker Walker) Walker(float x = 0f, float z = 0f, float y = 1.02f)
    {
        var o = new SceneObject("Walker");
        o.Transform.Position = new Vector3(x, y, z);
        var capsule = o.AddComponent<CharacterCapsule>();
        var walker = o.AddComponent<TestWalker>();
        return (capsule, walker);
    }
}
