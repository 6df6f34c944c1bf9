using Nightfall.Engine;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;

namespace Nightfall.Game.World;

/// <summary>
/// Gives the player's camera its per-layer draw distances once, before the first frame, so that
/// small props and grass drop out early while the house and the trees stay.
/// </summary>
public sealed class DistanceLayers : Behaviour
{
    public Camera? m_Camera;
    public float m_DefaultDistance = 2000f;
    public SLayerData[] m_LayersData = Array.Empty<SLayerData>();

    static DistanceLayers() => Statics.RegisterReset(static () => Instance = null);

    /// <summary>Gets the registered single instance.</summary>
    public static DistanceLayers? Instance { get; private set; }

    protected override void OnFirstFrame()
    {
        if (!EngineObject.IsAlive(Instance)) Instance = this;
        else if (Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        if (m_LayersData is null || m_LayersData.Length == 0) return;
        if (!EngineObject.IsAlive(m_Camera))
        {
            Log.Warning($"DistanceLayers.Start(): '{Name}' has no camera");
            return;
        }
        m_Camera.LayerCullDistances = BuildTable(m_DefaultDistance, m_LayersData);
    }

    /// <summary>The 32 distances: the default everywhere, then each listed layer in order (layer 0 keeps the default).</summary>
    internal static float[] BuildTable(float defaultDistance, SLayerData[] layers)
    {
        var table = new float[Camera.LayerCount];
        Array.Fill(table, defaultDistance);
        foreach (var layer in layers)
        {
            if (layer is null || layer.index <= 0 || layer.index >= Camera.LayerCount) continue;
            table[layer.index] = layer.distance;
        }
        return table;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
