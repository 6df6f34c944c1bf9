using System.Numerics;
using Jitter2.Dynamics;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Physics;

/// <summary>
/// Puts an object under the physics simulation: the colliders on the same object move with it.
/// A kinematic body is moved only by its transform and pushes dynamic bodies out of the way.
/// Settings may be changed at any time; forces are applied in the next physics step.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _continuous;

    [NotCopied] internal RigidBody? Body;
    [NotCopied] internal int LastPose = -1;
    [NotCopied] private Vector3 _pendingVelocity;
    [NotCopied] private Vector3 _pendingAngularVelocity;
    [NotCopied] private bool _hasPendingVelocity;
    [NotCopied] internal bool WarnedUnusable;

    /// <summary>Gets or sets the mass in kilograms.</summary>
    public float Mass
    {
        get => _mass;
        set { _mass = MathF.Max(1e-4f, value); Apply(); }
    }

    /// <summary>Gets or sets whether the body is moved only by its transform.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set { _isKinematic = value; Apply(); }
    }

    /// <summary>Gets or sets whether world gravity pulls the body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; Apply(); }
    }

    /// <summary>Gets or sets the linear drag: velocity falls by this fraction per second.</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = MathF.Max(0f, value); Apply(); }
    }

    /// <summary>Gets or sets the angular drag: spin falls by this fraction per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, value); Apply(); }
    }

    /// <summary>Gets or sets continuous collision detection, for fast objects.</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set { _continuous = value; Apply(); }
    }

    /// <summary>Gets or sets the velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => Body is not null ? Body.Velocity.ToV() : _hasPendingVelocity ? _pendingVelocity : Vector3.Zero;
        set
        {
            if (!PhysicsLimits.IsUsableVelocity(value)) { Refuse($"velocity {value}"); return; }
            if (Body is not null) { Body.Velocity = value.ToJ(); Body.SetActivationState(true); }
            else { _pendingVelocity = value; _hasPendingVelocity = true; }
        }
    }

    /// <summary>Gets or sets the angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is not null ? Body.AngularVelocity.ToV() : _pendingAngularVelocity;
        set
        {
            if (!PhysicsLimits.IsUsableVelocity(value)) { Refuse($"angular velocity {value}"); return; }
            if (Body is not null) { Body.AngularVelocity = value.ToJ(); Body.SetActivationState(true); }
            else { _pendingAngularVelocity = value; _hasPendingVelocity = true; }
        }
    }

    /// <summary>Gets or sets the world position of the body (moves the object too).</summary>
    public Vector3 Position
    {
        get => Body?.Position.ToV() ?? Transform.Position;
        set
        {
            if (!PhysicsLimits.IsUsablePosition(value)) { Refuse($"position {value}"); return; }
            Transform.Position = value;
            if (Body is not null) { Body.Position = value.ToJ(); LastPose = Transform.Version; }
        }
    }

    /// <summary>Gets or sets the world rotation of the body (turns the object too).</summary>
    public Quaternion Rotation
    {
        get => Body?.Orientation.ToQ() ?? Transform.Rotation;
        set
        {
            if (!PhysicsLimits.IsUsableRotation(value)) { Refuse($"rotation {value}"); return; }
            Transform.Rotation = value;
            if (Body is not null) { Body.Orientation = Quaternion.Normalize(value).ToJ(); LastPose = Transform.Version; }
        }
    }

    /// <summary>Adds a force in the given mode; see <see cref="ForceMode"/>.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body is null || _isKinematic || !IsFinite(force)) return;
        Body.SetActivationState(true);
        switch (mode)
        {
            case ForceMode.Force: Body.AddForce(force.ToJ()); break;
            case ForceMode.Acceleration: Body.AddForce((force * _mass).ToJ()); break;
            case ForceMode.Impulse: Body.Velocity += (force / _mass).ToJ(); break;
            case ForceMode.VelocityChange: Body.Velocity += force.ToJ(); break;
        }
    }

    /// <summary>Adds a force at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (Body is null || _isKinematic || !IsFinite(force)) return;
        Body.SetActivationState(true);
        if (mode == ForceMode.Force) { Body.AddForce(force.ToJ(), position.ToJ()); return; }
        var f = mode == ForceMode.Acceleration ? force * _mass : force;
        if (mode == ForceMode.Acceleration) { Body.AddForce(f.ToJ(), position.ToJ()); return; }
        var impulse = mode == ForceMode.VelocityChange ? force * _mass : force;
        var arm = position - Body.Position.ToV();
        AddForce(impulse, ForceMode.Impulse);
        AddTorque(Vector3.Cross(arm, impulse), ForceMode.Impulse);
    }

    /// <summary>Adds a torque about world axes; impulse modes change the spin at once.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Body is null || _isKinematic || !IsFinite(torque)) return;
        Body.SetActivationState(true);
        if (mode is ForceMode.Force or ForceMode.Acceleration) { Body.Torque += torque.ToJ(); return; }
        var invI = ToNumerics(Body.Data.InverseInertiaWorld.ToMatrix());
        var dw = mode == ForceMode.VelocityChange ? torque : Vector3.Transform(torque, invI);
        Body.AngularVelocity += dw.ToJ();
    }

    private static Matrix4x4 ToNumerics(Jitter2.LinearMath.JMatrix m)
        => new(m.M11, m.M21, m.M31, 0, m.M12, m.M22, m.M32, 0, m.M13, m.M23, m.M33, 0, 0, 0, 0, 1);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal void Refuse(string what) => PhysicsLimits.Refuse(ref WarnedUnusable, $"rigid body '{Name}' was given the {what}");

    protected override void OnEnable() => Runtime.System<PhysicsWorld>().AddRigidbody(this);

    protected override void OnDisable() => Runtime.System<PhysicsWorld>().RemoveRigidbody(this);

    internal void TakePending()
    {
        if (Body is null || !_hasPendingVelocity) return;
        Body.Velocity = _pendingVelocity.ToJ();
        Body.AngularVelocity = _pendingAngularVelocity.ToJ();
        _hasPendingVelocity = false;
    }

    /// <summary>Copies the settings onto the simulated body.</summary>
    internal void Apply()
    {
        if (Body is null) return;
        Body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!_isKinematic) Body.SetMassInertia(_mass);
        Body.AffectedByGravity = _useGravity;
        Body.EnableCcd = _continuous;
        // The library damps at each of its steps, several to a fixed step.
        float step = Timing.Clock.FixedStep / PhysicsWorld.CollisionPasses;
        Body.Damping = (Math.Clamp(_drag * step, 0f, 1f), Math.Clamp(_angularDrag * step, 0f, 1f));
        if (_isKinematic) { Body.Velocity = default; Body.AngularVelocity = default; }
        Body.SetActivationState(true);
    }
}
