using System.Collections;
using System.Text.Json;

namespace Nightfall.Engine.Input;

/// <summary>
/// Action maps, actions, bindings and control schemes built from the JSON form of an input
/// configuration. A malformed configuration throws <see cref="InputConfigException"/> here, at
/// construction, never later in the frame loop. Bindings of every group are active unless
/// <see cref="BindingMask"/> names one group.
/// </summary>
public sealed partial class InputActionAsset : IEnumerable<InputAction>, IDisposable
{
    private readonly List<InputActionMap> _maps = new();
    private readonly List<InputControlScheme> _schemes = new();

    private InputActionAsset(string name, InputSystem? system)
    {
        Name = name;
        System = system;
    }

    public string Name { get; }
    public IReadOnlyList<InputActionMap> ActionMaps => _maps;
    public IReadOnlyList<InputControlScheme> ControlSchemes => _schemes;

    /// <summary>Gets or sets the one binding group whose bindings count; null lets every binding count.</summary>
    public string? BindingMask { get; set; }

    internal InputSystem? System { get; private set; }

    /// <summary>Builds an asset from its JSON text; it updates with the current runtime's input system.</summary>
    public static InputActionAsset FromJson(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new InputConfigException($"input configuration is not valid JSON: {e.Message}"); }
        catch (ArgumentException e) { throw new InputConfigException($"input configuration is not valid text: {e.Message}"); }
        bool surrogateEscapes = json.Contains("\\ud", StringComparison.OrdinalIgnoreCase);
        using (doc) return Build(doc.RootElement, Runtime.CurrentOrNull?.System<InputSystem>(), surrogateEscapes);
    }

    /// <summary>Finds a map by name (case-insensitive) or id.</summary>
    public InputActionMap? FindActionMap(string nameOrId, bool throwIfNotFound = false)
    {
        var found = _maps.FirstOrDefault(m => m.Id == nameOrId) ?? _maps.FirstOrDefault(m => m.Name.Equals(nameOrId, StringComparison.OrdinalIgnoreCase));
        if (found is null && throwIfNotFound) throw new ArgumentException($"no action map \"{nameOrId}\" in \"{Name}\"", nameof(nameOrId));
        return found;
    }

    /// <summary>
    /// Finds an action by id, by "Map/Action", or by name in any map (the first map wins).
    /// With <paramref name="throwIfNotFound"/> false a missing action gives null.
    /// </summary>
    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false)
    {
        InputAction? found = null;
        foreach (var m in _maps)
        {
            found = m.Actions.FirstOrDefault(a => a.Id == actionNameOrId);
            if (found is not null) break;
        }
        int slash = actionNameOrId.IndexOf('/');
        if (found is null && slash > 0)
            found = FindActionMap(actionNameOrId[..slash])?.FindAction(actionNameOrId[(slash + 1)..]);
        if (found is null)
            foreach (var m in _maps)
                if ((found = m.FindAction(actionNameOrId)) is not null) break;
        if (found is null && throwIfNotFound)
            throw new ArgumentException($"no action \"{actionNameOrId}\" in \"{Name}\"", nameof(actionNameOrId));
        return found;
    }

    public void Enable() { foreach (var m in _maps) m.Enable(); }
    public void Disable() { foreach (var m in _maps) m.Disable(); }

    public IEnumerator<InputAction> GetEnumerator() => _maps.SelectMany(m => m.Actions).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Disables every map and detaches from the input system.</summary>
    public void Dispose()
    {
        Disable();
        System = null;
    }
}
