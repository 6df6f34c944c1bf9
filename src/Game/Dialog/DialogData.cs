using System.Text.Json;
using System.Text.Json.Serialization;
using Nightfall.Engine;

namespace Nightfall.Game.Dialog;

/// <summary>
/// One conversation as a graph: nodes (the first starts it) and connections between them. It holds
/// only ids, speakers, kinds, links and flags; the texts come from the localization. Graphs are
/// content files under "Dialogs/", one per graph, in these field names.
/// </summary>
public sealed class DialogData
{
    /// <summary>The resource-store folder of the graphs.</summary>
    public const string FOLDER = "Dialogs";

    public string Name = "Dialog_1";
    public List<DialogNode> nodes = new();
    public List<DialogConnection> connections = new();

    /// <summary>Gets the name of the file the graph was read from, or "" for one made in code.</summary>
    [JsonIgnore] public string AssetName { get; internal set; } = "";

    public override string ToString() => AssetName.Length > 0 ? AssetName : Name;

    /// <summary>Gets the first node with id <paramref name="id"/>, or null.</summary>
    public DialogNode? GetNode(int id)
    {
        foreach (var n in nodes)
            if (n is not null && n.ID == id) return n;
        return null;
    }

    /// <summary>Gets the node the first connection leaving <paramref name="id"/> enters, or null.</summary>
    public DialogNode? GetNextNode(int id)
    {
        foreach (var c in connections)
            if (c is not null && c.In == id) return GetNode(c.Out);
        return null;
    }

    /// <summary>Gets the hidden flag of the first connection entering <paramref name="id"/>; true when none enters it.</summary>
    public bool NodeIsHidden(int id)
    {
        foreach (var c in connections)
            if (c is not null && c.Out == id) return c.Hidden;
        return true;
    }

    /// <summary>Gets every connection leaving <paramref name="id"/>, in list order, as it is enumerated.</summary>
    public IEnumerable<DialogConnection> GetNodeConnections(int id)
    {
        foreach (var c in connections)
            if (c is not null && c.In == id) yield return c;
    }

    /// <summary>Gets how many connections leave <paramref name="id"/>.</summary>
    public int GetCountConnections(int id) => GetNodeConnections(id).Count();

    /// <summary>
    /// Ends the link being drawn at node <paramref name="id"/>: the first link without an end gets it,
    /// unless it leaves <paramref name="id"/> itself or the same two nodes are linked already.
    /// Always false: the tool keeps drawing.
    /// </summary>
    public bool SetOutConnection(int id)
    {
        var pending = connections.FirstOrDefault(c => c is not null && c.Out < 0);
        if (pending is null || pending.In == id) return false;
        if (connections.Any(c => c is not null && c.In == pending.In && c.Out == id)) return false;
        pending.Out = id;
        return false;
    }

    /// <summary>Removes every connection that leaves or enters node <paramref name="id"/>.</summary>
    public void RemoveConnectionByNode(int id) => connections.RemoveAll(c => c is null || c.In == id || c.Out == id);

    /// <summary>A fresh five-digit node id.</summary>
    public static int GenerateID() => Runtime.Current.Random.Range(10000, 99999);

    private static readonly JsonSerializerOptions s_json = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new Vector2FieldConverter() },
    };

    /// <summary>
    /// Reads the graph "Dialogs/<paramref name="name"/>" from the resource store. A file that is
    /// missing or does not parse, or a graph without nodes, gives null and one log line.
    /// </summary>
    public static DialogData? Load(string? name)
    {
        if (string.IsNullOrEmpty(name)) { Log.Error("DialogData.Load(): no dialog named"); return null; }
        var text = Runtime.CurrentOrNull?.Resources.LoadText(FOLDER + "/" + name);
        if (text is null) { Log.Error($"DialogData.Load(): no dialog file {FOLDER}/{name}"); return null; }
        return Parse(name, text);
    }

    /// <summary>Parses a graph from its file text; null and one log line when it cannot be run.</summary>
    public static DialogData? Parse(string name, string json)
    {
        DialogData? data;
        try { data = JsonSerializer.Deserialize<DialogData>(json, s_json); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"DialogData.Load(): {FOLDER}/{name} cannot be read: {e.Message}");
            return null;
        }
        if (data is null) { Log.Error($"DialogData.Load(): {FOLDER}/{name} is empty"); return null; }
        data.nodes ??= new();
        data.connections ??= new();
        data.nodes.RemoveAll(n => n is null);
        data.connections.RemoveAll(c => c is null);
        data.AssetName = name;
        if (data.nodes.Count == 0) { Log.Error($"DialogData.Load(): {FOLDER}/{name} has no nodes"); return null; }
        return data;
    }

    // The authoring tool writes positions as {"x": .., "y": ..}.
    private sealed class Vector2FieldConverter : JsonConverter<System.Numerics.Vector2>
    {
        public override System.Numerics.Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("a position is an object with x and y");
            float x = 0f, y = 0f;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                if (reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("a position is an object with x and y");
                var prop = reader.GetString();
                reader.Read();
                if (prop is "x" or "X") x = reader.GetSingle();
                else if (prop is "y" or "Y") y = reader.GetSingle();
                else reader.Skip();
            }
            return new System.Numerics.Vector2(x, y);
        }

        public override void Write(Utf8JsonWriter writer, System.Numerics.Vector2 value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("x", value.X);
            writer.WriteNumber("y", value.Y);
            writer.WriteEndObject();
        }
    }
}
