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

    public static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A 3-vector as a JSON array [x, y, z].</summary>
    public static JsonArray Vector(System.Numerics.Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

    /// <summary>A 2-vector as a JSON array [x, y].</summary>
    public static JsonArray Vector(System.Numerics.Vector2 v) => new(Round(v.X), Round(v.Y));

    /// <summary>Rounds to 5 decimals so that snapshots read well and compare stably.</summary>
    public static double Round(double v) => Math.Round(v, 5);
}
