/*
 * Drives the replay commands goto, lookat, teleport, give, health and call the way a script does,
 * and checks the player, camera, inventory or called component afterwards. Play registers the
 * commands, parses a script and applies the lines that are due before running each frame; Succeeds
 * adds the check that the queue holds no failure. Malformed lines throw while parsing, whereas
 * names that match nothing fail only when the command runs and end up in the queue's Failure.
 * Frame numbers in a script count from the runtime's start, so a second script in one test must
 * use later frames. The expected positions come from a standing distance of 1.5 and a capsule
 * centre 1.01 above the ground.
 */
using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Input;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Navigation;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Game.Diagnostics;
using Nightfall.Game.Inventory;
using Nightfall.Game.Player;
using Nightfall.Game.Tests.Player;

namespace Nightfall.Game.Tests.Diagnostics;

/// <summary>A component with operations of every argument kind a command line can give.</summary>
public sealed class ReplayLever : Behaviour
{
    /// <summary>
    /// The numeric values count too: a command may give 1 for Slow as well as a name in any case.
    /// </summary>
    public enum Mode { Off, Slow, Fast }

    /// <summary>
    /// Each operation adds its argument as an object, so a test sees the type it was converted to
    /// as well as the value: a 7 read as a float would not equal the int 7.
    /// </summary>
    [NotCopied] public List<object?> Calls = new();

    public void Pull() => Calls.Add("pulled");
    public void SetLevel(int level) => Calls.Add(level);
    public void SetSpeed(float speed) => Calls.Add(speed);
    public void SetOn(bool on) => Calls.Add(on);
    public void Say(string text) => Calls.Add(text);
    public void SetMode(Mode mode) => Calls.Add(mode);
    public void Break() => throw new InvalidOperationException("the lever snapped");
    /// <summary>
    /// A SceneObject is a parameter kind that a command line cannot give. The operation exists to
    /// provoke that error, so no test expects it to run.
    /// </summary>
    public void Aim(SceneObject target) => Calls.Add(target);
}

/// <summary>Marks objects for targets given by component type.</summary>
public sealed class ReplayMarker : Behaviour
{
}

/// <summary>
/// Always attached together with ReplayMarker, but no object in the tests is named ReplayBeacon.
/// This target can therefore be found by type only, while ReplayMarker is also an object's name.
/// </summary>
public sealed class ReplayBeacon : Behaviour
{
}

/// <summary>
/// The game's replay commands through the real engine: a player on a floor of 12 × 12 (its
/// navigation surface, in the middle of a larger plain floor), a door to go to, and scripts read
/// and run as the executable runs them.
/// </summary>
public sealed class ReplayCommandsTests : GameTest
{
    private readonly PlayerFixture _f;

    /// <summary>
    /// Built after the base constructor has run, since the player and camera need the runtime.
    /// </summary>
    public ReplayCommandsTests() => _f = new PlayerFixture();

    private ReplayCommandQueue Queue => Runtime.System<ReplayCommandQueue>();

    /// <summary>
    /// Register comes before Parse because the parser checks command names and arguments at once.
    /// Each pass applies the lines due at the current frame count and then runs one frame of 1/60
    /// s, so a command takes effect in the frame it names. A line for a frame that is not reached
    /// within the given number of frames never runs.
    /// </summary>
    private ReplayCommandQueue Play(string script, int frames = 3)
    {
        ReplayCommands.Register(Runtime);
        var s = InputScript.Parse(script, "t.in");
        var input = Runtime.System<InputSystem>();
        for (int i = 0; i < frames; i++)
        {
            s.ApplyUpTo(Runtime.Time.FrameCount, input, Runtime.Screen.Height);
            Runtime.RunFrame(1f / 60f);
        }
        return Queue;
    }

    /// <summary>
    /// A command that fails while running does not throw; it is recorded in the queue. Without this
    /// check a test could go on and report a confusing position instead of the cause.
    /// </summary>
    private void Succeeds(string script, int frames = 3)
    {
        var q = Play(script, frames);
        Assert.True(q.Failure is null, q.Failure?.Message);
    }

    /// <summary>The 12 × 12 walkable floor (top at 0), baked into the navigation mesh when asked.</summary>
    private static void MeshedFloor()
    {
        // The box is 1 high and centred at -0.5, which puts its top at 0. The surface component
        // alone makes no mesh; a test has to call NavMesh.Bake once its obstacles stand.
        var floor = new SceneObject("Meshed floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>(b => b.Size = new Vector3(12f, 1f, 12f));
        floor.AddComponent<NavMeshSurface>();
    }

    /// <summary>A door 1 wide, 2 high and 0.1 thick standing on the floor at (x, z), facing +x.</summary>
    private static SceneObject Door(string name, float x, float z)
    {
        // The centre is at height 1, half of the door's 2. The thin side lies along local z, the
        // forward axis, and the yaw of 90 degrees turns that axis to +x.
        var door = new SceneObject(name);
        door.Transform.Position = new Vector3(x, 1f, z);
        door.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        door.AddComponent<BoxCollider>(b => b.Size = new Vector3(1f, 2f, 0.1f));
        return door;
    }

    /// <summary>
    /// The position is the centre of the box, not its foot: a crate 1 high stands on the floor at y
    /// = 0.5.
    /// </summary>
    private static SceneObject Block(string name, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>(b => b.Size = size);
        return o;
    }

    private Vector3 Eye => _f.Camera.Transform.Position;

    /// <summary>
    /// Both vectors have length 1, so the product is the cosine of the angle between them; 0.9999
    /// allows a little over 0.8 degrees. It checks the camera itself, not just the controller's
    /// stored angles.
    /// </summary>
    private void LooksAt(Vector3 point)
    {
        var want = Vector3.Normalize(point - Eye);
        var got = _f.Camera.Transform.Forward;
        Assert.True(Vector3.Dot(want, got) > 0.9999f, $"looks along {got}, not at {point} (along {want})");
    }

    /// <summary>
    /// Distances from a target are measured on the ground plane, because the player's centre and
    /// the target's differ in height.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    // ----- reading -----

    [Theory]
    [InlineData("1 cmd fly", "unknown command \"fly\" (goto, lookat, teleport, give, health, call)")]
    [InlineData("1 cmd goto", "expected \"<frame> cmd goto <target>\"")]
    [InlineData("1 cmd goto Door Hall", "expected \"<frame> cmd goto <target>\"")]
    [InlineData("1 cmd lookat \"\"", "the target name is empty")]
    [InlineData("1 cmd teleport 1 2", "expected \"<frame> cmd teleport X Y Z [YAW PITCH]\"")]
    [InlineData("1 cmd teleport 1 2 3 90", "expected \"<frame> cmd teleport X Y Z [YAW PITCH]\"")]
    [InlineData("1 cmd teleport 1 up 3", "\"up\" is not a number")]
    [InlineData("1 cmd give Key_Bedroom 0", "\"0\" is not a count")]
    [InlineData("1 cmd give Key_Bedroom 1.5", "\"1.5\" is not a count")]
    // More than the inventory holds of one item: refused before the run, not given one pick-up at a time.
    [InlineData("1 cmd give Key_Bedroom 10000", "\"10000\" is not a count (1 to 9999)")]
    [InlineData("1 cmd give Key_Bedroom 2147483647", "\"2147483647\" is not a count (1 to 9999)")]
    [InlineData("1 cmd give Key_Bedroom 99999999999999999999", "\"99999999999999999999\" is not a count (1 to 9999)")]
    [InlineData("1 cmd give", "expected \"<frame> cmd give <asset> [COUNT]\"")]
    [InlineData("1 cmd health", "expected \"<frame> cmd health N\"")]
    [InlineData("1 cmd health NaN", "\"NaN\" is not a number")]
    [InlineData("1 cmd call Lever Pull", "\"Pull\" is not Component.Operation")]
    [InlineData("1 cmd call Lever ReplayLever.", "is not Component.Operation")]
    [InlineData("1 cmd call Lever", "expected \"<frame> cmd call <object> <Component.Operation> [ARG]\"")]
    [InlineData("1 cmd goto \"Door Hall", "a quoted name is not closed")]
    public void A_malformed_command_is_an_error_at_read_time_naming_the_line(string line, string why)
    {
        // A comment and a good command come before the bad one. The error must name the script's
        // third line, which shows that comment lines are counted.
        ReplayCommands.Register(Runtime);
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("# a bug report\n10 key w down\n" + line, "bug.txt"));
        Assert.StartsWith("bug.txt:3: ", e.Message);
        Assert.Contains(why, e.Message);
    }

    [Theory]
    [InlineData("5 cmd goto Nowhere", "no object or component named \"Nowhere\"")]
    [InlineData("5 cmd lookat \"Door Hull\"", "no object or component named \"Door Hull\"")]
    [InlineData("5 cmd give Key_Nowhere", "no item asset named \"Key_Nowhere\" under Player_Item_Data")]
    [InlineData("5 cmd call Nothing ReplayLever.Pull", "no object named \"Nothing\"")]
    [InlineData("5 cmd call Lever Light.Pull", "\"Lever\" has no component Light")]
    [InlineData("5 cmd call Lever ReplayLever.Push", "ReplayLever has no public operation Push with 0 arguments")]
    [InlineData("5 cmd call Lever ReplayLever.Pull 3", "ReplayLever has no public operation Pull with 1 argument")]
    [InlineData("5 cmd call Lever ReplayLever.SetLevel high", "ReplayLever.SetLevel takes a whole number, not \"high\"")]
    [InlineData("5 cmd call Lever ReplayLever.SetLevel 2.5", "ReplayLever.SetLevel takes a whole number, not \"2.5\"")]
    [InlineData("5 cmd call Lever ReplayLever.SetSpeed fast", "ReplayLever.SetSpeed takes a number, not \"fast\"")]
    [InlineData("5 cmd call Lever ReplayLever.SetOn 1", "ReplayLever.SetOn takes true or false, not \"1\"")]
    [InlineData("5 cmd call Lever ReplayLever.SetMode Sideways", "ReplayLever.SetMode takes one of Off, Slow, Fast, not \"Sideways\"")]
    [InlineData("5 cmd call Lever ReplayLever.Aim Lever", "ReplayLever.Aim takes a SceneObject, which a command line cannot give, not \"Lever\"")]
    public void A_name_that_matches_nothing_fails_when_the_command_runs_and_stops_the_rest(string line, string why)
    {
        // The lever and the inventory exist so that each case fails for its own reason, for
        // example an unknown item and not a missing inventory.
        new SceneObject("Lever").AddComponent<ReplayLever>();
        new SceneObject("Inventory").AddComponent<PlayerInventory>();
        // The bad command is the script's second line and shares frame 5 with the one after it.
        // Twelve frames reach past frame 9, so the last command had its chance to run and was held
        // back by the failure.
        var q = Play("1 cmd health 50\n" + line + "\n5 cmd health 20\n9 cmd health 10\n", 12);
        Assert.NotNull(q.Failure);
        Assert.Equal(2, q.Failure!.Command.Line);
        Assert.Equal(why, q.Failure.Message);
        // The command before ran; the one after it in the same frame and the later ones did not.
        Assert.Equal(1, q.RunCount);
        // Health was set to 50 and may regenerate a little in the remaining frames. A value near
        // 20 or 10 would mean that a later command had run.
        Assert.InRange(PlayerController.Health, 50f, 51f);
    }

    // Names from a script reach the console and the log: their control characters are shown escaped
    // there, at read time and at run time alike.
    [Fact]
    public void Errors_show_the_control_characters_of_a_line_escaped_at_read_time()
    {
        ReplayCommands.Register(Runtime);
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("3 cmd j\u001b[31mump\u0007", "bug.txt"));
        // The escape and bell characters appear as \x1b and \x07 twice, in the unknown name and in
        // the quoted line, so both places have to escape them.
        Assert.Equal("bug.txt:1: unknown command \"j\\x1b[31mump\\x07\" (goto, lookat, teleport, give, health, call): \"3 cmd j\\x1b[31mump\\x07\"", e.Message);
    }

    [Theory]
    [InlineData("5 cmd goto \u001b[31mred", "no object or component named \"\\x1b[31mred\"", "5 cmd goto \\x1b[31mred")]
    [InlineData("5 cmd give \"Key\u0000\u202e\"", "no item asset named \"Key\\x00\\u202e\" under Player_Item_Data", "5 cmd give \"Key\\x00\\u202e\"")]
    public void Errors_show_the_control_characters_of_a_line_escaped_at_run_time(string line, string why, string shown)
    {
        // Needed by the give case, which would otherwise fail for want of an inventory before it
        // looked up the item. The goto case does not use it.
        new SceneObject("Inventory").AddComponent<PlayerInventory>();
        var q = Play(line + "\n", 8);
        Assert.Equal(why, q.Failure?.Message);
        var logged = Assert.Single(Runtime.Log.Captured, l => l.Level == LogLevel.Error && l.Message.StartsWith("REPLAY:", StringComparison.Ordinal));
        Assert.Equal($"REPLAY: line 1: {why}: \"{shown}\"", logged.Message);
        // The right-to-left override U+202E lies far above the space character, so the comparison
        // with ' ' would miss it and it is tested by itself.
        Assert.DoesNotContain(Runtime.Log.Captured, l => l.Message.Contains("REPLAY", StringComparison.Ordinal) && l.Message.Any(c => c < ' ' || c is '\u202e'));
    }

    // ----- goto -----

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Goto_stands_the_player_one_and_a_half_in_front_of_the_target_looking_at_its_centre(bool navMesh)
    {
        MeshedFloor();
        Door("Door Hall", 3f, 2f);
        if (navMesh) NavMesh.Bake();
        // Six frames leave time for the teleport begun at frame 2 to end, which the IsTeleport
        // check below confirms. A baked mesh must already exist by then, so baking comes after
        // floor and door are placed.
        Succeeds("2 cmd goto \"Door Hall\"", 6);
        var p = _f.Player.Transform.Position;
        // The capsule's centre stands 1.01 over the ground (half its height and the skin).
        Assert.True(Vector3.Distance(new Vector3(4.5f, 1.01f, 2f), p) < 0.02f, $"at {p}");
        // The door faces +x, so the player stands at x = 3 + 1.5 = 4.5 and looks back along -x,
        // which is a yaw of 270.
        Assert.Equal(270f, PlayerController.Axis.X, 1);
        // Down from the eye, 1.61 high, to the door's middle, 1.0 high, 1.5 away.
        Assert.Equal(MathF.Atan2(0.61f, 1.5f) * Mathf.Rad2Deg, PlayerController.Axis.Y, 1);
        LooksAt(new Vector3(3f, 1f, 2f));
        Assert.False(PlayerController.IsTeleport);
        Assert.True(PlayerController.IsActive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void When_the_spot_in_front_is_taken_goto_walks_round_the_target_to_the_nearest_free_one(bool navMesh)
    {
        MeshedFloor();
        Door("Door Hall", 3f, 2f);
        // A crate where the player would stand.
        Block("Crate", new Vector3(4.5f, 0.5f, 2f), new Vector3(1f, 1f, 1f));
        // Baked after the crate is placed, so the mesh leaves out the ground around it.
        if (navMesh) NavMesh.Bake();
        Succeeds("2 cmd goto \"Door Hall\"", 6);
        var p = _f.Player.Transform.Position;
        var offset = Flat(p) - new Vector2(3f, 2f);
        // The player moves along a circle round the door: the distance stays 1.5 and only the
        // direction changes.
        Assert.Equal(1.5f, offset.Length(), 1);
        Assert.Equal(1.01f, p.Y, 1);
        // Clear of the crate by the capsule's radius, on the front side of the door and close to the front.
        bool clear = p.X < 4f - 0.4f || MathF.Abs(p.Z - 2f) > 0.5f + 0.4f;
        Assert.True(clear, $"the player at {p} stands in the crate");
        // The angle from the door's front, 0 straight ahead; the absolute value treats both sides
        // alike. Without a mesh the capsule is clear once 1.5 sin(a) exceeds 0.9, from about 36.9
        // degrees on. The first step of 5 degrees beyond that is 40, which fits under the upper
        // limit of 41.
        float angle = MathF.Atan2(MathF.Abs(offset.Y), offset.X) * Mathf.Rad2Deg;
        if (navMesh)
        {
            // Nearest on the mesh: no point of the circle closer to the front is on it (to the 5-degree steps taken).
            for (float a = 0f; a < angle - 5f; a += 1f)
                foreach (float side in new[] { 1f, -1f })
                {
                    // A point on the circle a degrees from the front, on either side of the door.
                    // None of them may be on the mesh, or goto passed over a nearer place.
                    var q = new Vector3(3f + 1.5f * MathF.Cos(a * Mathf.Deg2Rad), 0f, 2f + side * 1.5f * MathF.Sin(a * Mathf.Deg2Rad));
                    Assert.False(NavMesh.Current!.TryGetHeight(q, out _), $"{q}, {a} degrees from the front, is on the mesh and nearer");
                }
            Assert.True(NavMesh.Current!.TryGetHeight(p, out _));
        }
        else
        {
            // The capsule (radius 0.4) clears the crate's side (0.5 from the door's axis) from 1.5 sin(a) > 0.9 on.
            Assert.InRange(angle, MathF.Asin(0.9f / 1.5f) * Mathf.Rad2Deg, 41f);
        }
        LooksAt(new Vector3(3f, 1f, 2f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Goto_stays_on_the_targets_side_of_a_wall_it_faces(bool navMesh)
    {
        // The door faces a wall 0.7 before it: the spot along its forward axis is in the next room.
        MeshedFloor();
        Door("Door Hall", 3f, -3f);
        // The wall fills x 3.7 to 3.9, so the usual spot at x = 4.5 lies behind it. There is free
        // ground there too, which means that looking for free ground alone would put the player in
        // the wrong room.
        Block("Wall", new Vector3(3.8f, 1.25f, -3f), new Vector3(0.2f, 2.5f, 6f));
        if (navMesh) NavMesh.Bake();
        Succeeds("2 cmd goto \"Door Hall\"", 6);
        var p = _f.Player.Transform.Position;
        // The wall's near face at 3.7 less the capsule's radius of 0.4 gives 3.3, with 0.01 of
        // tolerance.
        Assert.True(p.X < 3.7f - 0.4f + 0.01f, $"at {p}, in or behind the wall");
        Assert.Equal(1.5f, (Flat(p) - new Vector2(3f, -3f)).Length(), 1);
        LooksAt(new Vector3(3f, 1f, -3f));
    }

    [Fact]
    public void With_a_navigation_mesh_goto_stays_on_it_where_plain_ground_would_do_without()
    {
        // The door stands by the mesh's east edge: in front of it lies only the plain floor.
        MeshedFloor();
        Door("Door East", 5.4f, 0f);
        // Nothing is baked yet, so the spot straight in front is taken: 5.4 + 1.5 = 6.9, beyond
        // the meshed floor's edge at 6.
        Succeeds("2 cmd goto \"Door East\"", 6);
        Assert.Equal(6.9f, _f.Player.Transform.Position.X, 1);

        NavMesh.Bake();
        // Frame 8 because the first script has already used six frames of the same runtime. The
        // command is the same, so the new place can come only from the mesh baked in between.
        Succeeds("8 cmd goto \"Door East\"", 6);
        var p = _f.Player.Transform.Position;
        Assert.True(NavMesh.Current!.TryGetHeight(p, out _), $"{p} is off the mesh");
        Assert.Equal(1.5f, (Flat(p) - new Vector2(5.4f, 0f)).Length(), 1);
        LooksAt(new Vector3(5.4f, 1f, 0f));
    }

    [Fact]
    public void A_goto_at_frame_0_finds_the_mesh_that_the_scene_bakes_in_its_first_frame()
    {
        MeshedFloor();
        Door("Door East", 5.4f, 0f);
        new SceneObject("Navigation").AddComponent<NavMeshBaker>();
        // The command is due before the first frame has run, when no mesh exists. Carried out at
        // once it would put the player at x = 6.9 on the plain floor, so it has to wait until the
        // scene has baked.
        Succeeds("0 cmd goto \"Door East\"", 4);
        Assert.NotNull(NavMesh.Current);
        // Off the plain floor in front, onto the mesh beside the door.
        Assert.True(NavMesh.Current!.TryGetHeight(_f.Player.Transform.Position, out _), $"{_f.Player.Transform.Position} is off the mesh");
    }

    [Fact]
    public void Goto_a_target_on_a_table_stands_on_the_floor_beside_the_table()
    {
        // The table top is at 0.8, and the key, 0.1 high and centred at 0.85, rests on it. The yaw
        // of 180 turns the key's front to -z, so the spot is z = -1.5, a full 1 from the table's
        // edge. The height must be the floor's 1.01, not one measured from the table top.
        Block("Table", new Vector3(2f, 0.4f, 0f), new Vector3(1f, 0.8f, 1f));
        var key = new SceneObject("Key");
        key.Transform.Position = new Vector3(2f, 0.85f, 0f);
        key.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        key.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.1f, 0.1f, 0.1f));
        Succeeds("2 cmd goto Key", 6);
        var p = _f.Player.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(2f, 1.01f, -1.5f), p) < 0.02f, $"at {p}");
        LooksAt(new Vector3(2f, 0.85f, 0f));
    }

    [Theory]
    // The nearest of two objects of one name; a name before a type; the nearest carrier of a component type.
    [InlineData("Chest", -4f)]
    [InlineData("ReplayMarker", 6f)]
    [InlineData("ReplayBeacon", 9f)]
    public void A_target_is_the_nearest_object_of_that_name_else_the_nearest_carrying_that_component(string target, float expectedX)
    {
        // The first of each kind in the scene is not the nearest to x = 1.5.
        foreach (var (name, x, marked) in new[] { ("Other", -7f, true), ("Chest", 10f, false), ("Chest", -4f, false), ("Marked", 9f, true), ("ReplayMarker", 6f, false) })
        {
            var o = Block(name, new Vector3(x, 0.5f, 0f), new Vector3(0.5f, 1f, 0.5f));
            // Both components go on the objects at -7 and 9. ReplayBeacon therefore means the one
            // at 9, which is 7.5 from the player against 8.5 for the other, while ReplayMarker
            // finds the unmarked object of that name at 6.
            if (marked) { o.AddComponent<ReplayMarker>(); o.AddComponent<ReplayBeacon>(); }
        }
        // The teleport comes first, with frames to finish, because distances are measured from the
        // player. From the start at x = 0 the marked object at -7 would be nearer than the one at
        // 9 and the last case would turn the other way.
        Succeeds("1 cmd teleport 1.5 1.01 0\n4 cmd lookat " + target, 6);
        LooksAt(new Vector3(expectedX, 0.5f, 0f));
    }

    [Fact]
    public void Two_gotos_in_a_row_both_place_the_player_even_while_the_first_teleport_runs()
    {
        // Both doors face +x, so the spots are x = 4.5 for A and x = -1.5 for B. The second
        // command has to win although the first teleport is still running when it comes.
        Door("Door A", 3f, 2f);
        Door("Door B", -3f, -2f);
        Succeeds("2 cmd goto \"Door A\"\n3 cmd goto \"Door B\"", 4);
        // Guards the test's own premise: if teleports became shorter, the rest would pass without
        // testing the overlap.
        Assert.True(PlayerController.IsTeleport, "the first teleport should still be running for this test to mean anything");
        Frames(5);
        Assert.True(Vector3.Distance(new Vector3(-1.5f, 1.01f, -2f), _f.Player.Transform.Position) < 0.02f, $"at {_f.Player.Transform.Position}");
        LooksAt(new Vector3(-3f, 1f, -2f));
    }

    // ----- lookat -----

    public static TheoryData<string, Vector3> Centres => new()
    {
        // What it looks at: the bounds of renderers and solid colliders, else trigger volumes, else the position.
        { "renderer", new Vector3(2f, 1.5f, 3f) },
        { "collider", new Vector3(2f, 1.5f, 3f) },
        { "renderer and collider", new Vector3(2f, 1.25f, 3f) },
        { "trigger", new Vector3(2f, 0.5f, 3f) },
        { "trigger and collider", new Vector3(2f, 1.5f, 3f) },
        { "nothing", new Vector3(2f, 1f, 3f) },
    };

    [Theory]
    [MemberData(nameof(Centres))]
    public void Lookat_turns_the_view_to_the_centre_of_what_is_seen_of_the_target(string parts, Vector3 centre)
    {
        // The lamp's position is at height 1. The parts move the centre up or down from there, so
        // the height looked at tells which of them were counted.
        var lamp = new SceneObject("Lamp");
        lamp.Transform.Position = new Vector3(2f, 1f, 3f);
        // The case names are searched for words, so "renderer and collider" builds both parts and
        // "nothing" builds none.
        if (parts.Contains("renderer"))
        {
            // A 0.5 cube raised 0.5 above the object, on a child.
            var shade = new SceneObject("Shade", lamp.Transform);
            // Puts the shade's centre at 1.5. It sits on a child, so the bounds have to be
            // gathered from the whole hierarchy below the target.
            shade.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
            shade.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(new Vector3(0.5f, 0.5f, 0.5f));
            shade.AddComponent<MeshRenderer>().SharedMaterial = Material.Solid(Color.White, "Shade");
        }
        // With a shade the collider stays centred on the lamp and covers 0.75 to 1.25 against the
        // shade's 1.25 to 1.75; the middle of both together is 1.25. Alone it is raised by 0.5, so
        // that its centre at 1.5 differs from the lamp's position.
        if (parts.Contains("collider") && parts.Contains("renderer"))
            lamp.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 0.5f, 0.5f)); // 0.75 to 1.75 with the shade
        else if (parts.Contains("collider"))
            lamp.AddComponent<BoxCollider>(b => { b.Size = new Vector3(0.5f, 0.5f, 0.5f); b.Center = new Vector3(0f, 0.5f, 0f); });
        // The trigger's centre is at 0.5. It decides only when nothing solid or drawn exists:
        // together with the collider the expected height is the collider's 1.5, not something in
        // between.
        if (parts.Contains("trigger"))
            lamp.AddComponent<SphereCollider>(c => { c.IsTrigger = true; c.Radius = 0.5f; c.Center = new Vector3(0f, -0.5f, 0f); });

        Succeeds("1 cmd lookat Lamp", 4);
        LooksAt(centre);
        // The controller's angles must agree with the direction from the eye to the centre;
        // otherwise the camera could be turned while the controller held another view.
        var (yaw, pitch) = ReplayCommands.AnglesTowards(Eye, centre);
        Assert.Equal(yaw, PlayerController.Axis.X, 1);
        Assert.Equal(pitch, PlayerController.Axis.Y, 1);
        // The player stays where it was.
        Assert.True(Vector3.Distance(new Vector3(0f, 1.01f, 0f), _f.Player.Transform.Position) < 0.02f);
    }

    [Fact]
    public void Lookat_turns_the_view_while_the_game_is_paused()
    {
        // At eye height and behind the player, so the view has to turn by 180 degrees with no
        // pitch.
        Block("Lamp", new Vector3(0f, 1.61f, -4f), new Vector3(0.2f, 0.2f, 0.2f));
        // The frames run before time stops, so the pause begins in a game already under way. They
        // count in the script's frame numbers, which is why the command comes at frame 4.
        Frames(2);
        Runtime.Time.TimeScale = 0f;
        Succeeds("4 cmd lookat Lamp", 3);
        Assert.Equal(180f, PlayerController.Axis.X, 1);
        LooksAt(new Vector3(0f, 1.61f, -4f));
    }

    // ----- teleport -----

    [Theory]
    [InlineData("1 cmd teleport 3 1.01 -2 45 10", 3f, -2f, 45f, 10f)]
    [InlineData("1 cmd teleport -2.5 1.01 4.25 -90 -20", -2.5f, 4.25f, 270f, -20f)]
    // Without a view the angles the player had stay.
    [InlineData("1 cmd teleport 3 1.01 -2 30 5\n3 cmd teleport 1 1.01 1", 1f, 1f, 30f, 5f)]
    public void Teleport_puts_the_player_at_a_point_and_sets_the_view(string script, float x, float z, float yaw, float pitch)
    {
        Succeeds(script, 12);
        Assert.True(Vector3.Distance(new Vector3(x, 1.01f, z), _f.Player.Transform.Position) < 0.02f, $"at {_f.Player.Transform.Position}");
        // Yaw is stored in the range from 0 to 360, so -90 reads as 270, while pitch keeps its
        // sign and -20 stays -20.
        Assert.Equal(yaw, PlayerController.Axis.X, 1);
        Assert.Equal(pitch, PlayerController.Axis.Y, 1);
        // A positive pitch looks down: at 10 degrees the forward vector's y is -sin(10), about
        // -0.174.
        Assert.Equal(-MathF.Sin(pitch * Mathf.Deg2Rad), _f.Camera.Transform.Forward.Y, 3);
        Assert.False(PlayerController.IsTeleport);
    }

    [Fact]
    public void Teleport_goes_through_the_controllers_teleport_and_the_player_falls_to_the_floor()
    {
        // Only two frames, so the controller's teleport is still running when IsTeleport is read.
        // The 90 frames after it give 1.5 s for the fall from height 3 to the floor.
        var q = Play("1 cmd teleport 0 3 0", 2);
        Assert.Null(q.Failure);
        Assert.True(PlayerController.IsTeleport);
        Assert.True(Runtime.Log.Contains("PlayerController.Teleport()"));
        Frames(90);
        Assert.Equal(1.01f, _f.Player.Transform.Position.Y, 1);
    }

    // ----- health -----

    [Theory]
    [InlineData("40", 40f, true)]
    [InlineData("0", 0f, false)]
    [InlineData("250", 100f, true)]
    [InlineData("-5", 0f, false)]
    [InlineData("12.5", 12.5f, true)]
    public void Health_sets_the_players_health_through_the_controller(string value, float health, bool active)
    {
        // Values are held to 0 to 100, so 250 becomes 100 and -5 becomes 0. A health of 0 also
        // makes the controller inactive, which shows that the value went through its own logic and
        // was not just written to a field.
        Succeeds($"1 cmd health {value}", 2);
        // One physics step of regeneration at most has passed below full health.
        Assert.InRange(PlayerController.Health, health, health + (active && health < 100f ? 1f / 30f : 0f));
        Assert.Equal(active, PlayerController.IsActive);
    }

    // ----- give -----

    [Theory]
    [InlineData("1 cmd give Key_Bedroom", 1)]
    [InlineData("1 cmd give Key_Bedroom 3", 3)]
    [InlineData("1 cmd give Key_Bedroom 2\n2 cmd give Key_Bedroom", 3)]
    public void Give_adds_the_item_definition_through_the_inventory(string script, int count)
    {
        var inventory = new SceneObject("Inventory").AddComponent<PlayerInventory>();
        Succeeds(script, 4);
        var key = PlayerItemData.Load("Key_Bedroom");
        // The item loaded here by name must find the items that the command added, so both have to
        // lead to the same key in the storage. Repeated gives raise the count of one entry and add
        // no second one.
        Assert.Equal(count, inventory.GetCountItem(key));
        Assert.Equal(count, inventory.TotalItems);
        Assert.Equal(new[] { "Key_Bedroom" }, inventory.Storage.Keys.Select(i => i.Name).ToArray());
    }

    [Theory]
    [InlineData("1 cmd give Key_Bedroom 9999", 9999)]
    [InlineData("1 cmd give Key_Bedroom 9999\n2 cmd give Key_Bedroom 9999", 9999)]
    [InlineData("1 cmd give Key_Bedroom 6000\n2 cmd give Key_Bedroom 6000", 9999)]
    public void Give_stops_at_the_most_the_inventory_holds_of_one_item(string script, int count)
    {
        var inventory = new SceneObject("Inventory").AddComponent<PlayerInventory>();
        // Reaching the limit is not an error: 6000 and 6000 end at 9999 and the run still
        // succeeds. Only a single count above 9999 is refused, and that happens when the script is
        // read.
        Succeeds(script, 4);
        Assert.Equal(count, inventory.GetCountItem(PlayerItemData.Load("Key_Bedroom")));
        Assert.Equal(count, inventory.TotalItems);
    }

    [Fact]
    public void Give_without_an_inventory_fails()
    {
        // The line is well formed and passes the parser; whether an inventory exists can be known
        // only when the command runs.
        var q = Play("1 cmd give Key_Bedroom", 3);
        Assert.Equal("there is no inventory in the scene", q.Failure?.Message);
    }

    // ----- call -----

    [Theory]
    [InlineData("ReplayLever.Pull", "", "pulled")]
    [InlineData("ReplayLever.SetLevel", "7", 7)]
    [InlineData("ReplayLever.SetLevel", "-3", -3)]
    [InlineData("ReplayLever.SetSpeed", "2.5", 2.5f)]
    [InlineData("ReplayLever.SetOn", "true", true)]
    [InlineData("ReplayLever.SetOn", "False", false)]
    [InlineData("ReplayLever.Say", "\"hello there\"", "hello there")]
    [InlineData("ReplayLever.Say", "42", "42")]
    [InlineData("ReplayLever.SetMode", "fast", ReplayLever.Mode.Fast)]
    [InlineData("ReplayLever.SetMode", "1", ReplayLever.Mode.Slow)]
    public void Call_runs_an_operation_by_name_with_its_argument_read_for_its_parameter(string operation, string argument, object expected)
    {
        var lever = new SceneObject("Old Lever").AddComponent<ReplayLever>();
        // The parameter's type decides how the argument is read: 42 stays a string for Say, while
        // 1 becomes Slow for SetMode. The empty argument of Pull leaves just a trailing blank,
        // which must count as no argument.
        Succeeds($"1 cmd call \"Old Lever\" {operation} {argument}", 3);
        // Compared as objects, so the type must match too, and the single element shows that the
        // operation ran once.
        Assert.Equal(new[] { expected }, lever.Calls);
    }

    [Fact]
    public void Call_reaches_an_inactive_object_and_a_failing_operation_is_logged_as_an_event_list_would()
    {
        // An inactive object takes no part in the frames, yet a command has to find it by name, or
        // a script could never switch it on.
        var lamp = new SceneObject("Lamp");
        lamp.SetActive(false);
        new SceneObject("Lever").AddComponent<ReplayLever>();
        // SceneObject stands where a component's name is expected and reaches the object's own
        // operations. Break throws, but that is logged and does not become the queue's Failure, so
        // Succeeds still holds and the health command in the next frame runs.
        Succeeds("1 cmd call Lamp SceneObject.SetActive true\n2 cmd call Lever ReplayLever.Break\n3 cmd health 30", 5);
        Assert.True(lamp.ActiveSelf);
        Assert.True(Runtime.Log.Contains("the lever snapped", Nightfall.Engine.LogLevel.Error));
        // The run goes on after the failing operation.
        Assert.InRange(PlayerController.Health, 30f, 31f);
    }
}
