/*
 * Checks the offset wind gives a point, worked out from its colour data, the time and a strength,
 * and the room a renderer's bounds leave for that movement. The first two tests call
 * WindSway.Offset directly over a run of sampled times and need no scene. The last builds an
 * object with a mesh and reads its world bounds under two materials in turn.
 */
using System.Numerics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Tests.Rendering;

public class WindSwayTests : EngineTest
{
    public static TheoryData<Color, float> HeldPoints() => new()
    {
        // A held end (alpha 0) and a cable without reach (green 0) stay put whatever the time.
        { new Color(0.7f, 0.3f, 0f, 0f), 1.5f },
        { new Color(0.7f, 0f, 0f, 1f), 1.5f },
        { new Color(0.7f, 0.3f, 0f, 1f), 0f },
    };

    [Theory]
    [MemberData(nameof(HeldPoints))]
    public void Held_points_do_not_move(Color data, float strength)
    {
        for (float t = 0f; t < 10f; t += 0.37f)
            Assert.Equal(Vector3.Zero, WindSway.Offset(data, t, strength));
    }

    [Fact]
    public void A_free_point_swings_back_and_forth_within_its_reach()
    {
        // Values beyond 1 count as 1: the GPU reads the colour as bytes.
        var data = new Color(3f, 2f, 0f, 1f);
        const float strength = 1.2f;
        float min = float.MaxValue, max = float.MinValue;
        for (float t = 0f; t < 20f; t += 0.05f)
        {
            var o = WindSway.Offset(data, t, strength);
            float along = Vector3.Dot(o, WindSway.Direction);
            Assert.True(o.Length() <= strength + 1e-4f, $"{o} at {t}");
            Assert.True((o - along * WindSway.Direction).Length() < 1e-4f, "the sway runs along the wind's direction");
            min = MathF.Min(min, along);
            max = MathF.Max(max, along);
        }
        // The samples must also come within 5% of full strength on both sides, here past 1.14 and
        // -1.14; a point that hardly moved or leaned one way would keep within the limits above
        // and still fail here.
        Assert.InRange(max, 0.95f * strength, strength + 1e-4f);
        Assert.InRange(min, -strength - 1e-4f, -0.95f * strength);
    }

    [Fact]
    public void A_swaying_surface_reaches_further_than_its_mesh_so_culling_keeps_it()
    {
        var mesh = MeshBuilder.Box(Vector3.One);
        var o = new SceneObject("Cable");
        o.AddComponent<MeshFilter>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>(x => x.SharedMaterial = new Material { VertexColors = VertexColorUse.Wind, WindStrength = -0.75f });
        // A unit box reaches 0.5 from its centre, and the strength counts by size, not sign: -0.75
        // gives 1.25 on each axis.
        Near(new Vector3(0.5f + 0.75f), r.WorldBounds!.Value.Extents);
        // Without the Wind use of vertex colours the strength adds nothing, and the bounds must
        // follow the swapped material.
        r.SharedMaterial = new Material { WindStrength = 0.75f };
        Near(new Vector3(0.5f), r.WorldBounds!.Value.Extents);
    }
}
