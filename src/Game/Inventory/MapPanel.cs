using System.Numerics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Localization;
using static Nightfall.Game.Inventory.PanelKit;

namespace Nightfall.Game.Inventory;

/// <summary>One area of the floor plan, in world units (x east, z north), with its label key.</summary>
public sealed record MapArea(string Key, float X0, float Z0, float X1, float Z1, Color Fill, bool Room = true);

/// <summary>A floor plan: the world rectangle the map shows and the areas drawn on it, in drawing order.</summary>
public sealed record MapPlan(float MinX, float MinZ, float MaxX, float MaxZ, IReadOnlyList<MapArea> Areas)
{
    private static readonly Color Floor = new(0.42f, 0.34f, 0.26f);
    private static readonly Color Grass = new(0.2f, 0.25f, 0.17f);
    private static readonly Color Soil = new(0.27f, 0.24f, 0.2f);
    private static readonly Color Stone = new(0.33f, 0.33f, 0.34f);

    /// <summary>The house and yard as the world lays them out.</summary>
    public static MapPlan House { get; } = new(-45f, -35f, 45f, 75f, new MapArea[]
    {
        new("map_garden", -45f, 0f, -15f, 40f, Grass, Room: false),
        new("map_graveyard", -10f, 45f, 20f, 70f, Stone, Room: false),
        new("map_well", -20f, -17f, -16f, -13f, Stone, Room: false),
        new("map_shed", 22f, 6f, 28f, 14f, Soil, Room: false),
        new("map_kitchen", -12f, -4f, -4f, 8f, Floor),
        new("map_hall", -4f, -4f, 4f, 8f, Floor),
        new("map_parlour", 4f, -4f, 12f, 8f, Floor),
        new("map_study", -12f, 8f, -1.25f, 17f, Floor),
        new("map_corridor", -1.25f, 8f, 1.25f, 30f, Floor),
        new("map_bedroom", 1.25f, 8f, 12f, 17f, Floor),
        new("map_storeroom", -8f, 19f, -1.25f, 26f, Floor),
        new("map_stair_room", 1.25f, 19f, 12f, 30f, Floor),
        new("map_gate", -2f, -35.5f, 2f, -34f, Stone, Room: false),
    });
}

/// <summary>Builds a working map panel: the plan's picture, the room names, and the markers of <see cref="PlayerMap"/>.</summary>
public static class MapPanel
{
    /// <summary>The picture's height in canvas units; its width follows the plan.</summary>
    public const float MAP_HEIGHT = 920f;

    /// <summary>The narrowest area, in canvas units, that gets its name written inside.</summary>
    public const float MIN_LABEL_WIDTH = 64f;

    /// <summary>Directions of the player's arrow sprites.</summary>
    public const int ARROW_STEPS = 16;

    /// <summary>What <see cref="Build"/> made.</summary>
    public sealed record Parts(SceneObject Panel, PlayerMap Map, RectTransform Markers, Image Picture, CanvasPanel CanvasPanel, Button Close);

    /// <summary>
    /// Builds the panel under <paramref name="canvas"/> (inactive; the game manager opens it), with
    /// the points of interest <paramref name="redMarks"/> (the documents not yet found).
    /// </summary>
    /// <summary>The player marker's pictures, one a turn step; plain pictures, so a worker can draw them ahead.</summary>
    public static Sprite[] DrawArrows() => Enumerable.Range(0, ARROW_STEPS).Select(k => Arrow($"MapArrow{k}", 64, k * 360f / ARROW_STEPS)).ToArray();

    public static Parts Build(SceneObject canvas, MapPlan? plan = null, SceneObject?[]? redMarks = null, Sprite? picturePlan = null, Sprite[]? arrowSprites = null)
    {
        plan ??= MapPlan.House;
        float spanX = plan.MaxX - plan.MinX, spanZ = plan.MaxZ - plan.MinZ;
        float scale = MAP_HEIGHT / spanZ;
        var size = PictureSize(plan);

        var panel = UiObjects.CreateElement("MapPanel", canvas);
        panel.Rect().Stretch();
        // Right to left, the legend and the close button change sides; the plan itself does not.
        panel.Rect().Direction = LayoutDirection.Mirror;
        Fill(panel, Backdrop, raycast: true);
        var keys = new List<Text>();

        var frame = Element(panel, "Frame", Centre, Centre, new Vector2(0f, -20f), size + new Vector2(40f, 40f));
        frame.Rect().Direction = LayoutDirection.Keep;
        Fill(frame, new Color(0.16f, 0.13f, 0.1f, 1f));
        var pictureObject = Element(frame, "Picture", Centre, Centre, Vector2.Zero, size);
        var picture = Fill(pictureObject, Color.White, picturePlan ?? DrawPlan(plan, (int)MathF.Round(size.X), (int)MathF.Round(size.Y)));

        // The markers' parent sits where the world origin is on the picture.
        var origin = Element(pictureObject, "Markers", Centre, Centre, new Vector2(-plan.MinX * scale - size.X / 2f, -plan.MinZ * scale - size.Y / 2f), Vector2.Zero);
        // The names over the markers: the player's arrow or a document never hides the room's name.
        var names = Element(pictureObject, "Names", Centre, Centre, Vector2.Zero, size);
        foreach (var area in plan.Areas)
        {
            if (area.Key.Length == 0) continue;
            var c = new Vector2(((area.X0 + area.X1) / 2f - plan.MinX) * scale - size.X / 2f, ((area.Z0 + area.Z1) / 2f - plan.MinZ) * scale - size.Y / 2f);
            float w = (area.X1 - area.X0) * scale, h = (area.Z1 - area.Z0) * scale;
            Vector2 box;
            var align = TextAnchor.MiddleCenter;
            if (w >= MIN_LABEL_WIDTH && h >= 24f)
            {
                // Room for two lines: a long name wraps at its spaces before it shrinks to the floor.
                box = new Vector2(w - 8f, MathF.Min(h - 8f, 56f));
                // A room's name along its top wall, clear of the middle, where the player's arrow mostly is.
                if (area.Room) c.Y += (h - box.Y) / 2f - 4f;
            }
            else if (!area.Room)
            {
                // A small yard feature gets its name beneath it.
                box = new Vector2(MathF.Max(120f, w), 40f);
                c.Y -= h / 2f + 22f;
            }
            else if (w >= MIN_LABEL_WIDTH / 2f && h >= 24f)
            {
                // A small room (the storeroom) gets its name just outside its north wall, where the yard is,
                // ending at its east corner so that it keeps clear of the rooms beyond the corridor.
                box = new Vector2(120f, 30f);
                c.Y += h / 2f + box.Y / 2f;
                c.X += w / 2f - box.X / 2f;
                align = TextAnchor.MiddleRight;
            }
            else continue;   // a room too narrow to name (the corridor) is recognised by its shape
            var label = Element(names, "Label_" + area.Key, Centre, Centre, c, box);
            var text = Label(label, area.Key, area.Room ? 22f : 26f, area.Room ? Ink : Dim, align, wrap: true);
            text.MinFontSize = 13f;
            keys.Add(text);
        }


        var title = Element(panel, "Title", Top, Top, new Vector2(0f, -8f), new Vector2(800f, 64f));
        keys.Add(Label(title, "map_title", 48f, Ember, TextAnchor.MiddleCenter));
        var legend = Element(panel, "Legend", BottomLeft, BottomLeft, new Vector2(40f, 30f), new Vector2(420f, 120f));
        var youIcon = Element(legend, "You", TopLeft, TopLeft, Vector2.Zero, new Vector2(44f, 44f));
        Fill(youIcon, new Color(0.95f, 0.85f, 0.6f), Arrow("LegendArrow", 48, 0f));
        var youText = Element(legend, "YouText", TopLeft, TopLeft, new Vector2(56f, 0f), new Vector2(360f, 44f));
        keys.Add(Label(youText, "map_you", 30f, Ink, TextAnchor.MiddleLeft));
        var docIcon = Element(legend, "Docs", TopLeft, TopLeft, new Vector2(6f, -62f), new Vector2(32f, 32f));
        Fill(docIcon, new Color(0.85f, 0.15f, 0.12f), Disc("LegendMark", 32, rim: 0.2f));
        var docText = Element(legend, "DocsText", TopLeft, TopLeft, new Vector2(56f, -56f), new Vector2(360f, 44f));
        keys.Add(Label(docText, "map_documents", 30f, Ink, TextAnchor.MiddleLeft));

        var (close, _) = TextButton(panel, "ButtonClose", "X", TopRight, TopRight, new Vector2(-30f, -30f), new Vector2(84f, 84f), 44f);
        panel.AddComponent<LocalizationTranslator>(t => t.m_Texts = keys.ToArray());

        var playerMark = SceneObject.CreateTemplate("MarkPlayer");
        playerMark.AddComponent<RectTransform>().SizeDelta = new Vector2(48f, 48f);
        var arrows = arrowSprites is { Length: ARROW_STEPS } ? arrowSprites : DrawArrows();
        var playerImage = Fill(playerMark, new Color(0.95f, 0.85f, 0.6f), arrows[0]);
        var redMark = SceneObject.CreateTemplate("MarkRed");
        redMark.AddComponent<RectTransform>().SizeDelta = new Vector2(30f, 30f);
        var redImage = Fill(redMark, new Color(0.85f, 0.15f, 0.12f), Disc("MapMark", 32, rim: 0.2f));

        var map = panel.AddComponent<PlayerMap>(m =>
        {
            m.m_Map = origin.Rect();
            m.m_MarkPlayer = playerImage;
            m.m_MarkRed = redImage;
            m.m_RedMarks = redMarks ?? Array.Empty<SceneObject?>();
            m.m_Scale = new Vector2(scale, scale);
            m.m_ArrowSprites = arrows;
        });
        var canvasPanel = panel.AddComponent<CanvasPanel>(p => p.m_EnablePauseGame = true);
        canvasPanel.m_EscPressEvents.Add(() => panel.SetActive(false));
        close.OnClick.Add(canvasPanel.OnClose);
        canvasPanel.m_ShowEvents.Add(() => EventSystem.Current.SetSelected(close.SceneObject));
        panel.AddComponent<PanelToggle>(t => { t.m_Action = "Map"; t.m_Panel = canvasPanel; });

        panel.SetActive(false);
        return new Parts(panel, map, origin.Rect(), picture, canvasPanel, close);
    }

    /// <summary>Draws the plan: ground, areas, and walls round the rooms, in a muted paper-and-ink look.</summary>
    /// <summary>The size of the map's picture in canvas units; a picture drawn ahead (on a worker) has this size.</summary>
    public static Vector2 PictureSize(MapPlan plan) => new((plan.MaxX - plan.MinX) * MAP_HEIGHT / (plan.MaxZ - plan.MinZ), MAP_HEIGHT);

    public static Sprite DrawPlan(MapPlan plan, int width, int height)
    {
        width = Math.Clamp(width, 16, 2048);
        height = Math.Clamp(height, 16, 2048);
        var ground = new Color(0.17f, 0.19f, 0.15f);
        var wall = new Color(0.82f, 0.76f, 0.64f);
        var fence = new Color(0.5f, 0.44f, 0.34f);
        float sx = width / (plan.MaxX - plan.MinX), sz = height / (plan.MaxZ - plan.MinZ);
        // An array, so that the pixels' loop over the areas makes no enumerator each.
        var areas = plan.Areas.ToArray();
        return Sprite.Generate("MapPlan", width, height, (px, py) =>
        {
            // Sprite rows go down the picture, which is north at the top.
            float x = plan.MinX + (px + 0.5f) / sx, z = plan.MaxZ - (py + 0.5f) / sz;
            var c = ground;
            // A faint grain so the ground does not look flat.
            float n = Nightfall.Engine.Rendering.Noise.Value(7, px * 0.09f, py * 0.09f, 1 << 20);
            c = new Color(c.R * (0.9f + 0.2f * n), c.G * (0.9f + 0.2f * n), c.B * (0.9f + 0.2f * n));
            foreach (var a in areas)
            {
                if (x < a.X0 || x > a.X1 || z < a.Z0 || z > a.Z1) continue;
                c = a.Fill;
                if (a.Room)
                {
                    float edge = MathF.Min(MathF.Min(x - a.X0, a.X1 - x) * sx, MathF.Min(z - a.Z0, a.Z1 - z) * sz);
                    if (edge < 2.5f) c = wall;
                }
            }
            float border = MathF.Min(MathF.Min(px, width - 1 - px), MathF.Min(py, height - 1 - py));
            if (border < 3f) c = fence;
            var (r, g, b, _) = c.ToBytes();
            return (r, g, b, 255);
        });
    }
}
