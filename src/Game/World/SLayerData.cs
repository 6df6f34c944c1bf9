namespace Nightfall.Game.World;

/// <summary>One layer's draw distance for <see cref="DistanceLayers"/>; the name is only a label for whoever reads the scene.</summary>
public sealed class SLayerData
{
    public string name = "Default";
    public int index = 9;
    public float distance = 50f;
}
