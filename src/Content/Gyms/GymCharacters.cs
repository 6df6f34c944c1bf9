/*
 * Lines up the game's bodies on one stage and drives them through a timed show. Build places each
 * body, gives the cat, caretaker and walker a controller running that body's own graph, and hands
 * these to GymCastShow. Each frame the show derives a beat from game time and sets parameters and
 * triggers from it, while GymCastEvents on the cat and walker counts what their clips call. The
 * snapshot gathers the current states, the states seen so far and those counts; GymCastCamera only
 * chooses the view.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Nightfall.Content.Characters;
using Nightfall.Engine;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Diagnostics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Scenes;
using Nightfall.Game.Characters;

namespace Nightfall.Content.Gyms;

/// <summary>
/// Everyone who lives in the game side by side on a dim stage, each going through its moves on a
/// loop: the cat walks, runs, meows, sits and eats; the caretaker idles, walks and talks with his
/// mumble moving his mouth; the walker walks, chases and seizes; the bats flap; the sleeper
/// breathes. The camera can be sent close to one ("cmd call GymCamera GymCastCamera.Focus Walker").
/// </summary>
[GameScene("gym-characters")]
public sealed class GymCharacters : SceneDefinition
{
    /// <summary>
    /// Matches the three stretches that Build's two yields make.
    /// </summary>
    public override int EstimatedSteps => 3;

    public override IEnumerable Build(Scene scene)
    {
        var store = Runtime.Current.Resources;
        var render = Runtime.Current.System<RenderWorld>();
        render.AmbientColor = new Color(0.16f, 0.16f, 0.2f);
        render.Fog = true;
        render.FogColor = new Color(0.11f, 0.12f, 0.16f);
        render.FogDensity = 0.03f;
        var camera = new SceneObject("GymCamera");
        camera.AddComponent<AudioListener>();
        camera.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.BackgroundColor = new Color(0.11f, 0.12f, 0.16f); c.ClearToSky = false; });
        camera.AddComponent<GymCastCamera>();
        Procedural.PropBuilder.Block("Floor", new Vector3(16f, 0.1f, 10f), new Vector3(0f, -0.05f, 1f), Material.Solid(new Color(0.26f, 0.24f, 0.2f), "Soil"));
        Procedural.PropBuilder.Block("Back wall", new Vector3(16f, 5f, 0.1f), new Vector3(0f, 2.5f, 4f), Material.Solid(new Color(0.3f, 0.29f, 0.28f), "Planks"));
        foreach (var (x, i) in new[] { (-3f, 1.5f), (3f, 1.2f) })
        {
            var lamp = new SceneObject("Lamp");
            lamp.Transform.Position = new Vector3(x, 3.2f, -1.5f);
            lamp.AddComponent<Light>(l => { l.Type = LightType.Point; l.Range = 10f; l.Intensity = i; l.Color = new Color(1f, 0.85f, 0.65f); });
        }
        yield return null;

        // The result may be null, and the code here passes it on as it is: the mumble list and
        // PlaySound both accept a null clip.
        AudioClip? Clip(string n) => store.LoadAudioClip("Sounds/" + n);
        var cat = Bodies.Cat("Cat", null, meow: false, purr: Clip("cat_purr"), chew: Clip("cat_chew"));
        cat.Root.Transform.Position = new Vector3(-3.2f, 0f, 0f);
        cat.Root.Transform.EulerAngles = new Vector3(0f, 150f, 0f);
        var catAnim = cat.Root.AddComponent<AnimationController>(c => c.Graph = cat.Graph);
        cat.Root.AddComponent<AudioSource>(a => a.SpatialBlend = 0f);
        // Takes the calls made by the cat's clip events and plays their sounds through the audio
        // source added just above.
        var catBox = cat.Root.AddComponent<GymCastEvents>();

        var caretaker = Bodies.Caretaker("Caretaker");
        caretaker.Root.Transform.Position = new Vector3(-1.4f, 0f, 0.4f);
        caretaker.Root.Transform.EulerAngles = new Vector3(0f, 165f, 0f);
        // The path follows the bone names of the caretaker's body, so a renamed bone has to be
        // changed here too. The bone is what the look-at pass turns towards the camera.
        var head = caretaker.Root.Transform.Find("Hips/Spine/Neck/Head")!;
        var careAnim = caretaker.Root.AddComponent<AnimationController>(c => { c.Graph = caretaker.Graph; c.LookAtPass = true; c.HeadBone = head; });
        var face = caretaker.Root.Transform.Find(Bodies.CaretakerFacePath)!.SceneObject;
        // The voice sits on the face object together with AudioShapes, because GymCastShow finds
        // the mouth by asking the voice's object for that component.
        var voice = face.AddComponent<AudioSource>(a => a.SpatialBlend = 0f);
        var shapes = face.AddComponent<AudioShapes>();

        var walker = Bodies.Walker("Walker", null, Clip("walker_step_1"), Clip("walker_scream"));
        walker.Root.Transform.Position = new Vector3(1.1f, 0f, 1f);
        walker.Root.Transform.EulerAngles = new Vector3(0f, 195f, 0f);
        var walkAnim = walker.Root.AddComponent<AnimationController>(c => c.Graph = walker.Graph);
        walker.Root.AddComponent<AudioSource>(a => a.SpatialBlend = 0f);
        var walkerBox = walker.Root.AddComponent<GymCastEvents>();

        var sleeper = Bodies.Sleeper("Sleeper");
        sleeper.Root.Transform.Position = new Vector3(3.4f, 0f, 0.6f);
        sleeper.Root.Transform.EulerAngles = new Vector3(0f, 210f, 0f);
        // Each bat is set further out, higher and deeper than the one before and turned 20 degrees
        // less: the yaws are 200, 180 and 160. Like the sleeper, the bats get no controller here
        // and the show doesn't drive them.
        for (int i = 0; i < 3; i++)
        {
            var bat = Bodies.Bat("Bat_" + (i + 1)).Root;
            bat.Transform.Position = new Vector3(4.6f + 0.5f * i, 1.6f + 0.35f * i, -0.4f + 0.3f * i);
            bat.Transform.EulerAngles = new Vector3(10f, 200f - 20f * i, 0f);
        }
        yield return null;

        // Comes last since it needs the three controllers and the voice from the steps above.
        var show = new SceneObject("Show").AddComponent<GymCastShow>(g =>
        {
            g.Cat = catAnim;
            g.Caretaker = careAnim;
            g.Walker = walkAnim;
            g.Voice = voice;
            g.Mumbles = [Clip("caretaker_mumble_1"), Clip("caretaker_mumble_2"), Clip("caretaker_mumble_3")];
            g.LookTarget = camera.Transform;
        });
        // Evaluated when a snapshot is taken. The seen states are sorted because a hash set
        // promises no order, which would make two snapshots hard to compare.
        Runtime.Current.State.Add("gym", () => new JsonObject
        {
            ["cat"] = catAnim.GetCurrentStateInfo(0).Name,
            ["caretaker"] = careAnim.GetCurrentStateInfo(0).Name,
            ["walker"] = walkAnim.GetCurrentStateInfo(0).Name,
            ["mouth"] = StateSnapshot.Round(shapes.MouthWeight),
            ["mouthMax"] = StateSnapshot.Round(show.MouthMax),
            ["states"] = new JsonArray(show.Seen.Order().Select(s => (JsonNode)s).ToArray()),
            ["catSounds"] = catBox.Sounds,
            ["walkerSounds"] = walkerBox.Sounds,
            ["seized"] = walkerBox.Seized,
            ["released"] = walkerBox.Released,
        });
    }
}

/// <summary>Puts the gym's camera on the whole row, or close to one body by name.</summary>
public sealed class GymCastCamera : Behaviour
{
    /// <summary>
    /// An empty name matches no body, so the camera starts on the whole row.
    /// </summary>
    protected override void OnCreate() => Focus("");

    /// <summary>Looks at the named body from close by; any other name shows the whole row.</summary>
    public void Focus(string name)
    {
        // Each aim repeats the x and z that Build gives the body, so moving a body there means
        // moving its view here. Names must match exactly: "walker" or "Bat_1" shows the row.
        var (eye, at) = name switch
        {
            "Cat" => (new Vector3(-2.6f, 0.55f, -1.1f), new Vector3(-3.2f, 0.2f, 0f)),
            "Caretaker" => (new Vector3(-1.1f, 1.5f, -1.1f), new Vector3(-1.4f, 1.35f, 0.4f)),
            "Walker" => (new Vector3(0.7f, 2.0f, -1.4f), new Vector3(1.1f, 2.0f, 1f)),
            "Sleeper" => (new Vector3(3f, 1.0f, -1.2f), new Vector3(3.4f, 0.7f, 0.6f)),
            _ => (new Vector3(0.4f, 1.7f, -5.6f), new Vector3(0.4f, 1.1f, 0.5f)),
        };
        // The position has to be set first, as the look direction is worked out from it.
        Transform.Position = eye;
        Transform.LookAt(at);
    }
}

/// <summary>Takes each body through its states on a loop and keeps what was seen.</summary>
public sealed class GymCastShow : Behaviour
{
    [NotCopied] public AnimationController Cat = null!, Caretaker = null!, Walker = null!;
    [NotCopied] public AudioSource Voice = null!;
    [NotCopied] public AudioClip?[] Mumbles = [];
    [NotCopied] public Transform? LookTarget;
    [NotCopied] public float MouthMax;
    /// <summary>
    /// Entries look like "cat:" plus a state name; a set keeps one of each, however many frames a
    /// state lasts.
    /// </summary>
    [NotCopied] public readonly HashSet<string> Seen = new();
    /// <summary>
    /// Starting at -1, which is no real beat, makes the first frame count as a change of beat.
    /// </summary>
    [NotCopied] private int _beat = -1, _mumble;

    protected override void OnFrame()
    {
        // A loop lasts 36 seconds: at 20 seconds the beat is 6, and at 37 it is 0 again.
        float t = Runtime.Time.GameTime;
        // Beats of three seconds, twelve to a loop.
        int beat = (int)(t / 3f) % 12;
        float dt = Runtime.Time.DeltaTime;
        // The damped values are set every frame, since one call moves them only part of the way.
        // The cat walks in beats 1 and 2, runs in 3 and otherwise slows to a stand.
        Cat.SetFloat("Forward", beat switch { 1 or 2 => 0.8f, 3 => 2f, _ => 0f }, 0.3f, dt);
        Walker.SetFloat("Forward", beat is >= 2 and <= 9 ? 1f : 0f, 0.3f, dt);
        // Chasing lies inside the walker's moving beats 2 to 9, so it walks before and after the
        // chase and is told to stop as the attack comes in beat 10.
        Walker.SetBool("Chase", beat is >= 5 and <= 8);
        Caretaker.SetFloat("Forward", beat is 3 or 4 ? 1f : 0f, 0.4f, dt);
        Caretaker.SetLookAtWeight(0.8f);
        if (LookTarget is not null) Caretaker.SetLookAtPosition(LookTarget.Position);
        // Triggers and the voice belong to the start of a beat; set every frame, they would fire
        // again and the mumble would keep restarting.
        if (beat != _beat)
        {
            _beat = beat;
            if (beat == 5) Cat.SetTrigger("Say");
            if (beat == 7) Cat.SetTrigger("Sitdown");
            if (beat == 10) Cat.SetTrigger("Eat");
            if (beat == 10) Walker.SetTrigger("Attack");
            bool talk = beat is 6 or 7 or 8;
            Caretaker.SetBool("Talk", talk);
            // The three talking beats each start the next clip, so three mumbles are used once per
            // loop, in order. The length test also keeps the remainder from dividing by zero.
            if (talk && Mumbles.Length > 0) { Voice.Clip = Mumbles[_mumble++ % Mumbles.Length]; Voice.Play(); }
        }
        // States are sampled once a frame, after this frame's parameters are set, under a prefix
        // that keeps equal names of different bodies apart.
        foreach (var (who, a) in new[] { ("cat", Cat), ("caretaker", Caretaker), ("walker", Walker) }) Seen.Add(who + ":" + a.GetCurrentStateInfo(0).Name);
        // A voice without AudioShapes on its object leaves MouthMax at 0.
        var mouth = Voice.GetComponent<AudioShapes>();
        if (mouth is not null) MouthMax = Math.Max(MouthMax, mouth.MouthWeight);
    }
}

/// <summary>Receives a body's clip events in the gym: sounds are played and counted, the seizing is counted (nobody is there to seize).</summary>
public sealed class GymCastEvents : Behaviour
{
    [NotCopied] public int Sounds, Seized, Released;

    public void PlaySound(AudioClip? clip)
    {
        // Counted before the source is looked up, so the number tells how many events arrived,
        // even if no source is there to play them.
        Sounds++;
        GetComponent<AudioSource>()?.PlayOneShot(clip, 1f);
    }

    /// <summary>
    /// Only counts, as does its counterpart below; the snapshot shows the two numbers as "seized"
    /// and "released".
    /// </summary>
    public void AttachPlayer() => Seized++;

    public void DettachPlayer() => Released++;
}
