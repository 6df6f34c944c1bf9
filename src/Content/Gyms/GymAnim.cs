/*
 * Builds a test scene whose performers run by themselves and report through one state snapshot.
 * Build sets up the camera, stage and music, then the door, then the figure and the face, yielding
 * between these groups. From there the components do the work: GymDoor runs its two clips from a
 * coroutine, GymFigure feeds parameters to an animation controller while GymLookAt answers its
 * look-at passes, and GymFace turns the music's spectrum and a field moved by a clip into blend
 * shape weights. Clip events call back into these components by method name, and the counts they
 * raise are among the values the snapshot reads.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Nightfall.Engine;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Diagnostics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Scenes;
using Nightfall.Engine.Timing;

namespace Nightfall.Content.Gyms;

/// <summary>
/// Exercises audio and animation: a door that a clip player opens and closes with a creak and a
/// thud fired by its clip's events, a looping chord on the music group, a figure walked by an
/// animation controller ("Forward", "Turn", a wave on a trigger, a head that looks at the camera),
/// and a face whose mouth follows the music's spectrum and whose eyes blink by a clip.
/// </summary>
[GameScene("gym-anim")]
public sealed class GymAnim : SceneDefinition
{
    /// <summary>
    /// Build's two yields cut it into three stretches; keep this number in step when a yield is
    /// added or removed.
    /// </summary>
    public override int EstimatedSteps => 3;

    public override IEnumerable Build(Scene scene)
    {
        var camera = new SceneObject("Camera");
        camera.Transform.Position = new Vector3(0f, 1.6f, -2f);
        camera.AddComponent<AudioListener>();
        camera.AddComponent<Camera>(c => { c.FieldOfView = 70f; c.BackgroundColor = new Color(0.09f, 0.1f, 0.13f); c.ClearToSky = false; });
        camera.Transform.LookAt(new Vector3(-0.5f, 1.1f, 4f));
        BuildStage();

        // The same source goes to BuildFace as the face's voice, so the mouth moves only while
        // this chord plays; looping keeps it going.
        var music = new SceneObject("Music").AddComponent<AudioSource>(s =>
        {
            s.Clip = GymSounds.Chord();
            s.Loop = true;
            s.Volume = 0.8f;
            s.OutputGroup = AudioGroup.Music;
            s.PlayOnEnable = true;
        });
        yield return null;

        var door = BuildDoor();
        yield return null;

        var figure = BuildFigure(camera.Transform);
        var face = BuildFace(music);

        // The lambda runs when a snapshot is taken, not here, so it reads the live components it
        // captured. The door's Current is null until its routine starts, and then time and length
        // are reported as 0.
        Runtime.Current.State.Add("gym", () => new JsonObject
        {
            ["door"] = new JsonObject
            {
                ["clip"] = door.Current,
                ["playing"] = door.Player.IsPlaying,
                ["time"] = door.Current is { } c ? StateSnapshot.Round(door.Player[c]!.Time) : 0,
                ["length"] = door.Current is { } c2 ? StateSnapshot.Round(door.Player[c2]!.Length) : 0,
                ["angle"] = StateSnapshot.Round(door.Transform.LocalEulerAngles.Y),
                ["cycles"] = door.Cycles,
                ["sounds"] = door.SoundsPlayed,
            },
            ["figure"] = new JsonObject
            {
                ["position"] = StateSnapshot.Vector(figure.Transform.Position),
                ["distance"] = StateSnapshot.Round(Vector3.Distance(figure.Start, figure.Transform.Position)),
                ["state"] = figure.Controller.GetCurrentStateInfo(0).FullName,
                ["forward"] = StateSnapshot.Round(figure.Controller.GetFloat("Forward")),
                ["waves"] = figure.Waves,
                ["lookAtPasses"] = figure.Controller.LookAtPassCount,
            },
            ["music"] = new JsonObject
            {
                ["playing"] = music.IsPlaying,
                ["time"] = StateSnapshot.Round(music.Time),
            },
            ["face"] = new JsonObject
            {
                ["mouthMax"] = StateSnapshot.Round(face.MouthMax),
                ["blinks"] = face.Blinks,
                ["mouthShape"] = StateSnapshot.Round(face.Skin?.GetBlendShapeWeight(0) ?? 0f),
                ["eyesShapeMax"] = StateSnapshot.Round(face.EyesShapeMax),
            },
        });
    }

    // A floor, a back wall and a lamp, so the gym can be watched in the window too.
    private static void BuildStage()
    {
        // Ambient light and fog belong to the shared render system rather than to an object of
        // this scene, so the gym sets both itself.
        var render = Runtime.Current.System<RenderWorld>();
        render.AmbientColor = new Color(0.25f, 0.25f, 0.28f);
        render.Fog = false;
        // Centred 0.05 below zero and 0.1 thick, the slab has its top at y = 0, the height the
        // hinge and the figure are placed at.
        Procedural.PropBuilder.Block("Floor", new Vector3(14f, 0.1f, 14f), new Vector3(0f, -0.05f, 5f), Material.Solid(new Color(0.35f, 0.3f, 0.26f), "Floor"));
        Procedural.PropBuilder.Block("Back wall", new Vector3(14f, 4f, 0.1f), new Vector3(0f, 2f, 12f), Material.Solid(new Color(0.45f, 0.43f, 0.4f), "Wall"));
        var lamp = new SceneObject("Lamp");
        lamp.Transform.Position = new Vector3(0f, 3.5f, 3f);
        lamp.AddComponent<Light>(l => { l.Type = LightType.Point; l.Range = 14f; l.Intensity = 1.6f; l.Color = new Color(1f, 0.9f, 0.75f); });
    }

    private static GymDoor BuildDoor()
    {
        var hinge = new SceneObject("DoorHinge");
        hinge.Transform.Position = new Vector3(1f, 0f, 3f);
        var leaf = SceneObject.CreateChild(hinge, "Leaf");
        // Half the leaf's width (0.45 of 0.9) to the side and half its height up, so one edge lies
        // on the hinge's axis and the foot on the floor. Turning the hinge then swings the leaf
        // instead of spinning it about its middle.
        leaf.Transform.LocalPosition = new Vector3(0.45f, 1f, 0f);
        leaf.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(new Vector3(0.9f, 2f, 0.05f));
        leaf.AddComponent<MeshRenderer>().SharedMaterial = Material.Solid(new Color(0.4f, 0.25f, 0.14f), "Door");
        // The empty path binds to the hinge itself, the object that carries the clip player. Each
        // clip starts at the angle where the other ends (0 to 100, then 100 to 0), so the door
        // doesn't jump between them, and the thud sits at the curve's last key, when the leaf
        // comes to rest.
        var open = new AnimationClip("DoorOpen")
            .SetCurve("", "localEulerAngles.y", AnimationCurve.EaseInOut(0f, 0f, 1.2f, 100f))
            .AddEvent(0f, "PlaySound", "creak")
            .AddEvent(1.2f, "PlaySound", "thud");
        var close = new AnimationClip("DoorClose")
            .SetCurve("", "localEulerAngles.y", AnimationCurve.EaseInOut(0f, 100f, 1f, 0f))
            .AddEvent(0f, "PlaySound", "creak")
            .AddEvent(1f, "PlaySound", "thud");
        hinge.AddComponent<AudioSource>(s =>
        {
            s.SpatialBlend = 1f;
            s.MinDistance = 3f;
            s.MaxDistance = 30f;
            s.OutputGroup = AudioGroup.Effects;
        });
        hinge.AddComponent<ClipPlayer>(p => { p.Clips.Add(open); p.Clips.Add(close); });
        // Added last because its OnCreate looks up the audio source and the clip player on this
        // same object.
        return hinge.AddComponent<GymDoor>();
    }

    private static GymFigure BuildFigure(Transform camera)
    {
        var figure = new SceneObject("Figure");
        figure.Transform.Position = new Vector3(-2f, 0f, 6f);
        var hips = SceneObject.CreateChild(figure, "Hips");
        // The locomotion clips write this height as an absolute value around 1, so changing it
        // here alone would be undone as soon as they play.
        hips.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var head = SceneObject.CreateChild(hips, "Head");
        head.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        var arm = SceneObject.CreateChild(hips, "Arm");
        arm.Transform.LocalPosition = new Vector3(0.25f, 0.5f, 0f);
        var cloth = Material.Solid(new Color(0.25f, 0.3f, 0.4f), "Cloth");
        Procedural.PropBuilder.Piece("Body", MeshBuilder.Capsule(0.2f, 1.1f, 12, 6), cloth, new Vector3(0f, 0.05f, 0f), parent: hips.Transform);
        Procedural.PropBuilder.Piece("Skull", MeshBuilder.Sphere(0.13f, 14, 10), Material.Solid(new Color(0.78f, 0.62f, 0.52f), "Skin"), Vector3.Zero, parent: head.Transform);
        // The sleeve hangs a quarter unit below the arm bone, so a turn of the bone swings it from
        // the shoulder.
        Procedural.PropBuilder.Piece("Sleeve", MeshBuilder.Capsule(0.06f, 0.55f, 8, 4), cloth, new Vector3(0f, -0.25f, 0f), parent: arm.Transform);

        // Length and stride together set the pace: the walk covers 1.2 in 1 second, the run 2.45
        // in 0.7 seconds, which is 3.5 a second. Idle has no stride and only a slight bob.
        var idle = Locomotion("Idle", 2f, 0f, 0.01f);
        var walk = Locomotion("Walk", 1f, 1.2f, 0.05f);
        var run = Locomotion("Run", 0.7f, 2.45f, 0.09f);
        // The path is made of the child objects' names above, so renaming Hips or Arm needs the
        // same change here. The event falls on the middle key, so a wave is counted halfway
        // through and not at its start.
        var wave = new AnimationClip("Wave")
            .SetCurve("Hips/Arm", "localEulerAngles.z", new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.3f, 150f), new Keyframe(0.6f, 120f), new Keyframe(0.9f, 150f), new Keyframe(1.2f, 0f)))
            .AddEvent(0.6f, "CountWave");

        var graph = new ControllerGraph().AddFloat("Forward").AddFloat("Turn").AddBool("Death").AddTrigger("Wave");
        // Forward picks the gait by thresholds 0, 0.5 and 1. GymFigure aims at 0.8, which lies six
        // tenths of the way from walk to run.
        var grounded = graph.AddState("Grounded", new BlendTree1D("Forward").Add(0f, idle).Add(0.5f, walk).Add(1f, run));
        var waving = graph.AddState("Wave", wave);
        // The trigger can start the wave from any state; the only way back is the transition
        // below, taken once the wave has played through.
        graph.AddAnyStateTransition(waving).When("Wave", ConditionMode.If).Fade(0.15f);
        waving.AddTransition(grounded).AfterExitTime(1f).Fade(0.2f);

        var controller = figure.AddComponent<AnimationController>(c =>
        {
            c.Graph = graph;
            c.ApplyRootMotion = true;
            c.LookAtPass = true;
            c.HeadBone = head.Transform;
        });
        figure.AddComponent<GymLookAt>(l => l.Target = camera);
        var g = figure.AddComponent<GymFigure>();
        // Set after the component is added, which is early enough because GymFigure first uses the
        // controller in OnFrame.
        g.Controller = controller;
        return g;
    }

    // A loop that moves the root forward by stride over its length and bobs the hips.
    private static AnimationClip Locomotion(string name, float length, float stride, float bob)
    {
        // The hips dip twice per loop, once for each step, and the first and last keys are equal
        // so the repeat shows no seam. With length 1 and bob 0.05 the height goes 1, 0.95, 1,
        // 0.95, 1.
        var hips = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(length * 0.25f, 1f - bob), new Keyframe(length * 0.5f, 1f),
            new Keyframe(length * 0.75f, 1f - bob), new Keyframe(length, 1f)) { PostWrap = CurveWrap.Loop };
        return new AnimationClip(name) { Loop = true, Length = length }
            .SetCurve("", "localPosition.z", AnimationCurve.Linear(0f, 0f, length, stride))
            .SetCurve("Hips", "localPosition.y", hips);
    }

    private static GymFace BuildFace(AudioSource voice)
    {
        var face = new SceneObject("Face");
        face.Transform.Position = new Vector3(-1f, 1.6f, 2f);
        // Facing the camera, which looks along +z from the south.
        face.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        var skin = face.AddComponent<SkinnedMeshRenderer>(r =>
        {
            r.SharedMesh = FaceMesh();
            r.SharedMaterial = Material.Solid(new Color(0.78f, 0.62f, 0.52f), "Skin");
        });
        // The curve drives the Eyes field of GymFace, not the mesh, and finds it by that name.
        // Eyes stay open until 2.2, are shut at 2.3, where the blink is counted, and open again by
        // 2.5.
        var blink = new AnimationClip("Blink") { Loop = true, Length = 2.5f }
            .SetCurve("", typeof(GymFace), "Eyes", new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(2.2f, 0f), new Keyframe(2.3f, 100f), new Keyframe(2.5f, 0f)))
            .AddEvent(2.3f, "CountBlink");
        var f = face.AddComponent<GymFace>(x => { x.Voice = voice; x.Skin = skin; });
        face.AddComponent<ClipPlayer>(p => { p.Clip = blink; p.PlayOnStart = true; });
        return f;
    }

    /// <summary>
    /// A head: a slightly long sphere with two blend shapes, "MouthOpen" (the chin drops) and
    /// "EyesClosed" (the brow comes down over the eyes). The face looks along its local +z.
    /// </summary>
    public static Mesh FaceMesh()
    {
        var mesh = MeshBuilder.Sphere(0.16f, 20, 14);
        var v = mesh.Vertices;
        // The radius of 0.16 becomes 0.144 across and 0.192 upwards. The regions below are tested
        // against these stretched positions, so a change of size or scale has to be carried into
        // their limits.
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(v[i].X * 0.9f, v[i].Y * 1.2f, v[i].Z);
        mesh.Vertices = v;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        // Blend shapes hold one offset per vertex in vertex order; entries the loop skips stay
        // zero and don't move.
        var mouth = new Vector3[v.Length];
        var eyes = new Vector3[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var p = v[i];
            // Leaves out the back and sides of the head. For the mouth, a vertex at y = -0.09 gets
            // half the drop (0.03), and from y = -0.14 down the full 0.06.
            if (p.Z <= 0.04f) continue;
            // The lower front drops, more towards the chin.
            if (p.Y < -0.04f) mouth[i] = new Vector3(0f, -0.06f * Math.Clamp((-p.Y - 0.04f) / 0.1f, 0f, 1f), 0f);
            // Two eye regions either side of the nose close downwards.
            if (p.Y is > 0.01f and < 0.09f && MathF.Abs(p.X) is > 0.02f and < 0.11f) eyes[i] = new Vector3(0f, -0.025f, 0.004f);
        }
        // MouthOpen is added first because the snapshot reads the mouth's weight as shape 0.
        mesh.AddBlendShape("MouthOpen", mouth);
        mesh.AddBlendShape("EyesClosed", eyes);
        return mesh;
    }
}

/// <summary>Opens the door, waits, closes it; plays the sounds its clips' events ask for.</summary>
public sealed class GymDoor : Behaviour
{
    [NotCopied] public ClipPlayer Player = null!;
    /// <summary>
    /// Name of the clip last started; it keeps the closing clip's name after the routine has ended.
    /// </summary>
    [NotCopied] public string? Current;
    [NotCopied] public int Cycles;
    [NotCopied] public int SoundsPlayed;
    [NotCopied] private AudioSource _source = null!;
    [NotCopied] private AudioClip _creak = null!, _thud = null!;

    protected override void OnCreate()
    {
        Player = GetComponent<ClipPlayer>()!;
        _source = GetComponent<AudioSource>()!;
        _creak = GymSounds.Creak();
        _thud = GymSounds.Thud();
    }

    protected override void OnFirstFrame() => StartRoutine(Cycle());

    /// <summary>
    /// Runs once, not for ever: 1.2 seconds opening, 1 closing and half a second after each, so
    /// Cycles becomes 1 after about 3.7 seconds... and the routine ends.
    /// </summary>
    private IEnumerator Cycle()
    {
        foreach (var name in new[] { "DoorOpen", "DoorClose" })
        {
            Current = name;
            Player.Play(name);
            while (Player.IsPlaying) yield return null;
            yield return Wait.Seconds(0.5f);
        }
        Cycles++;
    }

    /// <summary>Called by the door clips' events.</summary>
    public void PlaySound(string name)
    {
        // Any name other than "thud" plays the creak.
        _source.PlayOneShot(name == "thud" ? _thud : _creak, 1f);
        SoundsPlayed++;
    }
}

/// <summary>Walks the figure in a wide circle and makes it wave once after two seconds.</summary>
public sealed class GymFigure : Behaviour
{
    [NotCopied] public AnimationController Controller = null!;
    /// <summary>
    /// Where the figure stood on its first frame; the snapshot measures the distance walked from
    /// here.
    /// </summary>
    [NotCopied] public Vector3 Start;
    [NotCopied] public int Waves;
    [NotCopied] private bool _waved;

    protected override void OnFirstFrame() => Start = Transform.Position;

    protected override void OnFrame()
    {
        float dt = Runtime.Time.DeltaTime;
        // The damped form eases towards the target over about 0.3 seconds and needs a call every
        // frame to get there.
        Controller.SetFloat("Forward", 0.8f, 0.3f, dt);
        Controller.SetFloat("Turn", 0.4f, 0.3f, dt);
        // Turn is read back after damping, so the heading changes smoothly. At its full 0.4 this
        // is 24 degrees a second, a whole circle in 15 seconds.
        Transform.Rotate(new Vector3(0f, Controller.GetFloat("Turn") * 60f * dt, 0f));
        // The flag keeps the trigger from being set again on every later frame, as the time test
        // stays true.
        if (!_waved && Runtime.Time.GameTime >= 2f)
        {
            _waved = true;
            Controller.SetTrigger("Wave");
        }
    }

    /// <summary>Called by the wave clip's event.</summary>
    public void CountWave() => Waves++;
}

/// <summary>Fades the figure's look at a target in, by one physics step of weight per pass.</summary>
public sealed class GymLookAt : Behaviour, ILookAtPassReceiver
{
    public Transform? Target;
    [NotCopied] private float _weight;

    public void OnLookAtPass(int layer)
    {
        var c = GetComponent<AnimationController>();
        if (c is null || Target is null) return;
        // The weight grows by the step's length per pass and stops at 1, so with a step of 0.02 it
        // would take 50 passes. Without a target or controller it doesn't grow.
        _weight = Math.Min(1f, _weight + Clock.FixedStep);
        c.SetLookAtWeight(_weight);
        c.SetLookAtPosition(Target.Position);
    }
}

/// <summary>
/// A face: the mouth opens with the voice's spectrum each physics step and the eyes blink by a
/// clip; both drive the head's blend shapes after the frame's animation.
/// </summary>
public sealed class GymFace : Behaviour
{
    public AudioSource? Voice;
    public SkinnedMeshRenderer? Skin;
    public float Mouth;
    /// <summary>
    /// Written by the blink clip and only read here; public because the clip binds to it by name.
    /// </summary>
    public float Eyes;
    [NotCopied] public float MouthMax;
    [NotCopied] public int Blinks;
    [NotCopied] public float EyesShapeMax;
    /// <summary>
    /// Reused every step to avoid an allocation; its length sets how many spectrum bins are asked
    /// for.
    /// </summary>
    [NotCopied] private readonly float[] _bins = new float[64];

    protected override void OnPhysicsStep()
    {
        // Silence shuts the mouth at once, without the smoothing below; MouthMax keeps its peak.
        if (Voice == null || !Voice.IsPlaying) { Mouth = 0f; return; }
        Voice.GetSpectrumData(_bins, 0, FftWindow.Rectangular);
        // A natural logarithm, so a bin of 0.001 gives 0 and one of 0.01 gives about 23. An empty
        // bin gives minus infinity, which the clamp on the next line turns into 0.
        float level = 10f * MathF.Log(1000f * _bins[3]);
        float target = Math.Clamp(1.8f * level, 0f, 100f);
        // Moves a fraction of the way to the target, 0.2 for a step of 0.02, and the clamp
        // prevents overshooting. Targets of 25 or less count as closed, so faint sound doesn't
        // make the lips tremble: 0.01 in the bin gives about 41 and opens the mouth.
        Mouth += Math.Clamp(10f * Clock.FixedStep, 0f, 1f) * ((target > 25f ? target : 0f) - Mouth);
        MouthMax = Math.Max(MouthMax, Mouth);
    }

    protected override void OnAfterFrame()
    {
        if (Skin == null || Skin.SharedMesh is not { } mesh) return;
        // Done after the frame's animation so that Eyes already holds this frame's value from the
        // clip.
        Skin.SetBlendShapeWeight(mesh.GetBlendShapeIndex("MouthOpen"), Mouth);
        Skin.SetBlendShapeWeight(mesh.GetBlendShapeIndex("EyesClosed"), Eyes);
        // Reads the weight back from the renderer, so the peak shows that the value reached the
        // mesh and not just the field.
        EyesShapeMax = Math.Max(EyesShapeMax, Skin.GetBlendShapeWeight(mesh.GetBlendShapeIndex("EyesClosed")));
    }

    /// <summary>Called by the blink clip's event.</summary>
    public void CountBlink() => Blinks++;
}
