/*
 * Checks what a copy made by SceneObject.Instantiate takes from its template and what it shares
 * with it. Door holds each kind of field that matters here: a plain value, references to objects
 * and to itself, an array, an event list and counters marked NotCopied. The tests fill in a
 * template, copy it and compare the two sides. A template is inactive, so its own behaviours are
 * not created, while those of an active copy are.
 */
using System.Numerics;
using Nightfall.Engine.Events;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Tests.Scene;

public class InstantiateTests : EngineTest
{
    private sealed class Door : Behaviour
    {
        public float Speed = 1f;
        public SceneObject? Leaf;
        public Door? Other;
        public SceneObject? Outside;
        public SceneObject[] Linked = Array.Empty<SceneObject>();
        public EventList OnOpen = new();
        [NotCopied] public int Opened;
        [NotCopied] public int Created;
        public bool LeafWasSetWhenCreated;
        public void Open() => Opened++;
        protected override void OnCreate()
        {
            Created++;
            // Records whether the references were already in place when OnCreate ran; a copy that
            // filled them in afterwards would leave this false.
            LeafWasSetWhenCreated = Leaf is not null;
        }
    }

    [Fact]
    public void Copy_repoints_references_inside_the_template_and_shares_those_outside()
    {
        var outside = new SceneObject("Outside");
        var template = SceneObject.CreateTemplate("Door");
        var leaf = new SceneObject("Leaf", template.Transform);
        leaf.Transform.LocalPosition = new Vector3(0, 1, 0);
        var door = template.AddComponent<Door>();
        door.Speed = 3f;
        door.Leaf = leaf;
        door.Other = door;
        door.Outside = outside;
        door.Linked = [leaf, outside];
        door.OnOpen.Add(door.Open);
        door.Opened = 5;
        Assert.Equal(0, door.Created);

        var copy = SceneObject.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var cd = copy.GetComponent<Door>()!;
        var copiedLeaf = copy.Transform.Find("Leaf")!.SceneObject;
        Assert.Equal(3f, cd.Speed);
        Assert.Same(copiedLeaf, cd.Leaf);
        Assert.Same(cd, cd.Other);
        Assert.Same(outside, cd.Outside);
        // The array is repointed element by element: the leaf becomes the copy's own, the outside
        // object stays the same one.
        Assert.Equal(new[] { copiedLeaf, outside }, cd.Linked);
        Assert.Equal(0, cd.Opened);
        Assert.Equal(1, cd.Created);
        Assert.True(cd.LeafWasSetWhenCreated);
        // The leaf keeps its local offset (0, 1, 0) under the new root at (5, 0, 0).
        Near(new Vector3(5, 1, 0), copiedLeaf.Transform.Position);

        // The listener was door.Open on the template. In the copy it must call the copy's door, so
        // its count goes from 0 to 1 while the template's stays at 5.
        cd.OnOpen.Invoke();
        Assert.Equal(1, cd.Opened);
        Assert.Equal(5, door.Opened);
        Assert.Equal(0, door.Created);
        Assert.False(template.ActiveInHierarchy);
    }

    [Fact]
    public void Copy_of_an_inactive_child_stays_inactive_and_is_found_only_when_asked()
    {
        var template = SceneObject.CreateTemplate("Panel");
        var hidden = new SceneObject("Hidden", template.Transform);
        hidden.AddComponent<Door>();
        hidden.SetActive(false);
        var holder = new SceneObject("Holder");
        var copy = SceneObject.Instantiate(template, holder.Transform);
        Assert.Same(holder.Transform, copy.Transform.Parent);
        Assert.Null(copy.GetComponentInChildren<Door>());
        var found = copy.GetComponentInChildren<Door>(includeInactive: true);
        Assert.NotNull(found);
        // Found, yet not created: its object is inactive, though the holder and the panel's copy
        // are active.
        Assert.Equal(0, found!.Created);
    }
}
