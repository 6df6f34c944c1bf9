/*
 * Checks that a component on a renderer's object is told when the renderer enters or leaves view.
 * Watched builds a sphere with a Watcher, the test moves or switches something, and Frames then
 * runs the engine so the change is noticed. The Watcher's list holds the whole history, so
 * comparing it also catches repeated or missing calls.
 */
using System.Numerics;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Tests.Rendering;

public class VisibilityTests : EngineTest
{
    private sealed class Watcher : Behaviour, IVisibilityReceiver
    {
        public readonly List<string> Events = new();
        public void OnBecameVisible() => Events.Add("visible");
        public void OnBecameInvisible() => Events.Add("invisible");
    }

    private (MeshRenderer renderer, Watcher watcher) Watched(Vector3 at)
    {
        var o = new SceneObject("Face");
        o.Transform.Position = at;
        o.AddComponent<MeshFilter>().Mesh = MeshBuilder.Sphere(0.5f, 8, 6);
        var r = o.AddComponent<MeshRenderer>(x => x.SharedMaterial = new Material());
        return (r, o.AddComponent<Watcher>());
    }

    [Fact]
    public void Entering_and_leaving_the_view_is_reported_once_each()
    {
        new SceneObject("Cam").AddComponent<Camera>();
        var (r, w) = Watched(new Vector3(0, 0, 5));
        // Three frames in view must give a single event: only a change is reported, not the state
        // in each frame.
        Frames(3);
        Assert.Equal(new[] { "visible" }, w.Events);
        r.Transform.Position = new Vector3(0, 0, -5);
        Frames(2);
        Assert.Equal(new[] { "visible", "invisible" }, w.Events);
        Assert.False(r.IsVisible);
        r.Transform.Position = new Vector3(0, 0, 5);
        Frames(1);
        Assert.Equal(new[] { "visible", "invisible", "visible" }, w.Events);
    }

    [Fact]
    public void Disabling_the_renderer_or_the_camera_reports_invisible()
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        var (r, w) = Watched(new Vector3(0, 0, 5));
        Frames(1);
        r.Enabled = false;
        Frames(1);
        Assert.Equal(new[] { "visible", "invisible" }, w.Events);
        r.Enabled = true;
        Frames(1);
        // Here the renderer stays enabled and in place, so losing the only camera has to be enough
        // for an invisible event.
        cam.Enabled = false;
        Frames(1);
        Assert.Equal(new[] { "visible", "invisible", "visible", "invisible" }, w.Events);
    }

    [Fact]
    public void Visible_to_any_of_two_cameras_counts_as_visible()
    {
        new SceneObject("Front").AddComponent<Camera>();
        var back = new SceneObject("Back");
        // Turned half round, this camera sees what lies behind the first one.
        back.Transform.EulerAngles = new Vector3(0, 180, 0);
        back.AddComponent<Camera>();
        var (r, w) = Watched(new Vector3(0, 0, 5));
        Frames(1);
        // The sphere goes from one camera's view straight into the other's between two frames.
        // Visibility is joined over both cameras, so neither an invisible nor a second visible
        // event may appear.
        r.Transform.Position = new Vector3(0, 0, -5);
        Frames(1);
        Assert.Equal(new[] { "visible" }, w.Events);
    }

    [Fact]
    public void A_renderer_without_a_camera_is_never_visible()
    {
        var (r, w) = Watched(new Vector3(0, 0, 5));
        Frames(3);
        // A renderer that was not visible before gets no invisible event either, so the list stays
        // empty.
        Assert.Empty(w.Events);
        Assert.False(r.IsVisible);
    }
}
