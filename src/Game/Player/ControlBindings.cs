using Nightfall.Engine.Input;

namespace Nightfall.Game.Player;

/// <summary>Where a control of an action sits: two keys or mouse buttons, and one pad button.</summary>
public enum BindingSlot { Primary = 0, Secondary = 1, Pad = 2 }

/// <summary>One action a player can bind: its id (as placeholders name it), its label's key and its default controls.</summary>
public sealed record BindableAction(string Id, string LabelKey, string Primary, string Secondary, string Pad)
{
    public string Default(BindingSlot slot) => slot switch { BindingSlot.Primary => Primary, BindingSlot.Secondary => Secondary, _ => Pad };

    /// <summary>Gets whether a walk direction: the left stick walks whatever its pad slot holds.</summary>
    public bool IsWalk => Id is "forward" or "backward" or "left" or "right";
}

/// <summary>What a change of binding did: changed, swapped with another action, or refused and why.</summary>
public sealed record BindingChange(bool Changed, bool Refused, string? OtherAction = null, BindingSlot OtherSlot = BindingSlot.Primary, string OtherNow = "")
{
    public static readonly BindingChange None = new(false, false);
}

/// <summary>
/// The player's controls: for every bindable action a primary and a secondary key or mouse button
/// and a pad button. A control belongs to one action at most; taking one that another action has
/// swaps the two (the other gets the control this slot had), unless that would leave the other
/// action with nothing on that kind of device, which is refused.
/// </summary>
public sealed class ControlBindings
{
    /// <summary>
    /// The actions in menu order. The defaults are the input configuration's own bindings, so
    /// defaults leave it as it is; screenshot, overlay and full screen are read from the devices.
    /// </summary>
    public static readonly IReadOnlyList<BindableAction> Actions = new BindableAction[]
    {
        new("forward", "controls_forward", "<Keyboard>/w", "<Keyboard>/upArrow", ""),
        new("backward", "controls_backward", "<Keyboard>/s", "<Keyboard>/downArrow", ""),
        new("left", "controls_left", "<Keyboard>/a", "<Keyboard>/leftArrow", ""),
        new("right", "controls_right", "<Keyboard>/d", "<Keyboard>/rightArrow", ""),
        new("run", "controls_run", BindingPath.AnyShift, "", "<Gamepad>/leftTrigger"),
        new("use", "controls_use", "<Mouse>/leftButton", "", "<Gamepad>/buttonSouth"),
        new("inventory", "controls_inventory", "<Keyboard>/tab", "", "<Gamepad>/buttonNorth"),
        new("map", "controls_map", "<Keyboard>/q", "", "<Gamepad>/buttonWest"),
        new("cancel", "controls_cancel", "<Keyboard>/escape", "", "<Gamepad>/buttonEast"),
        new("screenshot", "controls_screenshot", "<Keyboard>/f12", "", ""),
        new("overlay", "controls_overlay", "<Keyboard>/f3", "", ""),
        new("fullscreen", "controls_fullscreen", "<Keyboard>/f11", "", ""),
    };

    private readonly string[][] _paths;

    public ControlBindings() => _paths = Actions.Select(a => new[] { a.Primary, a.Secondary, a.Pad }).ToArray();

    /// <summary>Gets a number that grows with every change, for those who show the names.</summary>
    public int Version { get; private set; }

    /// <summary>Gets the index of an action by id, or -1.</summary>
    public static int IndexOf(string id)
    {
        for (int i = 0; i < Actions.Count; i++) if (Actions[i].Id == id) return i;
        return -1;
    }

    /// <summary>Gets the control in a slot ("" for none); an unknown action has none.</summary>
    public string Get(string id, BindingSlot slot)
    {
        int i = IndexOf(id);
        return i < 0 ? "" : _paths[i][(int)slot];
    }

    /// <summary>Gets whether every slot holds its default.</summary>
    public bool IsDefault
    {
        get
        {
            for (int i = 0; i < Actions.Count; i++)
                for (int s = 0; s < 3; s++)
                    if (_paths[i][s] != Actions[i].Default((BindingSlot)s)) return false;
            return true;
        }
    }

    /// <summary>Gets a copy.</summary>
    public ControlBindings Clone()
    {
        var c = new ControlBindings();
        for (int i = 0; i < Actions.Count; i++) _paths[i].CopyTo(c._paths[i], 0);
        return c;
    }

    /// <summary>Gets whether two sets hold the same controls.</summary>
    public bool SameAs(ControlBindings other)
    {
        for (int i = 0; i < Actions.Count; i++)
            if (!_paths[i].AsSpan().SequenceEqual(other._paths[i])) return false;
        return true;
    }

    /// <summary>Puts every slot back to its default.</summary>
    public void Reset()
    {
        if (IsDefault) return;
        for (int i = 0; i < Actions.Count; i++)
            for (int s = 0; s < 3; s++) _paths[i][s] = Actions[i].Default((BindingSlot)s);
        Version++;
    }

    /// <summary>Gets whether <paramref name="path"/> can go into <paramref name="slot"/>: pad controls in the pad slot, keys and mouse buttons in the others.</summary>
    public static bool Fits(BindingSlot slot, string path)
        => path.Length == 0 || (slot == BindingSlot.Pad ? BindingPath.IsPad(path) : BindingPath.IsKeyboardOrMouse(path));

    /// <summary>
    /// Sets a slot without the rules of <see cref="Assign"/>, for reading a stored set: false (and no
    /// change) for an unknown action or a control that does not fit the slot.
    /// </summary>
    internal bool SetRaw(string id, BindingSlot slot, string path)
    {
        int i = IndexOf(id);
        if (i < 0 || !Fits(slot, path)) return false;
        if (_paths[i][(int)slot] == path) return true;
        _paths[i][(int)slot] = path;
        Version++;
        return true;
    }

    /// <summary>Finds the slot, other than the one given, that holds a control overlapping <paramref name="path"/>.</summary>
    public (int Action, BindingSlot Slot)? Holder(string path, int exceptAction = -1, BindingSlot exceptSlot = BindingSlot.Primary)
    {
        if (path.Length == 0) return null;
        for (int i = 0; i < Actions.Count; i++)
            for (int s = 0; s < 3; s++)
            {
                if (i == exceptAction && s == (int)exceptSlot) continue;
                if (BindingPath.Overlap(_paths[i][s], path)) return (i, (BindingSlot)s);
            }
        return null;
    }

    /// <summary>
    /// Binds <paramref name="path"/> to a slot. When another slot holds that control, the two swap
    /// (the other slot gets this one's old control); it is refused when the other action would be
    /// left with no control on that kind of device. The result says which.
    /// </summary>
    public BindingChange Assign(string id, BindingSlot slot, string path)
    {
        int i = IndexOf(id);
        if (i < 0 || !Fits(slot, path)) return new BindingChange(false, true);
        var old = _paths[i][(int)slot];
        if (old == path) return BindingChange.None;
        var holder = Holder(path, i, slot);
        if (holder is not { } h)
        {
            _paths[i][(int)slot] = path;
            Version++;
            return new BindingChange(true, false);
        }
        // The old control goes where the new one came from, if it fits there (a pad slot takes no key).
        var given = Fits(h.Slot, old) ? old : "";
        var otherId = Actions[h.Action].Id;
        if (h.Action != i && given.Length == 0 && !KeepsAControl(h.Action, h.Slot))
            return new BindingChange(false, true, otherId, h.Slot, _paths[h.Action][(int)h.Slot]);
        _paths[h.Action][(int)h.Slot] = given;
        _paths[i][(int)slot] = path;
        Version++;
        return new BindingChange(true, false, otherId, h.Slot, given);
    }

    /// <summary>Empties a slot; refused when the action would be left with no control on that kind of device.</summary>
    public BindingChange Clear(string id, BindingSlot slot)
    {
        int i = IndexOf(id);
        if (i < 0) return new BindingChange(false, true);
        if (_paths[i][(int)slot].Length == 0) return BindingChange.None;
        if (!KeepsAControl(i, slot)) return new BindingChange(false, true, id, slot, _paths[i][(int)slot]);
        _paths[i][(int)slot] = "";
        Version++;
        return new BindingChange(true, false);
    }

    // Whether action i keeps a control of the kind of that slot once the slot is emptied. A walk
    // direction always keeps the left stick; an action that has nothing on the pad by default may lose it there.
    private bool KeepsAControl(int i, BindingSlot emptied)
    {
        var a = Actions[i];
        if (emptied == BindingSlot.Pad) return a.IsWalk || a.Pad.Length == 0;
        var other = emptied == BindingSlot.Primary ? BindingSlot.Secondary : BindingSlot.Primary;
        return _paths[i][(int)other].Length > 0;
    }

    /// <summary>Gets whether the action's control went down in this frame, read from the devices (it works while the game's actions are off).</summary>
    public bool WasPressed(string id, InputSystem input)
    {
        int i = IndexOf(id);
        if (i < 0) return false;
        foreach (var p in _paths[i]) if (BindingPath.WasPressed(input, p)) return true;
        return false;
    }

    /// <summary>
    /// The control a player would reach for on <paramref name="device"/>: on a pad its pad button,
    /// otherwise the primary key (the secondary when the primary is empty); the other device's when
    /// that has none, "" when the action has no control at all.
    /// </summary>
    public string ShownFor(string id, InputDeviceKind device)
    {
        int i = IndexOf(id);
        if (i < 0) return "";
        var p = _paths[i];
        var keys = p[0].Length > 0 ? p[0] : p[1];
        if (device == InputDeviceKind.Gamepad) return p[2].Length > 0 ? p[2] : keys;
        return keys.Length > 0 ? keys : p[2];
    }
}
