/*
 * Tests the input configuration from two sides: a table of hand-written faults, each with the
 * message it must produce, and random changes to the game's own configuration. The random test has
 * Mutate alter a copy of the JSON tree; a text that FromJson accepts is enabled and run for four
 * frames while Actuate moves the devices, and every action must read finite values. The changes
 * and the device input draw from one seeded generator, so a failure can be repeated.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Nightfall.Engine.Input;

namespace Nightfall.Engine.Tests.Input;

/// <summary>
/// A malformed input configuration is refused at construction with its own error; whatever is
/// accepted runs frame after frame without failing and reads finite values.
/// </summary>
public sealed class InputConfigFuzzTests : EngineTest
{
    /// <summary>
    /// Read from the test output folder, once for the class.
    /// </summary>
    private static readonly string s_gameConfig = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Content", "Common_Controls.json"));

    private InputSystem Input => Runtime.System<InputSystem>();

    // One small map with a binding whose parts the cases replace.
    private static string Config(string path = "<Keyboard>/w", string processors = "", string interactions = "", string bindingsJson = "")
        => $$"""
        { "maps": [ { "name": "P",
            "actions": [ { "name": "A", "type": "Value", "expectedControlType": "Vector2" } ],
            "bindings": [ {{(bindingsJson.Length > 0 ? bindingsJson : $$"""{ "path": {{JsonSerializer.Serialize(path)}}, "action": "A", "processors": {{JsonSerializer.Serialize(processors)}}, "interactions": {{JsonSerializer.Serialize(interactions)}} }""")}} ] } ] }
        """;

    public static TheoryData<string, string> Malformed => new()
    {
        { Config(bindingsJson: "42"), "binding"  },
        { """{ "maps": [ "Player" ] }""", "\"maps\": entry 0 is a string, not an object" },
        { """{ "maps": [ { "name": "P", "actions": [ [] ] } ] }""", "\"actions\": entry 0 is an array, not an object" },
        { """{ "maps": [], "controlSchemes": [ { "name": "K", "devices": [ null ] } ] }""", "\"devices\": entry 0 is null, not an object" },
        { """{ "maps": [ { "name": "P\ud800" } ] }""", "maps[0].name: the text is not valid" },
        { """{ "maps": [ { "na\udfffme": "P" } ] }""", "maps[0]: a member name is not valid text" },
        { Config(path: "<Keyboard>/\u00a070"), "has the character U+00A0" },
        { Config(path: "<Keyboard>/70"), "has no control" },
        { Config(path: "<Keyboard>/a,b"), "has the character U+002C" },
        { Config(path: "<Keyboard>/w\u0000"), "U+0000" },
        { Config(path: "<Gamepad>/leftTrigger", processors: "clamp(min=1,max=0)"), "clamp has min above max" },
        { Config(path: "<Gamepad>/leftTrigger", processors: "scale(factor=NaN)"), "is not a finite number" },
        { Config(path: "<Gamepad>/leftTrigger", processors: "scale(factor=1e39)"), "is not a finite number" },
        { Config(path: "<Gamepad>/leftTrigger", processors: "scale(fator=2)"), "scale has no parameter \"fator\" (it takes factor)" },
        { Config(path: "<Gamepad>/leftTrigger", processors: "scale(factor=2,factor=3)"), "given twice" },
        { Config(path: "<Gamepad>/leftTrigger", processors: "axisDeadzone(min=0.5,max=0.5)"), "needs min below max" },
        { Config(path: "<Gamepad>/leftTrigger", processors: "invertVector2(invertX=0.5)"), "outside the whole numbers" },
        { Config(path: "<Gamepad>/leftTrigger", processors: "sca le"), "is not a name" },
        { Config(interactions: "Press(behavior=7)"), "behavior=7 is outside" },
        { Config(interactions: "Press(pressPoint=0.2)"), "Press has no parameter \"pressPoint\"" },
        { Config(bindingsJson: """{ "path": "2DVector(mode=NaN)", "action": "A", "isComposite": true }"""), "is not a finite number" },
        { Config(bindingsJson: """{ "path": "1DAxis(whichSideWins=1)", "action": "A", "isComposite": true }"""), "1DAxis has no parameter" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_configurations_throw_their_own_error_at_construction_naming_the_fault(string json, string expected)
    {
        // Assert.Throws accepts exactly this type, so an exception from the JSON parser or a null
        // reference would fail the test.
        var e = Assert.Throws<InputConfigException>(() => InputActionAsset.FromJson(json));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_raw_lone_surrogate_in_the_text_is_refused_at_construction()
    {
        // In this ordinary string the surrogate is a real character of the text, unlike the
        // escaped ones in the table.
        var e = Assert.Throws<InputConfigException>(() => InputActionAsset.FromJson("{ \"maps\": [ { \"name\": \"P\ud800\" } ] }"));
        Assert.Contains("not valid", e.Message);
    }

    [Fact]
    public void Values_that_overflow_keep_their_direction_at_the_largest_value_and_say_so_once()
    {
        // Seven factors of a million make 1e42, far more than a float holds, so the chain
        // overflows for the delta used below.
        var asset = InputActionAsset.FromJson(Config(path: "<Mouse>/delta", processors: string.Join(",", Enumerable.Repeat("scale(factor=1000000)", 7))));
        asset.Enable();
        var a = asset.FindAction("A", true)!;
        for (int i = 0; i < 3; i++)
        {
            Input.Mouse.AddDelta(new Vector2(-1e6f, 0f));
            Frames(1);
            Assert.Equal(new Vector2(-InputAction.MaxValue, 0f), a.ReadValue<Vector2>());
            // Read as a single number the result is positive although x is negative.
            Assert.Equal(InputAction.MaxValue, a.ReadValue<float>());
        }
        // Three frames overflowed, but only one message may be logged.
        Assert.Single(Runtime.Log.Captured, e => e.Message.Contains("beyond what input passes on"));
    }

    [Fact]
    public void Mutated_copies_of_the_games_configuration_are_refused_at_construction_or_run_with_finite_values()
    {
        var original = JsonNode.Parse(s_gameConfig)!;
        // A fixed seed gives the same 1500 cases on each run. Mutate and Actuate share the
        // generator, so one more or one fewer draw in either changes all cases after it.
        var rng = new Random(20240610);
        int refused = 0, ran = 0;
        for (int n = 0; n < 1500; n++)
        {
            var text = Mutate(original, rng);
            InputActionAsset asset;
            // Only InputConfigException counts as a refusal; any other exception fails with the
            // text that caused it. The return there satisfies the compiler, which would otherwise
            // see asset as possibly unassigned.
            try { asset = InputActionAsset.FromJson(text); }
            catch (InputConfigException) { refused++; continue; }
            catch (Exception e) { Assert.Fail($"mutation {n} threw {e.GetType().Name} at construction: {e}\n{text}"); return; }
            ran++;
            // Cleared for each case, so the errors counted after the frames belong to this
            // mutation.
            Runtime.Log.ClearCapture();
            asset.Enable();
            for (int f = 0; f < 4; f++)
            {
                Actuate(rng);
                Frames(1);
                foreach (var action in asset)
                {
                    var v = action.ReadValue<Vector2>();
                    float x = action.ReadValue<float>();
                    Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(x), $"mutation {n}: {action} reads {v} / {x}\n{text}");
                    // The results do not matter, only that reading them does not throw. The single
                    // | evaluates every operand, where || would stop at the first true one.
                    _ = action.Triggered | action.IsPressed() | action.WasPressedThisFrame() | action.WasReleasedThisFrame();
                }
            }
            var errors = Runtime.Log.Captured.Where(e => e.Level == LogLevel.Error).ToList();
            Assert.True(errors.Count == 0, $"mutation {n} failed in the frame loop: {errors.FirstOrDefault().Message}\n{text}");
            // Disposed so that it does not go on taking input while later mutations run.
            asset.Dispose();
        }
        // Both sides were exercised, not only one.
        Assert.True(refused > 100 && ran > 100, $"{refused} refused, {ran} ran");
    }

    /// <summary>Every kind of device input at once, up to the largest values the devices report.</summary>
    private void Actuate(Random rng)
    {
        // Maps a draw from 0 up to 1 onto -max up to max.
        float R(float max) => (float)(rng.NextDouble() * 2 - 1) * max;
        foreach (var k in new[] { Key.W, Key.A, Key.Tab, Key.LeftShift, Key.Escape, Key.Q, Key.Enter })
            Input.Keyboard.SetKey(k, rng.Next(2) == 0);
        Input.Mouse.SetPosition(new Vector2(R(1e6f), R(1e6f)));
        Input.Mouse.AddDelta(new Vector2(R(1e6f), R(1e6f)));
        Input.Mouse.AddScroll(new Vector2(0f, R(1e6f)));
        Input.Mouse.SetButton(MouseButton.Left, rng.Next(2) == 0);
        // The pad stays connected between calls, so it is looked up first and connected only when
        // missing.
        var pad = Input.GetGamepad(0) ?? Input.ConnectGamepad(0);
        pad.SetLeftStick(new Vector2(R(1f), R(1f)));
        pad.SetRightStick(new Vector2(R(1f), R(1f)));
        pad.SetLeftTrigger(rng.NextSingle());
        pad.SetButton(GamepadButton.South, rng.Next(2) == 0);
        if (rng.Next(2) == 0) Input.Touchscreen.SetTouch(0, new Vector2(R(1e6f), R(1e6f)));
        else Input.Touchscreen.EndTouch(0);
    }

    /// <summary>
    /// Valid and invalid paths, composites, processors, interactions and names in one list. Any of
    /// them can land in any place, so a text that is right in one member is also tried where it is
    /// wrong.
    /// </summary>
    private static readonly string[] s_oddTexts =
    [
        "", " ", "\u00a0", "\u0000", "\u001b[31m", "\u202e", "\ud83d\ude00", "<Keyboard>/\u00a070", "<Keyboard>/70", "<Keyboard>/a,b",
        "<Keyboard>/None", "<Keyboard>/anyKey", "<Gamepad>/leftStick/x", "<Gamepad>/dpad/up", "<Mouse>/scroll/y", "<Touchscreen>/touch9/delta",
        "<Pointer>/press", "*/{Submit}", "*/{Nothing}", "<XRController>/{Trigger}", "<>/w", "<Keyboard>", "<Keyboard>//w",
        "Dpad", "2DVector(mode=2)", "2DVector(mode=NaN)", "1DAxis", "clamp(min=1,max=0)", "clamp(min=-1,max=1)", "scale(factor=NaN)",
        "scale(factor=1e38)", "scale(factor=1000000),scale(factor=1000000),scale(factor=1000000),scale(factor=1000000)", "scaleVector2(x=-1,y=1e6)",
        "normalize(min=1,max=1)", "normalize(min=0,max=1)", "normalizeVector2", "invert", "invertVector2(invertX=true)", "axisDeadzone(min=0.5,max=0.4)",
        "stickDeadzone", "Press", "Press(behavior=1)", "Press(behavior=2)", "Press(behavior=3)", "Hold", "Button", "Value", "PassThrough",
        "Vector2", "Up", "up", "positive", "Player", "UI", "Move", "Fire", ";Gamepad", "Keyboard&Mouse", "(", ")", "a(b", "a(=1)",
    ];

    /// <summary>
    /// These nodes are shared by all mutations and a JsonNode can have only one parent, so they
    /// must be cloned before going into a tree.
    /// </summary>
    private static readonly JsonNode?[] s_oddValues = [null, 0, -1, 1e300, true, false, new JsonArray(), new JsonObject(), new JsonArray(1, "x"), "x"];

    /// <summary>One to three random changes of a copy: values, strings, entries, members; sometimes an escaped lone surrogate.</summary>
    private static string Mutate(JsonNode original, Random rng)
    {
        // The original is used for every mutation and must stay as it is.
        var root = original.DeepClone();
        int changes = 1 + rng.Next(3);
        for (int c = 0; c < changes; c++)
        {
            // Gathered again for each change, because the one before may have removed or replaced
            // nodes in the list.
            var nodes = new List<(JsonNode? Parent, string? Key, int Index, JsonNode? Node)>();
            Collect(null, null, -1, root, nodes);
            var (parent, key, index, node) = nodes[rng.Next(nodes.Count)];
            // The root has no parent to change it through. Drawing it uses up a change, so a text
            // can come out unaltered.
            if (parent is null) continue;
            JsonNode? replacement;
            switch (rng.Next(6))
            {
                case 0: replacement = s_oddValues[rng.Next(s_oddValues.Length)]?.DeepClone(); break;
                case 1: replacement = JsonValue.Create(s_oddTexts[rng.Next(s_oddTexts.Length)]); break;
                // Strings get a one-character edit; other values are put back as a copy.
                case 2: replacement = node is JsonValue v && v.TryGetValue<string>(out var s) ? JsonValue.Create(Edit(s, rng)) : node?.DeepClone(); break;
                case 3:
                    // Continues with the next change, since after a removal the key or index no
                    // longer stands for this node and the assignment below must be skipped.
                    if (parent is JsonObject po) { po.Remove(key!); continue; }
                    ((JsonArray)parent).RemoveAt(index);
                    continue;
                case 4:
                    // Arrays gain a duplicate or an odd value in front of the entry. An object
                    // cannot hold a key twice, so there the value is only replaced by its copy.
                    if (parent is JsonArray pa) { pa.Insert(index, rng.Next(2) == 0 ? node?.DeepClone() : s_oddValues[rng.Next(s_oddValues.Length)]?.DeepClone()); continue; }
                    replacement = node?.DeepClone();
                    break;
                // Edits the node's JSON text and stores it as a string, so a number or a whole
                // object turns into text.
                default: replacement = JsonValue.Create(Edit(node?.ToJsonString() ?? "", rng)); break;
            }
            // A replacement taken from the node itself is a clone, because a node that still has a
            // parent cannot be assigned again.
            if (parent is JsonObject o) o[key!] = replacement;
            else ((JsonArray)parent)[index] = replacement;
        }
        var text = root.ToJsonString();
        if (rng.Next(8) == 0)
        {
            // A lone surrogate cannot live in a tree; put its escape into some string of the text.
            var quotes = Enumerable.Range(0, text.Length).Where(i => text[i] == '"').ToList();
            int at = quotes[rng.Next(quotes.Count / 2) * 2] + 1;
            // The doubled backslash puts the six characters of the escape into the text, not the
            // surrogate itself.
            text = text.Insert(at, rng.Next(2) == 0 ? "\\ud800" : "\\udfff");
        }
        return text;
    }

    private static string Edit(string s, Random rng)
    {
        var sb = new StringBuilder(s);
        char[] odd = ['\u00a0', '\u0000', '\u001b', ',', ' ', '/', '<', '>', '(', ')', '=', '*', '{', '}', 'é', '\u2028', '9'];
        switch (rng.Next(3))
        {
            // The upper bound is one more than the length, so the character can also go at the
            // end, and an empty string can grow.
            case 0: sb.Insert(rng.Next(sb.Length + 1), odd[rng.Next(odd.Length)]); break;
            // Removing or replacing needs a character to work on, so an empty string stays empty.
            case 1: if (sb.Length > 0) sb.Remove(rng.Next(sb.Length), 1); break;
            default: if (sb.Length > 0) sb[rng.Next(sb.Length)] = odd[rng.Next(odd.Length)]; break;
        }
        return sb.ToString();
    }

    /// <summary>
    /// Lists a node and everything below it, parents first, with what is needed to replace it: the
    /// key for a member of an object, with index -1, or the index for an entry of an array, with no
    /// key. JSON nulls are listed too, so they can be replaced like other values.
    /// </summary>
    private static void Collect(JsonNode? parent, string? key, int index, JsonNode? node, List<(JsonNode?, string?, int, JsonNode?)> into)
    {
        into.Add((parent, key, index, node));
        if (node is JsonObject o) foreach (var (k, v) in o.ToArray()) Collect(o, k, -1, v, into);
        else if (node is JsonArray a) for (int i = 0; i < a.Count; i++) Collect(a, null, i, a[i], into);
    }
}
