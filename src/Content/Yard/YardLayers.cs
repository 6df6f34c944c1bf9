using Nightfall.Content.House;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Rendering;

namespace Nightfall.Content.Yard;

/// <summary>
/// The yard's draw layers. The terrain lies on the ground layer (16, footsteps of earth) and the
/// big things (fence, shed, well, crypt, trees) on the outside shell's layer; what is small is put
/// on layers the camera stops drawing at a distance, where the fog has nearly swallowed it anyway.
/// </summary>
public static class YardLayers
{
    /// <summary>The terrain: the player's footsteps sound of earth on it.</summary>
    public const int Ground = Exterior.GroundLayer;

    /// <summary>Middling things of the yard: beds, graves, the scarecrow, the shed's furniture.</summary>
    public const int Props = 17;

    /// <summary>Tufts of grass, the traps, stones, flowers: drawn to <see cref="SmallDistance"/>.</summary>
    public const int Small = 19;

    public const float PropsDistance = 40f;
    public const float SmallDistance = 28f;

    /// <summary>What the dusk, the moon and the lightning light outside.</summary>
    public const int OutsideMask = (1 << HouseLayers.Exterior) | (1 << Ground) | (1 << Props) | (1 << Small) | 1;

    /// <summary>Names the yard's layers (layer names are content).</summary>
    public static void Name()
    {
        Layers.SetName(Props, "YardProps");
        Layers.SetName(Small, "YardSmall");
    }

    /// <summary>Adds the yard's layers to a camera's per-layer draw distances (the camera hands out copies, so they are set back).</summary>
    public static void AddCullDistances(Camera camera)
    {
        var d = camera.LayerCullDistances;
        if (d.Length <= Small) return;
        d[Props] = PropsDistance;
        d[Small] = SmallDistance;
        camera.LayerCullDistances = d;
    }
}
