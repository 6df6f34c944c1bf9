using System.Numerics;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Navigation;

/// <summary>
/// Walks its object over the navigation mesh to a destination: paths are found at the agent's next
/// update after <see cref="SetDestination"/>, then followed corner by corner with the agent's speed,
/// acceleration and turning rate, keeping to the ground's height.
/// </summary>
public sealed class NavAgent : Behaviour
{
    /// <summary>Gets or sets the top speed in units per second.</summary>
    public float Speed = 3.5f;

    /// <summary>Gets or sets the turning rate in degrees per second.</summary>
    public float AngularSpeed = 120f;

    /// <summary>Gets or sets the acceleration in units per second squared.</summary>
    public float Acceleration = 8f;

    /// <summary>Gets or sets how far from the destination the agent stops.</summary>
    public float StoppingDistance;

    /// <summary>Gets or sets whether the agent moves its object's position.</summary>
    public bool UpdatePosition = true;

    /// <summary>Gets or sets whether the agent turns its object towards where it walks.</summary>
    public bool UpdateRotation = true;

    /// <summary>Gets or sets whether a partial path is searched again as the agent walks it.</summary>
    public bool AutoRepath = true;

    /// <summary>Gets or sets the areas the agent may walk (bit i for area i).</summary>
    public int AreaMask = NavMesh.AllAreas;

    /// <summary>
    /// Gets or sets whether <see cref="SetDestination"/> finds the path in the call instead of at the
    /// agent's next update. Characters that steer in the physics step and set a destination there
    /// every step need it: their path would otherwise be pending whenever they look at it.
    /// </summary>
    public bool FindPathAtOnce;

    [NotCopied] private readonly NavMeshPath _path = new();
    [NotCopied] private int _corner;
    [NotCopied] private Vector3 _position;
    [NotCopied] private bool _placed;
    [NotCopied] private float _repathTimer;

    /// <summary>Gets or sets the destination; setting it asks for a new path.</summary>
    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }
    [NotCopied] private Vector3 _destination;

    /// <summary>Gets or sets whether the agent holds still on its path.</summary>
    [NotCopied] public bool IsStopped;

    /// <summary>Gets whether a path was asked for and is not computed yet.</summary>
    public bool PathPending { get; private set; }

    /// <summary>Gets whether the agent has a path to follow.</summary>
    public bool HasPath => _path.Corners.Length > 0 && _path.Status != NavMeshPathStatus.Invalid;

    /// <summary>Gets the status of the current path (invalid before any).</summary>
    public NavMeshPathStatus PathStatus => _path.Status;

    /// <summary>Gets the corners still ahead; the first one is the agent's own position.</summary>
    public Vector3[] PathCorners
    {
        get
        {
            if (_path.Corners.Length == 0) return Array.Empty<Vector3>();
            int left = _path.Corners.Length - _corner;
            var list = new Vector3[Math.Max(1, left + 1)];
            list[0] = _position;
            for (int i = 0; i < left; i++) list[i + 1] = _path.Corners[_corner + i];
            return list;
        }
    }

    /// <summary>Gets the number of corners still ahead, counting the agent's own position first; 0 without a path.</summary>
    public int PathCornerCount => _path.Corners.Length == 0 ? 0 : _path.Corners.Length - _corner + 1;

    /// <summary>Gets corner <paramref name="index"/> of <see cref="PathCorners"/> without copying them (0 is the agent's own position).</summary>
    public Vector3 GetPathCorner(int index)
    {
        if (index <= 0 || _path.Corners.Length == 0) return _position;
        return _path.Corners[Math.Min(_corner + index - 1, _path.Corners.Length - 1)];
    }

    /// <summary>Gets the distance left along the path; infinite while pending or without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (PathPending || _path.Corners.Length == 0) return float.PositiveInfinity;
            var c = PathCorners;
            float sum = 0f;
            for (int i = 1; i < c.Length; i++) sum += Vector3.Distance(c[i - 1], c[i]);
            return sum;
        }
    }

    /// <summary>Gets the velocity the agent wants: towards the next corner at its speed.</summary>
    public Vector3 DesiredVelocity { get; private set; }

    /// <summary>Gets the agent's current velocity.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Gets the agent's simulated position (the object's, when <see cref="UpdatePosition"/> is set).</summary>
    public Vector3 NextPosition => _position;

    /// <summary>Asks for a path to <paramref name="target"/>; false when there is no mesh.</summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        PathPending = true;
        if (!FindPathAtOnce || NavMesh.Current is null) return NavMesh.Current is not null;
        if (!_placed || UpdatePosition) { _position = Transform.Position; _placed = true; }
        Repath();
        return true;
    }

    /// <summary>Drops the path; the agent stops where it is.</summary>
    public void ResetPath()
    {
        _path.Corners = Array.Empty<Vector3>();
        _path.Status = NavMeshPathStatus.Invalid;
        PathPending = false;
        Velocity = DesiredVelocity = Vector3.Zero;
    }

    /// <summary>Moves the agent to the mesh point nearest <paramref name="point"/> and drops its path.</summary>
    public bool Warp(Vector3 point)
    {
        if (!NavMesh.SamplePosition(point, out var hit, 2f, AreaMask)) return false;
        ResetPath();
        _position = hit.Position;
        _placed = true;
        Transform.Position = _position;
        return true;
    }

    protected override void OnEnable() => _placed = false;

    protected override void OnFrame() => Tick(Runtime.Time.DeltaTime);

    /// <summary>Advances the agent by <paramref name="dt"/> seconds.</summary>
    internal void Tick(float dt)
    {
        if (!_placed || UpdatePosition) { _position = Transform.Position; _placed = true; }
        if (PathPending) Repath();
        else if (AutoRepath && _path.Status == NavMeshPathStatus.Partial && (_repathTimer += dt) > 1f) Repath();
        if (dt <= 0f) return;
        DesiredVelocity = Vector3.Zero;
        if (HasPath && !IsStopped)
        {
            AdvanceCorners();
            var next = _path.Corners[Math.Min(_corner, _path.Corners.Length - 1)];
            var to = next - _position;
            to.Y = 0f;
            float remaining = RemainingDistance;
            if (remaining > MathF.Max(StoppingDistance, 1e-3f) && to.LengthSquared() > 1e-10f)
            {
                // Slow down near the end so the agent arrives without overshooting.
                float speed = MathF.Min(Speed, MathF.Sqrt(2f * MathF.Max(Acceleration, 0.01f) * MathF.Max(0f, remaining - StoppingDistance)));
                DesiredVelocity = Vector3.Normalize(to) * speed;
            }
        }
        var dv = DesiredVelocity - Velocity;
        float maxDv = MathF.Max(Acceleration, 0.01f) * dt;
        Velocity += dv.Length() > maxDv ? Vector3.Normalize(dv) * maxDv : dv;
        if (IsStopped) Velocity = Vector3.Zero;
        var stepMove = Velocity * dt;
        if (HasPath)
        {
            var next = _path.Corners[Math.Min(_corner, _path.Corners.Length - 1)] - _position;
            next.Y = 0f;
            // Never step past the corner being walked to: that would cut into walls.
            if (stepMove.LengthSquared() > next.LengthSquared() && next.LengthSquared() > 0f) stepMove = next;
        }
        var moved = _position + stepMove;
        if (NavMesh.Current is { } mesh && mesh.TryGetHeight(moved, out float h)) moved.Y = h;
        else if (NavMesh.SamplePosition(moved, out var hit, 1f, AreaMask)) moved = hit.Position;
        _position = moved;
        AdvanceCorners();
        if (UpdatePosition) Transform.Position = _position;
        if (UpdateRotation && Velocity.LengthSquared() > 1e-6f)
        {
            var want = Maths.Rotation.LookRotation(new Vector3(Velocity.X, 0f, Velocity.Z), Vector3.UnitY);
            float angle = Quaternion.Dot(Transform.Rotation, want);
            float degrees = 2f * MathF.Acos(Math.Clamp(MathF.Abs(angle), 0f, 1f)) * 180f / MathF.PI;
            float t = degrees <= 1e-3f ? 1f : Math.Clamp(AngularSpeed * dt / degrees, 0f, 1f);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, want, t);
        }
    }

    private void AdvanceCorners()
    {
        int before = _corner;
        while (_corner < _path.Corners.Length - 1)
        {
            var d = _path.Corners[_corner] - _position;
            d.Y = 0f;
            if (d.LengthSquared() > 1e-4f) break;
            _corner++;
        }
        if (_corner == before) return;
        // Turn at the corner: keep only the speed along the new leg, so the agent does not drift off the path while it turns.
        var leg = _path.Corners[_corner] - _position;
        leg.Y = 0f;
        if (leg.LengthSquared() < 1e-10f) return;
        leg = Vector3.Normalize(leg);
        Velocity = leg * MathF.Max(0f, Vector3.Dot(Velocity, leg));
    }

    private void Repath()
    {
        PathPending = false;
        _repathTimer = 0f;
        if (NavMesh.Current is null) { ResetPath(); return; }
        NavMesh.CalculatePath(_position, _destination, AreaMask, _path);
        // The first corner is where the agent stands; walk from the second.
        _corner = _path.Corners.Length > 1 ? 1 : 0;
    }
}
