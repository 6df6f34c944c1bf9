/*
 * Checks which renderers a camera pass leaves visible under far planes, per-layer and per-renderer
 * distances, layer masks, fog and zones. A test builds its cameras and cubes, sets the limits,
 * then calls Pass, which runs RenderWorld.CameraPass and reads IsVisible back in argument order.
 * Where one flag per renderer is not enough, the test reads RenderWorld.Views afterwards for a
 * camera's own list and windows. Fog and ViewCulling are settings of the RenderWorld, so they must
 * be in place before the pass they are meant to affect.
 */
using System.Numerics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Tests.Rendering;

public class CullingTests : EngineTest
{
    private static readonly Material Mat = new("Test");
    private static readonly Mesh Cube = MeshBuilder.Box(Vector3.One);

    private static MeshRenderer Cube_(string name, Vector3 at, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<MeshFilter>().Mesh = Cube;
        return o.AddComponent<MeshRenderer>(r => r.SharedMaterial = Mat);
    }

    /// <summary>
    /// The camera keeps its default position and rotation, from which the tests count positive Z as
    /// depth in front of it.
    /// </summary>
    private Camera LookingForward(float far = 500f)
    {
        var o = new SceneObject("Cam");
        return o.AddComponent<Camera>(c => c.Far = far);
    }

    /// <summary>
    /// The renderers are built before the pass runs, even when Cube_ is called inside the argument
    /// list, because C# evaluates arguments first. Flags read without a new pass would show the
    /// previous state.
    /// </summary>
    private bool[] Pass(params Renderer[] rs)
    {
        Runtime.System<RenderWorld>().CameraPass();
        return rs.Select(r => r.IsVisible).ToArray();
    }

    /// <summary>
    /// A centre at 20.4 puts the near face at 19.9, inside the limit of 20, while 20.6 puts it at
    /// 20.1 and the cube is dropped. Layer 31 is the last index of the table; there a centre at 9
    /// starts at 8.5, past its limit of 8.
    /// </summary>
    [Theory]
    // layer, its distance (0 = far plane), cube centre depth, expected visible (the cube's near face is 0.5 closer)
    [InlineData(5, 20f, 15f, true)]
    [InlineData(5, 20f, 20.4f, true)]
    [InlineData(5, 20f, 20.6f, false)]
    [InlineData(5, 0f, 120f, true)]
    [InlineData(31, 8f, 9f, false)]
    [InlineData(0, 100f, 99f, true)]
    public void Per_layer_distances_cull_only_their_own_layer(int layer, float distance, float depth, bool expected)
    {
        var cam = LookingForward();
        // A new array is all zeros, and zero stands for the far plane, so only the entry set next
        // gets a limit of its own.
        var table = new float[Camera.LayerCount];
        table[layer] = distance;
        cam.LayerCullDistances = table;
        var onLayer = Cube_("A", new Vector3(0, 0, depth), layer);
        // The second cube must sit on a different layer from the first, so it moves to layer 2
        // when the first is on layer 1. It shares the depth, which leaves the layer as the reason
        // for a different result.
        var otherLayer = Cube_("B", new Vector3(0.5f, 0, depth), layer == 1 ? 2 : 1);
        var seen = Pass(onLayer, otherLayer);
        Assert.Equal(expected, seen[0]);
        Assert.True(seen[1], "a layer without its own distance uses the far plane");
    }

    [Theory]
    // cube centre depth (its near face 0.5 closer), then which of the pair is drawn: near version, far version
    [InlineData(5f, true, false)]
    [InlineData(20.4f, true, false)]
    [InlineData(20.5f, true, true)]   // at the switch both are: no frame shows neither
    [InlineData(20.6f, false, true)]
    [InlineData(80f, false, true)]
    public void A_thing_drawn_in_two_versions_shows_the_near_one_near_and_the_far_one_from_afar(float depth, bool near, bool far)
    {
        LookingForward();
        var detailed = Cube_("Detailed", new Vector3(0, 0, depth));
        // Both versions switch at the same number, and both limits include it: a centre at 20.5
        // has its near face at exactly 20, so both are drawn. Different numbers here would open a
        // gap or widen the overlap.
        detailed.MaxDrawDistance = 20f;
        var plain = Cube_("Plain", new Vector3(0, 0, depth));
        plain.MinDrawDistance = 20f;
        var always = Cube_("Always", new Vector3(0.2f, 0, depth));
        Assert.Equal(new[] { near, far, true }, Pass(detailed, plain, always));
    }

    [Fact]
    public void A_distance_beyond_the_far_plane_still_stops_at_the_far_plane()
    {
        var cam = LookingForward(far: 50f);
        var table = new float[Camera.LayerCount];
        // The layer asks for 1000 but the camera ends at 50, and the smaller limit wins: the cube
        // at 60 starts at 59.5 and is dropped.
        table[3] = 1000f;
        cam.LayerCullDistances = table;
        Assert.Equal(new[] { true, false }, Pass(Cube_("Near", new Vector3(0, 0, 40), 3), Cube_("Far", new Vector3(0, 0, 60), 3)));
    }

    [Fact]
    public void The_cull_distance_table_is_copied_and_must_have_32_entries()
    {
        var cam = LookingForward();
        var table = new float[Camera.LayerCount];
        table[4] = 10f;
        cam.LayerCullDistances = table;
        // Changing the caller's array after the assignment must not reach the camera, which took
        // its own copy.
        table[4] = 99f;
        Assert.Equal(10f, cam.LayerCullDistances[4]);
        // The getter hands out a copy too, so this write is lost and DrawDistance still answers
        // 10. To change a limit, assign a whole table.
        cam.LayerCullDistances[4] = 77f;
        Assert.Equal(10f, cam.DrawDistance(4));
        Assert.Throws<ArgumentException>(() => cam.LayerCullDistances = new float[31]);
    }

    /// <summary>
    /// At depth 10 a 60 degree view reaches 10 × tan 30° ≈ 5.8 up and, at 16:9, about 10.3
    /// sideways. A cube at y = 9 starts at 8.5 and is out, while x = 6 is in.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(0f, 0f, -10f, false)]    // behind
    [InlineData(30f, 0f, 10f, false)]    // far to the right
    [InlineData(0f, 9f, 10f, false)]     // above a 60 degree view
    [InlineData(6f, 0f, 10f, true)]      // inside the wider horizontal view at 16:9
    [InlineData(0f, 0f, 600f, false)]    // past the far plane
    public void The_frustum_keeps_only_what_is_in_view(float x, float y, float z, bool expected)
    {
        LookingForward();
        Assert.Equal(expected, Pass(Cube_("C", new Vector3(x, y, z)))[0]);
    }

    [Fact]
    public void The_culling_mask_hides_layers_and_each_camera_keeps_its_own_list()
    {
        var a = LookingForward();
        var bObj = new SceneObject("Back cam");
        bObj.Transform.EulerAngles = new Vector3(0, 180, 0);
        // The mask clears bit 9 only, so this camera draws all layers but 9. Its Depth of 1 puts
        // it after the first camera, which the indexes into Views below rely on.
        var b = bObj.AddComponent<Camera>(c => { c.CullingMask = ~(1 << 9); c.Depth = 1; });
        var front = Cube_("Front", new Vector3(0, 0, 5), 9);
        var back = Cube_("Back", new Vector3(0, 0, -5));
        // Behind the first camera and masked out by the second, so neither draws it. The front
        // cube is on layer 9 as well but is seen, which shows that a mask belongs to its own
        // camera.
        var backHidden = Cube_("Back hidden", new Vector3(0, 1, -5), 9);
        Assert.Equal(new[] { true, true, false }, Pass(front, back, backHidden));
        var views = Runtime.System<RenderWorld>().Views;
        Assert.Same(a, views[0].Camera);
        Assert.Equal(new Renderer[] { front }, views[0].Visible.Select(v => v.renderer));
        Assert.Equal(new Renderer[] { back }, views[1].Visible.Select(v => v.renderer));
    }

    [Theory]
    // Density 0.1 swallows a surface 25 units off; the cube's near face is 0.5 closer than its centre.
    [InlineData(true, false, true, 25.3f, true)]
    [InlineData(true, false, true, 25.6f, false)]
    [InlineData(true, false, false, 40f, true)]    // a surface the fog does not touch
    [InlineData(false, false, true, 40f, true)]    // a background unlike the fog would show the fogged outline
    [InlineData(true, true, true, 40f, true)]      // so would a sky
    public void Fogged_surfaces_the_fog_has_swallowed_are_left_out_where_the_picture_behind_is_fog(
        bool backgroundIsFog, bool sky, bool fogged, float depth, bool expected)
    {
        var world = Runtime.System<RenderWorld>();
        world.Fog = true;
        world.FogDensity = 0.1f;
        world.FogColor = new Color(0.1f, 0.1f, 0.12f);
        world.Skybox = sky ? new Material("Sky") : null;
        var cam = LookingForward();
        // Leaving a swallowed surface out is only invisible if the background has exactly the
        // fog's colour, so that colour is taken from the world here.
        cam.BackgroundColor = backgroundIsFog ? world.FogColor : new Color(0.3f, 0.1f, 0.1f);
        var cube = Cube_("C", new Vector3(0, 0, depth));
        cube.SharedMaterial = new Material("M") { Fogged = fogged };
        Assert.Equal(expected, Pass(cube)[0]);
        // The same cube is passed again with nothing but the fog changed. At 40 or less it is well
        // inside the far plane of 500, so it has to come back.
        world.Fog = false;
        Assert.True(Pass(cube)[0], "without fog the draw distance alone decides");
    }

    /// <summary>
    /// Answers from the zone bits alone and ignores the bounds, so a test can tell its verdict from
    /// the frustum's. Asked keeps the last camera that put the question.
    /// </summary>
    private sealed class OnlyZone(int zone) : IViewCulling
    {
        public Camera? Asked;
        public bool Sees(Camera camera, int zoneMask, in Bounds bounds)
        {
            Asked = camera;
            return (zoneMask & (1 << zone)) != 0;
        }
    }

    // Zone 1 is seen through an opening on the right half of the picture.
    private sealed class ThroughOpening : IViewCulling
    {
        public static readonly ViewRect Right = new(0f, -1f, 1f, 1f);
        public bool Sees(Camera camera, int zoneMask, in Bounds bounds) => Sees(camera, zoneMask, bounds, out _);
        public bool Sees(Camera camera, int zoneMask, in Bounds bounds, out ViewRect window)
        {
            // Bit 1 stands for zone 1. The method returns true for any mask, so this culling hides
            // nothing and only the window differs.
            window = (zoneMask & 0b10) != 0 ? Right : ViewRect.Full;
            return true;
        }
    }

    [Fact]
    public void Each_drawn_renderer_keeps_the_part_of_the_picture_its_zones_show_in()
    {
        LookingForward();
        var world = Runtime.System<RenderWorld>();
        var unzoned = Cube_("Unzoned", new Vector3(0, 0, 5));
        var through = Cube_("Zone 1", new Vector3(1, 0, 5));
        through.ZoneMask = 0b10;
        var other = Cube_("Zone 2", new Vector3(-1, 0, 5));
        other.ZoneMask = 0b100;
        // One scene runs under three cullings: one that gives a window, one that only answers yes
        // or no, and none. Without a window from the culling, the whole picture is expected.
        foreach (var (culling, expected) in new (IViewCulling?, ViewRect)[] { (new ThroughOpening(), ThroughOpening.Right), (new OnlyZone(1), ViewRect.Full), (null, ViewRect.Full) })
        {
            world.ViewCulling = culling;
            Pass(unzoned, through, other);
            var view = world.Views[0];
            // Windows runs parallel to Visible, entry i belonging to renderer i. The counts are
            // compared first because OnlyZone(1) drops the zone 2 cube and both lists must shrink
            // together.
            Assert.Equal(view.Visible.Count, view.Windows.Count);
            for (int i = 0; i < view.Visible.Count; i++)
                Assert.Equal(ReferenceEquals(view.Visible[i].renderer, through) ? expected : ViewRect.Full, view.Windows[i]);
        }
        world.ViewCulling = null;
    }

    [Fact]
    public void The_view_culling_decides_for_zoned_renderers_in_view_only()
    {
        var cam = LookingForward();
        var world = Runtime.System<RenderWorld>();
        var culling = new OnlyZone(1);
        world.ViewCulling = culling;
        var unzoned = Cube_("Unzoned", new Vector3(0, 0, 5));
        var seen = Cube_("Zone 1", new Vector3(1, 0, 5));
        // One shared bit is enough: 0b11 & 0b10 is not zero, while the next cube's 0b100 & 0b10 is
        // zero and hides it.
        seen.ZoneMask = 0b11;
        var hidden = Cube_("Zone 2", new Vector3(-1, 0, 5));
        hidden.ZoneMask = 0b100;
        var behind = Cube_("Behind", new Vector3(0, 0, -5));
        // The culling would accept this mask, so only the frustum can be what keeps the cube
        // hidden.
        behind.ZoneMask = 0b10;
        Assert.Equal(new[] { true, true, false, false }, Pass(unzoned, seen, hidden, behind));
        Assert.Same(cam, culling.Asked);
        world.ViewCulling = null;
        Assert.Equal(new[] { true, true, true, false }, Pass(unzoned, seen, hidden, behind));
    }
}
