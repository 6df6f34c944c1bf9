/*
 * Blends the curves of several clips into one set of property values on an object and its
 * children. Each frame the caller runs Begin, then Add for each clip, then Apply; sums left from
 * an earlier frame would otherwise mix into the new one. The first Add of a clip resolves its
 * bindings to slots by path and property, and clips that drive the same property share a slot.
 * Apply divides each slot's weighted sum by its weight, writing active flags and component members
 * singly and transform axes together through their group.
 */
using System.Numerics;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Animation;

/// <summary>
/// The properties that one animated object's clips drive, resolved once per clip: clips are added
/// with weights each frame and the weighted result is written at the end.
/// </summary>
internal sealed class BoundPose
{
    private enum Kind { Position, Euler, Rotation, Scale, Active, Member }

    private sealed class Slot
    {
        public Kind Kind;
        public int Axis;
        public Transform? Transform;
        public Component? Component;
        public MemberAccessor? Accessor;
        /// <summary>
        /// Index into _groups, or -1 for Active and Member slots, which Apply writes on their own.
        /// </summary>
        public int Group = -1;
        public float Sum, Weight;
    }

    private sealed class Group
    {
        public Kind Kind;
        public Transform Transform = null!;
        /// <summary>
        /// Slot index for x, y, z and w; -1 marks an axis that no resolved clip drives.
        /// </summary>
        public readonly int[] Slots = [-1, -1, -1, -1];
    }

    private readonly SceneObject _root;
    private readonly List<Slot> _slots = new();
    private readonly List<Group> _groups = new();
    /// <summary>
    /// Slots are only ever appended, so the indices held here, in the groups and in the clip maps
    /// stay valid.
    /// </summary>
    private readonly Dictionary<(object Target, Kind Kind, int Axis, string Member), int> _index = new();
    /// <summary>
    /// Position i of a map belongs to binding i of the clip, so a clip's bindings must keep their
    /// order once it has been added. An entry of -1 is a binding that could not be resolved.
    /// </summary>
    private readonly Dictionary<AnimationClip, int[]> _clipSlots = new(ReferenceEqualityComparer.Instance);

    public BoundPose(SceneObject root) => _root = root;

    /// <summary>Forgets all weights of the last frame.</summary>
    public void Begin()
    {
        foreach (var s in _slots) { s.Sum = 0f; s.Weight = 0f; }
    }

    /// <summary>
    /// Adds <paramref name="clip"/> sampled at <paramref name="time"/> with <paramref name="weight"/>.
    /// With <paramref name="skipRootMotion"/> the root object's position and rotation curves are left out.
    /// </summary>
    public void Add(AnimationClip clip, float time, float weight, bool skipRootMotion)
    {
        if (weight <= 0f) return;
        var slots = SlotsOf(clip);
        var bindings = clip.Bindings;
        for (int i = 0; i < slots.Length; i++)
        {
            int k = slots[i];
            if (k < 0) continue;
            var s = _slots[k];
            // Only the root's position and rotation are held back; its scale and active curves
            // still play, as do all curves of its children.
            if (skipRootMotion && s.Transform is not null && ReferenceEquals(s.Transform, _root.Transform)
                && s.Kind is Kind.Position or Kind.Euler or Kind.Rotation) continue;
            s.Sum += bindings[i].Curve.Evaluate(time) * weight;
            s.Weight += weight;
        }
    }

    /// <summary>Writes every property that got a weight this frame.</summary>
    public void Apply()
    {
        foreach (var s in _slots)
        {
            // A slot without weight is skipped, so the property keeps its present value instead of
            // being set to 0.
            if (s.Weight <= 0f || s.Group >= 0) continue;
            // Dividing by the weight makes weights relative: 2 at 0.75 and 6 at 0.25 give 3 / 1 =
            // 3, while 6 at 0.25 alone gives 1.5 / 0.25 = 6, the full value.
            float v = s.Sum / s.Weight;
            if (s.Kind == Kind.Active)
            {
                if (s.Transform is { } t && !t.SceneObject.IsDestroyed) t.SceneObject.SetActive(v > 0.5f);
            }
            else if (s.Component is { IsDestroyed: false } c)
            {
                try { s.Accessor!.Write(c, v); }
                catch (Exception e) when (e is ArgumentException or System.Reflection.TargetInvocationException or InvalidCastException)
                {
                    Log.Error($"ANIMATION: could not set {c.GetType().Name} on '{c.SceneObject.Name}': {e.Message}");
                    // Dropping the component makes later frames pass over this slot, so the error
                    // is logged once and not every frame.
                    s.Component = null;
                }
            }
        }
        foreach (var g in _groups) ApplyGroup(g);
    }

    /// <summary>
    /// Reads the vector once and writes it once, replacing only axes with weight. If a transform
    /// has both Euler and Rotation groups with weight, the one created later is written last and
    /// builds on the first.
    /// </summary>
    private void ApplyGroup(Group g)
    {
        var t = g.Transform;
        if (t.SceneObject.IsDestroyed) return;
        bool any = false;
        foreach (var k in g.Slots) if (k >= 0 && _slots[k].Weight > 0f) { any = true; break; }
        if (!any) return;
        float Pick(int axis, float current)
        {
            int k = g.Slots[axis];
            return k >= 0 && _slots[k].Weight > 0f ? _slots[k].Sum / _slots[k].Weight : current;
        }
        switch (g.Kind)
        {
            case Kind.Position:
                var p = t.LocalPosition;
                t.LocalPosition = new Vector3(Pick(0, p.X), Pick(1, p.Y), Pick(2, p.Z));
                break;
            case Kind.Scale:
                var sc = t.LocalScale;
                t.LocalScale = new Vector3(Pick(0, sc.X), Pick(1, sc.Y), Pick(2, sc.Z));
                break;
            case Kind.Euler:
                var e = t.LocalEulerAngles;
                t.LocalEulerAngles = new Vector3(Pick(0, e.X), Pick(1, e.Y), Pick(2, e.Z));
                break;
            case Kind.Rotation:
                var q = t.LocalRotation;
                var r = new Quaternion(Pick(0, q.X), Pick(1, q.Y), Pick(2, q.Z), Pick(3, q.W));
                // Blended components can cancel to almost zero, which describes no rotation; the
                // present one is then kept.
                if (r.LengthSquared() > 1e-12f) t.LocalRotation = r;
                break;
        }
    }

    /// <summary>
    /// Failed bindings are cached too, so each warning appears once per clip, and a child or
    /// component added afterwards is not picked up.
    /// </summary>
    private int[] SlotsOf(AnimationClip clip)
    {
        if (_clipSlots.TryGetValue(clip, out var known)) return known;
        var b = clip.Bindings;
        var map = new int[b.Count];
        for (int i = 0; i < b.Count; i++) map[i] = Resolve(b[i], clip);
        _clipSlots[clip] = map;
        return map;
    }

    private int Resolve(CurveBinding b, AnimationClip clip)
    {
        var t = b.Path.Length == 0 ? _root.Transform : _root.Transform.Find(b.Path);
        if (t is null)
        {
            Log.Warning($"ANIMATION: clip \"{clip.Name}\" on '{_root.Name}' names no child \"{b.Path}\"");
            return -1;
        }
        if (b.ComponentType is { } type)
        {
            Component? comp = null;
            // With several components of the type, the first live one is driven.
            foreach (var c in t.SceneObject.Components)
                if (!c.IsDestroyed && type.IsInstanceOfType(c)) { comp = c; break; }
            var acc = MemberAccessor.For(type, b.Property);
            if (comp is null || acc is null)
            {
                Log.Warning($"ANIMATION: clip \"{clip.Name}\" cannot drive {type.Name}.{b.Property} on '{t.SceneObject.Name}'");
                return -1;
            }
            return SlotFor(comp, Kind.Member, 0, b.Property, () => new Slot { Kind = Kind.Member, Component = comp, Accessor = acc });
        }
        var (kind, axis) = ParseOwn(b.Property);
        if (axis < 0)
        {
            Log.Warning($"ANIMATION: clip \"{clip.Name}\" has an unknown property \"{b.Property}\"");
            return -1;
        }
        int slot = SlotFor(t, kind, axis, "", () => new Slot { Kind = kind, Axis = axis, Transform = t });
        // A slot shared with an earlier clip already has its group.
        if (kind != Kind.Active && _slots[slot].Group < 0)
        {
            var g = _groups.FirstOrDefault(x => ReferenceEquals(x.Transform, t) && x.Kind == kind);
            if (g is null) { g = new Group { Kind = kind, Transform = t }; _groups.Add(g); }
            g.Slots[axis] = slot;
            _slots[slot].Group = _groups.IndexOf(g);
        }
        return slot;
    }

    private int SlotFor(object target, Kind kind, int axis, string member, Func<Slot> make)
    {
        // Lower-casing lets spellings of a member that differ only in case share one slot, so
        // their weights blend.
        var key = (target, kind, axis, member.ToLowerInvariant());
        if (_index.TryGetValue(key, out var k)) return k;
        _slots.Add(make());
        _index[key] = _slots.Count - 1;
        return _slots.Count - 1;
    }

    /// <summary>
    /// Splits at the last dot, ignoring case: "localPosition.y" gives (Position, 1). An axis of -1
    /// means unknown, as for "localScale.w", since only rotations have a w.
    /// </summary>
    private static (Kind, int) ParseOwn(string property)
    {
        var p = property.ToLowerInvariant();
        if (p == "active") return (Kind.Active, 0);
        int dot = p.LastIndexOf('.');
        if (dot < 0) return (Kind.Member, -1);
        int axis = p[(dot + 1)..] switch { "x" => 0, "y" => 1, "z" => 2, "w" => 3, _ => -1 };
        var kind = p[..dot] switch
        {
            "localposition" => Kind.Position,
            "localeulerangles" => Kind.Euler,
            "localrotation" => Kind.Rotation,
            "localscale" => Kind.Scale,
            _ => Kind.Member,
        };
        if (kind == Kind.Member || (axis == 3 && kind != Kind.Rotation)) return (Kind.Member, -1);
        return (kind, axis);
    }
}
