/*
 * Checks the map in two stages: PlayerMap alone, on a small hand-made panel, and then the finished
 * panel from MapPanel.Build with its picture, markers and room names. A test arranges the player,
 * scale and points of interest first and then switches the panel on, because that is when markers
 * are placed. Results are read back from the scene objects under the marker area or, for room
 * names, from the UI draw list.
 */
using System.Numerics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Inventory;
using Nightfall.Game.Tests.Player;

namespace Nightfall.Game.Tests.Inventory;

public class PlayerMapTests : GameTest
{
    private readonly PlayerFixture _player;
    private readonly SceneObject _panel;
    private readonly RectTransform _area;
    private readonly PlayerMap _map;
    /// <summary>
    /// Grows as a test calls Mark. The map holds an array copied from this list, so the copy must
    /// be renewed after each addition.
    /// </summary>
    private readonly List<SceneObject> _marks = new();

    public PlayerMapTests()
    {
        _player = new PlayerFixture();
        var canvas = Canvas.Create("UI").SceneObject;
        _panel = UiObjects.CreateElement("Map", canvas);
        // The panel is off while the component is added and its fields are filled, so the map is
        // first switched on by a test, with its references in place.
        _panel.SetActive(false);
        _area = UiObjects.CreateElement("Area", _panel).Rect();
        var player = SceneObject.CreateTemplate("MarkPlayer");
        var red = SceneObject.CreateTemplate("MarkRed");
        _map = _panel.AddComponent<PlayerMap>(m =>
        {
            m.m_Map = _area;
            m.m_MarkPlayer = player.AddComponent<Image>();
            m.m_MarkRed = red.AddComponent<Image>();
            m.m_RedMarks = _marks.ToArray();
        });
        Frames(1);
    }

    /// <summary>
    /// Adds a point of interest to the world and to the map's list, and returns it so that a test
    /// can switch it off. Without a parent it stands at the root of the scene.
    /// </summary>
    private SceneObject Mark(string name, Vector3 at, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent?.Transform);
        o.Transform.Position = at;
        _marks.Add(o);
        _map.m_RedMarks = _marks.ToArray();
        return o;
    }

    /// <summary>
    /// Switching off first makes this a fresh showing even when the panel is already on. No frame
    /// is run, so the markers must be in place as soon as SetActive returns.
    /// </summary>
    private void Show()
    {
        _panel.SetActive(false);
        _panel.SetActive(true);
    }

    /// <summary>
    /// Matches the start of the name, so a suffix on copies of the template does no harm. The query
    /// is lazy and sees the area's children as they are when it is enumerated.
    /// </summary>
    private IEnumerable<SceneObject> Markers(string name) => _area.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name.StartsWith(name, StringComparison.Ordinal));

    // Player position, scale → the marker's place on the map; height never counts.
    [Theory]
    [InlineData(10f, 2f, -4f, 2f, 3f, 20f, -12f)]
    [InlineData(0f, 50f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(-7.5f, 0f, 12f, 0.5f, 2f, -3.75f, 24f)]
    public void The_player_marker_maps_world_x_and_z_by_the_scale(float x, float y, float z, float sx, float sy, float mx, float my)
    {
        _player.Player.Transform.Position = new Vector3(x, y, z);
        _map.m_Scale = new Vector2(sx, sy);
        Show();
        var marker = Assert.Single(Markers("MarkPlayer"));
        // World x times scale x gives map x, and world z times scale y gives map y: 10 * 2 = 20
        // and -4 * 3 = -12. The case with height 50 at the origin still lands on 0, 0.
        Assert.Equal(new Vector2(mx, my), marker.Rect().AnchoredPosition);
    }

    // Heading (yaw, degrees) → the marker's turn about the screen axis: minus the heading.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, -90f)]
    [InlineData(180f, -180f)]
    [InlineData(270f, 90f)]
    public void The_player_marker_turns_by_minus_the_heading(float yaw, float turn)
    {
        _player.Player.Transform.Rotation = Rotation.AngleAxis(yaw, Vector3.UnitY);
        Show();
        var rot = Assert.Single(Markers("MarkPlayer")).Transform.LocalRotation;
        var expected = Rotation.AngleAxis(turn, Vector3.UnitZ);
        // A quaternion and its negative are the same rotation, hence the absolute value. At yaw
        // 270 a marker turned by -270 has a dot product of -1 with the expected 90 and must still
        // pass. The limit 0.9999 allows about 1.6 degrees of difference.
        Assert.True(MathF.Abs(Quaternion.Dot(rot, expected)) > 0.9999f, $"{rot} vs {expected}");
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(90f, 4)]
    [InlineData(95f, 4)]
    [InlineData(350f, 0)]
    [InlineData(200f, 9)]
    public void The_arrow_picture_follows_the_heading(float yaw, int sprite)
    {
        // Sixteen pictures make steps of 22.5 degrees, and the nearest one is wanted. 200 / 22.5
        // is about 8.9 and gives 9; 350 / 22.5 is about 15.6, rounds to 16 and wraps to 0.
        var arrows = Enumerable.Range(0, 16).Select(k => new Sprite($"a{k}", 1, 1, new byte[4])).ToArray();
        _map.m_ArrowSprites = arrows;
        _player.Player.Transform.Rotation = Rotation.AngleAxis(yaw, Vector3.UnitY);
        Show();
        Assert.Same(arrows[sprite], Assert.Single(Markers("MarkPlayer")).GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void Only_points_of_interest_active_in_the_world_get_a_red_mark()
    {
        _map.m_Scale = new Vector2(2f, 2f);
        Mark("Found", new Vector3(1f, 0f, 1f)).SetActive(false);
        var closedRoom = new SceneObject("ClosedRoom");
        // This mark's own active flag stays on and only its room is switched off, so the map has
        // to look at activity through the parents.
        Mark("InClosedRoom", new Vector3(2f, 0f, 2f), closedRoom);
        closedRoom.SetActive(false);
        Mark("Open", new Vector3(3f, 1f, -1f));
        Show();
        var red = Assert.Single(Markers("MarkRed"));
        // Only Open is left, at x 3 and z -1, which the scale of 2 turns into 6, -2.
        Assert.Equal(new Vector2(6f, -2f), red.Rect().AnchoredPosition);
    }

    [Fact]
    public void Showing_the_map_again_leaves_exactly_one_set_of_markers()
    {
        Mark("A", Vector3.One);
        Mark("B", -Vector3.One);
        // An element the map did not create. The total of 3 below, one player and two red marks,
        // shows that a showing clears the whole area and not just the map's own markers.
        UiObjects.CreateElement("PlacedInScene", _area.SceneObject);
        Show();
        Show();
        Show();
        Assert.Equal(3, _area.Transform.Children.Count);
        Assert.Single(Markers("MarkPlayer"));
        Assert.Equal(2, Markers("MarkRed").Count());
    }

    [Fact]
    public void Without_a_player_only_the_red_marks_are_placed()
    {
        // Destroyed at once rather than at the end of the frame, so the player is already gone
        // when the map is shown.
        SceneObject.DestroyImmediate(_player.Player);
        Mark("A", Vector3.One);
        Show();
        Assert.Empty(Markers("MarkPlayer"));
        Assert.Single(Markers("MarkRed"));
    }

    [Fact]
    public void The_built_panel_puts_the_world_origin_where_the_hall_is_on_the_picture()
    {
        var canvas = Canvas.Create("MapCanvas").SceneObject;
        var doc = Mark("Doc", new Vector3(-6f, 1f, 12f));
        // Builds a second, separate map. It knows the document through redMarks, not through the
        // list that Mark fills for the fixture's map.
        var parts = MapPanel.Build(canvas, redMarks: [doc]);
        var plan = MapPlan.House;
        // Picture height divided by the plan's depth gives map units per world unit. One factor
        // serves both axes, so the plan keeps its proportions.
        float scale = MapPanel.MAP_HEIGHT / (plan.MaxZ - plan.MinZ);
        Assert.Equal(new Vector2(scale, scale), parts.Map.m_Scale);
        _player.Player.Transform.Position = Vector3.Zero;
        parts.Panel.SetActive(true);

        // The picture spans the plan: the player at the origin sits at the origin's share of it.
        var picture = parts.Picture.RectTransform.Rect;
        var player = parts.Markers.Transform.Children.Select(c => c.SceneObject).Single(o => o.Name.StartsWith("MarkPlayer", StringComparison.Ordinal)).Rect().Rect;
        // The origin's share of the width is (0 - MinX) / (MaxX - MinX): a plan from -10 to 30
        // would put it a quarter of the way across. The last argument is a tolerance of one unit.
        Assert.Equal(picture.X + picture.Width * (0f - plan.MinX) / (plan.MaxX - plan.MinX), player.Center.X, 1f);
        Assert.Equal(picture.Y + picture.Height * (0f - plan.MinZ) / (plan.MaxZ - plan.MinZ), player.Center.Y, 1f);
        Assert.Single(parts.Markers.Transform.Children, c => c.SceneObject.Name.StartsWith("MarkRed", StringComparison.Ordinal));
        // The first child is the player's marker, placed ahead of the red one, and it shows arrow
        // 0, the picture for heading 0.
        Assert.Same(parts.Map.m_ArrowSprites[0], parts.Markers.Transform.Children[0].SceneObject.GetComponent<Image>()!.Sprite);
    }
}

/// <summary>
/// Looks at the finished panel as it is drawn, because whether names collide depends on the
/// rendered text and not only on the plan.
/// </summary>
public class MapPanelTests : GameTest
{
    [Fact]
    public void Every_room_wide_enough_is_named_over_the_markers_and_no_two_names_overlap()
    {
        var canvas = Canvas.Create("UI").SceneObject;
        var parts = MapPanel.Build(canvas);
        parts.Panel.SetActive(true);
        Frames(1);
        var picture = parts.Picture.SceneObject.Transform;
        var names = picture.Children.Single(c => c.SceneObject.Name == "Names");
        var markers = picture.Children.Single(c => c.SceneObject.Name == "Markers");
        // Drawn later, so above: the player's arrow never hides a room's name.
        Assert.True(names.SceneObject.Transform.GetSiblingIndex() > markers.SceneObject.Transform.GetSiblingIndex());

        // Where each name's letters land, as the picture places them (the boxes may reach past the
        // letters); the bitmap's padding round the glyphs is left out: only the letters may not touch.
        var placed = UiDrawList.Build(Runtime).Where(d => d.Text is not null).ToList();
        float pad = Nightfall.Engine.Text.TextRasterizer.Padding;
        var labels = names.Children.Select(c =>
        {
            var text = c.SceneObject.GetComponentInChildren<Text>()!;
            // Pairs a label with its draw entry by the identity of the bitmap. Single throws if
            // the name was not drawn or was drawn twice.
            var r = placed.Single(d => ReferenceEquals(d.Text, text.Bitmap)).Rect;
            return (Name: c.SceneObject.Name, Rect: new UiRect(r.X + pad, r.Y + pad, r.Width - 2 * pad, r.Height - 2 * pad));
        }).ToList();
        // The corridor is the one area expected to go without a name. Both lists are sorted, so
        // the order of the labels does not matter, but a missing or extra one fails.
        var expected = MapPlan.House.Areas.Where(a => a.Key != "map_corridor").Select(a => "Label_" + a.Key);
        Assert.Equal(expected.Order(), labels.Select(l => l.Name).Order());
        for (int i = 0; i < labels.Count; i++)
            for (int j = i + 1; j < labels.Count; j++)
            {
                var (a, b) = (labels[i].Rect, labels[j].Rect);
                // Two boxes overlap only if they do so on both axes. The comparisons are strict,
                // so a box ending at 10 and another starting at 10 merely touch and pass.
                bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, $"{labels[i].Name} {a} lies on {labels[j].Name} {b}");
            }
    }
}
