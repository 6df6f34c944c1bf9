/*
 * Copies a scene object tree for SceneObject.Instantiate in two passes that share one map from
 * originals to copies. CopyTree first builds the whole inactive tree and fills the map with
 * objects, transforms and components. CollectPairs then lists the component pairs, and CopyValue
 * fills their fields, so a reference can point to any part of the tree, whatever the order of
 * creation. Placement and activation come last.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Nightfall.Engine.Scene;

/// <summary>Settings objects that must be copied with a template rather than shared (event lists, curves).</summary>
public interface ICopyWithTemplate
{
    /// <summary>Returns a copy in which references are passed through <paramref name="remap"/>.</summary>
    object CopyWith(Func<object?, object?> remap);
}

/// <summary>
/// Deep copy of an object tree: every object and component is copied, component fields are
/// copied, and references that point inside the original tree are re-pointed to the copy.
/// </summary>
internal static class Cloning
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static SceneObject Copy(SceneObject original, Transform? parent, bool keepLocal, Vector3 position, Quaternion rotation)
    {
        // Compares by reference because EngineObject.Equals treats all destroyed objects as equal.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var targetScene = parent is not null ? parent.SceneObject.Scene : Runtime.Current.TargetScene;
        var copy = CopyTree(original, targetScene, map);
        var pairs = new List<(Component from, Component to)>();
        CollectPairs(original, map, pairs);

        // A reference that leaves the tree is not in the map and stays as it is, so the copy
        // shares that target with the original.
        object? Remap(object? value) => value is not null && map.TryGetValue(value, out var mapped) ? mapped : value;
        foreach (var (from, to) in pairs)
            foreach (var f in FieldsOf(from.GetType()))
                f.SetValue(to, CopyValue(f.GetValue(from), Remap));

        if (keepLocal)
        {
            copy.Transform.LocalPosition = original.Transform.LocalPosition;
            copy.Transform.LocalRotation = original.Transform.LocalRotation;
        }
        copy.Transform.LocalScale = original.Transform.LocalScale;
        // Parenting waits until the tree has been read, so copying an object under itself does not
        // make the copy part of its own source. The copy is still inactive, so no callbacks run
        // here.
        if (parent is not null) copy.Transform.SetParent(parent, keepWorld: false);
        // The world setters convert through the current parent, so this must follow SetParent:
        // under an unrotated, unscaled parent at (10,0,0), position (12,0,0) becomes local
        // (2,0,0).
        if (!keepLocal) copy.Transform.SetPositionAndRotation(position, rotation);

        // Callbacks run only now, when every field of every copied component is in place.
        copy.SetActiveSelfRaw(false);
        // SetActive returns early when the flag is unchanged; starting from false, an active
        // original triggers one refresh down the tree, and an inactive one leaves the copy silent.
        copy.SetActive(original.ActiveSelf);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject original, Scene? scene, Dictionary<object, object> map)
    {
        var copy = SceneObject.CreateRaw(original.Name, scene);
        copy.Tag = original.Tag;
        copy.Layer = original.Layer;
        // Inactive while being built so that no callback sees a half-copied tree.
        copy.SetActiveSelfRaw(false);
        map[original] = copy;
        map[original.Transform] = copy.Transform;
        foreach (var c in original.Components)
        {
            if (c.IsDestroyed) continue;
            // The parameterless constructor runs, which gives NotCopied fields their initial
            // values; a type without one throws.
            var cc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            // Carried over by hand because FieldsOf skips the fields declared in Behaviour.
            if (c is Behaviour b) ((Behaviour)cc).SetEnabledRaw(b.Enabled);
            copy.AttachRaw(cc);
            map[c] = cc;
        }
        foreach (var child in original.Transform.Children)
        {
            var childCopy = CopyTree(child.SceneObject, scene, map);
            childCopy.Transform.LocalPosition = child.LocalPosition;
            childCopy.Transform.LocalRotation = child.LocalRotation;
            childCopy.Transform.LocalScale = child.LocalScale;
            childCopy.Transform.SetParentRaw(copy.Transform);
            childCopy.SetActiveSelfRaw(child.SceneObject.ActiveSelf);
        }
        return copy;
    }

    private static void CollectPairs(SceneObject original, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        // Must skip the same components as CopyTree, or the map lookup throws.
        foreach (var c in original.Components)
            if (!c.IsDestroyed) pairs.Add((c, (Component)map[c]));
        foreach (var child in original.Transform.Children) CollectPairs(child.SceneObject, map, pairs);
    }

    private static object? CopyValue(object? value, Func<object?, object?> remap)
    {
        switch (value)
        {
            case null: return null;
            // A type test also matches destroyed objects, which == would report as null.
            case EngineObject or Transform: return remap(value);
            case ICopyWithTemplate c: return c.CopyWith(remap);
            case Array a when NeedsRemap(a.GetType().GetElementType()!):
                var arr = Array.CreateInstance(a.GetType().GetElementType()!, a.Length);
                for (int i = 0; i < a.Length; i++) arr.SetValue(CopyValue(a.GetValue(i), remap), i);
                return arr;
            case Array a: return a.Clone();
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(CopyValue(item, remap));
                return copy;
            // Numbers and structs are copied by value; other reference types, such as
            // dictionaries, stay shared with the original.
            default: return value;
        }
    }

    private static bool NeedsRemap(Type t) => !t.IsValueType && t != typeof(string);

    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Walks the base types one by one because reflection does not return inherited private
        // fields.
        for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(EngineObject); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NotCopiedAttribute), inherit: false)) continue;
                if (cur == typeof(Behaviour)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });
}
