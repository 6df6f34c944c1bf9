using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Nightfall.Engine;
using Nightfall.Game.Core;
using Nightfall.Game.Menu;
using Nightfall.Game.Minigames;
using Nightfall.Game.Player;
using Nightfall.Game.Save;
using Nightfall.Game.Characters;
using Nightfall.Engine.Scene;

namespace Nightfall.Walkthrough;

/// <summary>What the walk is to do.</summary>
public enum WalkPlan
{
    /// <summary>From a new game to the open gate.</summary>
    Win,
    /// <summary>From a new game out into the yard, to stay there through the night.</summary>
    NightDeath,
    /// <summary>A new game played until <see cref="WalkOptions.SaveAfterDocuments"/> documents are held and the game has saved; then Quit.</summary>
    PlayAndQuit,
    /// <summary>Continue the saved game from the menu and play it to the open gate.</summary>
    ContinueToWin,
}

public sealed record WalkOptions
{
    public bool Gamepad { get; init; }
    public int Seed { get; init; } = 1;
    /// <summary>The game's data folder; a new temporary one when null.</summary>
    public string? DataDir { get; init; }
    public WalkPlan Plan { get; init; } = WalkPlan.Win;
    public int SaveAfterDocuments { get; init; } = 4;
    /// <summary>Where the steps are printed; null prints nothing.</summary>
    public TextWriter? Output { get; init; } = Console.Out;
    /// <summary>Game seconds after which the walk gives up.</summary>
    public double MaxPlaySeconds { get; init; } = 3600;
}

public sealed record WalkResult
{
    public required bool Won { get; init; }
    public required bool Died { get; init; }
    public required bool Quit { get; init; }
    /// <summary>Seconds of game time from Start (or Continue) to the win, the death or the quit.</summary>
    public required double PlaySeconds { get; init; }
    /// <summary>Seconds of frame time (the game's real clock) over the same span, pauses included.</summary>
    public required double FrameSeconds { get; init; }
    /// <summary>Wall-clock seconds the whole run took here, start-up included.</summary>
    public required double WallSeconds { get; init; }
    public required int Frames { get; init; }
    public required IReadOnlyList<string> Steps { get; init; }
    public required IReadOnlyList<string> Findings { get; init; }
    public string? Failure { get; init; }
    /// <summary>The state snapshot at the end, as --state-out writes it.</summary>
    public required JsonObject State { get; init; }
    public required string DataDir { get; init; }
}

/// <summary>
/// Plays the game headless in this process with device input only, from the menu to the end the
/// plan asks for, and says per step what it did at which game time.
/// </summary>
public static class Walkthrough
{
    private sealed class NightFalls() : Exception("night falls");

    private sealed class Hunted() : Exception("the walker hunts the player");

    public static WalkResult Run(WalkOptions o)
    {
        var dataDir = o.DataDir ?? Directory.CreateTempSubdirectory("nightfall-walk-").FullName;
        using var s = new Session(dataDir, o.Seed, o.Gamepad, o.Output);
        var d = new Driver(s);
        var route = new Route(d);
        var m = route.Moves;
        string? failure = null;
        bool won = false, quit = false;
        double frameStart = 0;
        bool sheltering = false;
        try
        {
            s.Say($"the game starts ({s.Hands.Name}, seed {o.Seed})");
            m.WaitForMenu();
            bool cont = o.Plan == WalkPlan.ContinueToWin;
            m.Menu(cont ? "ButtonContinue" : "ButtonStart", cont ? "Continue" : "Start");
            if (!s.WaitFor(() => MenuManager.Instance is not { IsOpen: true } && !World.Paused, 3)) throw new WalkFailed("the menu did not close into the game");
            s.PlayStartedAt = s.Runtime.Time.GameTimeExact;
            frameStart = s.Runtime.Time.RealTimeExact;
            s.Say(cont ? $"continued the saved game: {World.Documents} documents held, standing at {World.F(World.Feet)}" : "started a new game");
            if (!s.WaitFor(() => PlayerController.IsPlayerActive() && PlayerController.IsActive, 10)) throw new WalkFailed("the player did not wake up");

            // The night: outside when it falls, the player runs back into the house until it is over.
            var walker = SceneObject.FindFirst<NavMeshPursuer>();
            bool wasAngry = false;
            s.BeforeFrame = () =>
            {
                if (walker is not null && walker.IsAngry != wasAngry)
                {
                    wasAngry = walker.IsAngry;
                    s.Say($"the walker {(wasAngry ? "turns on" : "gives up on")} the player (walker at {World.F(walker.Transform.Position)}, {Vector3.Distance(walker.Transform.Position, World.Position):F0} away)");
                }
                if (o.Plan == WalkPlan.NightDeath) return;
                if (s.PlayerDead) throw new WalkFailed($"the player died ({(walker is { IsSeizing: true } ? "seized by the walker" : $"health {PlayerController.Health:F0}")}) at {World.F(World.Feet)}");
                if (sheltering || !PlayerController.IsPlayerActive()) return;
                if (GameNight.Instance is { IsNight: true, IsInside: false }) throw new NightFalls();
                // The walker is on the player's track: run, well out of its reach, until it gives up.
                if (walker is { IsAngry: true } && Vector3.Distance(walker.Transform.Position, World.Position) < 22f) throw new Hunted();
            };

            if (o.Plan == WalkPlan.NightDeath) StayOut(s, d);
            else
            {
                foreach (var goal in route.Goals())
                {
                    for (int attempt = 0; !goal.Done(); attempt++)
                    {
                        if (attempt > 5) throw new WalkFailed($"{goal.Name} was broken off too often");
                        if (s.PlayTime > o.MaxPlaySeconds) throw new WalkFailed($"over {o.MaxPlaySeconds} s of play");
                        try
                        {
                            s.Say($"-- {goal.Name}");
                            goal.Do();
                        }
                        catch (NightFalls)
                        {
                            // What the broken-off move was about to press is not pressed.
                            s.Hands.Forget();
                            sheltering = true;
                            try { m.LeaveConversation(); Shelter(s, d); }
                            finally { sheltering = false; }
                        }
                        catch (Hunted)
                        {
                            s.Hands.Forget();
                            sheltering = true;
                            try { m.LeaveConversation(); Flee(s, d, walker!); }
                            finally { sheltering = false; }
                        }
                    }
                    if (o.Plan == WalkPlan.PlayAndQuit && World.Documents >= o.SaveAfterDocuments)
                    {
                        SaveAndQuit(s, d, m);
                        break;
                    }
                }
                if (o.Plan != WalkPlan.PlayAndQuit)
                {
                    // The end plays by itself: nothing to run from any more.
                    sheltering = true;
                    won = WaitForWin(s);
                }
            }
        }
        catch (QuitRequested) { quit = true; s.Say("the game quit"); }
        catch (WalkFailed e) { failure = e.Message; s.Say("STOPPED: " + e.Message); }
        catch (Exception e) when (e is NightFalls or Hunted)
        {
            failure = $"{e.Message} outside any goal";
            s.Say("STOPPED: " + failure);
        }
        bool died = s.PlayerDead;
        double play = s.WinAt ?? s.PlayTime;
        var state = s.Runtime.BuildState();
        var result = new WalkResult
        {
            Won = won,
            Died = died,
            Quit = quit,
            PlaySeconds = play,
            FrameSeconds = s.Runtime.Time.RealTimeExact - frameStart,
            WallSeconds = s.WallSeconds,
            Frames = s.Frames,
            Steps = s.Steps,
            Findings = d.Findings,
            Failure = failure,
            State = state,
            DataDir = dataDir,
        };
        o.Output?.WriteLine(Summary(result));
        return result;
    }

    /// <summary>The last line: how the walk ended, its game time and the real time it took.</summary>
    public static string Summary(WalkResult r) => string.Format(CultureInfo.InvariantCulture,
        "{0}: {1:F1} s of game time ({2:F1} s of frames, pauses included), {3} frames, {4:F1} s of real time headless",
        r.Won ? "WON" : r.Died ? "DIED" : r.Quit ? "QUIT" : "NOT WON", r.PlaySeconds, r.FrameSeconds, r.Frames, r.WallSeconds);

    // Into the house by the nearest door, and out again once the night is over.
    private static void Shelter(Session s, Driver d)
    {
        s.Say("night falls: back into the house");
        var inside = new[] { "Door_Front", "Door_Back" }
            .Select(n => d.Planner.Doors.FirstOrDefault(x => x.Name == n))
            .Where(x => x is not null)
            .Select(x => InsideSide(x!))
            .OrderBy(p => Vector3.Distance(p, World.Feet))
            .First();
        d.WalkTo(inside, "the house");
        if (!s.WaitFor(() => GameNight.Instance is not { IsNight: true }, 5)) throw new WalkFailed("the night did not end inside the house");
        s.Say("inside; the night is over");
    }

    // Away from the walker at a run, to the open place farthest from it that is not reached past it, until it gives up.
    private static void Flee(Session s, Driver d, NavMeshPursuer walker)
    {
        s.Say($"the walker hunts the player from {World.F(walker.Transform.Position)}; running");
        for (int leg = 0; leg < 6 && walker.IsAngry; leg++)
        {
            var from = walker.Transform.Position;
            Vector3? best = null;
            float bestScore = float.MinValue;
            foreach (var c in FleePoints)
            {
                if (!Planner.Ground(c, out var g, 1.5f)) continue;
                var way = d.Planner.Walk(World.Feet, g);
                if (way is null) continue;
                // The way must keep clear of it; the farther from it the better.
                float nearest = float.MaxValue;
                for (int i = 1; i < way.Length; i++) nearest = MathF.Min(nearest, DistanceToSegment(from, way[i - 1], way[i]));
                if (nearest < 7f) continue;
                float score = Planner.Flat(g - from).Length() - Planner.Length(way) * 0.2f;
                if (score > bestScore) { bestScore = score; best = g; }
            }
            if (best is not { } target) throw new WalkFailed($"nowhere to run from the walker at {World.F(from)}");
            try { d.WalkTo(target, "away from the walker", 1f, run: true); }
            catch (WalkFailed) { }
            s.WaitFor(() => !walker.IsAngry, 2);
        }
        if (walker.IsAngry) throw new WalkFailed("the walker did not give up");
        s.Say($"the walker gave up at {World.F(walker.Transform.Position)}");
    }

    // Open places of the yard to run to: the front path, the gate, the well, the shed, the sides of the house.
    private static readonly Vector3[] FleePoints =
    [
        new(0f, -0.3f, -12f), new(0f, -0.3f, -30f), new(-18f, -0.3f, -10f), new(22f, -0.3f, -20f), new(-30f, -0.3f, -25f),
        new(30f, -0.3f, -5f), new(20f, -0.3f, 10f), new(35f, -0.3f, 25f), new(-14f, -0.3f, -2f), new(15f, -0.3f, 30f),
    ];

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = Planner.Flat(b - a);
        var ap = Planner.Flat(p - a);
        float t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(ap, ab) / ab.LengthSquared(), 0f, 1f);
        return (ap - ab * t).Length();
    }

    // A point a couple of steps in from an outer door, inside the house zone (or out of it).
    private static Vector3 InsideSide(Doorway door, bool inside = true)
    {
        var zone = World.Find("HouseZone")?.GetComponent<Nightfall.Engine.Physics.Collider>();
        if (zone is null) return door.SideA;
        var (min, max) = zone.Bounds;
        bool In(Vector3 p) => p.X > min.X && p.X < max.X && p.Z > min.Z && p.Z < max.Z;
        var side = In(door.SideA) == inside ? door.SideA : door.SideB;
        var p = side + (side - door.Centre) with { Y = 0f } * 1.2f;
        return Planner.Ground(p, out var g, 1f) ? g : side;
    }

    private static void StayOut(Session s, Driver d)
    {
        var porch = d.Planner.Doors.FirstOrDefault(x => x.Name == "Door_Front") ?? throw new WalkFailed("no front door");
        // Down the front path, some way from the porch.
        var outside = InsideSide(porch, inside: false);
        if (!Planner.Ground(outside + (outside - porch.Centre) with { Y = 0f } * 6f, out var yard, 2f)) yard = outside;
        d.WalkTo(yard, "the front yard");
        if (!s.WaitFor(() => GameNight.Instance is { IsInside: false, IsActive: true }, 2)) throw new WalkFailed($"standing at {World.F(World.Feet)} did not count as outside");
        s.Say("out in the front yard; waiting there for the night");
        var walker = SceneObject.FindFirst<NavMeshPursuer>() ?? throw new WalkFailed("there is no walker");
        for (int night = 1; night <= 3 && !s.PlayerDead; night++)
        {
            if (!s.WaitFor(() => GameNight.Instance is { IsNight: true }, 320)) throw new WalkFailed("night did not fall within 320 s outside");
            s.Say($"night falls; staying out (walker at {World.F(walker.Transform.Position)})");
            // Stood in the dark a while, then off into the yard, toward where it walks, as a lost player goes.
            s.WaitFor(() => s.PlayerDead, 15);
            while (!s.PlayerDead && GameNight.Instance is { IsNight: true })
            {
                if (!walker.IsAngry && Planner.Ground(walker.Transform.Position, out var at, 2f))
                {
                    try { d.WalkTo(at, "the dark of the yard", 6f); }
                    catch (WalkFailed) { }
                }
                s.WaitFor(() => s.PlayerDead || !PlayerController.IsPlayerActive(), 3);
                s.WaitFor(() => s.PlayerDead, walker.IsAngry ? 15 : 0.5);
            }
            if (!s.PlayerDead) s.Say("the night is over; still alive");
        }
        if (!s.PlayerDead) throw new WalkFailed("three nights outside did not kill the player");
        s.Say($"the player died (health {PlayerController.Health:F0})");
        if (!s.WaitFor(() => MenuManager.Instance is { IsOpen: true, Mode: EMenuMode.GameOver }, 15)) throw new WalkFailed("the menu did not come back in game-over mode after the death");
        s.Say("the menu is back in game-over mode");
    }

    private static void SaveAndQuit(Session s, Driver d, Moves m)
    {
        // The game saves itself every minute; the disk in the corner shows it.
        int index = SaveManager.Instance?.GameData.index ?? 0;
        s.Say("waiting for the game to save");
        if (!s.WaitFor(() => (SaveManager.Instance?.GameData.index ?? 0) > index && !SaveManager.IsBusy, 75)) throw new WalkFailed("the game did not save within 75 s");
        s.Say($"the game saved ({World.Documents} documents)");
        d.H.Tap(Press.Cancel);
        s.Frame();
        if (!s.WaitFor(() => MenuManager.Instance is { IsOpen: true }, 2)) throw new WalkFailed("Escape did not open the menu");
        s.Wait(0.6);
        m.Menu("ButtonQuit", "Quit");
        s.Wait(1);
        throw new WalkFailed("Quit did not end the game");
    }

    private static bool WaitForWin(Session s)
    {
        s.WinAt = s.PlayTime;
        s.Say($"all {World.Documents} documents held; waiting for the end");
        var gate = World.Switch("Gate");
        if (!s.WaitFor(() => gate.IsOn, 15)) throw new WalkFailed("the gate did not open after the last document");
        s.Say("the gate opens");
        if (!s.WaitFor(() => MenuManager.Instance is { IsOpen: true, Mode: EMenuMode.GameOver }, 15)) throw new WalkFailed("the menu did not come up in game-over mode after the win");
        s.Say("the game-over menu shows the run's statistics");
        return true;
    }
}
