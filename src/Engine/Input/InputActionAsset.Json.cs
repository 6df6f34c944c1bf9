using System.Text.Json;

namespace Nightfall.Engine.Input;

public sealed partial class InputActionAsset
{
    private static InputActionAsset Build(JsonElement root, InputSystem? system)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new InputConfigException("input configuration must be a JSON object");
        var asset = new InputActionAsset(Str(root, "name", "configuration") ?? "", system);
        if (!root.TryGetProperty("maps", out var maps) || maps.ValueKind != JsonValueKind.Array)
            throw new InputConfigException($"input configuration \"{asset.Name}\" has no \"maps\" array");
        foreach (var m in maps.EnumerateArray()) asset._maps.Add(BuildMap(asset, m));
        var dup = asset._maps.GroupBy(m => m.Name, StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1);
        if (dup is not null) throw new InputConfigException($"input configuration \"{asset.Name}\" has two maps named \"{dup.Key}\"");
        if (root.TryGetProperty("controlSchemes", out var schemes))
        {
            if (schemes.ValueKind != JsonValueKind.Array) throw new InputConfigException("\"controlSchemes\" must be an array");
            foreach (var s in schemes.EnumerateArray()) asset._schemes.Add(BuildScheme(s));
        }
        return asset;
    }

    private static InputActionMap BuildMap(InputActionAsset asset, JsonElement m)
    {
        var name = Str(m, "name", "map") is { Length: > 0 } n ? n : throw new InputConfigException("an action map has no name");
        var map = new InputActionMap(asset, name, Str(m, "id", $"map \"{name}\"") ?? "");
        if (m.TryGetProperty("actions", out var actions))
        {
            if (actions.ValueKind != JsonValueKind.Array) throw new InputConfigException($"map \"{name}\": \"actions\" must be an array");
            foreach (var a in actions.EnumerateArray()) map.AddAction(BuildAction(map, a));
        }
        var dup = map.Actions.GroupBy(a => a.Name, StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1);
        if (dup is not null) throw new InputConfigException($"map \"{name}\" has two actions named \"{dup.Key}\"");
        if (m.TryGetProperty("bindings", out var bindings))
        {
            if (bindings.ValueKind != JsonValueKind.Array) throw new InputConfigException($"map \"{name}\": \"bindings\" must be an array");
            BuildBindings(map, bindings);
        }
        return map;
    }

    private static InputAction BuildAction(InputActionMap map, JsonElement a)
    {
        var where = $"map \"{map.Name}\"";
        var name = Str(a, "name", where) is { Length: > 0 } n ? n : throw new InputConfigException($"{where}: an action has no name");
        where = $"action \"{map.Name}/{name}\"";
        var typeText = Str(a, "type", where) ?? "Value";
        if (!Enum.TryParse<InputActionType>(typeText, ignoreCase: true, out var type) || int.TryParse(typeText, out _))
            throw new InputConfigException($"{where}: unknown type \"{typeText}\" (Value, Button or PassThrough)");
        bool isc = a.TryGetProperty("initialStateCheck", out var c) && c.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InputConfigException($"{where}: \"initialStateCheck\" must be true or false"),
        };
        var interactions = ParseInteractions(Str(a, "interactions", where), where);
        return new InputAction(map, name, Str(a, "id", where) ?? "", type, Str(a, "expectedControlType", where) ?? "",
            isc, InputProcessors.Parse(Str(a, "processors", where)), interactions);
    }

    private static IReadOnlyList<NamedParameters> ParseInteractions(string? text, string where)
    {
        var list = NamedParameters.ParseList(text, "interactions");
        foreach (var i in list)
            if (!i.Name.Equals("Press", StringComparison.OrdinalIgnoreCase))
                throw new InputConfigException($"{where}: unknown interaction \"{i.Name}\" (this engine knows Press)");
        return list;
    }

    private static void BuildBindings(InputActionMap map, JsonElement bindings)
    {
        CompositeSource? composite = null;
        int index = 0;
        foreach (var b in bindings.EnumerateArray())
        {
            var where = $"map \"{map.Name}\", binding {index++}";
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
            var action = map.FindAction(binding.Action)
                         ?? throw new InputConfigException($"{where} (\"{binding.Path}\") names action \"{binding.Action}\", which map \"{map.Name}\" does not have");
            var processors = InputProcessors.Parse(binding.Processors);
            var interactions = ParseInteractions(binding.Interactions, where);
            if (binding.IsComposite)
            {
                composite = BuildComposite(binding, processors, where);
                action.Sources.Add(composite);
            }
            else if (binding.IsPartOfComposite)
            {
                if (composite is null || composite.Binding.Action != binding.Action)
                    throw new InputConfigException($"{where}: composite part \"{binding.Name}\" follows no composite of action \"{binding.Action}\"");
                var partNames = CompositeSource.PartNames[composite.Kind];
                var part = partNames.FirstOrDefault(p => p.Equals(binding.Name, StringComparison.OrdinalIgnoreCase))
                           ?? throw new InputConfigException($"{where}: a {composite.Kind} composite has no part \"{binding.Name}\" ({string.Join(", ", partNames)})");
                composite.Parts[part].AddRange(InputControlPath.Resolve(binding.Path));
            }
            else
            {
                composite = null;
                action.Sources.Add(new ControlSource { Binding = binding, Processors = processors, Interactions = interactions, Controls = InputControlPath.Resolve(binding.Path) });
            }
        }
    }

    private static CompositeSource BuildComposite(InputBinding binding, IReadOnlyList<NamedParameters> processors, string where)
    {
        var named = NamedParameters.ParseList(binding.Path, "composite");
        if (named.Count != 1) throw new InputConfigException($"{where}: composite \"{binding.Path}\" must name one composite type");
        var kind = CompositeSource.PartNames.Keys.FirstOrDefault(k => k.Equals(named[0].Name, StringComparison.OrdinalIgnoreCase))
                   ?? throw new InputConfigException($"{where}: unknown composite type \"{named[0].Name}\" (2DVector, Dpad or 1DAxis)");
        var parts = CompositeSource.PartNames[kind].ToDictionary(p => p, _ => new List<InputControl>(), StringComparer.OrdinalIgnoreCase);
        return new CompositeSource { Binding = binding, Processors = processors, Kind = kind, Parts = parts, Mode = named[0].Get("mode", 0f) };
    }

    private static InputControlScheme BuildScheme(JsonElement s)
    {
        var name = Str(s, "name", "control scheme") is { Length: > 0 } n ? n : throw new InputConfigException("a control scheme has no name");
        var devices = new List<InputDeviceRequirement>();
        if (s.TryGetProperty("devices", out var ds))
        {
            if (ds.ValueKind != JsonValueKind.Array) throw new InputConfigException($"control scheme \"{name}\": \"devices\" must be an array");
            foreach (var d in ds.EnumerateArray())
            {
                var path = Str(d, "devicePath", $"control scheme \"{name}\"") ?? throw new InputConfigException($"control scheme \"{name}\": a device has no devicePath");
                if (!path.StartsWith('<') || !path.EndsWith('>')) throw new InputConfigException($"control scheme \"{name}\": device path \"{path}\" must be <Layout>");
                devices.Add(new InputDeviceRequirement(path, Bool(d, "isOptional", name), Bool(d, "isOR", name)));
            }
        }
        return new InputControlScheme(name, Str(s, "bindingGroup", name) ?? name, devices);
    }

    private static string? Str(JsonElement e, string key, string where)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw new InputConfigException($"{where}: \"{key}\" must be a string");
        return v.GetString();
    }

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
