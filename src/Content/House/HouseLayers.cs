using Nightfall.Engine.Physics;
using Nightfall.Engine.Rendering;

namespace Nightfall.Content.House;

/// <summary>
/// The layers of the house. Colliders stay on the default layer (the only one the look-at ray
/// clicks and the walls must stop it); what is drawn goes on layers of its own: each room's
/// batched shell on its room's layer, so a lamp lights only its own room and never leaks through a
/// wall, and small things on prop layers that the camera stops drawing at a distance.
/// </summary>
public static class HouseLayers
{
    /// <summary>The walls, roof and porch seen from outside, lit by the dusk.</summary>
    public const int Exterior = 18;

    /// <summary>Furniture details and middling props: drawn to <see cref="PropsDistance"/>.</summary>
    public const int Props = 20;

    /// <summary>Books, bottles, cups and other small things: drawn to <see cref="SmallPropsDistance"/>.</summary>
    public const int SmallProps = 21;

    /// <summary>The first room layer; room <c>r</c> draws its shell on <c>FirstRoom + (int)r</c>.</summary>
    public const int FirstRoom = 22;

    public const float PropsDistance = 40f;
    public const float SmallPropsDistance = 25f;

    /// <summary>Gets the layer room <paramref name="room"/> draws its shell on.</summary>
    public static int Room(RoomId room) => FirstRoom + (int)room;

    /// <summary>What a lamp of <paramref name="room"/> lights: its own shell, the props and anything that moves.</summary>
    public static int LampMask(RoomId room) => (1 << Room(room)) | (1 << Props) | (1 << SmallProps) | 1;

    /// <summary>Names the house's layers (layer names are content).</summary>
    public static void Name()
    {
        Layers.SetName(Exterior, "Exterior");
        Layers.SetName(Props, "Props");
        Layers.SetName(SmallProps, "SmallProps");
        foreach (var r in HousePlan.Rooms) Layers.SetName(Room(r.Id), "Room" + r.Name);
    }

    /// <summary>The camera's per-layer draw distances: the prop layers fade out, the rest runs to the far plane.</summary>
    public static float[] CullDistances()
    {
        var d = new float[Camera.LayerCount];
        d[Props] = PropsDistance;
        d[SmallProps] = SmallPropsDistance;
        return d;
    }
}
