using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Navigation;

/// <summary>
/// Bakes the navigation mesh just before the scene's first frame, when every collider of the
/// freshly built scene is in the physics world. A scene built in steps can instead call
/// <see cref="BakeAhead"/> once its ground and walls stand: the mesh is then made on a worker from
/// a copy of the colliders while the later steps run, and is there when the scene starts.
/// </summary>
public sealed class NavMeshBaker : Behaviour
{
    /// <summary>Gets or sets how the bake samples the scene.</summary>
    public NavMeshBakeSettings Settings = new();

    /// <summary>
    /// Copies the colliders of this baker's scene now and bakes them on a worker thread. The scene
    /// loader holds the scene's start until the bake is done; the mesh is installed as the scene
    /// starts, before its objects are created. Colliders added or moved after this call are not
    /// in the mesh. Outside a loader's build the first frame waits for the worker instead.
    /// </summary>
    public void BakeAhead()
    {
        var scene = SceneObject.Scene;
        if (scene is null) { Log.Warning("NavMeshBaker.BakeAhead(): a template bakes nothing"); return; }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var snapshot = NavMeshSnapshot.Take(scene);
        if (snapshot.Unsupported is { } kind)
        {
            Log.Warning($"NavMeshBaker.BakeAhead(): the copy cannot take a {kind}; the scene bakes in its first frame");
            return;
        }
        var work = Runtime.System<NavigationWorld>().StartAhead(scene, snapshot, Settings);
        Runtime.Scenes.WaitBeforeActivation(work);
        Log.Info($"NAVIGATION: {snapshot.ColliderCount} colliders copied in {clock.Elapsed.TotalMilliseconds:0.0} ms, baking on a worker");
    }

    protected override void OnFirstFrame()
    {
        var world = Runtime.System<NavigationWorld>();
        var scene = SceneObject.Scene;
        if (world.HasAheadMesh(scene)) return;
        if (world.IsBakingAhead(scene) && world.InstallAhead(scene!)) return;
        NavMesh.Bake(Settings);
    }
}
