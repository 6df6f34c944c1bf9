using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Navigation;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Player;
using Nightfall.Game.World;

namespace Nightfall.Walkthrough;

/// <summary>
/// The player's moves, made of device input only: walking a planned way, turning the view onto a
/// point, clicking what the cross lights, pressing the panels' buttons. Each move checks what it
/// did by what the game shows and tells the driver when the game did not let it.
/// </summary>
internal sealed class Driver(Session s)
{
    // The look smoothing of the controller: each frame the smoothed look moves this share of the way (all of it with the option off).
    private static float Smoothing => Nightfall.Game.Core.PcOptions.Current.mouseSmoothing ? Math.Clamp(Session.FrameTime * PlayerController.LOOK_SPEED, 0f, 1f) : 1f;
    private Vector2 _smooth;
    private Planner? _planner;
    // Running every stretch (fleeing), not only the long straight ones.
    private bool _runAll;

    public Session S { get; } = s;
    public Hands H => S.Hands;

    /// <summary>Faults of the game met on the way (each also said as a step).</summary>
    public List<string> Findings { get; } = new();

    public Planner Planner => _planner ??= new Planner();

    /// <summary>Whether the walk says more: each way planned, where it stuck and what was in front (--trace).</summary>
    public static bool Trace { get; set; }

    /// <summary>Forgets the plan of the scene (a new scene was loaded).</summary>
    public void NewScene() { _planner = null; _smooth = Vector2.Zero; }

    public void Finding(string what)
    {
        if (Findings.Contains(what)) return;
        Findings.Add(what);
        S.Say("FOUND: " + what);
    }

    // ------------------------------------------------------------------ the view

    /// <summary>Maximum turn asked in one frame: the mouse flicks fast; the pad turns at its stick's full tilt.</summary>
    private float MaxTurn => H is GamepadHands ? GamepadHands.LookPerFrame : 12f;

    /// <summary>
    /// Sets this frame's look to bring the view toward (<paramref name="yaw"/>, <paramref name="pitch"/>),
    /// counting what the smoothing still has to deliver; returns the error left after it.
    /// </summary>
    public Vector2 Steer(float yaw, float pitch)
    {
        pitch = Math.Clamp(pitch, -79f, 69f);
        var err = new Vector2(World.DeltaAngle(World.Yaw, yaw), pitch - World.Pitch);
        var inflight = _smooth * (1f - Smoothing) / Smoothing;
        var want = err - inflight;
        float max = MaxTurn;
        var look = new Vector2(Math.Clamp(want.X, -max, max), Math.Clamp(want.Y, -max, max));
        if (!PlayerController.IsPlayerActive()) look = Vector2.Zero;
        H.Look = look;
        if (PlayerController.IsPlayerActive()) _smooth = _smooth * (1f - Smoothing) + look * Smoothing;
        else _smooth = Vector2.Zero;
        return err - inflight - look;
    }

    /// <summary>Whether the look smoothing has settled (what was turned has arrived).</summary>
    private bool Settled => _smooth.Length() < 0.05f;

    /// <summary>Turns the view until it looks at <paramref name="point"/>; false when it did not get there in time.</summary>
    public bool LookAt(Vector3 point, float tolerance = 0.6f, double seconds = 4)
    {
        int frames = (int)(seconds / Session.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            var (yaw, pitch) = World.AnglesTowards(World.Eye, point);
            var err = new Vector2(World.DeltaAngle(World.Yaw, yaw), Math.Clamp(pitch, -79f, 69f) - World.Pitch);
            if (MathF.Abs(err.X) < tolerance && MathF.Abs(err.Y) < tolerance && Settled) return true;
            H.Move = Vector2.Zero;
            H.Run = false;
            Steer(yaw, pitch);
            S.Frame();
        }
        return false;
    }

    // ------------------------------------------------------------------ walking

    /// <summary>Walks to <paramref name="goal"/> (a point on the mesh) by the planned way, opening doors on it.</summary>
    public void WalkTo(Vector3 goal, string what, float tolerance = 0.25f, Func<Doorway, bool>? canPass = null, bool run = false)
    {
        _runAll = run;
        canPass ??= CanPass;
        for (int attempt = 0; attempt < 4; attempt++)
        {
            var legs = Planner.Plan(World.Feet, goal, canPass) ?? throw new WalkFailed($"no way from {World.F(World.Feet)} to {what} at {World.F(goal)}");
            if (Trace) S.Say("trace: way to " + what + ": " + string.Join(" | ", legs.Select(l => l is WalkLeg w ? string.Join(" ", w.Corners.Select(World.F)) : $"door {((DoorLeg)l).Door.Name}")));
            bool ok = true;
            foreach (var leg in legs)
            {
                if (leg is WalkLeg w) ok = Follow(w.Corners, leg == legs[^1] ? tolerance : 0.3f);
                else if (leg is DoorLeg d) ok = ThroughDoor(d);
                if (!ok) break;
            }
            if (ok && Planner.Flat(World.Feet - goal).Length() <= tolerance + 0.15f) return;
            S.Say($"stuck on the way to {what} at {World.F(World.Feet)}; stepping back and aside, planning again");
            Unstick(attempt);
        }
        throw new WalkFailed($"could not walk to {what} at {World.F(goal)}; stuck at {World.F(World.Feet)}");
    }

    // What a player does against a chair pushed into a corner: a step back, a step aside (the side
    // with ground, the other one next time), then on again.
    private void Unstick(int attempt)
    {
        float yaw = World.Yaw * MathF.PI / 180f;
        var right = new Vector3(MathF.Cos(yaw), 0f, -MathF.Sin(yaw));
        bool rightFree = Planner.Ground(World.Feet + right * 0.7f, out _, 0.1f);
        bool leftFree = Planner.Ground(World.Feet - right * 0.7f, out _, 0.1f);
        float side = rightFree && leftFree ? (attempt % 2 == 0 ? 1f : -1f) : rightFree ? 1f : -1f;
        foreach (var (move, seconds) in new[] { (new Vector2(0f, -1f), 0.35), (new Vector2(side, 0f), 0.45) })
            for (int i = 0; i < (int)(seconds / Session.FrameTime); i++)
            {
                H.Move = move;
                H.Run = false;
                Steer(World.Yaw, 8f);
                S.Frame();
            }
        H.Idle();
    }

    /// <summary>A door may be planned through when it is open, or can be opened: unlocked, or its key held.</summary>
    private static bool CanPass(Doorway d)
    {
        if (d.Leaf is null || !d.Leaf.IsLock) return true;
        return d.Leaf.m_UnlockItem is { } key && World.Held(key.Name) > 0;
    }

    private bool ThroughDoor(DoorLeg leg)
    {
        var door = leg.Door;
        if (door.Leaf is { } leaf && !leaf.IsOn)
        {
            // Stand at the side, in front of the leaf, and open it.
            if (!Follow([World.Feet, leg.From], 0.2f)) return false;
            ClickUntil(leaf.SceneObject, () => leaf.IsOn && !Moving(leaf), $"open {door.Name}", seconds: 3);
            S.WaitFor(() => !Moving(leaf), 3);
        }
        // Straight through the opening, lined up on its middle first.
        var far = leg.To;
        if (!Follow([World.Feet, leg.From], 0.08f)) return false;
        return Follow([World.Feet, door.Centre with { Y = leg.From.Y }, far], 0.3f);
    }

    private static bool Moving(ObjectSwitch sw) => sw.m_Animation is { IsPlaying: true };

    /// <summary>
    /// Follows the corners of a walk: turns toward the next corner and walks (runs on long straight
    /// stretches). Corners are pushed out from the turns they wrap, the player being wider than the
    /// mesh's agent. False when the player stopped making way.
    /// </summary>
    public bool Follow(Vector3[] corners, float tolerance)
    {
        var way = Widen(corners);
        int next = 1;
        double lastProgressAt = S.Runtime.Time.RealTimeExact;
        float best = float.MaxValue;
        int guard = 0, held = 0;
        while (next < way.Length)
        {
            if (++guard > 60 * 120) throw new WalkFailed("a walk took over two minutes");
            var feet = World.Feet;
            var target = way[next];
            var to = Planner.Flat(target - feet);
            float dist = to.Length();
            bool last = next == way.Length - 1;
            // A corner passed (or come near) hands on to the next.
            if (!last && (dist < 0.35f || Passed(way[next - 1], target, feet)))
            {
                next++;
                best = float.MaxValue;
                continue;
            }
            if (last && dist <= tolerance)
            {
                H.Idle();
                return true;
            }
            // While the game holds the player (a scripted look, a pause) the walk waits.
            if (!PlayerController.IsPlayerActive())
            {
                H.Idle();
                S.Frame();
                lastProgressAt = S.Runtime.Time.RealTimeExact;
                if (++held > 30 * 60) throw new WalkFailed($"the player was held for 30 s on the way (dialog \"{Moves.Line()}\", paused {World.Paused})");
                continue;
            }
            held = 0;
            if (dist < best - 0.05f) { best = dist; lastProgressAt = S.Runtime.Time.RealTimeExact; }
            else if (S.Runtime.Time.RealTimeExact - lastProgressAt > 1.5)
            {
                if (Trace)
                    foreach (float h in new[] { -0.5f, 0f, 0.6f })
                    {
                        var dir = Vector3.Normalize(to);
                        var o = World.Position + new Vector3(0f, h, 0f);
                        var side = Vector3.Cross(Vector3.UnitY, dir);
                        foreach (float sd in new[] { -0.34f, 0f, 0.34f })
                            if (Physics.Raycast(o + side * sd, dir, out var hh, 1.2f, ~((1 << 8) | (1 << 2))))
                                S.Say($"trace:   ray at {h:F1}/{sd:F2} meets {hh.Collider.SceneObject.Name} ({hh.Collider.GetType().Name}, trigger {hh.Collider.IsTrigger}, layer {hh.Collider.SceneObject.Layer}) at {hh.Distance:F2}");
                    }
                if (Trace) S.Say($"trace: no way made toward {World.F(target)} from {World.F(feet)} (capsule {World.F(World.Position)}, yaw {World.Yaw:F0}, flags {PlayerController.PlayerCapsule?.CollisionFlags})");
                H.Idle();
                return false;
            }

            float heading = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
            float err = World.DeltaAngle(World.Yaw, heading);
            // Ahead: the way to the next corner and the corners after it while they go on straight.
            float straight = dist;
            for (int k = next; k + 1 < way.Length; k++)
            {
                var a = Planner.Flat(way[k] - (k == next ? feet : way[k - 1]));
                var b = Planner.Flat(way[k + 1] - way[k]);
                if (a.LengthSquared() < 1e-4f || b.LengthSquared() < 1e-4f || Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)) < 0.98f) break;
                straight += b.Length();
            }
            bool run = (_runAll || straight > (last ? 5f : 4f)) && MathF.Abs(err) < 8f;
            Steer(heading, 8f);
            if (H is GamepadHands)
            {
                // The stick walks any way at once; it eases off on the last metre.
                float r = err * MathF.PI / 180f;
                float tilt = last ? Math.Clamp(dist / 0.8f, 0.3f, 1f) : 1f;
                H.Move = new Vector2(MathF.Sin(r), MathF.Cos(r)) * tilt;
            }
            else
            {
                // Keys walk where the view looks: forward once it is turned near enough.
                H.Move = MathF.Abs(err) < 25f ? new Vector2(0f, 1f) : Vector2.Zero;
            }
            H.Run = run;
            if (Trace && guard % 15 == 0) S.Say($"trace:   at {World.Position.X:F3},{World.Position.Y:F3},{World.Position.Z:F3} to {World.F(target)} err {err:F1} move {H.Move} run {run} active {PlayerController.IsPlayerActive()} vel {PlayerController.PlayerCapsule?.Velocity}");
            S.Frame();
        }
        H.Idle();
        return true;
    }

    // Whether the player has gone past the corner along the stretch that ends at it.
    private static bool Passed(Vector3 from, Vector3 corner, Vector3 at)
    {
        var seg = Planner.Flat(corner - from);
        if (seg.LengthSquared() < 1e-4f) return true;
        return Vector3.Dot(Planner.Flat(at - corner), Vector3.Normalize(seg)) > 0f;
    }

    // Each inner corner moves out of its turn by most of the player's radius, where the ground is there.
    private static Vector3[] Widen(Vector3[] corners)
    {
        var w = corners.ToArray();
        float push = World.Radius * 0.85f;
        for (int i = 1; i + 1 < corners.Length; i++)
        {
            var a = Planner.Flat(corners[i - 1] - corners[i]);
            var b = Planner.Flat(corners[i + 1] - corners[i]);
            if (a.LengthSquared() < 1e-4f || b.LengthSquared() < 1e-4f) continue;
            var inside = Vector3.Normalize(a) + Vector3.Normalize(b);
            if (inside.LengthSquared() < 1e-4f) continue;
            var moved = corners[i] - Vector3.Normalize(inside) * push;
            if (Planner.Ground(moved, out var g, 0.15f)) w[i] = g;
        }
        return w;
    }

    // ------------------------------------------------------------------ clicking the world

    /// <summary>
    /// A place to stand to click <paramref name="target"/>: on the mesh within reach of its centre,
    /// from where the look-at ray meets it first; nearest the player's way there.
    /// </summary>
    public Vector3? StandFor(SceneObject target, float near = 0.7f, float far = 1.7f, bool toClick = true)
    {
        var centre = World.Centre(target);
        var collider = target.GetComponent<Collider>();
        float eye = World.EyeHeight;
        var feet = World.Feet;
        Vector3? best = null;
        float bestCost = float.MaxValue;
        for (float r = near; r <= far + 1e-3f; r += 0.25f)
            for (int a = 0; a < 24; a++)
            {
                float ang = a * MathF.PI * 2f / 24f;
                var p = centre + new Vector3(MathF.Sin(ang) * r, 0f, MathF.Cos(ang) * r);
                if (!Planner.Ground(p with { Y = centre.Y - 0.5f }, out var g, 0.5f) && !Planner.Ground(p with { Y = feet.Y }, out g, 0.5f)) continue;
                if (Planner.Flat(g - p).Length() > 0.2f) continue;
                // Loose things (chairs) stand on the mesh too: the place must be free for the capsule.
                if (!Free(g)) continue;
                var eyeAt = g + new Vector3(0f, eye, 0f);
                float reach = Vector3.Distance(eyeAt, centre);
                if (toClick && reach > PlayerInteraction.RAYCAST_THING_DISTANCE - 0.15f) continue;
                if (!Sees(eyeAt, centre, collider, toClick ? 0.3f : reach)) continue;
                // Near the player first, and not needlessly close to the thing.
                float cost = Vector3.Distance(feet, g) + MathF.Abs(r - 1.1f) * 2f;
                if (cost < bestCost) { bestCost = cost; best = g; }
            }
        return best;
    }

    // Solid things but the player's own, on every layer the capsule meets.
    private const int SolidLayers = ~((1 << 8) | (1 << 2));

    /// <summary>Whether a standing player fits at <paramref name="ground"/>: nothing solid within its radius at knee and chest height, nothing over the spot.</summary>
    public static bool Free(Vector3 ground)
    {
        float r = World.Radius + 0.03f;
        if (Physics.Raycast(ground + new Vector3(0f, 1.7f, 0f), -Vector3.UnitY, out var down, 1.6f, SolidLayers, QueryTriggers.Ignore) && down.Point.Y > ground.Y + 0.12f) return false;
        foreach (float h in new[] { 0.35f, 1.1f })
            for (int a = 0; a < 8; a++)
            {
                float ang = a * MathF.PI / 4f;
                var dir = new Vector3(MathF.Sin(ang), 0f, MathF.Cos(ang));
                if (Physics.Raycast(ground + new Vector3(0f, h, 0f), dir, out _, r, SolidLayers, QueryTriggers.Ignore)) return false;
            }
        return true;
    }

    /// <summary>Whether the look-at ray from <paramref name="eye"/> toward <paramref name="point"/> meets <paramref name="collider"/> first.</summary>
    private static bool Sees(Vector3 eye, Vector3 point, Collider? collider, float beyond = 0.3f)
    {
        var d = point - eye;
        if (!Physics.Raycast(eye, Vector3.Normalize(d), out var hit, d.Length() + beyond, 1)) return false;
        return collider is null || hit.Collider == collider;
    }

    /// <summary>Walks to where <paramref name="target"/> can be clicked (unless already there) and clicks it until <paramref name="done"/>.</summary>
    public void Click(string targetName, Func<bool> done, string what, double seconds = 3)
    {
        var target = World.Require(targetName);
        ComeTo(target, what);
        ClickUntil(target, done, what, seconds);
    }

    /// <summary>Walks to a place from where <paramref name="target"/> can be clicked.</summary>
    public void ComeTo(SceneObject target, string what)
    {
        if (CanClickFromHere(target)) return;
        var spot = StandFor(target) ?? throw new WalkFailed($"no place to stand to reach {target.Name} at {World.F(World.Centre(target))}");
        WalkTo(spot, what);
    }

    private static bool CanClickFromHere(SceneObject target)
    {
        var centre = World.Centre(target);
        if (Vector3.Distance(World.Eye, centre) > PlayerInteraction.RAYCAST_THING_DISTANCE - 0.2f) return false;
        return Sees(World.Eye, centre, target.GetComponent<Collider>());
    }

    /// <summary>
    /// Aims at <paramref name="target"/> and clicks until <paramref name="done"/> holds: the cross must be
    /// lit and the ray must meet the thing itself before the click goes.
    /// </summary>
    public void ClickUntil(SceneObject target, Func<bool> done, string what, double seconds = 3, int tries = 3)
    {
        for (int t = 0; t < tries && !done(); t++)
        {
            AimAt(target, what);
            H.Tap(Press.Fire);
            S.Frame();
            if (S.WaitFor(done, seconds)) break;
        }
        if (!done()) throw new WalkFailed($"clicking {target.Name} did not {what}");
        S.Say(what);
    }

    /// <summary>Turns the cross onto <paramref name="target"/>: its middle, else another point of it the ray meets.</summary>
    public void AimAt(SceneObject target, string what)
    {
        var collider = target.GetComponent<Collider>();
        var centre = World.Centre(target);
        foreach (var p in AimPoints(centre, collider))
        {
            if (!LookAt(p, 0.4f)) continue;
            // The cross is tested ten times a second.
            S.WaitFor(() => World.CrossLit && World.UnderCross().Hit == target, 0.25);
            var (hit, clickable) = World.UnderCross();
            if (hit == target && clickable && World.CrossLit)
            {
                if (p != centre) Finding($"{target.Name} ({what}) cannot be clicked at its middle; only off it");
                return;
            }
        }
        var (under, _) = World.UnderCross();
        throw new WalkFailed($"cannot aim at {target.Name} from {World.F(World.Feet)}: the cross meets {under?.Name ?? "nothing"}");
    }

    private static IEnumerable<Vector3> AimPoints(Vector3 centre, Collider? c)
    {
        yield return centre;
        if (c is null) yield break;
        var (min, max) = c.Bounds;
        var half = (max - min) / 2f;
        foreach (var f in new[] { 0.5f, 0.8f })
            foreach (var (x, y, z) in new[] { (1, 0, 0), (-1, 0, 0), (0, 1, 0), (0, -1, 0), (0, 0, 1), (0, 0, -1) })
                yield return centre + new Vector3(x * half.X, y * half.Y, z * half.Z) * f;
    }

    // ------------------------------------------------------------------ the panels

    /// <summary>Presses a UI button as the device can: the mouse points and clicks; the pad walks the selection to it and presses south.</summary>
    public void PressButton(SceneObject button, string what)
    {
        if (!S.WaitFor(() => button.ActiveInHierarchy && button.GetComponent<Selectable>() is { Interactable: true }, 3))
            throw new WalkFailed($"the button {button.Name} ({what}) is not there to press");
        if (H.Points && S.Runtime.Device.CursorVisible) PointAndClick(button, what);
        else
        {
            if (H.Points) Finding($"{what}: the pointer is hidden while the button {button.Name} waits for a click; the keyboard's arrows and Enter press it");
            NavigateAndSubmit(button, what);
        }
    }

    private void PointAndClick(SceneObject button, string what)
    {
        // Where the button is drawn: a panel built this frame is laid out by the next.
        S.Frame();
        for (int attempt = 0; ; attempt++)
        {
            var at = World.UiCentre(button);
            H.Pointer = at;
            S.Frame();
            var top = World.UiAt(at);
            bool onIt = top is not null && (top == button || top.Transform.IsChildOf(button.Transform));
            if (!onIt && attempt < 3) continue;
            if (!onIt)
            {
                if (Trace && button.Transform.Parent is { } parent)
                    foreach (var c in parent.Children) S.Say($"trace:   {c.SceneObject.Name} active {c.SceneObject.ActiveSelf} rect {c.SceneObject.GetComponent<RectTransform>()?.Rect} text {World.UiText(c.SceneObject)}");
                Finding($"{what}: the middle of the button {button.Name} is covered by {top?.Name ?? "nothing"}");
            }
            H.Tap(Press.Fire);
            S.Frame();
            S.Frame();
            return;
        }
    }

    private void NavigateAndSubmit(SceneObject button, string what)
    {
        var es = EventSystem.Current;
        var tried = new HashSet<(SceneObject?, MoveDirection)>();
        for (int step = 0; step < 40; step++)
        {
            var sel = es.SelectedObject;
            if (sel == button)
            {
                H.Tap(Press.Submit);
                S.Frame();
                S.Frame();
                return;
            }
            MoveDirection dir;
            if (sel is null) dir = MoveDirection.Down;
            else
            {
                var d = World.UiCentre(button) - World.UiCentre(sel);
                var primary = MathF.Abs(d.Y) >= MathF.Abs(d.X) ? (d.Y > 0 ? MoveDirection.Up : MoveDirection.Down) : (d.X > 0 ? MoveDirection.Right : MoveDirection.Left);
                var secondary = MathF.Abs(d.Y) >= MathF.Abs(d.X) ? (d.X > 0 ? MoveDirection.Right : MoveDirection.Left) : (d.Y > 0 ? MoveDirection.Up : MoveDirection.Down);
                dir = tried.Contains((sel, primary)) ? secondary : primary;
                if (tried.Contains((sel, dir))) throw new WalkFailed($"{what}: the selection cannot be walked from {sel.Name} to {button.Name}");
                tried.Add((sel, dir));
            }
            H.Navigate = dir;
            S.Frame();
            S.Frame();
        }
        throw new WalkFailed($"{what}: the selection did not reach {button.Name}");
    }
}
