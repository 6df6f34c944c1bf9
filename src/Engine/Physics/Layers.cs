namespace Nightfall.Engine.Physics;

/// <summary>
/// The 32 layer names. Content fills the table; layers 0 to 5 and the two the game relies on
/// ("Player" 8 and "Ground" 16) are named from the start.
/// </summary>
public static class Layers
{
    private static readonly string[] s_names = new string[32];

    /// <summary>The layer of objects that ray casts skip unless asked for by mask.</summary>
    public const int IgnoreRaycast = 2;

    static Layers()
    {
        Reset();
        Statics.RegisterReset(Reset);
    }

    private static void Reset()
    {
        Array.Fill(s_names, "");
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
        s_names[8] = "Player";
        s_names[16] = "Ground";
    }

    /// <summary>Gets the layer number of <paramref name="name"/>, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++)
            if (s_names[i] == name) return i;
        return -1;
    }

    /// <summary>Gets the name of layer <paramref name="layer"/>; empty for unnamed or out-of-range layers.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_names[layer] : "";

    /// <summary>Names layer <paramref name="layer"/> (content sets its own table).</summary>
    public static void SetName(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
        s_names[layer] = name ?? "";
    }
}

/// <summary>Bit masks of layers.</summary>
public static class LayerMask
{
    /// <summary>Every layer.</summary>
    public const int All = -1;

    /// <summary>Every layer except "Ignore Raycast": what a ray cast tests unless told otherwise.</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    /// <summary>Gets the mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = Layers.NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>Gets whether <paramref name="layer"/> is in <paramref name="mask"/>.</summary>
    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}
