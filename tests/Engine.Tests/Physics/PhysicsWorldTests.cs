/*
 * Builds a small world in each test, runs it for a set number of frames and compares what physics
 * reports with distances and speeds worked out by hand. The boxes and the walker come from
 * PhysicsFixture, while TriggerLog and CollisionLog sit on the objects and turn callbacks into
 * lists the tests can compare. Order matters: objects are set up first, Frames then lets the world
 * step, and only then are the logs read. Ray casts are the exception, as several are made with no
 * frame in between and must already see the latest state.
 */
using System.Numerics;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using static Nightfall.Engine.Tests.Physics.PhysicsFixture;

namespace Nightfall.Engine.Tests.Physics;

public sealed class TriggerLog : Behaviour, ITriggerReceiver
{
    [NotCopied] public List<string> Events = new();
    public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
    /// <summary>
    /// Stays repeat while the contact lasts, so a run of equal ones is kept as one entry and the
    /// expected list does not depend on the number of frames. With two things inside, their stays
    /// can alternate and are then all kept.
    /// </summary>
    public void OnTriggerStay(Collider other) { if (Events.Count == 0 || Events[^1] != "stay " + other.Name) Events.Add("stay " + other.Name); }
    public void OnTriggerLeave(Collider other) => Events.Add("leave " + other.Name);
}

public sealed class CollisionLog : Behaviour, ICollisionReceiver
{
    [NotCopied] public List<CollisionInfo> Hits = new();
    public void OnCollision(CollisionInfo collision) => Hits.Add(collision);
}

public class PhysicsWorldTests : EngineTest
{
    /// <summary>
    /// The zone is centred on the given point, 2 wide and 3 high, so a centre at y = 1.5 makes it
    /// stand on the floor from 0 to 3.
    /// </summary>
    private static (SceneObject Trigger, TriggerLog Log) Trigger(Vector3 at)
    {
        var t = Box("Zone", at, new Vector3(2f, 3f, 2f));
        t.GetComponent<BoxCollider>()!.IsTrigger = true;
        return (t, t.AddComponent<TriggerLog>());
    }

    /// <summary>
    /// The zone covers x from 2 to 4. At 3 units per second the walker's centre goes in after about
    /// 0.67 s and out after 1.33 s, and the frames must last until its whole width is clear.
    /// </summary>
    [Fact]
    public void A_capsule_walking_through_a_trigger_gives_enter_then_stays_then_leave()
    {
        Floor();
        var (_, log) = Trigger(new Vector3(3f, 1.5f, 0f));
        var (_, walker) = Walker();
        walker.Velocity = new Vector3(3f, 0f, 0f);
        Frames(150);
        Assert.Equal(["enter Walker", "stay Walker", "leave Walker"], log.Events);
    }

    /// <summary>
    /// The side that goes away and how: "Other" is the walker, "Trigger" the zone that holds the
    /// log.
    /// </summary>
    public enum Removal { DisableOther, DeactivateOther, DestroyOther, DisableTrigger, DeactivateTrigger }

    /// <summary>
    /// The walker starts inside the zone, so enter and stay come without any movement. The full
    /// list is compared again after the removal, which demands exactly one leave and no further
    /// stay. In the trigger cases the leave must still reach the log although its own collider or
    /// object has been switched off.
    /// </summary>
    [Theory]
    [InlineData(Removal.DisableOther)]
    [InlineData(Removal.DeactivateOther)]
    [InlineData(Removal.DestroyOther)]
    [InlineData(Removal.DisableTrigger)]
    [InlineData(Removal.DeactivateTrigger)]
    public void Leave_is_reported_when_either_side_goes_away_while_inside(Removal removal)
    {
        Floor();
        var (trigger, log) = Trigger(new Vector3(0f, 1.5f, 0f));
        var (capsule, _) = Walker();
        Frames(5);
        Assert.Equal(["enter Walker", "stay Walker"], log.Events);
        switch (removal)
        {
            case Removal.DisableOther: capsule.Enabled = false; break;
            case Removal.DeactivateOther: capsule.SceneObject.SetActive(false); break;
            // The log builds its text from the other collider's name, so that name must still be
            // readable when the leave for a destroyed object is delivered.
            case Removal.DestroyOther: SceneObject.DestroyImmediate(capsule.SceneObject); break;
            case Removal.DisableTrigger: trigger.GetComponent<BoxCollider>()!.Enabled = false; break;
            case Removal.DeactivateTrigger: trigger.SetActive(false); break;
        }
        Frames(5);
        Assert.Equal(["enter Walker", "stay Walker", "leave Walker"], log.Events);
    }

    /// <summary>
    /// Each box is 1 deep, so the near faces lie half a unit before the centres: Zone at 1, Near at
    /// 2, Far at 4. Bit 8 of the mask admits Zone and Near, bit 0 only Far, and bit 9 nothing.
    /// Ignoring triggers lets the ray pass through Zone to the next box the mask admits.
    /// </summary>
    [Theory]
    [InlineData(LayerMask.All, QueryTriggers.UseGlobal, "Zone", 1.0f)]
    [InlineData(LayerMask.All, QueryTriggers.Ignore, "Near", 2.0f)]
    [InlineData(1 << 0, QueryTriggers.Ignore, "Far", 4.0f)]
    [InlineData(1 << 8, QueryTriggers.UseGlobal, "Zone", 1.0f)]
    [InlineData(1 << 9, QueryTriggers.UseGlobal, null, 0f)]
    public void Ray_casts_take_the_first_hit_on_the_masked_layers(int mask, QueryTriggers triggers, string? expected, float distance)
    {
        var zone = Box("Zone", new Vector3(0f, 0f, 1.5f), new Vector3(2f, 2f, 1f), layer: 8);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        Box("Near", new Vector3(0f, 0f, 2.5f), new Vector3(2f, 2f, 1f), layer: 8);
        Box("Far", new Vector3(0f, 0f, 4.5f), new Vector3(2f, 2f, 1f), layer: 0);
        // The full name is needed because a bare "Physics" inside this namespace means the
        // namespace Nightfall.Engine.Tests.Physics, not the class.
        bool found = Nightfall.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f, mask, triggers);
        Assert.Equal(expected is not null, found);
        // A miss has no collider to read, so the distance in that row is not used.
        if (expected is null) return;
        Assert.Equal(expected, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Near(new Vector3(0f, 0f, distance), hit.Point, 1e-3f);
        Near(-Vector3.UnitZ, hit.Normal, 1e-3f);
    }

    /// <summary>
    /// The box's near face is at z = 4, beyond a ray of 2.5 and within one of 5. No frame runs
    /// between the steps, so switching the collider off or on and moving it must show in the very
    /// next query.
    /// </summary>
    [Fact]
    public void A_ray_stops_at_its_length_and_passes_disabled_colliders()
    {
        var far = Box("Far", new Vector3(0f, 0f, 4.5f), new Vector3(2f, 2f, 1f));
        Assert.False(Nightfall.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 2.5f));
        Assert.True(Nightfall.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 5f));
        far.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(Nightfall.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 5f));
        // A static collider follows its object when moved.
        far.GetComponent<BoxCollider>()!.Enabled = true;
        // Centre 2 less half the depth puts the face at 1.5, now within reach of the short ray.
        far.Transform.Position = new Vector3(0f, 0f, 2f);
        Assert.True(Nightfall.Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 2.5f));
        Assert.Equal(1.5f, hit.Distance, 3);
    }

    /// <summary>
    /// The box's underside starts at y = 2, and at rest its centre is half its height above the
    /// floor, at 0.5.
    /// </summary>
    [Fact]
    public void A_dropped_box_lands_on_the_floor_and_reports_the_impact_speed()
    {
        Floor();
        var box = Box("Crate", new Vector3(0f, 2.5f, 0f), Vector3.One);
        var body = box.AddComponent<Rigidbody>();
        var log = box.AddComponent<CollisionLog>();
        Frames(120);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(body.Velocity.Length() < 0.05f);
        // The log is never cleared, so the first entry is the impact and later ones may come from
        // the box settling. Its speed has to be the one before the floor stopped the box, or it
        // would fall below the range.
        var first = log.Hits[0];
        Assert.Equal("Floor", first.OtherObject.Name);
        // Falling 2 units: sqrt(2 g h) is about 6.3.
        Assert.InRange(first.RelativeVelocity.Length(), 5.5f, 6.8f);
    }

    /// <summary>
    /// With a mass of 2, an impulse of 4 gives a speed of 4 / 2 = 2, while a velocity change of 4
    /// gives 4 whatever the mass.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f)]
    [InlineData(ForceMode.VelocityChange, 4f)]
    public void Impulses_divide_by_mass_and_velocity_changes_do_not(ForceMode mode, float expectedSpeed)
    {
        var o = Box("Ball", Vector3.Zero, Vector3.One);
        var body = o.AddComponent<Rigidbody>(b => { b.Mass = 2f; b.UseGravity = false; });
        body.AddForce(new Vector3(4f, 0f, 0f), mode);
        // Read before any frame runs: both modes must change the velocity at once.
        Assert.Equal(expectedSpeed, body.Velocity.X, 3);
        // 50 frames of 0.02 s make one second, so the distance covered equals the speed, with 5%
        // allowed for slowing down.
        Frames(50, 0.02f);
        Assert.InRange(o.Transform.Position.X, expectedSpeed * 0.95f, expectedSpeed * 1.01f);
    }

    [Fact]
    public void A_continuous_force_accelerates_and_a_kinematic_body_ignores_forces_and_gravity()
    {
        var a = Box("Pushed", Vector3.Zero, Vector3.One);
        var pushed = a.AddComponent<Rigidbody>(b => b.UseGravity = false);
        var k = Box("Fixed", new Vector3(5f, 0f, 0f), Vector3.One);
        var fixedBody = k.AddComponent<Rigidbody>(b => b.IsKinematic = true);
        for (int i = 0; i < 50; i++)
        {
            // Added anew for each frame, gaining 2 × 0.02 = 0.04 per frame. If a force lasted
            // beyond its frame, the calls would add up and the final speed would far exceed the
            // range.
            pushed.AddForce(new Vector3(2f, 0f, 0f));
            fixedBody.AddForce(new Vector3(2f, 0f, 0f), ForceMode.Impulse);
            Frames(1, 0.02f);
        }
        // One second of 2 N on 1 kg: about 2 units per second.
        Assert.InRange(pushed.Velocity.X, 1.8f, 2.1f);
        // Gravity was left at its default on this body, so staying put shows that neither it nor
        // the impulses had an effect.
        Near(new Vector3(5f, 0f, 0f), k.Transform.Position, 1e-4f);
    }

    /// <summary>
    /// The box first hangs in the air as a fixed collider, then gets a body in the same place. The
    /// impulse throws it up at first, and lying flat on the floor its centre ends at 0.15.
    /// </summary>
    [Fact]
    public void A_rigid_body_added_at_run_time_takes_the_collider_and_falls()
    {
        Floor();
        var cam = Box("Camera", new Vector3(0f, 1.6f, 0f), new Vector3(0.3f, 0.3f, 0.3f));
        Frames(10);
        Near(new Vector3(0f, 1.6f, 0f), cam.Transform.Position);
        var body = cam.AddComponent<Rigidbody>(b => { b.Drag = 1f; b.AngularDrag = 1f; b.ContinuousCollision = true; });
        body.AddForce(Vector3.UnitY * 10f * 0.5f, ForceMode.Impulse);
        body.AddTorque(new Vector3(0f, 0f, 0.05f), ForceMode.Impulse);
        // The link from collider to body must exist as soon as the body is added, before the next
        // frame.
        Assert.Same(body, cam.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Frames(300);
        Assert.InRange(cam.Transform.Position.Y, 0.1f, 0.3f);
    }

    [Fact]
    public void Touching_a_loose_box_reports_its_rigid_body_and_pushing_moves_it()
    {
        Floor();
        var crate = Box("Crate", new Vector3(2f, 0.5f, 0f), Vector3.One);
        var body = crate.AddComponent<Rigidbody>(b => b.Mass = 0.5f);
        var (capsule, walker) = Walker();
        var log = capsule.SceneObject.AddComponent<HitLog>();
        walker.Velocity = new Vector3(2f, 0f, 0f);
        for (int i = 0; i < 120; i++)
        {
            Frames(1);
            // Floor contacts carry no rigid body and are skipped. The push comes after the frame,
            // so it acts on the crate in the next one.
            foreach (var h in log.Hits.Where(h => h.Rigidbody is not null)) h.Rigidbody!.AddForceAtPosition(new Vector3(6f, 0f, 0f), h.Point);
            // Without this, old contacts would push the crate again in every later frame.
            log.Hits.Clear();
        }
        Assert.True(crate.Transform.Position.X > 2.5f, $"crate at {crate.Transform.Position}");
        Assert.True(capsule.Transform.Position.X > 0.6f);
    }

    // A ground of two triangles at height y, x and z from -5 to 5, facing up (rays meet a triangle's front only).
    private static MeshCollider Ground(float y, bool active)
    {
        var o = new SceneObject("Ground");
        // Done before the collider is added, so an inactive ground stays out of the world until
        // the test switches it on.
        o.SetActive(active);
        return o.AddComponent<MeshCollider>(c =>
        {
            c.Vertices = [new(-5f, y, -5f), new(-5f, y, 5f), new(5f, y, 5f), new(5f, y, -5f)];
            // From corner 0, the first triangle's edges are (0, 0, 10) and (10, 0, 10). Their
            // cross product is (0, 100, 0), so the front faces up.
            c.Indices = [0, 1, 2, 0, 2, 3];
        });
    }

    /// <summary>
    /// The ray comes down at x = 1, z = 2.5, away from the diagonal x = z that the two triangles
    /// share. It gives the height of the topmost surface there, so only the ground under test
    /// should be active.
    /// </summary>
    private static float HitHeight()
    {
        Assert.True(Nightfall.Engine.Physics.Physics.Raycast(new Vector3(1f, 10f, 2.5f), -Vector3.UnitY, out var hit), "nothing hit");
        return hit.Point.Y;
    }

    [Fact]
    public async Task A_mesh_made_ahead_on_a_worker_collides_as_one_made_when_it_joins_and_a_changed_mesh_is_made_anew()
    {
        var ahead = Ground(0.5f, active: false);
        // Awaited, so the shape is finished before the object joins the world.
        await ahead.Prepare();
        ahead.SceneObject.SetActive(true);
        Frames(1);
        Assert.Equal(0.5f, HitHeight(), 3);

        // Used once: out of the world and back, the shapes are made again, and still collide.
        ahead.Enabled = false;
        ahead.Enabled = true;
        Frames(1);
        Assert.Equal(0.5f, HitHeight(), 3);
        // Takes the first ground away, so that only the second can answer the ray.
        ahead.SceneObject.SetActive(false);

        // Prepared, then given other triangles: the ones it holds when it joins are the ones that collide.
        var changed = Ground(0.5f, active: false);
        // Not awaited, so the work may be running or done when the vertices are replaced. In both
        // cases its result is for the old triangles and must not be used: a stale shape would give
        // 0.5 instead of 2.
        _ = changed.Prepare();
        changed.Vertices = [new(-5f, 2f, -5f), new(-5f, 2f, 5f), new(5f, 2f, 5f), new(5f, 2f, -5f)];
        changed.SceneObject.SetActive(true);
        Frames(1);
        Assert.Equal(2f, HitHeight(), 3);
    }
}
