/*
 * Loads one small yard with a cat, two walkers, a bat and a sleeper, and checks how they appear in
 * the "characters" array that Runtime.BuildState returns. The single test is one long story: the
 * scene loads, the snapshot is registered, a few frames run, and the same characters are then
 * driven from state to state. Later checks lean on earlier steps, so their order matters: the
 * player's move near the Walker, for instance, also lines him up with the Sleeper. Entry and State
 * build the snapshot anew at each call and so show the values of that moment.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Nightfall.Engine.Navigation;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Scenes;
using Nightfall.Game.Characters;
using Nightfall.Game.Tests.Player;

namespace Nightfall.Game.Tests.Characters;

public class CharactersSnapshotTests : GameTest
{
    private const float Step = 0.02f;

    private sealed class Yard(Action build) : SceneDefinition
    {
        public override IEnumerable Build(Scene scene)
        {
            // As an iterator body this runs only once the caller starts to enumerate, so the
            // test's locals stay null until the scene is loaded.
            build();
            yield break;
        }
    }

    private JsonObject Entry(string name)
    {
        var list = Runtime.BuildState()["characters"]!.AsArray();
        // Single makes a name that is missing or written twice fail the test.
        return list.Single(e => (string)e!["name"]! == name)!.AsObject();
    }

    private string State(string name) => (string)Entry(name)["state"]!;

    private static SceneObject Body(string name, Vector3 at, Engine.Animation.ControllerGraph graph)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<NavAgent>(a => { a.Speed = 3f; a.Acceleration = 20f; });
        o.AddComponent<Engine.Animation.AnimationController>(c => c.Graph = graph);
        return o;
    }

    [Fact]
    public void Each_character_is_written_with_its_position_state_anger_and_meals()
    {
        NavMeshFirend cat = null!;
        NavMeshPursuer pursuer = null!;
        SceneObject bat = null!, sleeper = null!, bowl = null!;
        PlayerFixture player = null!;
        Runtime.Scenes.Registry.Register("yard", () => new Yard(() =>
        {
            var floor = new SceneObject("Ground");
            // The box is 1 high, so a centre at -0.5 puts its top at y = 0, where the characters
            // stand.
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>(b => b.Size = new Vector3(30f, 1f, 30f));
            floor.AddComponent<NavMeshSurface>();
            floor.AddComponent<NavMeshBaker>();
            player = new PlayerFixture();
            cat = Body("Cat", new Vector3(2f, 0f, 2f), Graphs.Cat()).AddComponent<NavMeshFirend>();
            var walker = Body("Walker", new Vector3(-6f, 0f, 6f), Graphs.Walker());
            walker.AddComponent<NavMeshController>();
            pursuer = walker.AddComponent<NavMeshPursuer>();
            Body("Caretaker", new Vector3(6f, 0f, -6f), Graphs.Walker()).AddComponent<NavMeshController>(w => w.m_IsMove = false);
            bat = new SceneObject("Bat");
            bat.Transform.Position = new Vector3(0f, 3f, 8f);
            bat.AddComponent<Rigidbody>(b => b.UseGravity = false);
            bat.AddComponent<FlyPursuer>();
            sleeper = new SceneObject("Sleeper");
            sleeper.Transform.Position = new Vector3(-6f, 0f, 10f);
            sleeper.AddComponent<GhostVampire>();
            sleeper.SetActive(false);
            bowl = new SceneObject("Bowl");
            bowl.Transform.Position = new Vector3(4f, 0f, 2f);
        }));
        Assert.True(Runtime.Scenes.Load("yard"));
        CharactersStateSnapshot.Register();
        Frames(3, Step);

        var c = Entry("Cat");
        Assert.Equal("companion", (string)c["kind"]!);
        Assert.Equal("wandering", (string)c["state"]!);
        Assert.Equal(0, (int)c["meals"]!);
        Assert.Equal(3, c["position"]!.AsArray().Count);
        Assert.Equal("walker", (string)Entry("Walker")["kind"]!);
        Assert.Equal("wandering", State("Walker"));
        Assert.False((bool)Entry("Walker")["angry"]!);
        // Standing still shows in "moving" and not in the state: with m_IsMove off the Caretaker
        // still counts as wandering.
        Assert.Equal("wandering", State("Caretaker"));
        Assert.False((bool)Entry("Caretaker")["moving"]!);
        Assert.Equal("wandering", State("Bat"));
        Assert.Equal("hidden", State("Sleeper"));

        cat.SetTarget(bowl.Transform, 0.005f, NavMeshFirend.ERandEvents.Eat);
        pursuer.AngryAtPlayer(true);
        player.Player.Transform.Position = new Vector3(-6f, 1.01f, 0f);
        Frames(2, Step);
        Assert.Equal("going to a target", State("Cat"));
        Assert.Equal("chasing", State("Walker"));
        Assert.True((bool)Entry("Walker")["angry"]!);

        // At most 500 steps of 0.02 s, so the cat has 10 seconds to reach the bowl; the loop ends
        // at its first meal.
        for (int i = 0; i < 500 && cat.EatCounter == 0; i++) Frames(1, Step);
        Assert.Equal(1, (int)Entry("Cat")["meals"]!);
        pursuer.AttachPlayer();
        Assert.Equal("attacking", State("Walker"));
        pursuer.PursuerDeath();
        Assert.Equal("dead", State("Walker"));

        // LastLungeTime is negative infinity until the first lunge, so a negative value means none
        // has come; 400 steps allow 8 seconds.
        for (int i = 0; i < 400 && bat.GetComponent<FlyPursuer>()!.LastLungeTime < 0f; i++) Frames(1, Step);
        Assert.Equal("attacking", State("Bat"));
        bat.SetActive(false);
        Assert.Equal("hidden", State("Bat"));

        // In front of a player facing north, the sleeper is watched.
        sleeper.SetActive(true);
        Frames(1, Step);
        Assert.Equal("chasing", State("Sleeper"));
    }
}
