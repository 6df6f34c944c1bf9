using System.Collections;
using System.Numerics;
using Nightfall.Content.Procedural;
using Nightfall.Engine.Navigation;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;

namespace Nightfall.Content.House;

/// <summary>
/// One room under construction: its plan and its groups. What never moves goes under
/// <see cref="Static"/> (batched per room once built), what moves (doors, drawers, lids, loose props)
/// under <see cref="Moving"/>, walkable floors under <see cref="Floor"/> (baked into the navigation mesh).
/// </summary>
internal sealed class Room
{
    public Room(RoomPlan plan, Transform house)
    {
        Plan = plan;
        Root = new SceneObject("Room_" + plan.Name, house);
        Static = new SceneObject("Static", Root.Transform);
        Moving = new SceneObject("Moving", Root.Transform);
        Floor = new SceneObject("Floor", Static.Transform);
        Floor.AddComponent<NavMeshSurface>();
    }

    public RoomPlan Plan { get; }
    public RoomId Id => Plan.Id;
    public SceneObject Root { get; }
    public SceneObject Static { get; }
    public SceneObject Moving { get; }
    public SceneObject Floor { get; }
    public Transform S => Static.Transform;
    public Transform M => Moving.Transform;
    public Transform R => Root.Transform;

    /// <summary>The floor height.</summary>
    public float Y => Plan.Floor;

    /// <summary>Layers of other rooms that this room's lamps light too (the stairwell's lamp lights the attic).</summary>
    public int ExtraLightLayers { get; set; }

    /// <summary>The main lamp: the one the eye goes to first.</summary>
    public Light? MainLamp { get; set; }

    /// <summary>A world point at (x, height above this room's floor, z).</summary>
    public Vector3 P(float x, float y, float z) => new(x, Plan.Floor + y, z);

    /// <summary>
    /// Merges what never moves into one mesh per material, layer and 6-metre cell, puts the merged shell on the
    /// room's layer and limits every lamp of the room to the room's own layers.
    /// </summary>
    public void Finish()
    {
        foreach (var _ in FinishSteps()) { }
    }

    /// <summary>Does what <see cref="Finish"/> does in loading steps, the meshes merged on a worker meanwhile.</summary>
    public IEnumerable FinishSteps()
    {
        int layer = HouseLayers.Room(Id);
        var batches = new List<SceneObject>();
        foreach (var step in SteppedBuild.CombineChunks(Static, RoomShell.Chunk, "Batch " + Plan.Name, batches)) yield return step;
        foreach (var b in batches)
            if (b.Layer == 0) b.Layer = layer;
        // A material used once is not merged; its piece still belongs to the room's light.
        foreach (var r in Static.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.Enabled && r.SceneObject.Layer == 0 && r.SceneObject.GetComponent<Engine.Physics.Collider>() is null) r.SceneObject.Layer = layer;
        foreach (var l in Root.GetComponentsInChildren<Light>(includeInactive: true))
            l.CullingMask = HouseLayers.LampMask(Id) | ExtraLightLayers;
    }
}
