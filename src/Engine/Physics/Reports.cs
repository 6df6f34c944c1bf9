using System.Numerics;

namespace Nightfall.Engine.Physics;

/// <summary>Behaviours on a trigger's object that hear about colliders entering, staying in and leaving it.</summary>
public interface ITriggerReceiver
{
    /// <summary>Called in the physics step in which <paramref name="other"/> starts to overlap the trigger.</summary>
    void OnTriggerEnter(Collider other) { }

    /// <summary>Called every physics step while <paramref name="other"/> overlaps the trigger.</summary>
    void OnTriggerStay(Collider other) { }

    /// <summary>Called when <paramref name="other"/> stops overlapping, or either side is disabled, deactivated or destroyed.</summary>
    void OnTriggerLeave(Collider other) { }
}

/// <summary>Behaviours on an object with a collider that hear about the collisions it starts.</summary>
public interface ICollisionReceiver
{
    /// <summary>Called in the physics step in which a contact with another collider begins.</summary>
    void OnCollision(CollisionInfo collision);
}

/// <summary>Behaviours on a character capsule's object that hear about every touch of a move.</summary>
public interface ICapsuleHitReceiver
{
    /// <summary>Called during <see cref="CharacterCapsule.Move"/> for each collider the capsule touches.</summary>
    void OnCapsuleHit(CapsuleHit hit);
}

/// <summary>A contact that began in the last physics step.</summary>
public sealed class CollisionInfo
{
    internal CollisionInfo(Collider self, Collider other, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        Collider = self;
        Other = other;
        RelativeVelocity = relativeVelocity;
        Point = point;
        Normal = normal;
    }

    /// <summary>Gets this object's collider.</summary>
    public Collider Collider { get; }

    /// <summary>Gets the other party's collider.</summary>
    public Collider Other { get; }

    /// <summary>Gets the other party's scene object.</summary>
    public Scene.SceneObject OtherObject => Other.SceneObject;

    /// <summary>Gets the other party's rigid body, if any.</summary>
    public Rigidbody? OtherRigidbody => Other.AttachedRigidbody;

    /// <summary>Gets the velocity of this object relative to the other at the moment of contact.</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>Gets a world point of the contact.</summary>
    public Vector3 Point { get; }

    /// <summary>Gets the contact normal, pointing from the other party towards this object.</summary>
    public Vector3 Normal { get; }
}

/// <summary>A touch of the character capsule during a move.</summary>
public readonly record struct CapsuleHit(CharacterCapsule Capsule, Collider Collider, Rigidbody? Rigidbody, Vector3 Point, Vector3 Normal, Vector3 MoveDirection, float MoveLength);

/// <summary>The first hit of a ray.</summary>
public struct RaycastHit
{
    /// <summary>Gets the collider hit.</summary>
    public Collider Collider { get; internal set; }

    /// <summary>Gets the world point hit.</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>Gets the surface normal at the point.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Gets the distance from the ray's origin.</summary>
    public float Distance { get; internal set; }

    /// <summary>Gets the rigid body of the collider hit, if any.</summary>
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>Gets the transform of the object hit.</summary>
    public readonly Scene.Transform? Transform => Collider?.Transform;
}

/// <summary>What a character capsule's move ran into, as bits.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons, applied over the next step.</summary>
    Force,
    /// <summary>An instant change of momentum (mass-dependent).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass-independent).</summary>
    VelocityChange,
    /// <summary>A continuous acceleration (mass-independent).</summary>
    Acceleration,
}

/// <summary>Whether a query hits trigger volumes.</summary>
public enum QueryTriggers
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/> (true by default).</summary>
    UseGlobal,
    Ignore,
    Collide,
}
