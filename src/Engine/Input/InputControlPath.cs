/*
 * Resolves the text of a binding path into readers that fetch a value from the devices each time
 * they are called. Resolve cuts the path with Split, settles which layouts it means and hands each
 * to ResolveOn, which translates a usage in braces into a control name and passes it to the method
 * for that device. Those methods answer null for a control they do not have, and ResolveOn alone
 * decides whether that is an error or an empty result. Names are matched once, while resolving;
 * the returned closures keep only what they need to read. Nothing here changes after start-up, so
 * paths can be resolved in any order.
 */
using System.Numerics;

namespace Nightfall.Engine.Input;

/// <summary>
/// Binding paths such as "&lt;Keyboard&gt;/w", "&lt;Gamepad&gt;/leftStick/up", "*/{Cancel}" or
/// "&lt;Touchscreen&gt;/touch*/position", resolved to the controls of this engine's devices.
/// Devices the engine does not have (joysticks, pens, XR controllers) resolve to nothing.
/// </summary>
internal static class InputControlPath
{
    /// <summary>
    /// Resolve tests these before the present layouts, so a path on one of them gives an empty list
    /// where an unlisted name would throw.
    /// </summary>
    private static readonly HashSet<string> s_absentLayouts = new(StringComparer.OrdinalIgnoreCase)
    {
        "Joystick", "XRController", "XRHMD", "Pen", "TrackedDevice", "HID", "Sensor", "Accelerometer", "Gyroscope",
    };

    /// <summary>
    /// The spelling here counts: Resolve swaps the layout as written for the entry it matches, and
    /// the switches in Usage and Control compare exact case. "&lt;gamepad&gt;/start" works only
    /// because it becomes "Gamepad" first.
    /// </summary>
    private static readonly string[] s_presentLayouts = { "Keyboard", "Mouse", "Gamepad", "Touchscreen", "Pointer" };

    /// <summary>
    /// A space is not in the set, so "&lt;Keyboard&gt;/left shift" is refused by Split with U+0020
    /// at index 15.
    /// </summary>
    private static readonly System.Buffers.SearchValues<char> s_pathCharacters = System.Buffers.SearchValues.Create(
        "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789<>/*{}_-.#()");

    private static string Q(string s) => LogText.Quote(s, 80);

    /// <summary>Resolves a path; throws <see cref="InputConfigException"/> when it is malformed or names no control of a known device.</summary>
    public static IReadOnlyList<InputControl> Resolve(string path)
    {
        // Splitting comes first, so a malformed path throws even when its layout is one that
        // resolves to nothing.
        var (layout, rest) = Split(path);
        if (layout == "*")
        {
            var all = new List<InputControl>();
            foreach (var l in new[] { "Keyboard", "Mouse", "Gamepad", "Touchscreen" }) all.AddRange(ResolveOn(l, rest, path, allowMissing: true));
            return all;
        }
        // The control part is not looked at here, so any well-formed name on an absent device is
        // accepted.
        if (s_absentLayouts.Contains(layout)) return Array.Empty<InputControl>();
        var known = s_presentLayouts.FirstOrDefault(l => l.Equals(layout, StringComparison.OrdinalIgnoreCase))
                    ?? throw new InputConfigException($"binding path {Q(path)}: unknown device layout <{layout}>");
        return ResolveOn(known, rest, path, allowMissing: false).ToList();
    }

    /// <summary>
    /// Returns the layout without its brackets and at least one control name:
    /// "&lt;Gamepad&gt;/leftStick/up" becomes "Gamepad" with "leftStick" and "up".
    /// </summary>
    private static (string layout, string[] rest) Split(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new InputConfigException("binding path is empty");
        // Control names are plain ASCII; a look-alike space or letter would name nothing, or the wrong key.
        int odd = path.AsSpan().IndexOfAnyExcept(s_pathCharacters);
        if (odd >= 0)
            throw new InputConfigException($"binding path {Q(path)} has the character U+{(int)path[odd]:X4} at {odd}, which no control path has");
        string layout;
        int slash;
        if (path.StartsWith('<'))
        {
            int close = path.IndexOf('>');
            // One test covers two mistakes: a missing '>' gives -1 and the empty "<>" gives 1.
            if (close < 2) throw new InputConfigException($"binding path {Q(path)}: a device layout is written <Name>");
            layout = path[1..close];
            slash = close + 1;
        }
        else if (path.StartsWith('*'))
        {
            layout = "*";
            slash = 1;
        }
        else throw new InputConfigException($"binding path {Q(path)} must start with <Layout> or *");
        // slash is where the separator must stand. This refuses a path that ends with the device,
        // one with other text there, such as "*x/y", and one with nothing after the separator.
        if (slash >= path.Length || path[slash] != '/' || slash + 1 >= path.Length)
            throw new InputConfigException($"binding path {Q(path)} names no control after the device");
        var rest = path[(slash + 1)..].Split('/');
        // A doubled or trailing '/' shows up as an empty entry: "<Gamepad>/leftStick/" splits into
        // "leftStick" and "".
        if (rest.Any(string.IsNullOrWhiteSpace)) throw new InputConfigException($"binding path {Q(path)} has an empty control name");
        return (layout, rest);
    }

    /// <summary>
    /// The layout must be in its canonical spelling. With allowMissing set, a control the layout
    /// lacks gives an empty sequence, as the wildcard needs; otherwise it throws.
    /// </summary>
    private static IEnumerable<InputControl> ResolveOn(string layout, string[] rest, string path, bool allowMissing)
    {
        var head = rest[0];
        var tail = rest.Skip(1).ToArray();
        List<InputControl>? found = null;
        if (head.StartsWith('{') && head.EndsWith('}'))
        {
            // Only the first name can be a usage, and the names after it still apply to its
            // target: "<Gamepad>/{Primary2DMotion}/x" reads the X axis of leftStick.
            var usage = head[1..^1];
            var target = Usage(layout, usage);
            if (target is not null) found = Control(layout, target, tail, path)?.ToList();
            else if (!allowMissing && !IsKnownUsage(usage)) throw new InputConfigException($"binding path {Q(path)}: no control of <{layout}> has the usage {{{usage}}}");
        }
        else found = Control(layout, head, tail, path)?.ToList();
        if (found is null && !allowMissing)
            throw new InputConfigException($"binding path {Q(path)}: <{layout}> has no control {Q(string.Join('/', rest))}");
        return found ?? Enumerable.Empty<InputControl>();
    }

    private static bool IsKnownUsage(string usage)
        => usage is "Primary2DAxis" or "PrimaryAction" or "SecondaryAction" or "Hatswitch" or "Back" or "Menu" or "Point";

    /// <summary>
    /// Gives the control name a usage stands for on one layout, or null. The result goes back
    /// through Control, so it must be a name that the layout's own method accepts. Case matters
    /// here.
    /// </summary>
    private static string? Usage(string layout, string usage) => (layout, usage) switch
    {
        ("Keyboard", "Cancel") => "escape",
        ("Keyboard", "Submit") => "enter",
        ("Keyboard", "Back") => "escape",
        ("Gamepad", "Cancel") => "buttonEast",
        ("Gamepad", "Back") => "buttonEast",
        ("Gamepad", "Submit") => "buttonSouth",
        ("Gamepad", "PrimaryAction") => "buttonSouth",
        ("Gamepad", "Menu") => "start",
        ("Gamepad", "Primary2DMotion") => "leftStick",
        ("Gamepad", "Secondary2DMotion") => "rightStick",
        ("Mouse", "Point") or ("Pointer", "Point") => "position",
        ("Mouse", "PrimaryAction") => "leftButton",
        _ => null,
    };

    /// <summary>
    /// Null means that the layout has no such control, which is different from a control that
    /// currently reads zero. Keys have no parts, so a tail on the keyboard is refused before the
    /// key is looked up.
    /// </summary>
    private static IEnumerable<InputControl>? Control(string layout, string name, string[] tail, string path) => layout switch
    {
        "Keyboard" => tail.Length == 0 ? KeyboardControl(name, path) : null,
        "Mouse" => MouseControl(name, tail, path),
        "Gamepad" => GamepadControl(name, tail, path),
        "Touchscreen" => TouchControl(name, tail, path),
        "Pointer" => PointerControl(name, tail, path),
        _ => null,
    };

    /// <summary>
    /// Reads exactly 1 or 0 into X and leaves Y at 0, matching the single dimension it declares.
    /// </summary>
    private static InputControl Button(string path, Func<InputSystem, bool> pressed) => new(path, 1, s => new Vector2(pressed(s) ? 1f : 0f, 0f));

    private static InputControl Axis(string path, Func<InputSystem, float> value) => new(path, 1, s => new Vector2(value(s), 0f));

    private static IEnumerable<InputControl>? KeyboardControl(string name, string path)
    {
        // Keyboard names ignore case, unlike those of the other devices. The key array is built
        // here once, so the per-frame read only walks it.
        Key[]? keys = name.ToLowerInvariant() switch
        {
            "shift" => new[] { Key.LeftShift, Key.RightShift },
            "ctrl" => new[] { Key.LeftCtrl, Key.RightCtrl },
            "alt" => new[] { Key.LeftAlt, Key.RightAlt },
            "anykey" => Enum.GetValues<Key>().Where(k => k != Key.None).ToArray(),
            "numpadenter" => new[] { Key.Enter },
            _ => KeyByName(name) is { } k ? new[] { k } : null,
        };
        if (keys is null) return null;
        // Several keys make one control, not several: with both shift keys held, releasing one
        // leaves the value at 1.
        return new[] { Button(path, s => AnyDown(s.Keyboard, keys)) };
    }

    // Read every frame for every key binding: a plain loop, so that reading captures nothing.
    private static bool AnyDown(Keyboard keyboard, Key[] keys)
    {
        foreach (var k in keys) if (keyboard[k].IsDownThisFrame) return true;
        return false;
    }

    /// <summary>Maps a control name ("w", "1", "digit1", "leftShift", "upArrow", "f5") to a key.</summary>
    internal static Key? KeyByName(string name)
    {
        // Relies on the letters being consecutive in Key: 'c' is A + 2. The digits below rely on
        // the same from Digit0.
        if (name.Length == 1 && char.IsAsciiLetter(name[0])) return Key.A + (char.ToLowerInvariant(name[0]) - 'a');
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return Key.Digit0 + (name[0] - '0');
        // By name only: the enum parser also takes numbers, lists ("a,b") and spaces, which name no key.
        if (name.Length < 2 || !char.IsAsciiLetter(name[0]) || !name.All(char.IsAsciiLetterOrDigit)) return null;
        // "none" parses as a member too, so it has to be refused explicitly.
        if (Enum.TryParse<Key>(name, ignoreCase: true, out var k) && k != Key.None && Enum.IsDefined(k)) return k;
        return null;
    }

    private static IEnumerable<InputControl>? MouseControl(string name, string[] tail, string path)
    {
        switch (name)
        {
            // The condition after "when" applies to both names, so "leftButton/x" matches no case
            // and ends at the default null.
            case "leftButton" or "press" when tail.Length == 0: return new[] { Button(path, s => s.Mouse.LeftButton.IsDownThisFrame) };
            case "rightButton" when tail.Length == 0: return new[] { Button(path, s => s.Mouse.RightButton.IsDownThisFrame) };
            case "middleButton" when tail.Length == 0: return new[] { Button(path, s => s.Mouse.MiddleButton.IsDownThisFrame) };
            case "position": return Vector(path, tail, s => s.Mouse.Position);
            case "delta": return Vector(path, tail, s => s.Mouse.Delta);
            case "scroll": return Vector(path, tail, s => s.Mouse.Scroll);
            default: return null;
        }
    }

    private static IEnumerable<InputControl>? PointerControl(string name, string[] tail, string path) => name switch
    {
        "position" => Vector(path, tail, s => s.Pointer.Position),
        "delta" => Vector(path, tail, s => s.Pointer.Delta),
        "press" when tail.Length == 0 => new[] { Button(path, s => s.Pointer.Press.IsDownThisFrame) },
        _ => null,
    };

    private static IEnumerable<InputControl>? GamepadControl(string name, string[] tail, string path)
    {
        // The pad is looked up on every read, not captured at resolve time. A binding made with no
        // pad connected therefore starts to work once there is one, and reads zero until then.
        static Gamepad? P(InputSystem s) => s.CurrentGamepad;
        switch (name)
        {
            case "leftStick": return Vector(path, tail, s => P(s)?.LeftStick ?? Vector2.Zero);
            case "rightStick": return Vector(path, tail, s => P(s)?.RightStick ?? Vector2.Zero);
            case "dpad":
                // The four directions read the pad's buttons as 0 or 1; only the whole dpad and
                // its x and y parts go on to Vector.
                if (tail.Length == 1 && DpadButton(tail[0]) is { } db) return new[] { Button(path, s => P(s)?[db].IsDownThisFrame == true) };
                return Vector(path, tail, s => P(s)?.Dpad ?? Vector2.Zero);
            case "leftTrigger" when tail.Length == 0: return new[] { Axis(path, s => P(s)?.LeftTrigger ?? 0f) };
            case "rightTrigger" when tail.Length == 0: return new[] { Axis(path, s => P(s)?.RightTrigger ?? 0f) };
        }
        // Names the switch above did not return for arrive here, including a trigger written with
        // a part, which matches nothing below and gives null.
        GamepadButton? b = name switch
        {
            "buttonSouth" or "a" or "cross" => GamepadButton.South,
            "buttonEast" or "b" or "circle" => GamepadButton.East,
            "buttonWest" or "x" or "square" => GamepadButton.West,
            "buttonNorth" or "y" or "triangle" => GamepadButton.North,
            "start" => GamepadButton.Start,
            "select" => GamepadButton.Select,
            "leftShoulder" => GamepadButton.LeftShoulder,
            "rightShoulder" => GamepadButton.RightShoulder,
            "leftStickPress" => GamepadButton.LeftStickPress,
            "rightStickPress" => GamepadButton.RightStickPress,
            _ => null,
        };
        if (b is not { } button || tail.Length != 0) return null;
        return new[] { Button(path, s => P(s)?[button].IsDownThisFrame == true) };
    }

    private static GamepadButton? DpadButton(string part) => part switch
    {
        "up" => GamepadButton.DpadUp, "down" => GamepadButton.DpadDown, "left" => GamepadButton.DpadLeft, "right" => GamepadButton.DpadRight, _ => null,
    };

    private static IEnumerable<InputControl>? TouchControl(string name, string[] tail, string path)
    {
        // The touch needs exactly one part; "primaryTouch" alone names no control.
        if (name is "primaryTouch") return tail.Length == 1 ? PrimaryPart(tail[0], path) : null;
        // Short forms for the parts of primaryTouch. They take no further part, so
        // "<Touchscreen>/position/x" is refused although "<Mouse>/position/x" resolves.
        if (name is "position" or "delta" or "press" or "tap" && tail.Length == 0) return PrimaryPart(name, path);
        // The star gives a single control that follows the first touch in progress, not one
        // control per finger.
        if (name == "touch*" && tail.Length == 1)
        {
            return tail[0] switch
            {
                "position" => new[] { new InputControl(path, 2, s => FirstTouch(s)?.Position ?? Vector2.Zero) },
                "delta" => new[] { new InputControl(path, 2, s => FirstTouch(s)?.Delta ?? Vector2.Zero) },
                "press" => new[] { Button(path, s => FirstTouch(s) is not null) },
                _ => null,
            };
        }
        // Only touch0 to touch9 are accepted; "touch10" falls through to null.
        if (name.StartsWith("touch", StringComparison.Ordinal) && int.TryParse(name.AsSpan(5), out var index) && index is >= 0 and < 10 && tail.Length == 1)
        {
            // The index counts touches in progress, not finger ids or list positions. With an
            // ended touch, then A, then B in the list, touch1 is B; once A ends, B becomes touch0.
            Touch? Nth(InputSystem s)
            {
                var touches = s.Touchscreen.Touches;
                for (int i = 0, n = 0; i < touches.Count; i++)
                    if (touches[i].IsInProgress && n++ == index) return touches[i];
                return null;
            }
            return tail[0] switch
            {
                "position" => new[] { new InputControl(path, 2, s => Nth(s)?.Position ?? Vector2.Zero) },
                "delta" => new[] { new InputControl(path, 2, s => Nth(s)?.Delta ?? Vector2.Zero) },
                "press" => new[] { Button(path, s => Nth(s) is not null) },
                _ => null,
            };
        }
        return null;
    }

    private static Touch? FirstTouch(InputSystem s)
    {
        var touches = s.Touchscreen.Touches;
        for (int i = 0; i < touches.Count; i++) if (touches[i].IsInProgress) return touches[i];
        return null;
    }

    /// <summary>
    /// "startPosition" is reachable only as primaryTouch/startPosition, since the short forms do
    /// not include it.
    /// </summary>
    private static IEnumerable<InputControl>? PrimaryPart(string part, string path) => part switch
    {
        "tap" => new[] { Button(path, s => s.Touchscreen.PrimaryTap) },
        "press" => new[] { Button(path, s => s.Touchscreen.PrimaryPress.IsDownThisFrame) },
        "position" => new[] { new InputControl(path, 2, s => s.Touchscreen.PrimaryTouch.Position) },
        "delta" => new[] { new InputControl(path, 2, s => s.Touchscreen.PrimaryTouch.Phase == TouchPhase.None ? Vector2.Zero : s.Touchscreen.PrimaryTouch.Delta) },
        "startPosition" => new[] { new InputControl(path, 2, s => s.Touchscreen.PrimaryTouch.StartPosition) },
        _ => null,
    };

    /// <summary>A 2-vector control, or one of its parts: x, y (axes) or up, down, left, right (half axes).</summary>
    private static IEnumerable<InputControl>? Vector(string path, string[] tail, Func<InputSystem, Vector2> read)
    {
        if (tail.Length == 0) return new[] { new InputControl(path, 2, read) };
        if (tail.Length != 1) return null;
        // Half axes are never negative: for a stick at (0.3, -0.6), "down" reads 0.6, "up" reads 0
        // and "y" reads -0.6.
        Func<Vector2, float>? part = tail[0] switch
        {
            "x" => v => v.X,
            "y" => v => v.Y,
            "up" => v => MathF.Max(0f, v.Y),
            "down" => v => MathF.Max(0f, -v.Y),
            "left" => v => MathF.Max(0f, -v.X),
            "right" => v => MathF.Max(0f, v.X),
            _ => null,
        };
        return part is null ? null : new[] { Axis(path, s => part(read(s))) };
    }
}
