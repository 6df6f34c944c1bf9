/*
 * Checks how MaterialLooks.Group sorts parts into groups that can be drawn together. A part comes
 * in as a key, a material and a payload; parts with the same key whose materials differ in colour
 * alone end up in one group under a white material, each carrying its colour as a tint. A part
 * with no partner keeps its own material and a white tint. The last test takes a group on through
 * MeshBuilder.Combine, to show that tint and vertex colour together give back the colours the
 * parts had.
 */
using System.Numerics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;

namespace Nightfall.Engine.Tests.Rendering;

public class MaterialLooksTests : EngineTest
{
    /// <summary>
    /// Two separate textures of the same size: the "another picture" case expects materials using
    /// different ones to stay apart.
    /// </summary>
    private static readonly Texture Grain = new(2, 2);
    private static readonly Texture Other = new(2, 2);

    // A second material beside a red, lit, opaque one on Grain, changed in one way; whether the two may share a draw.
    public static TheoryData<string, Func<Material>, bool> Pairs() => new()
    {
        { "another colour", () => Base(new Color(0.1f, 0.5f, 0.2f)), true },
        { "another colour and alpha", () => Base(new Color(0.1f, 0.5f, 0.2f, 0.4f)), true },
        { "another picture", () => Base(Color.White, Other), false },
        { "no picture", () => Base(Color.White, null), false },
        { "another picture scale", () => With(Base(Color.White), m => m.TextureScale = new Vector2(2f, 1f)), false },
        { "another picture offset", () => With(Base(Color.White), m => m.TextureOffset = new Vector2(0.5f, 0f)), false },
        { "unlit", () => With(Base(Color.White), m => m.Lit = false), false },
        { "not fogged", () => With(Base(Color.White), m => m.Fogged = false), false },
        { "two-sided", () => With(Base(Color.White), m => m.DoubleSided = true), false },
        { "glowing", () => With(Base(Color.White), m => m.Emission = new Color(0.2f, 0f, 0f)), false },
        { "blended", () => With(Base(Color.White), m => m.Mode = RenderMode.Transparent), false },
        { "swaying", () => With(Base(Color.White), m => m.VertexColors = VertexColorUse.Wind), false },
    };

    /// <summary>
    /// Passing null here really means no texture. A call with the colour alone goes to the overload
    /// below instead, since C# prefers a method that needs no default argument filled in, and so
    /// gets Grain.
    /// </summary>
    private static Material Base(Color color, Texture? texture = null) => new("M") { Color = color, Texture = texture };
    private static Material Base(Color color) => Base(color, Grain);
    /// <summary>
    /// Changes the given material in place and returns it, so that a row of Pairs can stay a single
    /// expression.
    /// </summary>
    private static Material With(Material m, Action<Material> change) { change(m); return m; }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Only_materials_that_differ_in_colour_alone_share_a_draw(string change, Func<Material> second, bool shared)
    {
        // The second materials all have a colour other than this red. The rows that expect two
        // groups therefore owe it to their other difference, as colour alone would have let them
        // share.
        var red = Base(new Color(0.8f, 0.1f, 0.1f));
        var other = second();
        // Both parts have key 0, so only the materials can split them: one group means a shared
        // draw, two mean they were kept apart.
        var groups = MaterialLooks.Group<int, string>([(0, red, "a"), (0, other, "b")]);
        Assert.True(shared == (groups.Count == 1), $"{change}: {groups.Count} groups");
        if (!shared)
        {
            // Kept apart, each keeps its own material and is not tinted.
            Assert.Contains(groups, g => ReferenceEquals(g.Material, red) && g.Parts.Single().Tint == Color.White);
            Assert.Contains(groups, g => ReferenceEquals(g.Material, other) && g.Parts.Single().Tint == Color.White);
        }
    }

    [Fact]
    public void Merged_parts_carry_their_own_colours_under_one_white_material()
    {
        var wood = new Material("Wood") { Texture = Grain };
        var dark = new Material("Dark wood") { Texture = Grain, Color = new Color(0.55f, 0.45f, 0.4f) };
        var brass = new Material("Brass") { Color = new Color(0.62f, 0.48f, 0.22f) };
        var iron = new Material("Iron") { Color = new Color(0.16f, 0.16f, 0.17f) };
        var groups = MaterialLooks.Group<int, string>([(1, wood, "shelf"), (1, dark, "beam"), (1, brass, "knob"), (2, dark, "post"), (1, iron, "hinge")]);
        // Key 1 gives one group for the Grain materials and one for those without a texture, and
        // key 2 gives the third. Brass and iron still meet although the key 2 part stands between
        // them, so parts need not be neighbours in the input.
        Assert.Equal(3, groups.Count);

        var woods = groups.Single(g => g.Key == 1 && g.Parts.Any(p => p.Part == "shelf"));
        Assert.Equal(Color.White, woods.Material.Color);
        Assert.Same(Grain, woods.Material.Texture);
        // The group's name joins the material names, with the dark wood first although the plain
        // wood's part came first in the list.
        Assert.Equal("Dark wood+Wood", woods.Name);
        Assert.Equal(wood.Color, woods.Parts.Single(p => p.Part == "shelf").Tint);
        Assert.Equal(dark.Color, woods.Parts.Single(p => p.Part == "beam").Tint);

        var metals = groups.Single(g => g.Parts.Any(p => p.Part == "knob"));
        Assert.Null(metals.Material.Texture);
        Assert.Equal(brass.Color, metals.Parts.Single(p => p.Part == "knob").Tint);
        Assert.Equal(iron.Color, metals.Parts.Single(p => p.Part == "hinge").Tint);

        // Alone in its key, the dark wood keeps its own material untinted.
        var post = groups.Single(g => g.Key == 2);
        Assert.Same(dark, post.Material);
        Assert.Equal(Color.White, post.Parts.Single().Tint);
        // The sources are left as they were.
        Assert.Equal(new Color(0.55f, 0.45f, 0.4f), dark.Color);
    }

    [Fact]
    public void A_merged_mesh_shows_each_part_in_its_own_colour()
    {
        var tinted = new Material("Tinted") { Color = new Color(0.5f, 0.25f, 1f) };
        var plain = new Material("Plain");
        var box = MeshBuilder.Box(Vector3.One);
        var coloured = MeshBuilder.Box(Vector3.One);
        // The box gets vertex colours of its own, so the test fails if a tint replaces them
        // instead of multiplying them.
        coloured.Colors = Enumerable.Repeat(new Color(0.5f, 1f, 0.5f), coloured.VertexCount).ToArray();
        // Ten units apart, the boxes span -0.5 to 0.5 and 9.5 to 10.5 in X, which lets the loop
        // below tell a vertex's part by X > 5.
        var far = Matrix4x4.CreateTranslation(10f, 0f, 0f);
        var group = MaterialLooks.Group<int, (Mesh, Matrix4x4)>([(0, tinted, (coloured, Matrix4x4.Identity)), (0, plain, (box, far))]).Single();
        var merged = MeshBuilder.Combine(group.Parts.Select(p => (p.Part.Item1, p.Part.Item2, p.Tint)));
        for (int i = 0; i < merged.VertexCount; i++)
        {
            // What the shader multiplies: material colour × vertex colour.
            var shown = group.Material.Color * merged.Colors[i];
            // For the tinted box this is (0.5, 0.25, 1) × (0.5, 1, 0.5) = (0.25, 0.25, 0.5). These
            // factors are powers of two, so the product is exact and can be compared without a
            // tolerance.
            var expected = merged.Vertices[i].X > 5f ? plain.Color : tinted.Color * new Color(0.5f, 1f, 0.5f);
            Assert.Equal(expected, shown);
        }
    }
}
