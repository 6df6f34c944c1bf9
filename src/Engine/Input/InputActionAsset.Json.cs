/*
 * Turns parsed JSON into an asset of maps, actions, bindings and control schemes, and throws
 * InputConfigException at the first entry it rejects. FromJson hands the root element to Build,
 * which works from the top down: each map, then that map's actions, then its bindings, and the
 * control schemes last. Bindings attach themselves to actions already in the map, so that order
 * matters. Small readers for strings, booleans and arrays of objects check JSON kinds, and a
 * location text passed down through the calls tells each error message where the entry sits.
 */
using System.Text.Json;

namespace Nightfall.Engine.Input;

public sealed partial class InputActionAsset
{
    /// <summary>
    /// The asset is returned only after everything has been built, so an exception part way leaves
    /// the caller with no half-filled asset. Maps start disabled, and nothing here reaches the
    /// input system until one is enabled.
    /// </summary>
    private static InputActionAsset Build(JsonElement root, InputSystem? system, bool mayHoldSurrogateEscapes)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new InputConfigException("input configuration must be a JSON object");
        // Runs before any other read, because the readers below do not catch the
        // InvalidOperationException that GetString throws on half a surrogate pair.
        if (mayHoldSurrogateEscapes) CheckText(root, "");
        var asset = new InputActionAsset(Str(root, "name", "configuration") ?? "", system);
        if (!root.TryGetProperty("maps", out var maps) || maps.ValueKind != JsonValueKind.Array)
            throw new InputConfigException($"input configuration {Q(asset.Name)} has no \"maps\" array");
        foreach (var m in Objects(maps, "\"maps\"")) asset._maps.Add(BuildMap(asset, m));
        // Names are grouped without regard to case because FindActionMap looks them up that way:
        // "Player" and "player" would otherwise both load, and only the first could be found by
        // name.
        var dup = asset._maps.GroupBy(m => m.Name, StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1);
        if (dup is not null) throw new InputConfigException($"input configuration {Q(asset.Name)} has two maps named {Q(dup.Key)}");
        // Unlike "maps", this member may be missing, but when present it must be an array; an
        // explicit null is rejected.
        if (root.TryGetProperty("controlSchemes", out var schemes))
        {
            if (schemes.ValueKind != JsonValueKind.Array) throw new InputConfigException("\"controlSchemes\" must be an array");
            foreach (var s in Objects(schemes, "\"controlSchemes\"")) asset._schemes.Add(BuildScheme(s));
        }
        return asset;
    }

    private static InputActionMap BuildMap(InputActionAsset asset, JsonElement m)
    {
        var name = Str(m, "name", "map") is { Length: > 0 } n ? n : throw new InputConfigException("an action map has no name");
        var map = new InputActionMap(asset, name, Str(m, "id", $"map {Q(name)}") ?? "");
        if (m.TryGetProperty("actions", out var actions))
        {
            if (actions.ValueKind != JsonValueKind.Array) throw new InputConfigException($"map {Q(name)}: \"actions\" must be an array");
            foreach (var a in Objects(actions, $"map {Q(name)}: \"actions\"")) map.AddAction(BuildAction(map, a));
        }
        // Checked before the bindings are read, so a binding that names its action by name can
        // mean only one.
        var dup = map.Actions.GroupBy(a => a.Name, StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1);
        if (dup is not null) throw new InputConfigException($"map {Q(name)} has two actions named {Q(dup.Key)}");
        if (m.TryGetProperty("bindings", out var bindings))
        {
            if (bindings.ValueKind != JsonValueKind.Array) throw new InputConfigException($"map {Q(name)}: \"bindings\" must be an array");
            BuildBindings(map, bindings);
        }
        return map;
    }

    private static InputAction BuildAction(InputActionMap map, JsonElement a)
    {
        var where = $"map {Q(map.Name)}";
        var name = Str(a, "name", where) is { Length: > 0 } n ? n : throw new InputConfigException($"{where}: an action has no name");
        where = $"action {Q(map.Name + "/" + name)}";
        var typeText = Str(a, "type", where) ?? "Value";
        // Enum.TryParse also accepts numbers, even ones that match no member, so "1" or "7" would
        // pass as a type; the int.TryParse test turns such text away.
        if (!Enum.TryParse<InputActionType>(typeText, ignoreCase: true, out var type) || int.TryParse(typeText, out _))
            throw new InputConfigException($"{where}: unknown type {Q(typeText)} (Value, Button or PassThrough)");
        // A missing member gives false without reaching the switch. A JSON null does reach it and
        // throws, whereas Str treats null as missing.
        bool isc = a.TryGetProperty("initialStateCheck", out var c) && c.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InputConfigException($"{where}: \"initialStateCheck\" must be true or false"),
        };
        var interactions = ParseInteractions(Str(a, "interactions", where), where);
        return new InputAction(map, name, Str(a, "id", where) ?? "", type, Str(a, "expectedControlType", where) ?? "",
            isc, InputProcessors.Parse(Str(a, "processors", where), where), interactions);
    }

    /// <summary>
    /// Rejects unknown interactions at load, so InputAction.UpdateButton can look for Press and use
    /// its behavior without checking again. That method performs on press for 0, on release for 1,
    /// and on both for 2.
    /// </summary>
    private static IReadOnlyList<NamedParameters> ParseInteractions(string? text, string where)
    {
        var list = NamedParameters.ParseList(text, $"{where}: interactions");
        foreach (var i in list)
        {
            if (!i.Name.Equals("Press", StringComparison.OrdinalIgnoreCase))
                throw new InputConfigException($"{where}: unknown interaction {Q(i.Name)} (this engine knows Press)");
            i.Check($"{where}: interaction {Q(text)}", ("behavior", 0f, 2f, true));
        }
        return list;
    }

    /// <summary>
    /// Bindings are a flat list whose order carries meaning: a composite entry is followed by its
    /// parts. A composite and four parts give the action one source holding four sets of controls;
    /// a plain binding after them adds a second source.
    /// </summary>
    private static void BuildBindings(InputActionMap map, JsonElement bindings)
    {
        // The composite that following parts join. The next composite replaces it and a plain
        // binding clears it, so a part after a plain binding is an error.
        CompositeSource? composite = null;
        int index = 0;
        foreach (var b in Objects(bindings, $"map {Q(map.Name)}: \"bindings\""))
        {
            // The index starts at 0 and counts every entry of the map, parts included. It is
            // therefore not the index ApplyBindingOverride takes, which counts the sources of one
            // action.
            var where = $"map {Q(map.Name)}, binding {index++}";
            var binding = new InputBinding
            {
                Id = Str(b, "id", where) ?? "",
                Name = Str(b, "name", where) ?? "",
                Path = Str(b, "path", where) ?? throw new InputConfigException($"{where} has no path"),
                Action = Str(b, "action", where) ?? "",
                Groups = Str(b, "groups", where) ?? "",
                Processors = Str(b, "processors", where) ?? "",
                Interactions = Str(b, "interactions", where) ?? "",
                IsComposite = Bool(b, "isComposite", where),
                IsPartOfComposite = Bool(b, "isPartOfComposite", where),
            };
            map.BindingList.Add(binding);
            // FindAction tries ids first and then names without regard to case, so the text may be
            // either.
            var action = map.FindAction(binding.Action)
                         ?? throw new InputConfigException($"{where} ({Q(binding.Path)}) names action {Q(binding.Action)}, which map {Q(map.Name)} does not have");
            var processors = InputProcessors.Parse(binding.Processors, where);
            var interactions = ParseInteractions(binding.Interactions, where);
            if (binding.IsComposite)
            {
                composite = BuildComposite(binding, processors, where);
                action.Sources.Add(composite);
            }
            else if (binding.IsPartOfComposite)
            {
                // The two action texts are compared exactly, so a part must spell its action just
                // as its composite does, even though the lookup above ignores case.
                if (composite is null || composite.Binding.Action != binding.Action)
                    throw new InputConfigException($"{where}: composite part {Q(binding.Name)} follows no composite of action {Q(binding.Action)}");
                var partNames = CompositeSource.PartNames[composite.Kind];
                // Takes the spelling from the table rather than from the configuration, so the
                // part name used from here on is the table's own.
                var part = partNames.FirstOrDefault(p => p.Equals(binding.Name, StringComparison.OrdinalIgnoreCase))
                           ?? throw new InputConfigException($"{where}: a {composite.Kind} composite has no part {Q(binding.Name)} ({string.Join(", ", partNames)})");
                // Controls are added, not replaced: two entries for the same part both feed it.
                composite.Parts[part].AddRange(InputControlPath.Resolve(binding.Path));
            }
            else
            {
                composite = null;
                // Controls are resolved once, at load. ApplyBindingOverride can later swap them on
                // this source while the configured path stays as stored.
                action.Sources.Add(new ControlSource { Binding = binding, Processors = processors, Interactions = interactions, Controls = InputControlPath.Resolve(binding.Path) });
            }
        }
    }

    /// <summary>
    /// For a composite the path names a kind with optional parameters instead of a control, so it
    /// goes through the named-parameter parser and must yield exactly one entry.
    /// </summary>
    private static CompositeSource BuildComposite(InputBinding binding, IReadOnlyList<NamedParameters> processors, string where)
    {
        var named = NamedParameters.ParseList(binding.Path, $"{where}: composite");
        if (named.Count != 1) throw new InputConfigException($"{where}: composite {Q(binding.Path)} must name one composite type");
        // Yields the table's key, not the configured text, so the exact comparison with "1DAxis"
        // below holds for input such as "1daxis" too.
        var kind = CompositeSource.PartNames.Keys.FirstOrDefault(k => k.Equals(named[0].Name, StringComparison.OrdinalIgnoreCase))
                   ?? throw new InputConfigException($"{where}: unknown composite type {Q(named[0].Name)} (2DVector, Dpad or 1DAxis)");
        // The mode (digital and normalised, digital, analog) exists for the two-dimensional kinds only.
        if (kind == "1DAxis") named[0].Check($"{where}: composite {Q(binding.Path)}");
        else named[0].Check($"{where}: composite {Q(binding.Path)}", ("mode", 0f, 2f, true));
        // Each part of the kind gets an empty list up front, so BuildBindings can add to it
        // directly and a part that is never bound simply has no controls.
        var parts = CompositeSource.PartNames[kind].ToDictionary(p => p, _ => new List<InputControl>(), StringComparer.OrdinalIgnoreCase);
        return new CompositeSource { Binding = binding, Processors = processors, Kind = kind, Parts = parts, Mode = named[0].Get("mode", 0f) };
    }

    private static InputControlScheme BuildScheme(JsonElement s)
    {
        var name = Str(s, "name", "control scheme") is { Length: > 0 } n ? n : throw new InputConfigException("a control scheme has no name");
        var devices = new List<InputDeviceRequirement>();
        if (s.TryGetProperty("devices", out var ds))
        {
            if (ds.ValueKind != JsonValueKind.Array) throw new InputConfigException($"control scheme {Q(name)}: \"devices\" must be an array");
            foreach (var d in Objects(ds, $"control scheme {Q(name)}: \"devices\""))
            {
                var path = Str(d, "devicePath", $"control scheme {Q(name)}") ?? throw new InputConfigException($"control scheme {Q(name)}: a device has no devicePath");
                // Only the two ends are tested: "<Gamepad>" passes, while "<Gamepad>/leftStick"
                // fails because it does not end with '>'.
                if (!path.StartsWith('<') || !path.EndsWith('>')) throw new InputConfigException($"control scheme {Q(name)}: device path {Q(path)} must be <Layout>");
                devices.Add(new InputDeviceRequirement(path, Bool(d, "isOptional", name), Bool(d, "isOR", name)));
            }
        }
        // The scheme's name stands in for a missing or null bindingGroup; an empty string is kept
        // as it is.
        return new InputControlScheme(name, Str(s, "bindingGroup", name) ?? name, devices);
    }

    /// <summary>The entries of an array that must all be objects.</summary>
    private static IEnumerable<JsonElement> Objects(JsonElement array, string what)
    {
        // The iterator is lazy: each entry is checked only when the caller's loop reaches it,
        // after the earlier ones have been built. Callers test for an array first, since
        // EnumerateArray throws its own exception on other kinds.
        int i = 0;
        foreach (var e in array.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object)
                throw new InputConfigException($"{what}: entry {i} is {Kind(e.ValueKind)}, not an object");
            i++;
            yield return e;
        }
    }

    private static string Kind(JsonValueKind k) => k switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => k.ToString(),
    };

    /// <summary>
    /// Missing and null both give null, which callers turn into a default or an error with ??. An
    /// empty string comes back unchanged, so callers that need a real name also test its length.
    /// </summary>
    private static string? Str(JsonElement e, string key, string where)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new InputConfigException($"{where}: \"{key}\" must be a string");
        return v.GetString();
    }

    /// <summary>
    /// An escaped lone surrogate ("\ud800") is valid JSON but no text: reading it as a string,
    /// a member name included, would fail wherever it is met. Every text is tried once, up front,
    /// when the text has an escape of a surrogate at all.
    /// </summary>
    private static void CheckText(JsonElement e, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    // The name is decoded when the property is read, so this is where a broken
                    // escape shows up.
                    try { name = p.Name; }
                    catch (InvalidOperationException) { throw new InputConfigException($"{(path.Length == 0 ? "input configuration" : path)}: a member name is not valid text (it holds half of a surrogate pair)"); }
                    // The path grows with the depth, for example "maps", then "maps[0]", then
                    // "maps[0].name", so the message points at the exact text.
                    CheckText(p.Value, path.Length == 0 ? name : $"{path}.{name}");
                }
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray()) CheckText(item, $"{path}[{i++}]");
                break;
            case JsonValueKind.String:
                // Called only for the exception it may throw; the string itself is dropped.
                try { e.GetString(); }
                catch (InvalidOperationException) { throw new InputConfigException($"{path}: the text is not valid (it holds half of a surrogate pair)"); }
                break;
        }
    }

    private static string Q(string? s) => LogText.Quote(s, 80);

    /// <summary>
    /// A missing member counts as false, but null, numbers and strings such as "true" are rejected.
    /// </summary>
    private static bool Bool(JsonElement e, string key, string where)
    {
        if (!e.TryGetProperty(key, out var v)) return false;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InputConfigException($"{where}: \"{key}\" must be true or false"),
        };
    }
}
