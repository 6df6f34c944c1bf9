using System.Numerics;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using static Nightfall.Engine.Tests.Physics.PhysicsFixture;

namespace Nightfall.Engine.Tests.Physics;

/// <summary>
/// Small things thrown about the house (a lump of meat, the camera) land on floors and hit walls
/// one tenth of a unit thick: they must stop there, not pass through and fall out of the world.
/// </summary>
public class ThinFloorTests : EngineTest
{
    // The house's thrown lump of meat: a box on its bottom face, as light as the game's.
    private static (SceneObject Lump, Rigidbody Body) Lump()
    {
        var lump = new SceneObject("Lump");
        var size = new Vector3(0.24f, 0.09f, 0.2f);
        lump.AddComponent<BoxCollider>(b => { b.Size = size; b.Center = new Vector3(0f, size.Y / 2f, 0f); });
        var body = lump.AddComponent<Rigidbody>(b => { b.Mass = 0.4f; b.IsKinematic = true; });
        return (lump, body);
    }

    [Fact]
    public void A_small_box_coming_down_tilted_stays_on_a_thin_floor()
    {
        // As a lump sliding off the hall's table met the floor: tilted 22 degrees and turning, 3.6 a second down.
        Box("Floor", new Vector3(0f, -0.05f, -1.3f), new Vector3(8.2f, 0.1f, 5.6f));
        var (lump, body) = Lump();
        Frames(2);
        body.IsKinematic = false;
        body.Position = new Vector3(-0.714f, 0.133f, -0.508f);
        body.Rotation = Quaternion.Normalize(new Quaternion(-0.0321f, 0.0042f, -0.1866f, 0.9819f));
        body.Velocity = new Vector3(3.14f, -3.40f, -0.97f);
        body.AngularVelocity = new Vector3(-0.174f, 0.023f, -1.01f);
        Frames(60);
        Assert.InRange(lump.Transform.Position.Y, -0.05f, 0.2f);
    }

    [Fact]
    public void Small_boxes_thrown_down_onto_a_thin_floor_all_stay_on_it()
    {
        Box("Floor", new Vector3(0f, -0.05f, 0f), new Vector3(8.2f, 0.1f, 8.2f));
        // Walls round it, thin too, so that nothing leaves over the edge.
        foreach (var (at, size) in new[] { (new Vector3(4.15f, 1f, 0f), new Vector3(0.1f, 2f, 8.2f)), (new Vector3(-4.15f, 1f, 0f), new Vector3(0.1f, 2f, 8.2f)),
                     (new Vector3(0f, 1f, 4.15f), new Vector3(8.2f, 2f, 0.1f)), (new Vector3(0f, 1f, -4.15f), new Vector3(8.2f, 2f, 0.1f)) })
            Box("Wall", at, size);
        var (lump, body) = Lump();
        Frames(2);
        var random = new Random(7);
        var lost = new List<string>();
        for (int i = 0; i < 150; i++)
        {
            body.IsKinematic = false;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            var from = new Vector3((float)(random.NextDouble() * 6 - 3), 1.4f, (float)(random.NextDouble() * 6 - 3));
            body.Position = from;
            body.Rotation = Quaternion.Identity;
            float yaw = (float)(random.NextDouble() * Math.PI * 2);
            float down = (float)(random.NextDouble() * 0.9);
            // The throw of the game: an impulse of 2 along the view, here from level to steeply down.
            body.AddForce(Vector3.Normalize(new Vector3(MathF.Sin(yaw), -down, MathF.Cos(yaw))) * 2f, ForceMode.Impulse);
            for (int f = 0; f < 90; f++) Frames(1);
            var p = lump.Transform.Position;
            if (p.Y < -0.05f || MathF.Abs(p.X) > 4.1f || MathF.Abs(p.Z) > 4.1f) lost.Add($"from {from} toward {yaw:F2} rad, {down:F2} down: ended at {p}");
        }
        Assert.True(lost.Count == 0, $"{lost.Count} of 150 throws went through:\n" + string.Join("\n", lost));
    }
}
