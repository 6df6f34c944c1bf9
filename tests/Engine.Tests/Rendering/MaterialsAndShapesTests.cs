/*
 * Covers four separate pieces of the renderer side: materials that are copied when read, blend
 * shapes, generated textures and line ribbons. The tests share no state beyond their base class,
 * and each builds its own objects. They mostly compare a result with numbers worked out by hand
 * from the input; the texture test instead compares pictures with each other and with themselves.
 */
using System.Numerics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Tests.Rendering;

public class MaterialsAndShapesTests : EngineTest
{
    [Fact]
    public void Reading_Material_gives_the_renderer_its_own_copy()
    {
        var shared = new Material("Shared") { Color = Color.White };
        var a = new SceneObject("A").AddComponent<MeshRenderer>(r => r.SharedMaterial = shared);
        var b = new SceneObject("B").AddComponent<MeshRenderer>(r => r.SharedMaterial = shared);
        // Reading Material swaps the renderer's shared material for a copy, and the new colour
        // lands on that copy. Later reads return the same one, and SharedMaterial then points to
        // it as well, while the other renderer keeps the original.
        a.Material.Color = new Color(1, 1, 1, 0);
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.NotSame(shared, a.SharedMaterial);
        Assert.Same(a.Material, a.Material);
        Assert.Equal(0f, a.SharedMaterial!.Color.A);
    }

    /// <summary>
    /// Weights are percentages, held between 0 and 100. The shape lifts the top by 2 units, so 50
    /// puts it at 0.5 + 2 × 0.5 = 1.5, and 150 counts as 100 and gives 2.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(50f, 0.5f)]
    [InlineData(100f, 1f)]
    [InlineData(150f, 1f)]
    [InlineData(-20f, 0f)]
    public void Blend_shape_weights_move_vertices_in_proportion(float weight, float expectedShift)
    {
        var mesh = MeshBuilder.Box(Vector3.One);
        var open = new Vector3[mesh.VertexCount];
        // A blend shape holds one offset per vertex, not a target position. Only the top corners
        // move, so the bottom must stay at -0.5.
        for (int i = 0; i < open.Length; i++) open[i] = mesh.Vertices[i].Y > 0 ? new Vector3(0, 2f, 0) : Vector3.Zero;
        int index = mesh.AddBlendShape("mouth_open", open);
        var skin = new SceneObject("Face").AddComponent<SkinnedMeshRenderer>(r => r.SharedMesh = mesh);
        skin.SetBlendShapeWeight(index, weight);
        Assert.Equal(Math.Clamp(weight, 0f, 100f), skin.GetBlendShapeWeight(index));
        var deformed = skin.DeformedMesh!;
        Assert.Equal(0.5f + 2f * expectedShift, deformed.Bounds.Max.Y, 4);
        Assert.Equal(-0.5f, deformed.Bounds.Min.Y, 4);
        // The shared mesh itself never moves.
        Assert.Equal(0.5f, mesh.Vertices.Max(v => v.Y));
        // The mesh has a single shape, so index 7 does not exist: setting it is ignored without an
        // exception, and reading it gives 0.
        skin.SetBlendShapeWeight(7, 100f);
        Assert.Equal(0f, skin.GetBlendShapeWeight(7));
    }

    [Fact]
    public void Generated_textures_repeat_for_a_seed_differ_between_seeds_and_tile()
    {
        var makers = new Func<int, Texture>[]
        {
            s => TextureGenerator.Noise(s, Color.Black, Color.White, 64),
            s => TextureGenerator.Wood(s, Color.White, Color.Black, 64),
            s => TextureGenerator.Planks(s, Color.White, Color.Black, 64),
            s => TextureGenerator.Bricks(s, Color.Red, Color.Gray, 64),
            s => TextureGenerator.Plaster(s, Color.White, 64),
            s => TextureGenerator.Wallpaper(s, Color.White, Color.Blue, 64),
            s => TextureGenerator.Grass(s, Color.Green, 64),
            s => TextureGenerator.Soil(s, new Color(0.4f, 0.3f, 0.2f), 64),
        };
        foreach (var make in makers)
        {
            var a = make(5);
            Assert.Equal(a.Pixels, make(5).Pixels);
            Assert.NotEqual(a.Pixels, make(6).Pixels);
            // Pixels holds four bytes per pixel; the first three are compared, so a change in the
            // fourth alone does not count as another colour.
            Assert.True(a.Pixels.Chunk(4).Select(p => (p[0], p[1], p[2])).Distinct().Count() > 8, $"{a.Name} is nearly flat");
            // Seamless: the jump across the wrap is no bigger than the largest jump inside the picture.
            int Jump(int x0, int x1, int y) => Math.Abs(a.Pixels[(y * 64 + x0) * 4 + 1] - a.Pixels[(y * 64 + x1) * 4 + 1]);
            // Compares the last column with the first, row by row, as they meet when the picture
            // repeats sideways. Jump reads the second of a pixel's four bytes.
            int wrap = Enumerable.Range(0, 64).Max(y => Jump(63, 0, y));
            int inside = Enumerable.Range(0, 64).Max(y => Enumerable.Range(0, 63).Max(x => Jump(x, x + 1, y)));
            Assert.True(wrap <= inside, $"{a.Name}: seam {wrap} against {inside}");
        }
    }

    [Fact]
    public void A_line_strip_faces_the_camera_and_follows_its_gradient()
    {
        var line = new SceneObject("Wire").AddComponent<LineRenderer>(l =>
        {
            l.SetPositions([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(3, 0, 0)]);
            l.StartWidth = 0.2f;
            l.EndWidth = 0.6f;
            l.SetColors(Color.Red, Color.Blue.WithAlpha(0f));
            l.TextureMode = LineTextureMode.Tile;
        });
        var ribbon = line.BuildRibbon(new Vector3(1, 0, -10))!;
        // Two vertices per position, in order: point i owns vertices 2i and 2i + 1.
        Assert.Equal(6, ribbon.VertexCount);
        // Seen from -Z, the strip spreads along Y; the width grows from 0.2 to 0.6 by length.
        Assert.Equal(0.2f, Vector3.Distance(ribbon.Vertices[0], ribbon.Vertices[1]), 3);
        // The middle point lies 1 unit along a line of 3, so it has a third of the growth: 0.2 +
        // 0.4 / 3 ≈ 0.333. Going by point count would give half.
        Assert.Equal(0.2f + 0.4f / 3f, Vector3.Distance(ribbon.Vertices[2], ribbon.Vertices[3]), 3);
        Assert.Equal(0f, ribbon.Vertices[0].Z, 4);
        // In Tile mode U is the length travelled in units, so it runs to 3 and does not stop at 1.
        Assert.Equal(new[] { 0f, 1f, 3f }, new[] { ribbon.UV[0].X, ribbon.UV[2].X, ribbon.UV[4].X });
        Assert.Equal(Color.Red, ribbon.Colors[0]);
        Assert.Equal(0f, ribbon.Colors[5].A);
        Assert.Equal(1f / 3f, ribbon.Colors[2].B, 3);
    }
}
