using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Navigation;

/// <summary>
/// Bakes the navigation mesh just before the scene's first frame, when every collider of the
/// freshly built scene is in the physics world.
/// </summary>
public sealed class NavMeshBaker : Behaviour
{
    /// <summary>Gets or sets how the bake samples the scene.</summary>
    public NavMeshBakeSettings Settings = new();

    protected override void OnFirstFrame() => NavMesh.Bake(Settings);
}
