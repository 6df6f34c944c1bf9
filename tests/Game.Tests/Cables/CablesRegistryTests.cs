/*
 * Checks the static lists in which `WireManager` keeps the enabled wires, connectors and groups,
 * and the handle size and ownership rules of a connector group. Components enter their list when
 * they are enabled and leave it when they or their object are switched off. `Make` hides the three
 * kinds behind one tuple, so the same theory runs for each; the list it returns is the live one,
 * and later changes show in it. The exact counts rely on the lists being empty when a test starts.
 */
using System.Numerics;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Game.WireBuilder;

namespace Nightfall.Game.Tests.Cables;

public sealed class CablesRegistryTests : GameTest
{
    public static TheoryData<string> Kinds() => new() { "wire", "connector", "group" };

    // Makes one component of the kind and gives back the manager's list it belongs in and its own re-adding call.
    private static (Behaviour component, System.Collections.IList list, Action addAgain) Make(string kind)
    {
        var o = new SceneObject("Cable part");
        switch (kind)
        {
            case "wire": { var w = o.AddComponent<Wire>(); return (w, WireManager.Wires, () => WireManager.AddWire(w)); }
            case "connector": { var c = o.AddComponent<WireConnector>(); return (c, WireManager.Connectors, () => WireManager.AddConnector(c)); }
            default: { var g = o.AddComponent<WireConnectorGroup>(); return (g, WireManager.Groups, () => WireManager.AddConnectorGroup(g)); }
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Enabling_twice_lists_a_component_once_and_disabling_unlists_it(string kind)
    {
        var (component, list, addAgain) = Make(kind);
        Assert.Single(list);
        // Adding the component had already listed it, so the direct call and the two settings that
        // change nothing must not list it again.
        addAgain();
        component.Enabled = true;
        component.SceneObject.SetActive(true);
        Assert.Single(list);
        Assert.Same(component, list[0]);

        component.Enabled = false;
        Assert.Empty(list);
        component.Enabled = true;
        Assert.Single(list);
        // Switching off the object unlists the component too, although its own `Enabled` is still
        // true.
        component.SceneObject.SetActive(false);
        Assert.Empty(list);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Removing_one_that_is_not_listed_changes_nothing(string kind)
    {
        var (listed, list, _) = Make(kind);
        var (other, _, _) = Make(kind);
        // Disabling has already taken this one off the list, so the removal below finds nothing
        // and must not drop the other component instead.
        other.Enabled = false;
        Assert.Single(list);
        switch (other)
        {
            case Wire w: WireManager.RemoveWire(w); break;
            case WireConnector c: WireManager.RemoveConnector(c); break;
            case WireConnectorGroup g: WireManager.RemoveConnectorGroup(g); break;
        }
        Assert.Single(list);
        Assert.Same(listed, list[0]);
    }

    [Fact]
    public void A_new_runtime_starts_with_empty_lists()
    {
        Make("wire");
        Make("connector");
        Make("group");
        // Set to true so that the reset to false can be seen.
        WireManager.debug = true;
        // Creating a runtime clears the lists, even though the three components made above were
        // never disabled.
        using var fresh = new Nightfall.Engine.Runtime(new Nightfall.Engine.RuntimeOptions { Seed = 2, ContentRoot = RepoResources });
        Assert.Empty(WireManager.Wires);
        Assert.Empty(WireManager.Connectors);
        Assert.Empty(WireManager.Groups);
        Assert.False(WireManager.debug);
    }

    [Fact]
    public void A_group_without_a_mesh_has_its_handle_size()
    {
        var g = new SceneObject("Pole").AddComponent<WireConnectorGroup>();
        Assert.Equal(1f, g.HandleSize);
        g.handleSize = 2.5f;
        Assert.Equal(2.5f, g.HandleSize);
        // A mesh holder with nothing in it counts as no mesh.
        g.SceneObject.AddComponent<MeshFilter>();
        Assert.Equal(2.5f, g.HandleSize);
    }

    [Fact]
    public void A_group_with_a_mesh_sizes_its_handle_to_three_times_the_thinnest_side()
    {
        var g = new SceneObject("Pole").AddComponent<WireConnectorGroup>(x => x.handleSize = 7f);
        g.SceneObject.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(new Vector3(0.5f, 2f, 4f));
        // The thinnest side is 0.5, and 3 × 0.5 = 1.5. The `handleSize` of 7 is ignored once there
        // is a mesh.
        Assert.Equal(1.5f, g.HandleSize, 5);
        // Even a huge thing keeps a handle no bigger than 3 × 999.
        g.SceneObject.GetComponent<MeshFilter>()!.Mesh = MeshBuilder.Box(new Vector3(5000f, 4000f, 3000f));
        Assert.Equal(2997f, g.HandleSize, 2);
    }

    [Fact]
    public void Adding_connectors_to_a_group_makes_it_their_owner_once()
    {
        var g = new SceneObject("Pole").AddComponent<WireConnectorGroup>();
        var a = new SceneObject("A").AddComponent<WireConnector>();
        var b = new SceneObject("B").AddComponent<WireConnector>();
        g.Add(a);
        g.Add(b);
        // The repeated connector is neither added twice nor moved: the list keeps the order of the
        // first calls.
        g.Add(a);
        Assert.Equal([a, b], g.connectors);
        Assert.Same(g, a.group);
        Assert.Same(g, b.group);
    }
}
