using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Nightfall.Engine.Diagnostics;

/// <summary>
/// Members of the JSON state snapshot written at exit. Subsystems and scenes add members; the
/// ones added for a scene are dropped when it is unloaded.
/// </summary>
public sealed class StateSnapshot
{
    private readonly List<(string name, Func<JsonNode?> value, Scene.Scene? owner)> _members = new();

    /// <summary>Adds or replaces a member that belongs to the scene being built or running; it goes with that scene.</summary>
    public void Add(string name, Func<JsonNode?> value) => Put(name, value, Runtime.Current.TargetScene);

    /// <summary>Adds or replaces a member that stays across scene changes.</summary>
    public void AddGlobal(string name, Func<JsonNode?> value) => Put(name, value, null);

    private void Put(string name, Func<JsonNode?> value, Scene.Scene? owner)
    {
        _members.RemoveAll(m => m.name == name);
        _members.Add((name, value, owner));
    }

    internal void DropSceneMembers(Scene.Scene scene) => _members.RemoveAll(m => ReferenceEquals(m.owner, scene));

    internal void WriteMembers(JsonObject root)
    {
        foreach (var (name, value, _) in _members)
        {
            try { root[name] = value(); }
            catch (Exception e) { root[name] = $"error: {e.Message}"; Log.Error($"STATE: member \"{name}\" failed: {e}"); }
        }
    }

    /// <summary>
    /// Makes every value of the tree writable: a number that is not finite becomes null, anything
    /// else that cannot be written becomes an error text, each with a log line. Returns how many
    /// values were replaced. The snapshot is the record of a run; one bad value must not lose it.
    /// </summary>
    public static int MakeWritable(JsonNode? root)
    {
        int replaced = 0;
        Visit(root, "", (parent, key, index, path, leaf) =>
        {
            try
            {
                leaf.ToJsonString(WriteOptions);
                return;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or JsonException)
            {
                JsonNode? replacement;
                if (NonFinite(leaf) is { } bad)
                {
                    replacement = null;
                    Log.Warning($"STATE: {path} is not a finite number ({bad}); written as null");
                }
                else
                {
                    replacement = JsonValue.Create($"error: {e.Message}");
                    Log.Error($"STATE: {path} cannot be written: {e.Message}");
                }
                if (parent is JsonObject o) o[key!] = replacement;
                else if (parent is JsonArray a) a[index] = replacement;
                replaced++;
            }
        });
        return replaced;
    }

    private static string? NonFinite(JsonValue v)
    {
        if (v.TryGetValue<double>(out var d) && !double.IsFinite(d)) return d.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (v.TryGetValue<float>(out var f) && !float.IsFinite(f)) return f.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return null;
    }

    private delegate void LeafVisitor(JsonNode? parent, string? key, int index, string path, JsonValue leaf);

    private static void Visit(JsonNode? node, string path, LeafVisitor visit)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (key, child) in o.ToArray()) Step(o, key, -1, path.Length == 0 ? key : $"{path}.{key}", child, visit);
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++) Step(a, null, i, $"{path}[{i}]", a[i], visit);
                break;
        }
    }

    private static void Step(JsonNode parent, string? key, int index, string path, JsonNode? child, LeafVisitor visit)
    {
        if (child is JsonValue v) visit(parent, key, index, path, v);
        else Visit(child, path, visit);
    }

    public static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A 3-vector as a JSON array [x, y, z].</summary>
    public static JsonArray Vector(System.Numerics.Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

    /// <summary>A 2-vector as a JSON array [x, y].</summary>
    public static JsonArray Vector(System.Numerics.Vector2 v) => new(Round(v.X), Round(v.Y));

    /// <summary>Rounds to 5 decimals so that snapshots read well and compare stably.</summary>
    public static double Round(double v) => Math.Round(v, 5);
}
