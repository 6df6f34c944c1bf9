using System.Collections;
using Nightfall.Engine.Input;

namespace Nightfall.Game.Player;

/// <summary>
/// The holder of the player's input configuration: the asset built from the embedded JSON text and
/// one reference per action, looked up once here so that a renamed action fails at start-up.
/// </summary>
public sealed class Common_Controls : IDisposable, IEnumerable<InputAction>
{
    internal const string ResourceName = "Nightfall.Game.Player.Common_Controls.json";

    // A screen tap is the look-at click ("Fire"). The stored configuration also binds the tap to
    // Run, Inventory and Map; on touch those come from the on-screen buttons, and a tap that also
    // ran, opened the inventory and the map would make every click on the world useless. So those
    // three bindings stay in the configuration but are overridden to bind nothing.
    private const string TapPath = "<Touchscreen>/primaryTouch/tap";
    private static readonly string[] s_tapInertActions = { "Run", "Inventory", "Map" };

    private readonly InputActionMap m_Player;
    private readonly InputAction m_Player_Move;
    private readonly InputAction m_Player_Look;
    private readonly InputAction m_Player_Fire;
    private readonly InputAction m_Player_Inventory;
    private readonly InputAction m_Player_Run;
    private readonly InputAction m_Player_Test;
    private readonly InputAction m_Player_Cancel;
    private readonly InputAction m_Player_Position;
    private readonly InputAction m_Player_Map;

    private readonly InputActionMap m_UI;
    private readonly InputAction m_UI_Navigate;
    private readonly InputAction m_UI_Submit;
    private readonly InputAction m_UI_Cancel;
    private readonly InputAction m_UI_Point;
    private readonly InputAction m_UI_Click;
    private readonly InputAction m_UI_ScrollWheel;
    private readonly InputAction m_UI_MiddleClick;
    private readonly InputAction m_UI_RightClick;
    private readonly InputAction m_UI_TrackedDevicePosition;
    private readonly InputAction m_UI_TrackedDeviceOrientation;

    /// <summary>Builds the holder from the game's own input configuration.</summary>
    public Common_Controls() : this(ConfigurationText) { }

    /// <summary>Builds the holder from another configuration text; every action the game names must exist in it.</summary>
    internal Common_Controls(string json)
    {
        asset = InputActionAsset.FromJson(json);

        m_Player = asset.FindActionMap("Player", throwIfNotFound: true)!;
        m_Player_Move = m_Player.FindAction("Move", throwIfNotFound: true)!;
        m_Player_Look = m_Player.FindAction("Look", throwIfNotFound: true)!;
        m_Player_Fire = m_Player.FindAction("Fire", throwIfNotFound: true)!;
        m_Player_Inventory = m_Player.FindAction("Inventory", throwIfNotFound: true)!;
        m_Player_Run = m_Player.FindAction("Run", throwIfNotFound: true)!;
        m_Player_Test = m_Player.FindAction("Test", throwIfNotFound: true)!;
        m_Player_Cancel = m_Player.FindAction("Cancel", throwIfNotFound: true)!;
        m_Player_Position = m_Player.FindAction("Position", throwIfNotFound: true)!;
        m_Player_Map = m_Player.FindAction("Map", throwIfNotFound: true)!;

        m_UI = asset.FindActionMap("UI", throwIfNotFound: true)!;
        m_UI_Navigate = m_UI.FindAction("Navigate", throwIfNotFound: true)!;
        m_UI_Submit = m_UI.FindAction("Submit", throwIfNotFound: true)!;
        m_UI_Cancel = m_UI.FindAction("Cancel", throwIfNotFound: true)!;
        m_UI_Point = m_UI.FindAction("Point", throwIfNotFound: true)!;
        m_UI_Click = m_UI.FindAction("Click", throwIfNotFound: true)!;
        m_UI_ScrollWheel = m_UI.FindAction("ScrollWheel", throwIfNotFound: true)!;
        m_UI_MiddleClick = m_UI.FindAction("MiddleClick", throwIfNotFound: true)!;
        m_UI_RightClick = m_UI.FindAction("RightClick", throwIfNotFound: true)!;
        m_UI_TrackedDevicePosition = m_UI.FindAction("TrackedDevicePosition", throwIfNotFound: true)!;
        m_UI_TrackedDeviceOrientation = m_UI.FindAction("TrackedDeviceOrientation", throwIfNotFound: true)!;

        foreach (var name in s_tapInertActions)
        {
            var action = m_Player.FindAction(name, throwIfNotFound: true)!;
            var bindings = action.Bindings;
            for (int i = 0; i < bindings.Count; i++)
                if (!bindings[i].IsComposite && bindings[i].Path == TapPath) action.ApplyBindingOverride(i, "");
        }
    }

    // Bindings of the configuration that the player's controls stand in for while they differ from the defaults.
    private readonly List<(InputAction Action, int Index)> _reboundOverrides = new();

    // The actions whose keys, mouse buttons and pad buttons the player binds, by the id of the bindable action.
    private IEnumerable<(InputAction Action, string Id)> ReboundButtons()
    {
        yield return (m_Player_Run, "run");
        yield return (m_Player_Fire, "use");
        yield return (m_Player_Inventory, "inventory");
        yield return (m_Player_Map, "map");
        yield return (m_Player_Cancel, "cancel");
    }

    private static readonly (string Id, string Part)[] s_walk = { ("forward", "up"), ("backward", "down"), ("left", "left"), ("right", "right") };

    /// <summary>
    /// Makes the actions follow the player's controls at once. With the defaults the configuration
    /// stays exactly as built (its bindings are the defaults); otherwise its key, mouse-button and
    /// pad-button bindings of these actions bind nothing and the player's controls are added in their
    /// place. Sticks, touch and the other devices keep their bindings; Escape always cancels.
    /// </summary>
    public void ApplyBindings(ControlBindings bindings) => ApplyBindings(bindings, standIn: !bindings.IsDefault);

    // With standIn the player's controls replace the configuration's even when they are the defaults
    // (tests show that the two read alike).
    internal void ApplyBindings(ControlBindings bindings, bool standIn)
    {
        foreach (var (action, index) in _reboundOverrides) action.RemoveBindingOverride(index);
        _reboundOverrides.Clear();
        m_Player_Move.RemoveAddedBindings();
        foreach (var (action, _) in ReboundButtons()) action.RemoveAddedBindings();
        if (!standIn) return;

        SilenceSlotBindings(m_Player_Move);
        var parts = new List<(string Part, string Path)>();
        foreach (var (id, part) in s_walk)
            foreach (var slot in s_slots)
                if (bindings.Get(id, slot) is { Length: > 0 } path) parts.Add((part, path));
        if (parts.Count > 0) m_Player_Move.AddCompositeBinding("2DVector", parts, "Keyboard&Mouse;Gamepad");

        foreach (var (action, id) in ReboundButtons())
        {
            SilenceSlotBindings(action);
            foreach (var slot in s_slots)
                if (bindings.Get(id, slot) is { Length: > 0 } path) action.AddBinding(path, slot == BindingSlot.Pad ? "Gamepad" : "Keyboard&Mouse");
        }
        // Escape cannot be caught for binding (it cancels that), so it is the way back that always works.
        if (!Enumerable.Range(0, 2).Any(s => bindings.Get("cancel", (BindingSlot)s) == BindingPath.ForKey(Key.Escape)))
            m_Player_Cancel.AddBinding(BindingPath.ForKey(Key.Escape), "Keyboard&Mouse");
    }

    private static readonly BindingSlot[] s_slots = { BindingSlot.Primary, BindingSlot.Secondary, BindingSlot.Pad };

    // Keys, mouse buttons, pad buttons and triggers, and the keyboard composite: what a slot stands for.
    private void SilenceSlotBindings(InputAction action)
    {
        var list = action.Bindings;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.IsAdded || b.OverridePath is not null) continue;
            if (!b.IsComposite && !StandsForASlot(b.Path)) continue;
            action.ApplyBindingOverride(i, "");
            _reboundOverrides.Add((action, i));
        }
    }

    private static bool StandsForASlot(string path)
    {
        if (path.StartsWith("*/", StringComparison.Ordinal) || path.StartsWith(BindingPath.Keyboard, StringComparison.Ordinal)) return true;
        if (path.StartsWith(BindingPath.Mouse, StringComparison.Ordinal)) return path.EndsWith("Button", StringComparison.Ordinal);
        if (path.StartsWith(BindingPath.Gamepad, StringComparison.Ordinal)) return !path.Contains("Stick", StringComparison.Ordinal) || path.EndsWith("StickPress", StringComparison.Ordinal);
        return false;
    }

    /// <summary>Gets the input-action asset built from the configuration.</summary>
    public InputActionAsset asset { get; }

    /// <summary>Gets the accessor over the "Player" map.</summary>
    public PlayerActions Player => new(this);

    /// <summary>Gets the accessor over the "UI" map (no game code reads it; it completes the configuration).</summary>
    public UIActions UI => new(this);

    /// <summary>Finds an action of either map by name or identifier; null when missing unless asked to throw.</summary>
    public InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false) => asset.FindAction(actionNameOrId, throwIfNotFound);

    /// <summary>Gets every action of the configuration, map by map in stored order.</summary>
    public IEnumerable<InputAction> Actions => asset;

    public IEnumerator<InputAction> GetEnumerator() => asset.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Disables the maps and detaches the asset from the input system.</summary>
    public void Dispose() => asset.Dispose();

    /// <summary>Gets the configuration text embedded in the game.</summary>
    internal static string ConfigurationText { get; } = ReadConfiguration();

    private static string ReadConfiguration()
    {
        using var stream = typeof(Common_Controls).Assembly.GetManifestResourceStream(ResourceName)
                           ?? throw new InvalidOperationException($"the game assembly lacks its input configuration \"{ResourceName}\"");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>The "Player" map and its actions.</summary>
    public readonly struct PlayerActions(Common_Controls owner)
    {
        public InputAction Move => owner.m_Player_Move;
        public InputAction Look => owner.m_Player_Look;
        public InputAction Fire => owner.m_Player_Fire;
        public InputAction Inventory => owner.m_Player_Inventory;
        public InputAction Run => owner.m_Player_Run;
        public InputAction Cancel => owner.m_Player_Cancel;
        public InputAction Position => owner.m_Player_Position;
        public InputAction Map => owner.m_Player_Map;
        internal InputAction Test => owner.m_Player_Test;
        public InputActionMap Get() => owner.m_Player;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
        public bool enabled => Get().Enabled;
        internal Common_Controls Owner => owner;
    }

    /// <summary>The "UI" map and its actions.</summary>
    public readonly struct UIActions(Common_Controls owner)
    {
        public InputAction Navigate => owner.m_UI_Navigate;
        public InputAction Submit => owner.m_UI_Submit;
        public InputAction Cancel => owner.m_UI_Cancel;
        public InputAction Point => owner.m_UI_Point;
        public InputAction Click => owner.m_UI_Click;
        public InputAction ScrollWheel => owner.m_UI_ScrollWheel;
        public InputAction MiddleClick => owner.m_UI_MiddleClick;
        public InputAction RightClick => owner.m_UI_RightClick;
        public InputAction TrackedDevicePosition => owner.m_UI_TrackedDevicePosition;
        public InputAction TrackedDeviceOrientation => owner.m_UI_TrackedDeviceOrientation;
        public InputActionMap Get() => owner.m_UI;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();
    }
}
