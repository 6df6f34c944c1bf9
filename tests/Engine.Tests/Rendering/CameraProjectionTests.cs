/*
 * Checks that a camera's conversions between world points, screen pixels and rays agree with each
 * other and with values worked out by hand. MakeCamera sets the screen size and the pose, the two
 * theories run the same Poses through a round trip and through a ray, and the remaining tests fix
 * the pixel origin, the sign of depth and the choice of main camera.
 */
using System.Numerics;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Tests.Rendering;

public class CameraProjectionTests : EngineTest
{
    /// <summary>
    /// The screen size belongs to the setup because pixel positions and the aspect ratio depend on
    /// it. The theories check against the default 1280 × 720.
    /// </summary>
    private Camera MakeCamera(Vector3 position, Vector3 euler, float fov = 60f, int width = 1280, int height = 720)
    {
        Runtime.Screen.Width = width;
        Runtime.Screen.Height = height;
        var o = new SceneObject("Cam");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        return o.AddComponent<Camera>(c => c.FieldOfView = fov);
    }

    public static TheoryData<Vector3, Vector3, float, Vector3> Poses => new()
    {
        // position, euler, fov, a world point in view
        { Vector3.Zero, Vector3.Zero, 60f, new Vector3(0.3f, -0.2f, 4f) },
        { new Vector3(2, 1.6f, -3), new Vector3(10, 35, 0), 75f, new Vector3(3.5f, 0.5f, 1f) },
        { new Vector3(-5, 3, 2), new Vector3(-20, 250, 5), 40f, new Vector3(-9f, 4f, 0.5f) },
        { new Vector3(0, 10, 0), new Vector3(89, 0, 0), 90f, new Vector3(0.5f, 0f, 0.3f) },
    };

    /// <summary>
    /// The Z of the screen point is the depth in front of the camera. The way back needs it, since
    /// X and Y alone only fix a line.
    /// </summary>
    [Theory, MemberData(nameof(Poses))]
    public void World_to_screen_and_back_returns_the_point(Vector3 pos, Vector3 euler, float fov, Vector3 world)
    {
        var cam = MakeCamera(pos, euler, fov);
        var s = cam.WorldToScreenPoint(world);
        Assert.InRange(s.X, 0f, 1280f);
        Assert.InRange(s.Y, 0f, 720f);
        Assert.True(s.Z > 0f);
        Near(world, cam.ScreenToWorldPoint(s), 1e-3f);
    }

    [Theory, MemberData(nameof(Poses))]
    public void The_ray_through_a_projected_point_passes_through_it(Vector3 pos, Vector3 euler, float fov, Vector3 world)
    {
        var cam = MakeCamera(pos, euler, fov);
        var s = cam.WorldToScreenPoint(world);
        var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        // The depth is dropped here, so the point is projected onto the ray to find the nearest
        // place on it. The dot product is a distance along the ray only if Direction has unit
        // length.
        float along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Near(world, ray.GetPoint(along), 1e-3f);
        // The ray starts on the near plane, in front of the camera.
        Assert.Equal(cam.Near, Vector3.Dot(ray.Origin - pos, cam.Transform.Forward), 3);
    }

    [Fact]
    public void Pixels_count_from_the_bottom_left_and_depth_is_negative_behind()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, 90f, 800, 600);
        Near(new Vector3(400, 300, 5), cam.WorldToScreenPoint(new Vector3(0, 0, 5)));
        // 90 degrees vertically: at depth 1 the picture's top edge is 1 unit up; aspect 4:3 widens it.
        Near(new Vector3(400, 600, 1), cam.WorldToScreenPoint(new Vector3(0, 1, 1)), 1e-2f);
        // Half of 90 degrees has a tangent of 1, so at depth 1 the picture reaches 1 up and 800 /
        // 600 = 4/3 to the side. That point lands on the right edge, 400 + 400 = 800.
        Near(new Vector3(800, 300, 1), cam.WorldToScreenPoint(new Vector3(4f / 3f, 0, 1)), 1e-2f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -2)).Z < 0f);
        var centre = cam.ScreenPointToRay(new Vector2(400, 300));
        Near(Vector3.UnitZ, centre.Direction);
        // Pixel (0, 0) must look left and down; with rows counted from the top, Y would be
        // positive.
        var bottomLeft = cam.ScreenPointToRay(new Vector2(0, 0)).Direction;
        Assert.True(bottomLeft.X < 0 && bottomLeft.Y < 0, $"bottom-left ray {bottomLeft}");
    }

    /// <summary>
    /// The tagged camera is made second, so being first is not what wins. Once it is disabled the
    /// untagged one takes over, and with that object inactive too there is none. No frame runs in
    /// between, so each change must show at once.
    /// </summary>
    [Fact]
    public void The_main_camera_is_the_tagged_one_and_follows_enable_state()
    {
        var plain = new SceneObject("Plain").AddComponent<Camera>();
        var tagged = new SceneObject("Main") { Tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Same(tagged, Camera.Main);
        tagged.Enabled = false;
        Assert.Same(plain, Camera.Main);
        plain.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
    }
}
