/*
 * Holds the input configuration to a written table of its actions, bindings and control schemes.
 * The Row helpers flatten each built action and binding into one line of text, which is compared
 * with the tables in order, so moving an entry fails as surely as changing it. Further tests check
 * the ids, the ways of reaching an action, and that a configuration lacking a required name is
 * rejected by the constructor. A deliberate change to the configuration has to be made in the
 * tables as well.
 */
using System.Text.Json.Nodes;
using Nightfall.Engine.Input;
using Nightfall.Game.Player;

namespace Nightfall.Game.Tests.Player;

public sealed class InputConfigurationTests : GameTest
{
    // name | type | expected control | initial state check | interactions
    private static readonly string[] s_playerActions =
    {
        "Move|Value|Vector2|True|", "Look|Value|Vector2|True|", "Fire|Button|Button|False|",
        "Inventory|Button|Button|False|Press", "Run|Value||True|", "Test|Button|Button|False|",
        "Cancel|Button|Button|False|", "Position|Value|Vector2|True|", "Map|Button|Button|False|Press",
    };

    /// <summary>
    /// Compared as a sequence, so the rows must keep the configuration's order. The enumeration
    /// test also takes the action names from the first column.
    /// </summary>
    private static readonly string[] s_uiActions =
    {
        "Navigate|PassThrough|Vector2|False|", "Submit|Button|Button|False|", "Cancel|Button|Button|False|",
        "Point|PassThrough|Vector2|True|", "Click|PassThrough|Button|True|", "ScrollWheel|PassThrough|Vector2|False|",
        "MiddleClick|PassThrough|Button|False|", "RightClick|PassThrough|Button|False|",
        "TrackedDevicePosition|PassThrough|Vector3|False|", "TrackedDeviceOrientation|PassThrough|Quaternion|False|",
    };

    // action | path | groups | name | kind (c = composite, p = part, - = plain) | processors
    private static readonly string[] s_playerBindings =
    {
        "Move|<Gamepad>/leftStick|;Gamepad||-|", "Move|Dpad||WASD|c|",
        "Move|<Keyboard>/w|;Keyboard&Mouse|up|p|", "Move|<Keyboard>/upArrow|;Keyboard&Mouse|up|p|",
        "Move|<Keyboard>/s|;Keyboard&Mouse|down|p|", "Move|<Keyboard>/downArrow|;Keyboard&Mouse|down|p|",
        "Move|<Keyboard>/a|;Keyboard&Mouse|left|p|", "Move|<Keyboard>/leftArrow|;Keyboard&Mouse|left|p|",
        "Move|<Keyboard>/d|;Keyboard&Mouse|right|p|", "Move|<Keyboard>/rightArrow|;Keyboard&Mouse|right|p|",
        "Move|<XRController>/{Primary2DAxis}|XR||-|", "Move|<Joystick>/stick|Joystick||-|",
        "Look|<Gamepad>/rightStick|Gamepad||-|ScaleVector2(x=10,y=10)", "Look|<Pointer>/delta|;Keyboard&Mouse;Touch||-|",
        "Look|<Joystick>/{Hatswitch}|Joystick||-|",
        "Fire|<Gamepad>/buttonSouth|;Gamepad||-|", "Fire|<Mouse>/leftButton|;Keyboard&Mouse||-|",
        "Fire|<Touchscreen>/primaryTouch/tap|;Touch||-|", "Fire|<Joystick>/trigger|Joystick||-|",
        "Fire|<XRController>/{PrimaryAction}|XR||-|",
        "Test|<Keyboard>/z|Keyboard&Mouse||-|",
        "Run|<Gamepad>/leftTrigger|Gamepad||-|", "Run|<Keyboard>/shift|Keyboard&Mouse||-|",
        "Run|<Touchscreen>/primaryTouch/tap|Touch||-|", "Run|<Joystick>/trigger|Joystick||-|",
        "Run|<XRController>/{PrimaryAction}|XR||-|",
        "Cancel|*/{Cancel}|Keyboard&Mouse;Gamepad;Touch;Joystick;XR||-|",
        "Position|<Pointer>/position|Keyboard&Mouse;Touch||-|",
        "Inventory|<Gamepad>/buttonNorth|Gamepad||-|", "Inventory|<Keyboard>/tab|Keyboard&Mouse||-|",
        "Inventory|<Touchscreen>/primaryTouch/tap|Touch||-|", "Inventory|<Joystick>/trigger|Joystick||-|",
        "Inventory|<XRController>/{PrimaryAction}|XR||-|",
        "Map|<Keyboard>/q|Keyboard&Mouse||-|", "Map|<Gamepad>/buttonWest|Gamepad||-|",
        "Map|<Touchscreen>/primaryTouch/tap|Touch||-|", "Map|<Joystick>/trigger|Joystick||-|",
        "Map|<XRController>/{PrimaryAction}|XR||-|",
    };

    /// <summary>
    /// A composite row gives its type as the path and its own name in the fourth column, and its
    /// parts follow it: "2DVector" named Gamepad comes before the eight stick directions. The plain
    /// dpad row then stands outside it. The semicolon that starts some groups is part of the stored
    /// text and has to match.
    /// </summary>
    private static readonly string[] s_uiBindings =
    {
        "Navigate|2DVector||Gamepad|c|",
        "Navigate|<Gamepad>/leftStick/up|;Gamepad|up|p|", "Navigate|<Gamepad>/rightStick/up|;Gamepad|up|p|",
        "Navigate|<Gamepad>/leftStick/down|;Gamepad|down|p|", "Navigate|<Gamepad>/rightStick/down|;Gamepad|down|p|",
        "Navigate|<Gamepad>/leftStick/left|;Gamepad|left|p|", "Navigate|<Gamepad>/rightStick/left|;Gamepad|left|p|",
        "Navigate|<Gamepad>/leftStick/right|;Gamepad|right|p|", "Navigate|<Gamepad>/rightStick/right|;Gamepad|right|p|",
        "Navigate|<Gamepad>/dpad|;Gamepad||-|",
        "Navigate|2DVector||Joystick|c|",
        "Navigate|<Joystick>/stick/up|Joystick|up|p|", "Navigate|<Joystick>/stick/down|Joystick|down|p|",
        "Navigate|<Joystick>/stick/left|Joystick|left|p|", "Navigate|<Joystick>/stick/right|Joystick|right|p|",
        "Navigate|2DVector||Keyboard|c|",
        "Navigate|<Keyboard>/w|Keyboard&Mouse|up|p|", "Navigate|<Keyboard>/upArrow|Keyboard&Mouse|up|p|",
        "Navigate|<Keyboard>/s|Keyboard&Mouse|down|p|", "Navigate|<Keyboard>/downArrow|Keyboard&Mouse|down|p|",
        "Navigate|<Keyboard>/a|Keyboard&Mouse|left|p|", "Navigate|<Keyboard>/leftArrow|Keyboard&Mouse|left|p|",
        "Navigate|<Keyboard>/d|Keyboard&Mouse|right|p|", "Navigate|<Keyboard>/rightArrow|Keyboard&Mouse|right|p|",
        "Submit|*/{Submit}|Keyboard&Mouse;Gamepad;Touch;Joystick;XR||-|",
        "Cancel|*/{Cancel}|Keyboard&Mouse;Gamepad;Touch;Joystick;XR||-|",
        "Point|<Mouse>/position|Keyboard&Mouse||-|", "Point|<Pen>/position|Keyboard&Mouse||-|",
        "Point|<Touchscreen>/touch*/position|Touch||-|",
        "Click|<Mouse>/leftButton|;Keyboard&Mouse||-|", "Click|<Pen>/tip|;Keyboard&Mouse||-|",
        "Click|<Touchscreen>/touch*/press|Touch||-|", "Click|<XRController>/trigger|XR||-|",
        "ScrollWheel|<Mouse>/scroll|;Keyboard&Mouse||-|", "MiddleClick|<Mouse>/middleButton|;Keyboard&Mouse||-|",
        "RightClick|<Mouse>/rightButton|;Keyboard&Mouse||-|",
        "TrackedDevicePosition|<XRController>/devicePosition|XR||-|",
        "TrackedDeviceOrientation|<XRController>/deviceRotation|XR||-|",
    };

    /// <summary>
    /// A missing control type prints as nothing, which is why Run reads "Run|Value||True|". The
    /// columns must stay in step with the action tables.
    /// </summary>
    private static string Row(InputAction a) => $"{a.Name}|{a.Type}|{a.ExpectedControlType}|{a.InitialStateCheck}|{string.Join(',', InteractionsOf(a))}";

    /// <summary>
    /// Looks the interactions up in the configuration text, not in the built action, so the last
    /// column of an action row vouches for the text only.
    /// </summary>
    private static IEnumerable<string> InteractionsOf(InputAction a)
    {
        // The map is chosen first because both maps have an action called Cancel. Single throws
        // when a name is missing or occurs twice within its map.
        var raw = JsonNode.Parse(Common_Controls.ConfigurationText)!["maps"]!.AsArray()
            .Single(m => (string)m!["name"]! == a.ActionMap.Name)!["actions"]!.AsArray()
            .Single(x => (string)x!["name"]! == a.Name)!["interactions"];
        // An absent entry and an empty one both count as no interactions. Other text is returned
        // whole, without splitting it into separate interactions.
        return raw is null || (string)raw! == "" ? Array.Empty<string>() : new[] { (string)raw! };
    }

    /// <summary>
    /// Prints "c" for a composite, "p" for a part of one and "-" for a plain binding; the composite
    /// test comes first and wins if both flags are set.
    /// </summary>
    private static string Row(InputBinding b)
        => $"{b.Action}|{b.Path}|{b.Groups}|{b.Name}|{(b.IsComposite ? "c" : b.IsPartOfComposite ? "p" : "-")}|{b.Processors}";

    [Theory]
    [InlineData("Player")]
    [InlineData("UI")]
    public void Built_maps_hold_every_action_and_binding_in_stored_order(string mapName)
    {
        var controls = new Common_Controls();
        Assert.Equal("Common_Controls", controls.asset.Name);
        // The order of the maps is checked too, Player before UI.
        Assert.Equal(new[] { "Player", "UI" }, controls.asset.ActionMaps.Select(m => m.Name));
        // A map that cannot be found throws here, before the rows are compared.
        var map = controls.asset.FindActionMap(mapName, throwIfNotFound: true)!;
        Assert.Equal(mapName == "Player" ? s_playerActions : s_uiActions, map.Actions.Select(Row));
        Assert.Equal(mapName == "Player" ? s_playerBindings : s_uiBindings, map.Bindings.Select(Row));
    }

    [Fact]
    public void Every_map_action_and_binding_has_its_own_guid_and_the_five_schemes_name_their_devices()
    {
        var controls = new Common_Controls();
        // Ids of maps, actions and bindings go into one list, so an id shared between two kinds is
        // caught as well as one shared within a kind.
        var ids = controls.asset.ActionMaps.Select(m => m.Id)
            .Concat(controls.Actions.Select(a => a.Id))
            .Concat(controls.asset.ActionMaps.SelectMany(m => m.Bindings).Select(b => b.Id)).ToList();
        Assert.All(ids, id => Assert.True(Guid.TryParse(id, out _), id));
        Assert.Equal(ids.Count, ids.Distinct().Count());

        // Renders a scheme as name=group:devices and puts "?" behind a device that is optional or
        // an alternative. No expected row has a "?", so each listed device must be a required one,
        // such as both keyboard and mouse in "Keyboard&Mouse".
        var schemes = controls.asset.ControlSchemes.Select(s =>
            $"{s.Name}={s.BindingGroup}:{string.Join(",", s.Devices.Select(d => d.DevicePath + (d.IsOptional || d.IsOr ? "?" : "")))}");
        Assert.Equal(new[]
        {
            "Keyboard&Mouse=Keyboard&Mouse:<Keyboard>,<Mouse>", "Gamepad=Gamepad:<Gamepad>", "Touch=Touch:<Touchscreen>",
            "Joystick=Joystick:<Joystick>", "XR=XR:<XRController>",
        }, schemes);
        // Without a mask the new asset is not narrowed to the bindings of one scheme.
        Assert.Null(controls.asset.BindingMask);
    }

    [Fact]
    public void Accessors_finding_and_enumeration_reach_the_same_actions()
    {
        var controls = new Common_Controls();
        var p = controls.Player;
        // Test is not among the accessors compared here; the enumeration further down covers it by
        // name.
        Assert.Equal(new[] { "Move", "Look", "Fire", "Inventory", "Run", "Cancel", "Position", "Map" },
            new[] { p.Move, p.Look, p.Fire, p.Inventory, p.Run, p.Cancel, p.Position, p.Map }.Select(a => a.Name));
        Assert.All(new[] { p.Move, p.Fire, p.Map }, a => Assert.Same(p.Get(), a.ActionMap));
        // FindAction takes an id as well as a name, and must return the very same object as the
        // accessor, not an equal one.
        Assert.Same(p.Map, controls.FindAction(p.Map.Id));
        Assert.Same(controls.UI.TrackedDeviceOrientation, controls.FindAction("TrackedDeviceOrientation"));
        // The flag decides how an unknown name ends: null when false, an ArgumentException when
        // true.
        Assert.Null(controls.FindAction("Jump", throwIfNotFound: false));
        Assert.Throws<ArgumentException>(() => controls.FindAction("Jump", throwIfNotFound: true));
        // Enumeration runs through the Player actions and then the UI ones. The expected names are
        // cut from the rows: "Move|Value|Vector2|True|" gives "Move".
        Assert.Equal(s_playerActions.Concat(s_uiActions).Select(r => r.Split('|')[0]), controls.Select(a => a.Name));

        // Enabling works on one map alone, so UI must stay off; disposing the controls then has to
        // switch Player off again.
        p.Enable();
        Assert.True(p.Get().Enabled);
        Assert.False(controls.UI.Get().Enabled);
        controls.Dispose();
        Assert.False(p.Get().Enabled);
    }

    /// <summary>
    /// A null action name removes the whole map. Cancel is taken from UI while Player keeps its
    /// own, so the failure shows that the names are looked up within their map. Test is required
    /// like the others.
    /// </summary>
    [Theory]
    [InlineData("Player", "Move")]
    [InlineData("Player", "Test")]
    [InlineData("Player", "Map")]
    [InlineData("UI", "Cancel")]
    [InlineData("UI", "TrackedDeviceOrientation")]
    [InlineData("UI", null)]
    public void A_configuration_missing_a_named_action_or_map_fails_at_construction(string mapName, string? actionName)
    {
        // Parsed anew for each case, so the removals below stay within that case.
        var root = JsonNode.Parse(Common_Controls.ConfigurationText)!;
        var maps = root["maps"]!.AsArray();
        var map = maps.Single(m => (string)m!["name"]! == mapName)!;
        if (actionName is null) maps.Remove(map);
        else
        {
            var actions = map["actions"]!.AsArray();
            actions.Remove(actions.Single(a => (string)a!["name"]! == actionName));
            var bindings = map["bindings"]!.AsArray();
            // The action's bindings go with it, composite parts included as they carry the same
            // action name, so none is left pointing at a missing action. ToList is needed because
            // the array shrinks during the loop.
            foreach (var b in bindings.Where(b => (string)b!["action"]! == actionName).ToList()) bindings.Remove(b);
        }
        // The edited text must fail in the constructor itself, not later when the missing action
        // is first used.
        var e = Assert.Throws<ArgumentException>(() => new Common_Controls(root.ToJsonString()));
        // The message has to quote what is missing: the action, as in "Move", or the map, "UI",
        // when the whole map was removed.
        Assert.Contains($"\"{actionName ?? mapName}\"", e.Message);
    }
}
