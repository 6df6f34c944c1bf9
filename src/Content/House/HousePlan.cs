namespace Nightfall.Content.House;

/// <summary>The rooms of the house.</summary>
public enum RoomId { Hall, Kitchen, Parlour, Corridor, Study, Bedroom, Storeroom, StairRoom, Attic }

/// <summary>Which wall of a room: the one facing -z (south), +z (north), -x (west) or +x (east).</summary>
public enum WallSide { South, North, West, East }

/// <summary>
/// A room: the inside of its walls from <see cref="X0"/> to <see cref="X1"/> and <see cref="Z0"/> to
/// <see cref="Z1"/>, its floor height and its ceiling height above the floor. Walls stand outside this
/// rectangle, 0.1 thick per room, so two rooms side by side are 0.2 apart.
/// </summary>
public sealed record RoomPlan(RoomId Id, string Name, float X0, float X1, float Z0, float Z1, float Floor, float Height)
{
    public float CenterX => (X0 + X1) / 2f;
    public float CenterZ => (Z0 + Z1) / 2f;

    /// <summary>Gets whether the point (x, z) lies inside the room's walls.</summary>
    public bool Contains(float x, float z) => x >= X0 && x <= X1 && z >= Z0 && z <= Z1;
}

/// <summary>
/// An opening in the wall <see cref="Side"/> of room <see cref="A"/> to room <see cref="B"/> (none: the
/// outside), centred at <see cref="At"/> along the wall (x for south and north walls, z for west and
/// east). A door has a leaf that swings into <see cref="SwingIntoA"/> ? A : B, hinged at the low
/// end of the opening (smaller x or z) unless <see cref="HingeHigh"/>; an archway has none.
/// </summary>
public sealed record DoorPlan(string Name, RoomId A, RoomId? B, WallSide Side, float At, float Width, float Height,
    bool Leaf = true, bool OpenAtStart = false, bool SwingIntoA = false, bool HingeHigh = false);

/// <summary>A window in an outside wall of a room, its sill and head heights above the room's floor.</summary>
public sealed record WindowPlan(RoomId Room, WallSide Side, float At, float Width, float Sill = 0.9f, float Head = 2.1f);

/// <summary>
/// The floor plan of the house: rooms, doors and windows, in world units with the hall's centre at
/// the origin (x east, z north). The scene is built from it; the map panel can draw it.
/// </summary>
public static class HousePlan
{
    /// <summary>The thickness of one room's side of a wall.</summary>
    public const float Skin = 0.1f;

    /// <summary>The height of the attic floor, over the stair room.</summary>
    public const float AtticFloor = 3.2f;

    /// <summary>The house zone's footprint (outside faces of the outer walls).</summary>
    public const float FootX0 = -12.2f, FootX1 = 12.2f, FootZ0 = -4.2f, FootZ1 = 30.2f;

    public static readonly IReadOnlyList<RoomPlan> Rooms =
    [
        new(RoomId.Hall, "Hall", -4f, 4f, -4f, 4f, 0f, 3f),
        new(RoomId.Kitchen, "Kitchen", -12f, -4.2f, -4f, 8f, 0f, 3f),
        new(RoomId.Parlour, "Parlour", 4.2f, 12f, -4f, 8f, 0f, 3f),
        new(RoomId.Corridor, "Corridor", -1.25f, 1.25f, 4.2f, 30f, 0f, 2.7f),
        new(RoomId.Study, "Study", -12f, -1.45f, 8.2f, 17f, 0f, 3f),
        new(RoomId.Bedroom, "Bedroom", 1.45f, 12f, 8.2f, 17f, 0f, 3f),
        new(RoomId.Storeroom, "Storeroom", -8f, -1.45f, 19f, 26f, 0f, 2.8f),
        new(RoomId.StairRoom, "StairRoom", 1.45f, 12f, 19f, 30f, 0f, 3f),
        new(RoomId.Attic, "Attic", 1.45f, 12f, 19f, 30f, AtticFloor, 4.6f),
    ];

    public static readonly IReadOnlyList<DoorPlan> Doors =
    [
        new("Door_Front", RoomId.Hall, null, WallSide.South, 0f, 1.1f, 2.2f, OpenAtStart: true, SwingIntoA: true),
        new("Door_Hall_Kitchen", RoomId.Hall, RoomId.Kitchen, WallSide.West, -1.8f, 1f, 2.1f, OpenAtStart: true),
        new("Door_Hall_Parlour", RoomId.Hall, RoomId.Parlour, WallSide.East, -1.2f, 1f, 2.1f, OpenAtStart: true),
        new("Arch_Hall_Corridor", RoomId.Hall, RoomId.Corridor, WallSide.North, 0f, 2.5f, 2.7f, Leaf: false),
        new("Door_Corridor_Study", RoomId.Corridor, RoomId.Study, WallSide.West, 12.5f, 1f, 2.1f),
        new("Door_Corridor_Bedroom", RoomId.Corridor, RoomId.Bedroom, WallSide.East, 13.5f, 1f, 2.1f, HingeHigh: true),
        new("Door_Corridor_Storeroom", RoomId.Corridor, RoomId.Storeroom, WallSide.West, 22.5f, 1f, 2.1f, HingeHigh: true),
        new("Door_Corridor_StairRoom", RoomId.Corridor, RoomId.StairRoom, WallSide.East, 20.6f, 1f, 2.1f, HingeHigh: true),
        new("Door_Back", RoomId.Corridor, null, WallSide.North, 0f, 1f, 2.1f, SwingIntoA: true, HingeHigh: true),
    ];

    public static readonly IReadOnlyList<WindowPlan> Windows =
    [
        new(RoomId.Kitchen, WallSide.West, 2f, 1.3f),
        // Over the sink: higher, so the counter runs under it.
        new(RoomId.Kitchen, WallSide.South, -8.5f, 1.3f, Sill: 1.05f),
        new(RoomId.Parlour, WallSide.East, 2.5f, 1.4f),
        new(RoomId.Parlour, WallSide.South, 8f, 1.4f),
        new(RoomId.Study, WallSide.West, 12.6f, 1.2f),
        new(RoomId.Bedroom, WallSide.East, 11f, 1.2f),
        new(RoomId.StairRoom, WallSide.East, 25.5f, 1.2f),
    ];

    /// <summary>Gets the room with <paramref name="id"/>.</summary>
    public static RoomPlan Room(RoomId id) => Rooms[(int)id];

    /// <summary>The side of room B that faces side <paramref name="side"/> of room A.</summary>
    public static WallSide Opposite(WallSide side) => side switch
    {
        WallSide.South => WallSide.North,
        WallSide.North => WallSide.South,
        WallSide.West => WallSide.East,
        _ => WallSide.West,
    };

    /// <summary>Gets the ground-floor room holding (x, z), or null (walls, voids, the outside).</summary>
    public static RoomPlan? RoomAt(float x, float z, float y = 0f)
    {
        foreach (var r in Rooms)
        {
            if (r.Id == RoomId.Attic ? y < AtticFloor - 0.1f : y >= AtticFloor - 0.1f) continue;
            if (r.Contains(x, z)) return r;
        }
        return null;
    }
}
