using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Nightfall.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> _near = new();
    private readonly List<CapsuleHit> _trialHits = new();

    private enum Phase { Side, Vertical }

    /// <summary>
    /// Moves a capsule by sliding in short pieces and pushing it out of whatever it overlaps after
    /// each piece. Floors push straight up (no creeping down gentle slopes), walls and too-steep
    /// slopes push sideways only while walking (no climbing them). A blocked walk retries lifted by
    /// the step height and keeps that try only if it went further and ended on walkable ground.
    /// </summary>
    internal Vector3 MoveCapsule(CharacterCapsule cap, Vector3 start, Vector3 delta, List<CapsuleHit> hits, out CollisionFlags flags)
    {
        SyncFromTransforms();
        if (_memo.Matches(this, cap, start, delta))
        {
            hits.AddRange(_memo.Hits);
            flags = _memo.Flags;
            return _memo.End;
        }
        _usedMin = new Vector3(float.MaxValue);
        _usedMax = new Vector3(float.MinValue);
        _rayUsed = false;
        var end = MoveCapsuleNow(cap, start, delta, hits, out flags);
        if (_rayUsed) _memo.Forget();
        else _memo.Keep(this, cap, start, delta, end, flags, hits, _usedMin, _usedMax);
        return end;
    }

    private Vector3 MoveCapsuleNow(CharacterCapsule cap, Vector3 start, Vector3 delta, List<CapsuleHit> hits, out CollisionFlags flags)
    {
        var horizontal = new Vector3(delta.X, 0f, delta.Z);
        var vertical = new Vector3(0f, delta.Y, 0f);
        var moveDir = delta.LengthSquared() > 1e-12f ? Vector3.Normalize(delta) : Vector3.Zero;
        float moveLen = delta.Length();

        var plainFlags = CollisionFlags.None;
        var p = Slide(cap, start, horizontal, Phase.Side, ref plainFlags, hits, moveDir, moveLen);
        var vFlags = CollisionFlags.None;
        p = Slide(cap, p, vertical, Phase.Vertical, ref vFlags, hits, moveDir, moveLen);
        plainFlags |= vFlags;

        bool blocked = (plainFlags & CollisionFlags.Sides) != 0;
        if (blocked && cap.StepOffset > 0f && horizontal.LengthSquared() > 1e-10f && delta.Y <= 0f)
        {
            _trialHits.Clear();
            var upFlags = CollisionFlags.None;
            var lifted = Slide(cap, start, new Vector3(0f, cap.StepOffset, 0f), Phase.Vertical, ref upFlags, _trialHits, moveDir, moveLen);
            var stepFlags = CollisionFlags.None;
            var q = Slide(cap, lifted, horizontal, Phase.Side, ref stepFlags, _trialHits, moveDir, moveLen);
            var downFlags = CollisionFlags.None;
            float down = lifted.Y - start.Y - delta.Y + cap.SkinWidth;
            q = Slide(cap, q, new Vector3(0f, -down, 0f), Phase.Vertical, ref downFlags, _trialHits, moveDir, moveLen);
            var dirH = Vector3.Normalize(horizontal);
            float plainGain = Vector3.Dot(p - start, dirH);
            float stepGain = Vector3.Dot(q - start, dirH);
            bool landed = (downFlags & CollisionFlags.Below) != 0 && (downFlags & CollisionFlags.Sides) == 0;
            if (landed && stepGain > plainGain + 1e-3f && q.Y - start.Y <= cap.StepOffset + cap.SkinWidth * 2f)
            {
                hits.Clear();
                hits.AddRange(_trialHits);
                flags = stepFlags | downFlags;
                return q;
            }
        }
        flags = plainFlags;
        return p;
    }

    private Vector3 Slide(CharacterCapsule cap, Vector3 pos, Vector3 move, Phase phase, ref CollisionFlags flags, List<CapsuleHit> hits, Vector3 moveDir, float moveLen)
    {
        float dist = move.Length();
        float piece = MathF.Max(0.05f, cap.Radius * 0.5f);
        int n = Math.Clamp((int)MathF.Ceiling(dist / piece), 1, 256);
        var step = move / n;
        // A piece of the fall sinks the capsule before the ground under it pushes it back up: a step
        // met in that piece is measured from where the feet were before it, or a sill a hand high
        // reads as a wall and pushes the walker back off it, frame after frame.
        float? feet = null;
        for (int i = 0; i < n; i++)
        {
            if (phase == Phase.Vertical && step.Y < 0f) feet = pos.Y + cap.Center.Y - MathF.Max(cap.Height * 0.5f, cap.Radius);
            // Where the centre stood before the piece: the side of a thin shape the capsule came from.
            var from = pos + cap.Center;
            pos += step;
            pos = Resolve(cap, pos, from, phase, ref flags, hits, moveDir, moveLen, feet);
        }
        return pos;
    }

    // The test shape of the last resolve, kept while the size stays: capsules resolve several times a frame.
    private CapsuleShape? _resolveShape;
    private float _resolveRadius, _resolveLength;

    private CapsuleShape ResolveShape(float radius, float length)
    {
        if (_resolveShape is null || _resolveRadius != radius || _resolveLength != length)
        {
            _resolveShape = new CapsuleShape(radius, length);
            _resolveRadius = radius;
            _resolveLength = length;
        }
        return _resolveShape;
    }

    private Vector3 Resolve(CharacterCapsule cap, Vector3 pos, Vector3 from, Phase phase, ref CollisionFlags flags, List<CapsuleHit> hits, Vector3 moveDir, float moveLen, float? feetBefore = null)
    {
        float r = MathF.Max(1e-3f, cap.Radius) + cap.SkinWidth;
        float half = MathF.Max(cap.Height * 0.5f, cap.Radius) + cap.SkinWidth;
        var shape = ResolveShape(r, MathF.Max(0f, (half - r) * 2f));
        float cosLimit = MathF.Cos(Math.Clamp(cap.SlopeLimit, 0f, 89.9f) * MathF.PI / 180f);
        // Wedged (a crate against a wall, with no room between for the capsule) the pushes never
        // settle and the last one wins: a last pass takes the capsule's centre back out of every box
        // it was pushed into or through from outside, so that no piece ends in or behind a wall.
        const int Passes = 6;
        for (int iter = 0; iter <= Passes; iter++)
        {
            bool sidesOnly = iter == Passes;
            var center = pos + cap.Center;
            var lo = center - new Vector3(r, half, r) - new Vector3(0.05f);
            var hi = center + new Vector3(r, half, r) + new Vector3(0.05f);
            _usedMin = Vector3.Min(_usedMin, lo);
            _usedMax = Vector3.Max(_usedMax, hi);
            var box = new JBoundingBox(lo.ToJ(), hi.ToJ());
            _near.Clear();
            _world.DynamicTree.Query(_near, box);
            bool moved = false;
            foreach (var proxy in _near)
            {
                if (proxy is not RigidBodyShape s || !_byShape.TryGetValue(s, out var other)) continue;
                if (ReferenceEquals(other, cap) || other.IsTrigger || !other.IsLive) continue;
                if (cap.Host is not null && ReferenceEquals(other.Host, cap.Host)) continue;
                // What hangs under the capsule's own object moves with it (a body of its own or not):
                // pushed off it, the capsule would push itself about.
                if (other.Transform.IsChildOf(cap.Transform)) continue;
                // Most of what the box holds is near, not touching: proven apart, it skips the narrow phase.
                if (CapsuleApart.IsApart(s, center, shape.Length * 0.5f, r)) continue;
                var body = s.RigidBody!;
                JQuaternion ob = body.Orientation;
                JVector pb = (body.Position.ToV() - center).ToJ();
                if (!NarrowPhase.Collision(shape, s, ob, pb, out JVector pa, out _, out JVector normal, out float pen)) continue;
                if (!(pen > 1e-5f) || !float.IsFinite(pen)) continue;
                // The contact pushes the other shape along the normal, so the capsule goes the other way.
                var n = -normal.ToV();
                if (s is TriangleShape tri) n = FaceTowards(tri, center, n);
                else if (SideOf(s, from, center, shape.Length * 0.5f, r, out var side, out float need, out bool crossed))
                {
                    // The contact takes the shortest way out, which for a wall or floor a tenth of a
                    // metre thick is through it once the centre is past its middle (pushed there by a
                    // crate against the wall, put down overlapping it): the capsule would come out
                    // behind the wall, where there is no floor. Out of a box it goes the way it came.
                    if (sidesOnly ? crossed : Vector3.Dot(n, side) < 0f)
                    {
                        if (!(need > 1e-5f)) continue;
                        n = side;
                        pen = need;
                    }
                    else if (sidesOnly) continue;
                }
                else if (sidesOnly) continue;
                Vector3 push;
                if (n.Y >= cosLimit)
                {
                    push = new Vector3(0f, pen / n.Y, 0f);
                    flags |= CollisionFlags.Below;
                }
                else if (n.Y < -0.3f)
                {
                    push = n * pen;
                    flags |= CollisionFlags.Above;
                }
                else if (StepTop(cap, center, center + pa.ToV(), n, cosLimit, feetBefore) is { } lift)
                {
                    push = new Vector3(0f, lift, 0f);
                    flags |= CollisionFlags.Below;
                }
                else
                {
                    var h = new Vector3(n.X, 0f, n.Z);
                    float hl = h.Length();
                    push = phase == Phase.Side && hl > 1e-3f ? h / hl * (pen / hl) : n * pen;
                    flags |= CollisionFlags.Sides;
                }
                pos += push;
                center += push;
                moved = true;
                RecordHit(hits, cap, other, center + pa.ToV(), n, moveDir, moveLen);
            }
            if (!moved) break;
        }
        return pos;
    }

    /// <summary>
    /// For a touch low on the capsule, looks just past it for a walkable top within the step height;
    /// returns how far to lift the capsule onto it, or null for a wall or a steep slope.
    /// </summary>
    private float? StepTop(CharacterCapsule cap, Vector3 center, Vector3 contact, Vector3 n, float cosLimit, float? feetBefore = null)
    {
        if (cap.StepOffset <= 0f) return null;
        _rayUsed = true;
        float foot = center.Y - MathF.Max(cap.Height * 0.5f, cap.Radius);
        // How high a step may be is measured from the feet before a falling piece sank them.
        float from = feetBefore is { } before ? MathF.Max(foot, before) : foot;
        if (contact.Y > from + cap.StepOffset) return null;
        var into = new Vector3(-n.X, 0f, -n.Z);
        if (into.LengthSquared() < 1e-8f) return null;
        var probe = contact + Vector3.Normalize(into) * 0.05f;
        var origin = new Vector3(probe.X, from + cap.StepOffset + 0.05f, probe.Z);
        if (!Raycast(origin, -Vector3.UnitY, out var hit, from - foot + cap.StepOffset + 0.1f, LayerMask.All, QueryTriggers.Ignore, cap)) return null;
        if (hit.Distance < 0.04f || hit.Normal.Y < cosLimit || hit.Point.Y > from + cap.StepOffset) return null;
        float lift = hit.Point.Y + cap.SkinWidth - foot;
        return lift > 0f ? lift : null;
    }

    /// <summary>
    /// Which side of a box the capsule came from: the face the centre stood farthest outside of before
    /// this piece (<paramref name="from"/>), as its outward normal <paramref name="side"/>, with how far
    /// the capsule must go along it to be clear (<paramref name="need"/>; 0 or less when clear) and
    /// whether the centre is now past that face within the box's span across it, in the box or
    /// through it (<paramref name="crossed"/>). False when the centre stood inside the box, or for
    /// any other shape.
    /// </summary>
    private static bool SideOf(RigidBodyShape s, Vector3 from, Vector3 center, float halfSegment, float r, out Vector3 side, out float need, out bool crossed)
    {
        side = default;
        need = 0f;
        crossed = false;
        var inner = s;
        var offset = Vector3.Zero;
        if (s is TransformedShape t)
        {
            // Colliders offset by their centre are the only transformed shapes made; anything else is left as it is.
            if (t.Transformation != JMatrix.Identity) return false;
            inner = t.OriginalShape;
            offset = t.Translation.ToV();
        }
        if (inner is not BoxShape box || s.RigidBody is not { } body) return false;
        var rotation = body.Orientation.ToQ();
        var boxCenter = body.Position.ToV() + Vector3.Transform(offset, rotation);
        var half = box.Size.ToV() * 0.5f;
        var local = Vector3.Transform(from - boxCenter, Quaternion.Conjugate(rotation));
        int axis = -1;
        float best = 0f;
        for (int i = 0; i < 3; i++)
        {
            float outside = MathF.Abs(local[i]) - half[i];
            if (outside > best) { best = outside; axis = i; }
        }
        if (axis < 0) return false;
        side = Vector3.Transform(axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ, rotation) * MathF.Sign(local[axis]);
        float along = Vector3.Dot(center - boxCenter, side);
        need = MathF.Abs(side.Y) * halfSegment + r + half[axis] - along;
        // Past that face, and within the box across it: in the box or through it.
        var now = Vector3.Transform(center - boxCenter, Quaternion.Conjugate(rotation));
        crossed = along < half[axis];
        for (int i = 0; i < 3; i++)
            if (i != axis && !(MathF.Abs(now[i]) < half[i])) crossed = false;
        return true;
    }

    /// <summary>A thin triangle can be passed through the wrong side; use its face on the capsule's side.</summary>
    private static Vector3 FaceTowards(TriangleShape tri, Vector3 center, Vector3 n)
    {
        tri.GetWorldVertices(out var a, out var b, out var c);
        var va = a.ToV();
        var face = Vector3.Cross(b.ToV() - va, c.ToV() - va);
        if (face.LengthSquared() < 1e-12f) return n;
        face = Vector3.Normalize(face);
        if (Vector3.Dot(center - va, face) < 0f) face = -face;
        return Vector3.Dot(n, face) < 0.5f ? face : n;
    }

    private static void RecordHit(List<CapsuleHit> hits, CharacterCapsule cap, Collider other, Vector3 point, Vector3 normal, Vector3 moveDir, float moveLen)
    {
        foreach (var h in hits)
            if (ReferenceEquals(h.Collider, other)) return;
        hits.Add(new CapsuleHit(cap, other, other.AttachedRigidbody, point, normal, moveDir, moveLen));
    }

    // Where the move just made looked (the union of its queries' boxes), and whether it cast a ray.
    private Vector3 _usedMin, _usedMax;
    private bool _rayUsed;
    private readonly MoveMemo _memo = new();

    /// <summary>
    /// The last capsule move, kept with everything it read: a capsule standing still (the player
    /// idle, pressed down by its own gravity) asks the very same move of the very same world frame
    /// after frame, and gets the same answer without the narrow phase. Same capsule, same settings,
    /// same start and move, and the same shapes, in the same order, in the same poses, within the
    /// boxes the move queried: the move would run exactly as before, so its result is taken.
    /// </summary>
    private sealed class MoveMemo
    {
        private CharacterCapsule? _cap;
        private Vector3 _start, _delta, _center;
        private float _radius, _height, _step, _slope, _skin;
        private JBoundingBox _box;
        private readonly List<IDynamicTreeProxy> _proxies = new();
        private readonly List<(Collider? Collider, JVector Position, JQuaternion Orientation, bool Trigger, bool Live)> _states = new();
        private readonly List<IDynamicTreeProxy> _scratch = new();
        public readonly List<CapsuleHit> Hits = new();
        public Vector3 End;
        public CollisionFlags Flags;

        public void Forget() => _cap = null;

        public void Keep(PhysicsWorld world, CharacterCapsule cap, Vector3 start, Vector3 delta, Vector3 end, CollisionFlags flags, List<CapsuleHit> hits, Vector3 min, Vector3 max)
        {
            if (!(min.X <= max.X))
            {
                _cap = null;
                return;
            }
            _cap = cap;
            _start = start;
            _delta = delta;
            (_center, _radius, _height, _step, _slope, _skin) = (cap.Center, cap.Radius, cap.Height, cap.StepOffset, cap.SlopeLimit, cap.SkinWidth);
            _box = new JBoundingBox(min.ToJ(), max.ToJ());
            _proxies.Clear();
            world._world.DynamicTree.Query(_proxies, _box);
            _states.Clear();
            foreach (var p in _proxies) _states.Add(StateOf(world, p));
            Hits.Clear();
            Hits.AddRange(hits);
            End = end;
            Flags = flags;
        }

        public bool Matches(PhysicsWorld world, CharacterCapsule cap, Vector3 start, Vector3 delta)
        {
            if (!ReferenceEquals(_cap, cap) || start != _start || delta != _delta) return false;
            if (cap.Center != _center || cap.Radius != _radius || cap.Height != _height || cap.StepOffset != _step || cap.SlopeLimit != _slope || cap.SkinWidth != _skin) return false;
            _scratch.Clear();
            world._world.DynamicTree.Query(_scratch, _box);
            if (_scratch.Count != _proxies.Count) return false;
            for (int i = 0; i < _scratch.Count; i++)
            {
                if (!ReferenceEquals(_scratch[i], _proxies[i])) return false;
                var now = StateOf(world, _scratch[i]);
                var then = _states[i];
                if (!ReferenceEquals(now.Collider, then.Collider) || now.Trigger != then.Trigger || now.Live != then.Live) return false;
                if (!Same(now.Position, then.Position) || !Same(now.Orientation, then.Orientation)) return false;
            }
            return true;
        }

        private static (Collider? Collider, JVector Position, JQuaternion Orientation, bool Trigger, bool Live) StateOf(PhysicsWorld world, IDynamicTreeProxy p)
        {
            if (p is not RigidBodyShape s || s.RigidBody is not { } body) return (null, default, default, false, false);
            var c = world.ColliderOf(p);
            return (c, body.Position, body.Orientation, c?.IsTrigger ?? false, c?.IsLive ?? false);
        }

        private static bool Same(JVector a, JVector b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

        private static bool Same(JQuaternion a, JQuaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;
    }
}
