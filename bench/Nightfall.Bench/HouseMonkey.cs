using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Nightfall.Content;
using Nightfall.Engine;
using Nightfall.Engine.Input;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Game.Diagnostics;
using Nightfall.Game.Menu;
using Nightfall.Game.Player;

namespace Nightfall.Bench;

/// <summary>
/// Random play of the house, in process and headless: the real <c>game</c> scene, walked, run and
/// turned at random with the keyboard and mouse, clicking what the cross lights, and sent about with
/// <c>cmd goto</c> (mostly to the storeroom's cabinet and door) and now and then <c>cmd teleport</c>.
/// Every fall below <see cref="FallY"/> is reported with its seed, its frame and the frames before it,
/// and the player is put back in the hall to play on.
/// Run: dotnet run -c Release --project bench/Nightfall.Bench -- monkey [--seed N] [--seeds N] [--frames N] [--trace N]
/// [--teleports N] (also teleports to random points of the rooms, N in 1000 frames) [--die-at FRAME] (the player dies there)
/// [--inspect FRAME] (prints the colliders about the player for three frames from there)
/// </summary>
public static class HouseMonkey
{
    /// <summary>A player below this height has fallen out of the world.</summary>
    public const float FallY = -5f;

    /// <summary>One fall: the seed and frame, where the player stood before it, and the frames that led there.</summary>
    public sealed record Fall(int Seed, long Frame, Vector3 LastStood, string LastCommand, long LastCommandFrame, string Trace);

    /// <summary>What a run met.</summary>
    public sealed record Result(int Seed, long Frames, int Commands, List<Fall> Falls, int Warnings, Vector3 End, TimeSpan Elapsed);

    // Where goto sends the player: the storeroom's cabinet and door most often, then the house's named things.
    private static readonly string[] StoreroomTargets = ["Cabinet_Storeroom", "Door_Corridor_Storeroom"];

    private static readonly string[] OtherTargets =
    [
        "Door_Front", "Door_Hall_Kitchen", "Door_Hall_Parlour", "Door_Corridor_Study", "Door_Corridor_Bedroom",
        "Door_Corridor_StairRoom", "Door_Back", "Drawer_Kitchen", "Drawer_Study", "IceBox_Door", "Cabinet_Parlour",
        "Safe_Door", "Trunk_Attic_Lid", "Phone_Parlour", "Shelf_Storeroom", "Shelf_Camera_1", "Crate",
        "Spot_Poison", "Spot_Key_7", "Spot_Note_7", "Spot_First_Aid_Kit", "Spot_Steroid", "Spot_Document_Study",
        "Spot_Document_Bedroom", "Spot_Note_1", "Spot_Note_2", "Spot_Note_3", "Spot_Note_4", "Spot_Note_5",
        "Spot_Key_4_Rug", "Spot_Key_4_Kitchen", "Spot_Player_Start", "Lamp_Hall", "Lamp_Storeroom", "Lamp_Corridor",
    ];

    // Teleports go to random points of these rooms' floors (x0, x1, z0, z1), the capsule's centre 0.91 up.
    private static readonly (float X0, float X1, float Z0, float Z1)[] TeleportRooms =
    [
        (-8f, -1.45f, 19f, 26f), (-4f, 4f, -4f, 4f), (-1.25f, 1.25f, 4.2f, 30f), (4.2f, 12f, -4f, 8f), (-12f, -4.2f, -4f, 8f),
    ];

    public static int Run(string[] args)
    {
        int seed = 1, seeds = 1, trace = 40;
        long inspect = -1, dieAt = -1;
        int teleports = 0;
        long frames = 200_000;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seeds": seeds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--frames": frames = long.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--trace": trace = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--teleports": teleports = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--die-at": dieAt = long.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--inspect": inspect = long.Parse(Next(), CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"monkey: unknown argument {args[i]} (--seed N, --seeds N, --frames N, --trace N)");
                    return 2;
            }
        }
        int falls = 0, rescues = 0;
        long total = 0;
        for (int s = seed; s < seed + seeds; s++)
        {
            var r = Play(s, frames, trace, f => Console.WriteLine(Describe(f)), inspect, teleports, dieAt);
            falls += r.Falls.Count;
            rescues += r.Warnings;
            total += r.Frames;
            Console.WriteLine($"monkey: seed {s}: {r.Frames} frames, {r.Commands} commands, {r.Falls.Count} falls, {r.Warnings} player warnings, ends at {F(r.End)}, {r.Elapsed.TotalSeconds:F0} s");
        }
        Console.WriteLine($"monkey: total {total} frames over seeds {seed}..{seed + seeds - 1}: {falls} falls, {rescues} player warnings");
        return falls == 0 && rescues == 0 ? 0 : 1;
    }

    public static string Describe(Fall f) =>
        $"monkey: FALL seed {f.Seed} frame {f.Frame}: last stood at {F(f.LastStood)}; last command at frame {f.LastCommandFrame}: {f.LastCommand}\n{f.Trace}";

    /// <summary>Plays <paramref name="frames"/> frames of the house with the monkey of <paramref name="seed"/>.</summary>
    public static Result Play(int seed, long frames, int traceFrames = 40, Action<Fall>? onFall = null, long inspect = -1, int teleports = 0, long dieAt = -1)
    {
        var clock = Stopwatch.StartNew();
        var data = Directory.CreateTempSubdirectory("nf-monkey-").FullName;
        var falls = new List<Fall>();
        int commands = 0, warnings = 0;
        long frame = 0;
        var end = Vector3.Zero;
        try
        {
            using var runtime = new Runtime(new RuntimeOptions { Seed = seed, Headless = true, DataDir = data });
            ContentCatalog.RegisterScenes(runtime.Scenes.Registry);
            ReplayCommands.Register(runtime);
            var queue = runtime.System<ReplayCommandQueue>();
            runtime.Scenes.Load("game");
            for (int i = 0; i < 5; i++) runtime.RunFrame(1f / 60f);
            SceneObject.Find("MenuPanel")?.GetComponent<MenuPanelView>()?.StartGame();
            for (int i = 0; i < 240; i++) runtime.RunFrame(1f / 60f);

            var rng = new Random(seed);
            var keyboard = InputSystem.Current.Keyboard;
            var mouse = InputSystem.Current.Mouse;
            var ring = new string[Math.Max(1, traceFrames)];
            int line = 0;
            // The held state and how long it holds.
            bool w = false, a = false, s = false, d = false, run = false, click = false;
            int holdMove = 0, holdTurn = 0, paused = 0, stopped = 0;
            float turn = 0f, tilt = 0f;
            string lastCommand = "none";
            long lastCommandFrame = -1;
            var lastStood = Vector3.Zero;
            for (frame = 0; frame < frames; frame++)
            {
                var capsule = PlayerController.PlayerCapsule;
                if (capsule is null) break;
                var pos = capsule.Transform.Position;

                if (--holdMove <= 0)
                {
                    holdMove = rng.Next(6, 180);
                    int pick = rng.Next(10);
                    w = pick is 0 or 1 or 2 or 3 or 6 or 7;
                    s = pick is 4 or 8;
                    a = pick is 5 or 6 || rng.Next(8) == 0;
                    d = pick is 7 or 8 || rng.Next(8) == 0;
                    run = rng.Next(5) < 2;
                }
                if (--holdTurn <= 0)
                {
                    holdTurn = rng.Next(3, 90);
                    turn = rng.Next(3) == 0 ? 0f : (float)(rng.NextDouble() * 2 - 1) * 25f;
                    tilt = rng.Next(4) == 0 ? (float)(rng.NextDouble() * 2 - 1) * 6f : 0f;
                    // Now and then a flick: a large turn in one frame.
                    if (rng.Next(10) == 0) turn = (float)(rng.NextDouble() * 2 - 1) * 400f;
                }
                keyboard.SetKey(Key.W, w);
                keyboard.SetKey(Key.A, a);
                keyboard.SetKey(Key.S, s);
                keyboard.SetKey(Key.D, d);
                keyboard.SetKey(Key.LeftShift, run);
                if (turn != 0f || tilt != 0f) mouse.AddDelta(new Vector2(turn, tilt));
                // A click lasts a frame; it opens and shuts what the cross lights.
                if (click) { mouse.SetButton(MouseButton.Left, false); click = false; }
                else if (rng.Next(60) == 0) { mouse.SetButton(MouseButton.Left, true); click = true; }

                // A death on purpose, as the walker, the sleeper or the bats give one, to play on after it.
                if (frame == dieAt) PlayerController.Instance?.Death();

                string? command = null;
                int roll = rng.Next(1000);
                if (roll < 4) command = $"goto {StoreroomTargets[rng.Next(StoreroomTargets.Length)]}";
                else if (roll < 6) command = $"goto {OtherTargets[rng.Next(OtherTargets.Length)]}";
                else if (roll < 6 + teleports)
                {
                    var (x0, x1, z0, z1) = TeleportRooms[rng.Next(TeleportRooms.Length)];
                    float x = x0 + (float)rng.NextDouble() * (x1 - x0), z = z0 + (float)rng.NextDouble() * (z1 - z0);
                    command = string.Create(CultureInfo.InvariantCulture, $"teleport {x:F3} 0.91 {z:F3} {rng.Next(360)} 0");
                }
                if (command is not null)
                {
                    queue.Enqueue(Command(frame, ++line, command));
                    lastCommand = command;
                    lastCommandFrame = frame;
                    commands++;
                }

                if (frame >= inspect && frame < inspect + 3 && inspect >= 0) Inspect(runtime, capsule, frame, "before");
                runtime.RunFrame(1f / 60f);
                if (frame >= inspect && frame < inspect + 3 && inspect >= 0) Inspect(runtime, capsule, frame, "after");
                if (queue.Failure is not null) throw new InvalidOperationException($"monkey: a command failed: {queue.Failure.Message} ({queue.Failure.Command.Text})");

                pos = capsule.Transform.Position;
                if (capsule.IsGrounded) lastStood = pos;
                ring[frame % ring.Length] = string.Create(CultureInfo.InvariantCulture,
                    $"  {frame,9} pos {F(pos)} flags {capsule.CollisionFlags,-14} vel {F(capsule.Velocity)} keys {(w ? "W" : "")}{(a ? "A" : "")}{(s ? "S" : "")}{(d ? "D" : "")}{(run ? "+run" : "")} turn {turn:F0}{(command is null ? "" : " cmd " + command)}{(PlayerController.IsTeleport ? " teleporting" : "")}{(capsule.Enabled ? "" : " capsule-off")}{(PlayerController.PlayerCamera?.SceneObject.GetComponent<Rigidbody>() is { IsKinematic: false } ? " loose-camera" : "")} health {PlayerController.Health:F0}");

                if (pos.Y < FallY)
                {
                    var sb = new StringBuilder();
                    for (long k = Math.Max(0, frame - ring.Length + 1); k <= frame; k++) sb.AppendLine(ring[k % ring.Length]);
                    var fall = new Fall(seed, frame, lastStood, lastCommand, lastCommandFrame, sb.ToString().TrimEnd());
                    falls.Add(fall);
                    onFall?.Invoke(fall);
                    // Play on from the hall.
                    queue.Enqueue(Command(frame, ++line, "teleport 0 0.91 -2 0 0"));
                }

                // Keep playing: a dead or stopped player is brought back, a menu or panel left open is closed.
                // A dead player is left to the game: the game-over menu comes, and a new game is started from it below.
                if (!PlayerController.IsActive && !PlayerController.IsTeleport && runtime.Time.TimeScale > 0f)
                {
                    if (++stopped == 1) Console.WriteLine($"monkey: seed {seed} frame {frame}: the player stopped (health {PlayerController.Health:F0}) at {F(pos)}");
                    if (stopped > 60 * 30)
                    {
                        Console.WriteLine($"monkey: seed {seed} frame {frame}: the player stopped for 30 s: a new game");
                        SceneObject.Find("MenuPanel")?.GetComponent<MenuPanelView>()?.NewGame();
                        stopped = 0;
                    }
                }
                else stopped = 0;
                if (runtime.Time.TimeScale == 0f)
                {
                    if (++paused > 120)
                    {
                        // Dead: the game-over menu, and a new game from it, as a player would; else a panel left open.
                        var menu = SceneObject.Find("MenuPanel")?.GetComponent<MenuPanelView>();
                        if (PlayerController.Health <= 0f) { Console.WriteLine($"monkey: seed {seed} frame {frame}: died; a new game"); menu?.NewGame(); }
                        else
                        {
                            Console.WriteLine($"monkey: seed {seed} frame {frame}: paused for 2 s (health {PlayerController.Health:F0}, active {PlayerController.IsActive}); played on");
                            menu?.StartGame();
                            runtime.Time.TimeScale = 1f;
                        }
                        paused = 0;
                    }
                }
                else paused = 0;
                if (frame % 600 == 599) warnings += CountPlayerWarnings(runtime);
            }
            warnings += CountPlayerWarnings(runtime);
            end = PlayerController.PlayerCapsule?.Transform.Position ?? Vector3.Zero;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return new Result(seed, frame, commands, falls, warnings, end, clock.Elapsed);
    }

    // The monkey's commands are single words apart, no quotes.
    private static ReplayCommand Command(long frame, int line, string text)
    {
        var words = text.Split(' ');
        return new ReplayCommand((int)frame, line, text, words[0], words[1..]);
    }

    /// <summary>Prints the colliders about the capsule: what a fall's frame had to stand on.</summary>
    private static void Inspect(Runtime runtime, CharacterCapsule capsule, long frame, string when)
    {
        var world = runtime.System<PhysicsWorld>();
        var p = capsule.Transform.Position;
        Console.WriteLine($"inspect {frame} {when}: capsule at {F(p)} enabled {capsule.Enabled} live {capsule.IsLive} flags {capsule.CollisionFlags}");
        foreach (var c in world.Colliders)
        {
            if (ReferenceEquals(c, capsule)) continue;
            var (min, max) = c.Bounds;
            if (max.X < p.X - 1f || min.X > p.X + 1f || max.Y < p.Y - 1.5f || min.Y > p.Y + 1.5f || max.Z < p.Z - 1f || min.Z > p.Z + 1f) continue;
            Console.WriteLine($"   {c.GetType().Name} '{c.Name}' ({c.Transform.Parent?.SceneObject.Name}) live {c.IsLive} trigger {c.IsTrigger} layer {c.Layer} bounds {F(min)}..{F(max)}");
        }
        bool down = world.RaycastWhere(p, -Vector3.UnitY, 5f, c => !ReferenceEquals(c, capsule), out var hit);
        Console.WriteLine($"   ray down: {(down ? $"'{hit.Collider.Name}' at {hit.Distance:F3}" : "nothing")}");
    }

    // The log keeps a bounded capture: read and emptied often enough that no line is lost.
    private static int CountPlayerWarnings(Runtime runtime)
    {
        int n = 0;
        foreach (var e in runtime.Log.Captured)
            if (e.Level >= LogLevel.Warning && e.Message.StartsWith("PLAYER:", StringComparison.Ordinal)) n++;
        runtime.Log.ClearCapture();
        return n;
    }

    private static string F(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:F3}, {v.Y:F3}, {v.Z:F3})");
}
