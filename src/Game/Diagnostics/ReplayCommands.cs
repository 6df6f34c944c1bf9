using System.Globalization;
using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Events;
using Nightfall.Engine.Input;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Navigation;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Game.Inventory;
using Nightfall.Game.Player;

namespace Nightfall.Game.Diagnostics;

/// <summary>
/// The commands an input script may give the game, for tests and bug reports that need to skip
/// the walk: "goto", "lookat", "teleport", "give", "health" and "call". A target is a scene
/// object's name or, when no object is called so, a component type's name (the nearest object
/// that carries one). Placing the player goes through the controller's own teleport.
/// </summary>
public sealed class ReplayCommands : IReplayCommandHandler
{
    /// <summary>How far in front of its target "goto" puts the player.</summary>
    public const float GOTO_DISTANCE = 1.5f;

    // The ground of a spot may lie this far above or below the target's floor (a step, a table).
    private const float MaxRise = 0.5f;
    private const float MaxDrop = 1.3f;
    private const float MinGroundNormalY = 0.7f;
    private const float RingStepDegrees = 5f;

    public static readonly IReadOnlyList<string> Names = ["goto", "lookat", "teleport", "give", "health", "call"];

    /// <summary>Makes these the commands of <paramref name="runtime"/>'s replay; scripts read after this may use them.</summary>
    public static ReplayCommands Register(Runtime runtime)
    {
        var commands = new ReplayCommands();
        runtime.System<ReplayCommandQueue>().Handler = commands;
        return commands;
    }

    public string? Check(string name, IReadOnlyList<string> a) => name switch
    {
        "goto" or "lookat" => a.Count == 1 ? NotEmpty(a[0], "target") : Usage($"{name} <target>"),
        "teleport" => a.Count is 3 or 5 ? AllNumbers(a) : Usage("teleport X Y Z [YAW PITCH]"),
        "give" => a.Count is 1 or 2 ? NotEmpty(a[0], "asset") ?? (a.Count == 2 ? CountText(a[1]) : null) : Usage("give <asset> [COUNT]"),
        "health" => a.Count == 1 ? AllNumbers(a) : Usage("health N"),
        "call" => a.Count is 2 or 3 ? NotEmpty(a[0], "object") ?? OperationText(a[1]) : Usage("call <object> <Component.Operation> [ARG]"),
        _ => $"unknown command \"{name}\" ({string.Join(", ", Names)})",
    };

    public string? Run(ReplayCommand c)
    {
        var a = c.Arguments;
        return c.Name switch
        {
            "goto" => Goto(a[0]),
            "lookat" => LookAt(a[0]),
            "teleport" => Teleport(Number(a[0]), Number(a[1]), Number(a[2]), a.Count == 5 ? new Vector2(Number(a[3]), Number(a[4])) : null),
            "give" => Give(a[0], a.Count == 2 ? int.Parse(a[1], NumberStyles.None, CultureInfo.InvariantCulture) : 1),
            "health" => Health(Number(a[0])),
            "call" => Call(a[0], a[1], a.Count == 3 ? a[2] : null),
            _ => $"unknown command \"{c.Name}\"",
        };
    }

    // ----- read-time checks -----

    private static string Usage(string form) => $"expected \"<frame> cmd {form}\"";

    private static string? NotEmpty(string s, string what) => s.Length == 0 ? $"the {what} name is empty" : null;

    private static string? AllNumbers(IReadOnlyList<string> a)
    {
        foreach (var s in a)
            if (!TryNumber(s, out _)) return $"\"{s}\" is not a number";
        return null;
    }

    // Refused here rather than given one pick-up at a time up to the cap: a count of billions would
    // take the best part of an hour to give.
    private static string? CountText(string s)
        => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= PlayerInventory.MAX_COUNT
            ? null
            : string.Create(CultureInfo.InvariantCulture, $"\"{s}\" is not a count (1 to {PlayerInventory.MAX_COUNT})");

    private static string? OperationText(string s)
    {
        int dot = s.LastIndexOf('.');
        return dot > 0 && dot < s.Length - 1 ? null : $"\"{s}\" is not Component.Operation";
    }

    private static bool TryNumber(string s, out float f)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);

    private static float Number(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    // ----- the commands -----

    private static string? Goto(string name)
    {
        if (Player() is not { } player) return NoPlayer;
        if (FindTarget(name, player.Transform.Position, includeInactive: false) is not { } target) return NoTarget(name);
        var centre = Centre(target);
        var eyeOffset = EyeOffset(player);
        if (FindSpot(target, centre, player, eyeOffset) is not { } ground) return $"no walkable spot near \"{name}\"";
        var position = ground + new Vector3(0f, FeetToCentre(), 0f);
        var (yaw, pitch) = AnglesTowards(position + eyeOffset, centre);
        Place(player, position, yaw, pitch);
        return null;
    }

    private static string? LookAt(string name)
    {
        if (Player() is not { } player) return NoPlayer;
        if (FindTarget(name, player.Transform.Position, includeInactive: false) is not { } target) return NoTarget(name);
        var eye = player.Transform.Position + EyeOffset(player);
        var (yaw, pitch) = AnglesTowards(eye, Centre(target));
        Aim(player, yaw, pitch);
        return null;
    }

    private static string? Teleport(float x, float y, float z, Vector2? view)
    {
        if (Player() is not { } player) return NoPlayer;
        var axis = view ?? PlayerController.Axis;
        Place(player, new Vector3(x, y, z), axis.X, axis.Y);
        return null;
    }

    private static string? Health(float health)
    {
        if (Player() is not { } player) return NoPlayer;
        player.SetHealth(health);
        return null;
    }

    private static string? Give(string asset, int count)
    {
        if (!EngineObject.IsAlive(PlayerInventory.Instance)) return "there is no inventory in the scene";
        PlayerItemData? item = null;
        foreach (var i in PlayerItemData.LoadAll())
            if (i.Name == asset) { item = i; break; }
        if (item is null) return $"no item asset named \"{asset}\" under {PlayerItemData.FOLDER}";
        // One pick-up at a time, as the world gives them: counts and points add up the same way,
        // and stop where the inventory's cap does.
        var inventory = PlayerInventory.Instance;
        for (int n = 0; n < count; n++)
        {
            if (inventory.GetCountItem(item) >= PlayerInventory.MAX_COUNT)
            {
                Log.Warning(string.Create(CultureInfo.InvariantCulture,
                    $"REPLAY: give: {asset} is held {PlayerInventory.MAX_COUNT} times, the most one item can be; {count - n} of {count} pick-ups not given"));
                break;
            }
            inventory.AddItem(item);
        }
        return null;
    }

    private static string? Call(string objectName, string operation, string? argument)
    {
        var from = Player() is { } p ? p.Transform.Position : Vector3.Zero;
        if (FindTarget(objectName, from, includeInactive: true, byComponent: false) is not { } o) return $"no object named \"{objectName}\"";
        int dot = operation.LastIndexOf('.');
        string typeName = operation[..dot], opName = operation[(dot + 1)..];
        object? target = typeName == nameof(SceneObject)
            ? o
            : o.Components.FirstOrDefault(c => !c.IsDestroyed && c.GetType().Name == typeName);
        if (target is null) return $"\"{objectName}\" has no component {typeName}";
        int n = argument is null ? 0 : 1;
        var method = Messaging.FindMethod(target.GetType(), opName, n);
        if (method is null) return $"{typeName} has no public operation {opName} with {n} argument{(n == 1 ? "" : "s")}";
        var args = Array.Empty<object?>();
        if (argument is not null)
        {
            var type = method.GetParameters()[0].ParameterType;
            if (!TryConvert(argument, type, out var value)) return $"{typeName}.{opName} takes {Kind(type)}, not \"{argument}\"";
            args = [value];
        }
        new EventList().Add(target, opName, args).Invoke();
        return null;
    }

    private static string Kind(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(bool)) return "true or false";
        if (type.IsEnum) return $"one of {string.Join(", ", Enum.GetNames(type))}";
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return "a number";
        if (type.IsPrimitive) return "a whole number";
        return $"a {type.Name}, which a command line cannot give";
    }

    /// <summary>Reads a script argument as a number, a bool or a text, whichever the operation takes.</summary>
    internal static bool TryConvert(string text, Type type, out object? value)
    {
        value = null;
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string) || type == typeof(object)) { value = text; return true; }
        if (type == typeof(bool))
        {
            if (!bool.TryParse(text, out bool b)) return false;
            value = b;
            return true;
        }
        if (type.IsEnum)
        {
            if (!Enum.TryParse(type, text, ignoreCase: true, out var e) || !Enum.IsDefined(type, e)) return false;
            value = e;
            return true;
        }
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d)) return false;
            value = Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
            return true;
        }
        if (type.IsPrimitive && type != typeof(char) && type != typeof(IntPtr) && type != typeof(UIntPtr))
        {
            if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l)) return false;
            try { value = Convert.ChangeType(l, type, CultureInfo.InvariantCulture); return true; }
            catch (OverflowException) { return false; }
        }
        return false;
    }

    // ----- targets -----

    private const string NoPlayer = "there is no player in the scene";

    private static string NoTarget(string name) => $"no object or component named \"{name}\"";

    private static PlayerController? Player()
        => EngineObject.IsAlive(PlayerController.Instance) ? PlayerController.Instance : null;

    /// <summary>
    /// Finds the object called <paramref name="name"/> nearest to <paramref name="from"/>, else the nearest
    /// carrying a component of that type; active objects first, inactive ones only if asked for.
    /// </summary>
    internal static SceneObject? FindTarget(string name, Vector3 from, bool includeInactive, bool byComponent = true)
    {
        // The player's scene is the one commands act in (tests build theirs without loading one).
        if ((Player()?.SceneObject.Scene ?? Runtime.CurrentOrNull?.ActiveScene) is not { } scene) return null;
        var all = scene.AllObjects;
        return Nearest(all, o => o.ActiveInHierarchy && o.Name == name, from)
               ?? (includeInactive ? Nearest(all, o => !o.ActiveInHierarchy && o.Name == name, from) : null)
               ?? (byComponent ? Nearest(all, o => o.ActiveInHierarchy && Carries(o, name), from) : null);
    }

    private static bool Carries(SceneObject o, string typeName)
    {
        foreach (var c in o.Components)
            if (!c.IsDestroyed && c.GetType().Name == typeName) return true;
        return false;
    }

    private static SceneObject? Nearest(SceneObject[] objects, Func<SceneObject, bool> match, Vector3 from)
    {
        SceneObject? best = null;
        float bestDistance = float.MaxValue;
        foreach (var o in objects)
        {
            if (o.IsDestroyed || !match(o)) continue;
            float d = Vector3.DistanceSquared(Centre(o), from);
            if (d < bestDistance) { best = o; bestDistance = d; }
        }
        return best;
    }

    /// <summary>
    /// The middle of what is seen of an object: for a clickable object, its own solid collider; else
    /// the bounds of its and its children's renderers and solid colliders, else of its trigger
    /// volumes, else its position. Batched renderers count
    /// (batching only switches them off).
    /// </summary>
    public static Vector3 Centre(SceneObject o)
    {
        // A clickable thing is looked at where it is clicked: its own collider (a drawer's front, not its box).
        if (o.GetComponent<IInteraction>() is not null && o.GetComponent<Collider>() is { IsLive: true, IsTrigger: false } own)
        {
            var (min, max) = own.Bounds;
            return (min + max) / 2f;
        }
        Bounds? solid = null, triggers = null;
        foreach (var r in o.GetComponentsInChildren<Renderer>())
            if (r.WorldBounds is { } b) solid = solid?.Encapsulate(b) ?? b;
        foreach (var c in o.GetComponentsInChildren<Collider>())
        {
            if (!c.IsLive) continue;
            var (min, max) = c.Bounds;
            var b = Bounds.FromMinMax(min, max);
            if (c.IsTrigger) triggers = triggers?.Encapsulate(b) ?? b;
            else solid = solid?.Encapsulate(b) ?? b;
        }
        return (solid ?? triggers)?.Center ?? o.Transform.Position;
    }

    // ----- where to stand -----

    /// <summary>
    /// The ground point to stand on in front of <paramref name="target"/>: 1.5 along its forward
    /// axis when that is walkable, else the walkable point at 1.5 around it nearest to that one;
    /// points from which the centre is in sight first. Walkable is the baked navigation mesh
    /// when there is one, else ground found by ray casts near the target's floor height.
    /// </summary>
    internal static Vector3? FindSpot(SceneObject target, Vector3 centre, PlayerController player, Vector3 eyeOffset)
    {
        var mesh = NavMesh.Current;
        float floor = FloorUnder(target, centre, player);
        var forward = Flat(target.Transform.Forward);
        if (forward.LengthSquared() < 1e-6f) forward = Flat(player.Transform.Position - centre);
        if (forward.LengthSquared() < 1e-6f) forward = Vector3.UnitZ;
        forward = Vector3.Normalize(forward);

        Vector3? Ground(Vector3 p) => mesh is not null ? MeshGround(mesh, p, floor) : RayGround(p, floor, target, player);

        // A door has two fronts: come to the one the player can walk to (a locked door is reached from the corridor, not the room behind it).
        if (mesh is not null)
        {
            var feet = player.Transform.Position - new Vector3(0f, FeetToCentre(), 0f);
            var flat = new Vector3(centre.X, floor, centre.Z);
            // Only a front that is walkable ground the player cannot get to (null: no ground there); one
            // that is merely taken is walked round below.
            bool? Reachable(Vector3 dir) => Ground(flat + dir * GOTO_DISTANCE) is { } g ? IsReachable(feet, g) : null;
            if (Reachable(forward) == false && Reachable(-forward) == true) forward = -forward;
        }

        // Around the ring from the front, alternating sides: the first hit is the nearest to the front point.
        foreach (float radius in mesh is not null ? MeshRadii : RayRadii)
            foreach (bool needSight in SightFirst)
                for (float turn = 0f; turn <= 180f; turn += RingStepDegrees)
                    foreach (float side in turn is 0f or 180f ? OneSide : BothSides)
                    {
                        var dir = Vector3.Transform(forward, Rotation.AngleAxis(side * turn, Vector3.UnitY));
                        var p = new Vector3(centre.X, floor, centre.Z) + dir * radius;
                        if (Ground(p) is not { } g) continue;
                        if (needSight && !InSight(g + new Vector3(0f, FeetToCentre(), 0f) + eyeOffset, centre, target, player)) continue;
                        return g;
                    }

        // Nothing at that distance: the nearest point of the mesh to the front point.
        if (mesh is not null && NavMesh.SamplePosition(new Vector3(centre.X, floor, centre.Z) + forward * GOTO_DISTANCE, out var hit, 10f))
            return hit.Position;
        return null;
    }

    // Without a mesh nothing finds the nearest walkable point, so nearer and farther rings are tried too.
    private static readonly float[] MeshRadii = [GOTO_DISTANCE];
    private static readonly float[] RayRadii = [GOTO_DISTANCE, 1f, 2f, 2.5f];
    private static readonly bool[] SightFirst = [true, false];
    private static readonly float[] OneSide = [1f], BothSides = [1f, -1f];

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static readonly NavMeshPath ReachPath = new();

    private static bool IsReachable(Vector3 from, Vector3 to)
        => NavMesh.CalculatePath(from, to, NavMesh.AllAreas, ReachPath) && ReachPath.Status == NavMeshPathStatus.Complete;

    private static Vector3? MeshGround(NavMesh mesh, Vector3 p, float floor)
    {
        if (!mesh.TryGetHeight(p, out float h) || h > floor + MaxRise || h < floor - MaxDrop) return null;
        return new Vector3(p.X, h, p.Z);
    }

    /// <summary>
    /// Ground a capsule stands on at <paramref name="p"/> without a navigation mesh: rays down
    /// from head height at the point and around it at the capsule's radius must all meet
    /// upward-facing ground near the target's floor, and nothing of the target; rays out from the
    /// point at knee and head height must meet nothing within the radius (rays down between the
    /// five would miss a thin wall; a ray that starts inside a collider meets it at once).
    /// </summary>
    private static Vector3? RayGround(Vector3 p, float floor, SceneObject target, PlayerController player)
    {
        var capsule = PlayerController.PlayerCapsule;
        float height = capsule is not null ? capsule.Height : 1.8f;
        float radius = capsule is not null ? capsule.Radius : 0.35f;
        float step = capsule is not null ? capsule.StepOffset : 0.3f;
        var world = Runtime.Current.System<PhysicsWorld>();
        bool NotPlayers(Collider c) => !IsPlayers(c, player);
        float top = floor + height;
        float? ground = null;
        foreach (var (dx, dz) in Around)
        {
            if (dx != 0f && dz != 0f) continue;
            var from = new Vector3(p.X + dx * radius, top, p.Z + dz * radius);
            if (!world.RaycastWhere(from, -Vector3.UnitY, height + MaxDrop, NotPlayers, out var hit)) return null;
            if (!(hit.Normal.Y >= MinGroundNormalY) || hit.Point.Y > floor + MaxRise) return null;
            if (hit.Collider.Transform.IsChildOf(target.Transform)) return null;
            if (dx == 0f && dz == 0f) ground = hit.Point.Y;
        }
        if (ground is not { } g) return null;
        foreach (float h in new[] { g + step + 0.05f, g + height - 0.1f })
            foreach (var (dx, dz) in Around)
            {
                if (dx == 0f && dz == 0f) continue;
                var dir = Vector3.Normalize(new Vector3(dx, 0f, dz));
                if (world.RaycastWhere(new Vector3(p.X, h, p.Z), dir, radius, NotPlayers, out _)) return null;
            }
        return new Vector3(p.X, g, p.Z);
    }

    // The point itself and eight directions around it.
    private static readonly (float X, float Z)[] Around =
        [(0f, 0f), (1f, 0f), (-1f, 0f), (0f, 1f), (0f, -1f), (1f, 1f), (1f, -1f), (-1f, 1f), (-1f, -1f)];

    /// <summary>The floor height at the target: the first upward-facing surface under its centre that is not part of it.</summary>
    private static float FloorUnder(SceneObject target, Vector3 centre, PlayerController player)
    {
        var world = Runtime.Current.System<PhysicsWorld>();
        bool Other(Collider c) => !IsPlayers(c, player) && !c.Transform.IsChildOf(target.Transform);
        var from = centre;
        for (int i = 0; i < 8 && world.RaycastWhere(from, -Vector3.UnitY, 100f, Other, out var hit); i++)
        {
            if (hit.Normal.Y >= MinGroundNormalY) return hit.Point.Y;
            // A slope, an underside, or the inside of what the centre is in (met at once, with no
            // normal): go on from below it.
            from = new Vector3(from.X, MathF.Min(hit.Point.Y, hit.Collider.Bounds.Min.Y) - 0.01f, from.Z);
        }
        return target.Transform.Position.Y;
    }

    /// <summary>Whether the line from an eye to the target's centre meets nothing but the target.</summary>
    private static bool InSight(Vector3 eye, Vector3 centre, SceneObject target, PlayerController player)
    {
        var d = centre - eye;
        float length = d.Length();
        if (length < 1e-4f) return true;
        var world = Runtime.Current.System<PhysicsWorld>();
        return !world.RaycastWhere(eye, d, length, c => !IsPlayers(c, player) && !c.Transform.IsChildOf(target.Transform), out _);
    }

    private static bool IsPlayers(Collider c, PlayerController player) => c.Transform.IsChildOf(player.Transform);

    /// <summary>Height of the player's origin above the ground it stands on.</summary>
    private static float FeetToCentre()
    {
        var c = PlayerController.PlayerCapsule;
        return c is null ? 0f : c.Height / 2f + c.SkinWidth - c.Center.Y;
    }

    private static Vector3 EyeOffset(PlayerController player)
        => EngineObject.IsAlive(PlayerController.PlayerCamera)
            ? PlayerController.PlayerCamera.Transform.Position - player.Transform.Position
            : Vector3.Zero;

    /// <summary>Yaw and pitch (degrees; pitch down positive) that look from <paramref name="eye"/> at <paramref name="point"/>.</summary>
    public static (float Yaw, float Pitch) AnglesTowards(Vector3 eye, Vector3 point)
    {
        var d = point - eye;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (flat < 1e-5f && MathF.Abs(d.Y) < 1e-5f) return (PlayerController.Axis.X, PlayerController.Axis.Y);
        float yaw = flat < 1e-5f ? PlayerController.Axis.X : MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
        float pitch = -MathF.Atan2(d.Y, flat) * Mathf.Rad2Deg;
        return (Mathf.Repeat360(yaw), pitch);
    }

    // ----- moving the player -----

    /// <summary>
    /// Puts the player at <paramref name="position"/> with the controller's teleport (which drops a
    /// second teleport while one runs: then the pose is set straight, and the running one ends it).
    /// </summary>
    private static void Place(PlayerController player, Vector3 position, float yaw, float pitch)
    {
        yaw = Mathf.Repeat360(yaw);
        var body = Rotation.AngleAxis(yaw, Vector3.UnitY);
        if (PlayerController.IsTeleport) player.Transform.SetPositionAndRotation(position, body);
        else player.Teleport(position, body);
        Aim(player, yaw, pitch);
    }

    /// <summary>Sets the controller's view angles and turns the body and camera to them now, paused or not.</summary>
    private static void Aim(PlayerController player, float yaw, float pitch)
    {
        yaw = Mathf.Repeat360(yaw);
        player.SetAxis(new Vector2(yaw, pitch));
        player.Transform.LocalRotation = Rotation.AngleAxis(yaw, Vector3.UnitY);
        if (EngineObject.IsAlive(PlayerController.PlayerCamera))
            PlayerController.PlayerCamera.Transform.LocalRotation = Rotation.AngleAxis(pitch, Vector3.UnitX);
    }
}
