using System.Numerics;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;

namespace Nightfall.Content.Characters;

/// <summary>
/// The bodies of everyone who lives in the house and the yard, each a root at its feet facing +z
/// with a skeleton of bones under it and the controller graph its component drives. They carry no
/// game components: the gym shows them as they are, the game scene wires them.
/// </summary>
public static class Bodies
{
    /// <summary>A built body: its root and the graph of its animation controller (null for those played by a clip player).</summary>
    public sealed record Body(SceneObject Root, ControllerGraph? Graph);

    private static readonly Color CatEyes = new(0.95f, 0.85f, 0.3f);
    private static readonly Color WalkerEyes = new(0.75f, 0.85f, 1f);
    /// <summary>
    /// Shared by Bat and Sleeper, so a change here shows on both.
    /// </summary>
    private static readonly Color RedEyes = new(1f, 0.22f, 0.12f);

    // ------------------------------------------------------------------ the cat

    /// <summary>
    /// The cat: small and low, a dark coat and yellow eyes. Its graph has "Forward" (the agent's
    /// speed: idle, walk, run) and the triggers "Say", "Sitdown" and "Eat", each a state that goes
    /// back to "Grounded" when it ends; the meow and the purr are its clips' events.
    /// </summary>
    public static Body Cat(string name, Transform? parent = null, bool meow = false, AudioClip? purr = null, AudioClip? chew = null)
    {
        var root = new SceneObject(name, parent) { Layer = Rig.Layer };
        var fur = Rig.Cloth(0.46f, 0.34f, 0.24f, "Cat fur");
        var pale = Rig.Cloth(0.7f, 0.62f, 0.52f, "Cat muzzle");
        var body = Rig.Bone("Body", root.Transform, new Vector3(0f, 0.17f, 0f));
        Rig.Piece("Torso", body, Rig.Ball(0.1f), fur, Vector3.Zero, scale: new Vector3(0.9f, 0.82f, 2.2f));
        var neck = Rig.Bone("Neck", body, new Vector3(0f, 0.04f, 0.17f));
        Rig.Piece("NeckFur", neck, Rig.Ball(0.055f), fur, new Vector3(0f, 0.02f, 0.01f));
        var head = Rig.Bone("Head", neck, new Vector3(0f, 0.07f, 0.05f));
        Rig.Piece("Skull", head, Rig.Ball(0.07f), fur, Vector3.Zero, scale: new Vector3(1.12f, 0.92f, 0.95f));
        Rig.Piece("Muzzle", head, Rig.Ball(0.022f), pale, new Vector3(0f, -0.026f, 0.058f), scale: new Vector3(1.3f, 0.75f, 0.9f));
        // s is the side, -1 for left and 1 for right. Multiplying the x offset and the roll by it
        // mirrors one ear into the other, and the later loops over s build their pairs in the same
        // way.
        foreach (float s in new[] { -1f, 1f })
            Rig.Piece(s < 0 ? "Ear_L" : "Ear_R", head, Rig.Taper(0.075f, 0.003f, 0.028f, 6), fur, new Vector3(s * 0.045f, 0.07f, -0.01f), new Vector3(-8f, 0f, -s * 16f));
        Rig.Eyes(head, new Vector3(0f, 0.012f, 0.058f), 0.052f, 0.014f, CatEyes);
        // The heights add up to a paw on the ground: the body is at 0.17, the leg starts 0.02
        // lower and is 0.15 long, which leaves 0. Changing one of the three means changing
        // another, and the body height in the clips as well.
        foreach (var (leg, x, z) in new[] { ("Leg_FL", -0.045f, 0.14f), ("Leg_FR", 0.045f, 0.14f), ("Leg_BL", -0.05f, -0.14f), ("Leg_BR", 0.05f, -0.14f) })
        {
            var b = Rig.Bone(leg, body, new Vector3(x, -0.02f, z));
            Rig.Limb("Fur", b, 0.15f, 0.03f, 0.017f, fur, 6);
            Rig.Piece("Paw", b, Rig.Ball(0.02f, 6), fur, new Vector3(0f, -0.15f, 0.008f), scale: new Vector3(1f, 0.6f, 1.3f));
        }
        // Limbs hang along -y, so the pitch of 140 degrees turns the tail up and back. Less pitch
        // lays it flatter: the run swings it about 115 so that it streams behind, and sitting
        // brings it to 95, almost level.
        var tail = Rig.Bone("Tail", body, new Vector3(0f, 0.04f, -0.2f), new Vector3(140f, 0f, 0f));
        Rig.Limb("Fur", tail, 0.16f, 0.02f, 0.015f, fur, 6);
        var tip = Rig.Bone("Tip", tail, new Vector3(0f, -0.16f, 0f), new Vector3(-30f, 0f, 0f));
        Rig.Limb("Fur", tip, 0.14f, 0.015f, 0.008f, fur, 6);

        // Paths from the root, made of the bone names given above. A clip names its target only by
        // this text, so a renamed or re-parented bone needs the same change here.
        const string B = "Body", FL = "Body/Leg_FL", FR = "Body/Leg_FR", BL = "Body/Leg_BL", BR = "Body/Leg_BR", T = "Body/Tail", TT = "Body/Tail/Tip", N = "Body/Neck", H = "Body/Neck/Head";
        // Curves hold whole local values, not offsets, so each swing is centred on the bone's rest
        // value: 0.17 for the body's height, -30 for the tip's pitch. Every swing's period is the
        // clip's length or a whole fraction of it, otherwise the loop would jump where it starts
        // again.
        var idle = Rig.Loop("CatIdle", 2.4f)
            .Move(B, "y", Rig.Swing(2.4f, 0.17f, 0.004f))
            .Turn(T, "z", Rig.Swing(2.4f, 0f, 14f))
            .Turn(TT, "x", Rig.Swing(2.4f, -30f, 12f, 0.25f))
            .Turn(H, "y", Rig.Cycle(2.4f, 0f, 0f, 18f, 18f, 0f, -10f));
        // A trot: front left and back right move together, and the other diagonal pair runs half a
        // cycle later. The body bobs with a period of 0.31, twice per 0.62 cycle, once for each
        // pair that lands.
        var walk = Rig.Loop("CatWalk", 0.62f)
            .Move(B, "y", Rig.Swing(0.31f, 0.17f, 0.007f))
            .Turn(FL, "x", Rig.Swing(0.62f, 0f, 26f)).Turn(BR, "x", Rig.Swing(0.62f, 0f, 26f))
            .Turn(FR, "x", Rig.Swing(0.62f, 0f, 26f, 0.5f)).Turn(BL, "x", Rig.Swing(0.62f, 0f, 26f, 0.5f))
            .Turn(B, "z", Rig.Swing(0.62f, 0f, 2.5f))
            .Turn(T, "z", Rig.Swing(0.62f, 0f, 8f))
            .Turn(N, "x", Rig.Swing(0.31f, 0f, 3f));
        // A bound: the front legs together, then the back ones, the back flexing.
        var run = Rig.Loop("CatRun", 0.34f)
            .Move(B, "y", Rig.Swing(0.34f, 0.155f, 0.018f))
            .Turn(B, "x", Rig.Swing(0.34f, 0f, 7f))
            .Turn(FL, "x", Rig.Swing(0.34f, 0f, 48f)).Turn(FR, "x", Rig.Swing(0.34f, 0f, 48f, 0.06f))
            .Turn(BL, "x", Rig.Swing(0.34f, 0f, 50f, 0.5f)).Turn(BR, "x", Rig.Swing(0.34f, 0f, 50f, 0.56f))
            .Turn(T, "x", Rig.Swing(0.34f, 115f, 10f));
        // The first and last keys are the rest pose (0 for neck and head, 140 for the tail), so
        // the fades in from and back to Grounded have little to bridge. The sitting and eating
        // clips keep to the same rule.
        var say = Rig.Once("CatMeow", 1.2f)
            .Turn(N, "x", Rig.Keys((0f, 0f), (0.15f, -22f), (0.8f, -22f), (1.2f, 0f)))
            .Turn(H, "x", Rig.Keys((0f, 0f), (0.2f, -12f), (0.7f, -8f), (1.2f, 0f)))
            .Turn(T, "x", Rig.Keys((0f, 140f), (0.3f, 160f), (1.2f, 140f)));
        // An event carries only a name, and a component wired on by the caller has to answer to
        // it. Without meow the clip still plays, silently.
        if (meow) say.AddEvent(0.18f, "PlaySaySound");
        // Sitting: the back goes down, the front stays up, the tail curls round; a purr while it sits.
        var sit = Rig.Once("CatSit", 8f)
            .Move(B, "y", Rig.Keys((0f, 0.17f), (0.6f, 0.13f), (7.3f, 0.13f), (8f, 0.17f)))
            .Turn(B, "x", Rig.Keys((0f, 0f), (0.6f, -28f), (7.3f, -28f), (8f, 0f)))
            .Turn(FL, "x", Rig.Keys((0f, 0f), (0.6f, 28f), (7.3f, 28f), (8f, 0f)))
            .Turn(FR, "x", Rig.Keys((0f, 0f), (0.6f, 28f), (7.3f, 28f), (8f, 0f)))
            .Turn(BL, "x", Rig.Keys((0f, 0f), (0.6f, -62f), (7.3f, -62f), (8f, 0f)))
            .Turn(BR, "x", Rig.Keys((0f, 0f), (0.6f, -62f), (7.3f, -62f), (8f, 0f)))
            .Turn(N, "x", Rig.Keys((0f, 0f), (0.6f, 22f), (7.3f, 22f), (8f, 0f)))
            .Turn(T, "x", Rig.Keys((0f, 140f), (0.8f, 95f), (7.3f, 95f), (8f, 140f)))
            .Turn(T, "y", Rig.Keys((0f, 0f), (0.8f, 55f), (7.3f, 55f), (8f, 0f)))
            .Turn(H, "y", Rig.Keys((0f, 0f), (2f, 0f), (2.6f, 25f), (4.5f, 25f), (5f, -15f), (6.5f, -15f), (7f, 0f)));
        // At 1.2 s the body has been down since 0.6 s and the tail since 0.8 s, so the purr starts
        // once the cat has settled. With no clip given, no event is added.
        if (purr is not null) sit.AddEvent(1.2f, "PlaySound", purr);
        // Eating: head down to the floor, small bites.
        var eat = Rig.Once("CatEat", 4f)
            .Turn(N, "x", Rig.Keys((0f, 0f), (0.4f, 58f), (3.6f, 58f), (4f, 0f)))
            .Turn(H, "x", Rig.Keys((0f, 0f), (0.4f, 20f), (0.8f, 30f), (1.1f, 18f), (1.5f, 30f), (1.9f, 18f), (2.3f, 30f), (2.7f, 18f), (3.1f, 30f), (3.6f, 20f), (4f, 0f)))
            .Turn(B, "x", Rig.Keys((0f, 0f), (0.4f, 8f), (3.6f, 8f), (4f, 0f)))
            .Turn(T, "z", Rig.Swing(1f, 0f, 10f));
        // The sounds follow the bites: the head is lowest at 0.8, 1.5, 2.3 and 3.1 s, and each
        // chew comes with that moment or 0.1 s after it. Move both together.
        if (chew is not null)
            foreach (float t in new[] { 0.8f, 1.6f, 2.4f, 3.2f }) eat.AddEvent(t, "PlaySound", chew);

        var g = new ControllerGraph().AddFloat("Forward").AddTrigger("Say").AddTrigger("Sitdown").AddTrigger("Eat");
        // Forward picks the mix by speed: 0 is idle, 0.8 the full walk and 2 the full run. At 1.4,
        // halfway from 0.8 to 2, walk and run weigh the same.
        var grounded = g.AddState("Grounded", new BlendTree1D("Forward").Add(0f, idle).Add(0.8f, walk).Add(2f, run));
        foreach (var (trigger, clip) in new[] { ("Say", say), ("Sitdown", sit), ("Eat", eat) })
        {
            // The state takes its trigger's name. Each action is entered from Grounded and returns
            // there at exit time 1, the clip's end, so no action leads straight into another.
            var s = g.AddState(trigger, clip);
            grounded.AddTransition(s).When(trigger, ConditionMode.If).Fade(0.15f);
            s.AddTransition(grounded).AfterExitTime(1f).Fade(0.2f);
        }
        g.DefaultState = grounded;
        return new Body(root, g);
    }

    // ------------------------------------------------------------------ the caretaker

    /// <summary>Where the caretaker's face is, for the components that need it.</summary>
    public const string CaretakerFacePath = "Hips/Spine/Neck/Head/Face";

    /// <summary>Where the caretaker's lantern glows.</summary>
    public const string CaretakerLanternPath = "Hips/Spine/Arm_R/Forearm/Lantern";

    /// <summary>
    /// The caretaker: old and stooped in a long coat, a wide hat and a lantern in his right hand.
    /// His face is a skinned mesh with "MouthOpen" (blend shape 0) and "EyesClosed" (1). His graph:
    /// "Forward", "Turn", "Death", and "Talk" (a bool) for the talking gestures.
    /// </summary>
    public static Body Caretaker(string name, Transform? parent = null)
    {
        var root = new SceneObject(name, parent) { Layer = Rig.Layer };
        var coat = Rig.Cloth(0.24f, 0.2f, 0.15f, "Caretaker coat");
        var trousers = Rig.Cloth(0.17f, 0.16f, 0.15f, "Caretaker trousers");
        var skin = Rig.Cloth(0.66f, 0.52f, 0.43f, "Caretaker skin");
        var hatCloth = Rig.Cloth(0.12f, 0.11f, 0.1f, "Caretaker hat");
        var beard = Rig.Cloth(0.62f, 0.6f, 0.56f, "Caretaker beard");
        var boots = Rig.Cloth(0.12f, 0.09f, 0.07f, "Boots");

        // Hip height equals the leg below it: 0.04 down to the thigh, 0.44 of thigh and 0.4 of
        // shin make 0.88, which puts the ankles at the root's height. The clips repeat this
        // number.
        var hips = Rig.Bone("Hips", root.Transform, new Vector3(0f, 0.88f, 0f));
        // The coat's skirt hangs from the hips over the thighs.
        Rig.Piece("Skirt", hips, Rig.Taper(0.62f, 0.19f, 0.27f, 10), coat, new Vector3(0f, -0.24f, 0f));
        // The stoop is undone further up the chain: 32 here, -12 at the neck and -18 at the head
        // leave the face pitched by 2 degrees, so he is bent over but looks ahead. A change to one
        // angle tips the face unless another makes up for it.
        var spine = Rig.Bone("Spine", hips, new Vector3(0f, 0.05f, 0f), new Vector3(32f, 0f, 0f));
        Rig.Piece("Chest", spine, Rig.Taper(0.56f, 0.2f, 0.19f, 10), coat, new Vector3(0f, 0.28f, 0f));
        Rig.Piece("Hump", spine, Rig.Ball(0.17f, 10), coat, new Vector3(0f, 0.46f, -0.06f), scale: new Vector3(1.15f, 0.8f, 0.9f));
        var neck = Rig.Bone("Neck", spine, new Vector3(0f, 0.56f, 0.04f), new Vector3(-12f, 0f, 0f));
        var head = Rig.Bone("Head", neck, new Vector3(0f, 0.14f, 0.05f), new Vector3(-18f, 0f, 0f));
        // The object's name and its place under the head make up CaretakerFacePath, so they must
        // change together.
        var face = new SceneObject("Face", head) { Layer = Rig.Layer };
        // FaceMesh builds a new mesh on each call, so every caretaker has a face of his own.
        face.AddComponent<SkinnedMeshRenderer>(r => { r.SharedMesh = FaceMesh(); r.SharedMaterial = skin; });
        Rig.Piece("Nose", head, Rig.Ball(0.028f, 6), skin, new Vector3(0f, 0f, 0.15f), scale: new Vector3(0.9f, 1f, 1.2f));
        Rig.Piece("Beard", head, Rig.Ball(0.085f, 8), beard, new Vector3(0f, -0.15f, 0.06f), scale: new Vector3(1f, 0.9f, 0.7f));
        Rig.Piece("Brim", head, MeshBuilder.Cylinder(0.25f, 0.018f, 14), hatCloth, new Vector3(0f, 0.1f, 0.01f), new Vector3(-6f, 0f, 0f));
        Rig.Piece("Crown", head, Rig.Taper(0.14f, 0.12f, 0.14f, 12), hatCloth, new Vector3(0f, 0.17f, 0f), new Vector3(-6f, 0f, 0f));
        // Small eyes under the brim, catching the lantern's light.
        Rig.Eyes(head, new Vector3(0f, 0.035f, 0.136f), 0.07f, 0.008f, new Color(0.45f, 0.38f, 0.28f));

        foreach (float s in new[] { -1f, 1f })
        {
            string side = s < 0 ? "L" : "R";
            // The arm's -24 against the spine's 32 leaves the upper arm hanging 8 degrees off
            // plumb, and the roll of s * 8 holds it clear of the coat on either side.
            var arm = Rig.Bone("Arm_" + side, spine, new Vector3(s * 0.23f, 0.5f, 0f), new Vector3(-24f, 0f, s * 8f));
            Rig.Limb("Sleeve", arm, 0.32f, 0.06f, 0.05f, coat);
            var fore = Rig.Bone("Forearm", arm, new Vector3(0f, -0.32f, 0f), new Vector3(-20f, 0f, 0f));
            Rig.Limb("Sleeve", fore, 0.28f, 0.05f, 0.042f, coat);
            Rig.Piece("Hand", fore, Rig.Ball(0.04f, 6), skin, new Vector3(0f, -0.3f, 0f));
            // Only the right arm gets the lantern; CaretakerLanternPath names that side and this
            // forearm.
            if (s > 0) Lantern(fore);
            var leg = Rig.Bone("Leg_" + side, hips, new Vector3(s * 0.1f, -0.04f, 0f));
            Rig.Limb("Trouser", leg, 0.44f, 0.075f, 0.06f, trousers);
            var shin = Rig.Bone("Shin", leg, new Vector3(0f, -0.44f, 0f));
            Rig.Limb("Trouser", shin, 0.4f, 0.058f, 0.05f, trousers);
            Rig.Piece("Boot", shin, MeshBuilder.Box(new Vector3(0.11f, 0.08f, 0.24f)), boots, new Vector3(0f, -0.4f, 0.05f));
        }

        // FL is the left forearm here, not a front leg as in the cat.
        const string S = "Hips/Spine", H = "Hips/Spine/Neck/Head", AL = "Hips/Spine/Arm_L", AR = "Hips/Spine/Arm_R", FL = "Hips/Spine/Arm_L/Forearm",
            LL = "Hips/Leg_L", LR = "Hips/Leg_R", SL = "Hips/Leg_L/Shin", SR = "Hips/Leg_R/Shin";
        var idle = Rig.Loop("CaretakerIdle", 3.2f)
            .Turn(S, "x", Rig.Swing(3.2f, 32f, 2f))
            .Turn(AR, "x", Rig.Swing(3.2f, -24f, 3f, 0.3f))
            .Move("Hips", "y", Rig.Swing(3.2f, 0.88f, 0.006f, 0.25f));
        // One cycle is two steps, so hips and spine move at half its period, 0.575. Each leg
        // swings against the arm on its own side. The knees turn about 10 by 10, from 0 to 20, and
        // so never bend the wrong way. The lantern arm swings by 4 where the free one swings by
        // 12, which keeps the light steady.
        var walk = Rig.Loop("CaretakerWalk", 1.15f)
            .Move("Hips", "y", Rig.Swing(0.575f, 0.875f, 0.012f))
            .Turn("Hips", "z", Rig.Swing(1.15f, 0f, 3f))
            .Turn(LL, "x", Rig.Swing(1.15f, 0f, 18f)).Turn(LR, "x", Rig.Swing(1.15f, 0f, 18f, 0.5f))
            .Turn(SL, "x", Rig.Swing(1.15f, 10f, 10f, 0.75f)).Turn(SR, "x", Rig.Swing(1.15f, 10f, 10f, 0.25f))
            .Turn(AL, "x", Rig.Swing(1.15f, -24f, 12f, 0.5f))
            .Turn(AR, "x", Rig.Swing(1.15f, -24f, 4f))
            .Turn(S, "x", Rig.Swing(0.575f, 34f, 2f));
        // Talking: nods, and the free hand turns over as he explains.
        var talk = Rig.Loop("CaretakerTalk", 2.4f)
            .Turn(H, "x", Rig.Cycle(2.4f, -14f, -6f, -16f, -8f, -14f, -4f))
            .Turn(H, "z", Rig.Swing(2.4f, 0f, 5f))
            .Turn(AL, "x", Rig.Cycle(2.4f, -24f, -55f, -50f, -62f, -40f, -24f))
            .Turn(FL, "x", Rig.Cycle(2.4f, -20f, -50f, -35f, -55f, -30f, -20f))
            .Turn(S, "x", Rig.Swing(2.4f, 30f, 3f));

        // Talk is a bool and not a trigger, so the gestures loop for as long as it is set. The two
        // transitions test opposite values of it, and clearing it is what brings him back to
        // Grounded.
        var g = new ControllerGraph().AddFloat("Forward").AddFloat("Turn").AddBool("Death").AddBool("Talk");
        var grounded = g.AddState("Grounded", new BlendTree1D("Forward").Add(0f, idle).Add(1f, walk));
        var talking = g.AddState("Talk", talk);
        grounded.AddTransition(talking).When("Talk", ConditionMode.If).Fade(0.3f);
        talking.AddTransition(grounded).When("Talk", ConditionMode.IfNot).Fade(0.4f);
        g.DefaultState = grounded;
        return new Body(root, g);
    }

    /// <summary>
    /// Hangs the lantern on the bone it is given, which is the forearm: 0.36 down puts it just
    /// below the hand at 0.3. The pitch of 20 cancels the forearm's -20, so the lantern hangs at
    /// the upper arm's angle instead of tilting with the forearm.
    /// </summary>
    private static void Lantern(Transform hand)
    {
        var iron = Rig.Cloth(0.1f, 0.09f, 0.08f, "Lantern iron");
        // Unlit and free of fog, the glass keeps its glow in the dark and at a distance. What
        // falls on the surroundings comes from the point light below.
        var glass = new Material("Lantern glow") { Color = new Color(1f, 0.72f, 0.35f), Emission = new Color(1f, 0.65f, 0.3f), Lit = false, Fogged = false };
        var lantern = Rig.Bone("Lantern", hand, new Vector3(0f, -0.36f, 0.02f), new Vector3(20f, 0f, 0f));
        Rig.Piece("Handle", lantern, MeshBuilder.Box(new Vector3(0.012f, 0.08f, 0.012f)), iron, new Vector3(0f, 0.04f, 0f));
        Rig.Piece("Cap", lantern, Rig.Taper(0.04f, 0.02f, 0.07f, 8), iron, new Vector3(0f, -0.02f, 0f));
        Rig.Piece("Glass", lantern, MeshBuilder.Cylinder(0.05f, 0.12f, 8), glass, new Vector3(0f, -0.1f, 0f));
        Rig.Piece("Base", lantern, MeshBuilder.Cylinder(0.065f, 0.02f, 8), iron, new Vector3(0f, -0.17f, 0f));
        var light = new SceneObject("Light", lantern);
        // Set 0.15 forward, outside the glass with its radius of 0.05.
        light.Transform.LocalPosition = new Vector3(0f, -0.05f, 0.15f);
        light.AddComponent<Light>(l => { l.Type = LightType.Point; l.Range = 5.5f; l.Intensity = 1.8f; l.Color = new Color(1f, 0.7f, 0.4f); });
    }

    /// <summary>
    /// An old man's face looking along +z: a long sphere with the blend shapes "MouthOpen" (the
    /// jaw and lower lip drop) and "EyesClosed" (the lids come down), in that order.
    /// </summary>
    /// <summary>Heights on the face mesh between which the lips lie: two rings of it, the upper lip and the lower.</summary>
    public const float LipsLow = -0.066f, LipsHigh = -0.04f;

    public static Mesh FaceMesh()
    {
        // Rings close enough for the lips to be a thin line: vertex colours spread over a whole ring.
        var mesh = MeshBuilder.Sphere(0.13f, 28, 30);
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(v[i].X * 0.92f, v[i].Y * 1.18f, v[i].Z);
        const float middle = (LipsLow + LipsHigh) / 2f;
        // Shut, the lower lip is drawn up against the upper one: one dark line, not a slot.
        float upper = float.NegativeInfinity;
        foreach (var p in v)
            if (p.Y is > middle and < LipsHigh) upper = MathF.Max(upper, p.Y);
        for (int i = 0; i < v.Length; i++)
            if (IsLips(v[i]) && v[i].Y < middle) v[i] = new Vector3(v[i].X, upper - 0.002f, v[i].Z);
        mesh.Vertices = v;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var mouth = new Vector3[v.Length];
        var eyes = new Vector3[v.Length];
        var colors = new Color[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            var p = v[i];
            colors[i] = IsLips(p) ? new Color(0.25f, 0.1f, 0.09f) : Color.White;
            if (p.Z <= 0.03f) continue;
            // The jaw drops from the line of the lips down: the lower lip and the chin go, the upper lip stays.
            if (p.Y < upper - 0.001f) mouth[i] = new Vector3(0f, -0.042f * Math.Clamp((upper - p.Y) / 0.002f, 0f, 1f), 0.006f);
            if (p.Y is > 0.0f and < 0.07f && MathF.Abs(p.X) is > 0.015f and < 0.09f) eyes[i] = new Vector3(0f, -0.02f, 0.004f);
        }
        mesh.Colors = colors;
        mesh.AddBlendShape("MouthOpen", mouth);
        mesh.AddBlendShape("EyesClosed", eyes);
        return mesh;
    }

    private static bool IsLips(Vector3 p) => p.Z > 0.08f && p.Y is > LipsLow and < LipsHigh && MathF.Abs(p.X) < 0.06f;

    // ------------------------------------------------------------------ the walker

    /// <summary>Where the walker holds what it seizes: the camera is carried here, facing its head.</summary>
    public const string WalkerGripName = "Grip";

    /// <summary>
    /// The walker: far too tall and too thin, arms that reach its knees, a long head with two
    /// pale points for eyes, dark enough never to be fully lit. Its graph: "Forward", "Turn",
    /// "Death", "Chase" (a bool: the running gait) and the trigger "Attack" (a state named
    /// "Attack" that seizes the player and kills, by the clip's events).
    /// </summary>
    public static Body Walker(string name, Transform? parent = null, AudioClip? step = null, AudioClip? scream = null)
    {
        var root = new SceneObject(name, parent) { Layer = Rig.Layer };
        var hide = Rig.Cloth(0.075f, 0.07f, 0.075f, "Walker hide");
        var rag = Rig.Cloth(0.1f, 0.09f, 0.085f, "Walker rags");
        var face = Rig.Cloth(0.3f, 0.29f, 0.28f, "Walker face");

        // Again the leg's length: 0.02, 0.72 and 0.64 add up to 1.38, so the shins end at the
        // root's height.
        var hips = Rig.Bone("Hips", root.Transform, new Vector3(0f, 1.38f, 0f));
        Rig.Piece("Pelvis", hips, Rig.Ball(0.1f, 8), rag, Vector3.Zero, scale: new Vector3(1.3f, 0.8f, 0.9f));
        var spine = Rig.Bone("Spine", hips, new Vector3(0f, 0.03f, 0f), new Vector3(10f, 0f, 0f));
        Rig.Piece("Chest", spine, Rig.Taper(0.78f, 0.15f, 0.085f, 8), rag, new Vector3(0f, 0.4f, 0f));
        var neck = Rig.Bone("Neck", spine, new Vector3(0f, 0.78f, 0.02f), new Vector3(12f, 0f, 0f));
        Rig.Piece("Throat", neck, Rig.Taper(0.18f, 0.03f, 0.04f, 6), hide, new Vector3(0f, 0.08f, 0f));
        var head = Rig.Bone("Head", neck, new Vector3(0f, 0.18f, 0.03f));
        Rig.Piece("Skull", head, Rig.Ball(0.09f, 10), face, new Vector3(0f, 0.06f, 0f), scale: new Vector3(0.78f, 1.5f, 0.95f));
        Rig.Piece("Jaw", head, Rig.Ball(0.06f, 8), hide, new Vector3(0f, -0.06f, 0.03f), scale: new Vector3(0.8f, 1.2f, 0.9f));
        Rig.Eyes(head, new Vector3(0f, 0.075f, 0.078f), 0.058f, 0.013f, WalkerEyes);
        Rig.Piece("Brow", head, MeshBuilder.Box(new Vector3(0.12f, 0.03f, 0.04f)), hide, new Vector3(0f, 0.105f, 0.06f));

        foreach (float s in new[] { -1f, 1f })
        {
            string side = s < 0 ? "L" : "R";
            // The shoulder sits about 2.14 above the ground. Upper arm and forearm take 1.42 of
            // that, which leaves the wrist near 0.72, a little above the knee at 0.64, and the
            // fingers reach past it.
            var arm = Rig.Bone("Arm_" + side, spine, new Vector3(s * 0.17f, 0.74f, 0f), new Vector3(-6f, 0f, s * 6f));
            Rig.Limb("Upper", arm, 0.74f, 0.038f, 0.026f, hide, 6);
            var fore = Rig.Bone("Forearm", arm, new Vector3(0f, -0.74f, 0f), new Vector3(-10f, 0f, 0f));
            Rig.Limb("Lower", fore, 0.68f, 0.026f, 0.02f, hide, 6);
            var hand = Rig.Bone("Hand", fore, new Vector3(0f, -0.68f, 0f));
            // f - 1 runs through -1, 0 and 1, giving a middle finger and one on either side, set
            // 0.022 apart and fanned by 7 degrees.
            for (int f = 0; f < 3; f++)
            {
                var finger = Rig.Bone("Finger" + f, hand, new Vector3((f - 1) * 0.022f, 0f, 0.01f), new Vector3(-8f, 0f, (f - 1) * 7f));
                Rig.Limb("Bone", finger, 0.2f, 0.008f, 0.004f, hide, 4);
            }
            var leg = Rig.Bone("Leg_" + side, hips, new Vector3(s * 0.085f, -0.02f, 0f));
            Rig.Limb("Thigh", leg, 0.72f, 0.05f, 0.032f, rag, 6);
            var shin = Rig.Bone("Shin", leg, new Vector3(0f, -0.72f, 0f));
            Rig.Limb("Shin", shin, 0.64f, 0.032f, 0.022f, hide, 6);
            Rig.Piece("Foot", shin, MeshBuilder.Box(new Vector3(0.06f, 0.035f, 0.22f)), hide, new Vector3(0f, -0.65f, 0.06f));
        }
        // A child of the root and not of a hand, so the attack's arm movement does not shake
        // whatever is held here. It is 0.62 in front of the body, turned by 180 to look back at
        // the walker, and pitched up towards the head, whose bone rests near 2.3.
        var grip = new SceneObject(WalkerGripName, root.Transform);
        grip.Transform.LocalPosition = new Vector3(0f, 1.95f, 0.62f);
        grip.Transform.LocalEulerAngles = new Vector3(-18f, 180f, 0f);

        const string S = "Hips/Spine", N = "Hips/Spine/Neck", H = "Hips/Spine/Neck/Head", AL = "Hips/Spine/Arm_L", AR = "Hips/Spine/Arm_R",
            FL = "Hips/Spine/Arm_L/Forearm", FR = "Hips/Spine/Arm_R/Forearm", LL = "Hips/Leg_L", LR = "Hips/Leg_R", SL = "Hips/Leg_L/Shin", SR = "Hips/Leg_R/Shin";
        var idle = Rig.Loop("WalkerIdle", 4f)
            .Turn(S, "z", Rig.Swing(4f, 0f, 3f))
            .Turn(H, "z", Rig.Cycle(4f, 0f, 8f, 14f, 8f, 0f, 0f, -4f, 0f))
            .Turn(AL, "x", Rig.Swing(4f, -6f, 4f)).Turn(AR, "x", Rig.Swing(4f, -6f, 4f, 0.4f));
        // Slow and deliberate: long strides, the arms hanging nearly still, the head low.
        var walk = Rig.Loop("WalkerWalk", 1.7f)
            .Move("Hips", "y", Rig.Swing(0.85f, 1.36f, 0.025f))
            .Turn(LL, "x", Rig.Swing(1.7f, 0f, 22f)).Turn(LR, "x", Rig.Swing(1.7f, 0f, 22f, 0.5f))
            .Turn(SL, "x", Rig.Swing(1.7f, 14f, 14f, 0.75f)).Turn(SR, "x", Rig.Swing(1.7f, 14f, 14f, 0.25f))
            .Turn(AL, "x", Rig.Swing(1.7f, -6f, 9f, 0.5f)).Turn(AR, "x", Rig.Swing(1.7f, -6f, 9f))
            .Turn(N, "x", Rig.Swing(0.85f, 18f, 3f))
            .Turn("Hips", "y", Rig.Swing(1.7f, 0f, 6f));
        // One footfall per leg, 0.85 s apart, which is half the 1.7 s cycle. These times are
        // fixed, so they have to follow any change to the clip's length.
        if (step is not null) walk.AddEvent(0.05f, "PlaySound", step).AddEvent(0.9f, "PlaySound", step);
        // The chase: bent forward, the long arms reaching out ahead.
        var chase = Rig.Loop("WalkerChase", 0.72f)
            .Move("Hips", "y", Rig.Swing(0.36f, 1.3f, 0.04f))
            .Turn(S, "x", Rig.Swing(0.36f, 32f, 3f))
            .Turn(LL, "x", Rig.Swing(0.72f, -8f, 42f)).Turn(LR, "x", Rig.Swing(0.72f, -8f, 42f, 0.5f))
            .Turn(SL, "x", Rig.Swing(0.72f, 30f, 28f, 0.75f)).Turn(SR, "x", Rig.Swing(0.72f, 30f, 28f, 0.25f))
            .Turn(AL, "x", Rig.Swing(0.72f, -70f, 20f)).Turn(AR, "x", Rig.Swing(0.72f, -70f, 20f, 0.5f))
            .Turn(N, "x", Hold(-10f));
        // The same pairing for the faster gait: 0.36 s apart, half of 0.72.
        if (step is not null) chase.AddEvent(0.02f, "PlaySound", step).AddEvent(0.38f, "PlaySound", step);
        // The seizing: arms up and round the victim, drawn in to the face, held, then the end.
        var attack = Rig.Once("WalkerAttack", 2.6f)
            .Turn(AL, "x", Rig.Keys((0f, -40f), (0.3f, -100f), (0.6f, -80f), (2.3f, -80f), (2.6f, -6f)))
            .Turn(AR, "x", Rig.Keys((0f, -40f), (0.3f, -100f), (0.6f, -80f), (2.3f, -80f), (2.6f, -6f)))
            .Turn(AL, "z", Rig.Keys((0f, -6f), (0.3f, -30f), (0.6f, 18f), (2.3f, 18f), (2.6f, -6f)))
            .Turn(AR, "z", Rig.Keys((0f, 6f), (0.3f, 30f), (0.6f, -18f), (2.3f, -18f), (2.6f, 6f)))
            .Turn(FL, "x", Rig.Keys((0f, -10f), (0.6f, -60f), (2.3f, -60f), (2.6f, -10f)))
            .Turn(FR, "x", Rig.Keys((0f, -10f), (0.6f, -60f), (2.3f, -60f), (2.6f, -10f)))
            .Turn(S, "x", Rig.Keys((0f, 20f), (0.4f, 30f), (1.8f, 16f), (2.2f, 34f), (2.6f, 10f)))
            .Turn(H, "x", Rig.Keys((0f, 0f), (0.5f, 14f), (1.8f, 20f), (2.2f, -24f), (2.6f, 0f)))
            .AddEvent(0.35f, "AttachPlayer")
            .AddEvent(2.3f, "DettachPlayer");
        // The scream comes as the arms reach their highest, just before AttachPlayer at 0.35 s.
        // DettachPlayer follows at 2.3 s, the moment the arms begin to let go. Those two are part
        // of the clip whether or not there is a sound, and their spelling is what the receiver
        // must answer to.
        if (scream is not null) attack.AddEvent(0.3f, "PlaySound", scream);
        // The hips sink from 1.38 to 0.2 while the thighs swing forward and the knees fold, so the
        // body goes down on its own legs and does not sink through the ground upright. The two
        // sides differ by 10 degrees to keep the fall from looking mirrored.
        var death = Rig.Once("WalkerDeath", 1.6f)
            .Move("Hips", "y", Rig.Keys((0f, 1.38f), (1.2f, 0.3f), (1.6f, 0.2f)))
            .Turn(S, "x", Rig.Keys((0f, 10f), (1.2f, 70f), (1.6f, 80f)))
            .Turn(LL, "x", Rig.Keys((0f, 0f), (1.2f, -80f))).Turn(LR, "x", Rig.Keys((0f, 0f), (1.2f, -70f)))
            .Turn(SL, "x", Rig.Keys((0f, 0f), (1.2f, 120f))).Turn(SR, "x", Rig.Keys((0f, 0f), (1.2f, 110f)));

        var g = new ControllerGraph().AddFloat("Forward").AddFloat("Turn").AddBool("Death").AddBool("Chase").AddTrigger("Attack");
        var grounded = g.AddState("Grounded", new BlendTree1D("Forward").Add(0f, idle).Add(1f, walk));
        // The chase also blends by Forward, so a walker that is chasing but blocked stands idle
        // instead of running on the spot. At 0.3 it is half idle and half chase, and from 0.6 up
        // it is all chase.
        var chasing = g.AddState("Chase", new BlendTree1D("Forward").Add(0f, idle).Add(0.6f, chase));
        var attacking = g.AddState("Attack", attack);
        var dead = g.AddState("Death", death);
        grounded.AddTransition(chasing).When("Chase", ConditionMode.If).Fade(0.25f);
        chasing.AddTransition(grounded).When("Chase", ConditionMode.IfNot).Fade(0.5f);
        // Death and Attack can interrupt either gait, so they start from any state and need no
        // transition from each one.
        g.AddAnyStateTransition(dead).When("Death", ConditionMode.If).Fade(0.2f);
        g.AddAnyStateTransition(attacking).When("Attack", ConditionMode.If).Fade(0.1f);
        // The attack returns to Grounded when its clip ends, even in the middle of a chase. If
        // Chase is still set, the transition above then leads on into the chase again.
        attacking.AddTransition(grounded).AfterExitTime(1f).Fade(0.3f);
        g.DefaultState = grounded;
        return new Body(root, g);
    }

    /// <summary>
    /// A curve that stays at one value. The chase uses it to keep the neck at -10, which against a
    /// spine bent to about 32 holds the head at about 22, the same pitch as at rest (10 + 12).
    /// </summary>
    private static AnimationCurve Hold(float v) => Rig.Hold(v);

    // ------------------------------------------------------------------ a bat

    /// <summary>A bat: a small dark body, two red points and wings on bones that a clip flaps.</summary>
    public static Body Bat(string name, Transform? parent = null)
    {
        var root = new SceneObject(name, parent) { Layer = Rig.Layer };
        var fur = Rig.Cloth(0.11f, 0.09f, 0.09f, "Bat fur");
        // The wings are thin sheets seen from above and below as they beat, hence both sides are
        // drawn.
        var skinMat = new Material("Bat wing") { Color = new Color(0.16f, 0.12f, 0.12f), DoubleSided = true };
        Rig.Piece("Body", root.Transform, Rig.Ball(0.05f, 8), fur, Vector3.Zero, scale: new Vector3(0.9f, 0.9f, 1.5f));
        Rig.Piece("Head", root.Transform, Rig.Ball(0.035f, 8), fur, new Vector3(0f, 0.015f, 0.075f));
        foreach (float s in new[] { -1f, 1f })
            Rig.Piece(s < 0 ? "Ear_L" : "Ear_R", root.Transform, Rig.Taper(0.035f, 0.002f, 0.012f, 4), fur, new Vector3(s * 0.018f, 0.05f, 0.075f));
        Rig.Eyes(root.Transform, new Vector3(0f, 0.022f, 0.105f), 0.026f, 0.007f, RedEyes);
        foreach (float s in new[] { -1f, 1f })
        {
            // Each membrane is centred half its length out from its bone, so its inner edge lies
            // on the joint and it turns like a hinge: 0.2 long at 0.1, then the tip, 0.14 long at
            // 0.07, from where the first one ends.
            var wing = Rig.Bone(s < 0 ? "Wing_L" : "Wing_R", root.Transform, new Vector3(s * 0.03f, 0.01f, 0f));
            Rig.Piece("Membrane", wing, MeshBuilder.Box(new Vector3(0.2f, 0.004f, 0.12f)), skinMat, new Vector3(s * 0.1f, 0f, 0f));
            var tip = Rig.Bone("Tip", wing, new Vector3(s * 0.2f, 0f, 0f));
            Rig.Piece("Membrane", tip, MeshBuilder.Box(new Vector3(0.14f, 0.004f, 0.08f)), skinMat, new Vector3(s * 0.07f, 0f, -0.015f));
        }
        // Opposite signs make the two wings rise and fall together, as their bones are mirrored
        // but their axes are not. The tips run 0.12 of a cycle apart from the wings, which makes
        // the beat bend. No curve touches the root, so the caller is free to move it.
        var flap = Rig.Loop("BatFlap", 0.16f)
            .Turn("Wing_L", "z", Rig.Swing(0.16f, 0f, 55f))
            .Turn("Wing_R", "z", Rig.Swing(0.16f, 0f, -55f))
            .Turn("Wing_L/Tip", "z", Rig.Swing(0.16f, 0f, 30f, 0.12f))
            .Turn("Wing_R/Tip", "z", Rig.Swing(0.16f, 0f, -30f, 0.12f));
        // With a single clip there is nothing to choose between, so a player that starts by itself
        // takes the place of a graph.
        root.AddComponent<ClipPlayer>(p => { p.Clips.Add(flap); p.PlayOnStart = true; });
        return new Body(root, null);
    }

    // ------------------------------------------------------------------ the sleeper

    /// <summary>
    /// The sleeper: a gaunt figure hunched on its heels in a dark shroud, a pale long face and red
    /// eyes, its hands hanging to the floor; a clip breathes it and tilts its head.
    /// </summary>
    public static Body Sleeper(string name, Transform? parent = null)
    {
        var root = new SceneObject(name, parent) { Layer = Rig.Layer };
        var shroud = Rig.Cloth(0.09f, 0.08f, 0.1f, "Sleeper shroud");
        var pale = Rig.Cloth(0.55f, 0.55f, 0.52f, "Sleeper face");
        // The robe is 0.6 tall and centred 0.25 below the hips, so at this height its hem just
        // meets the floor.
        var hips = Rig.Bone("Hips", root.Transform, new Vector3(0f, 0.55f, 0f));
        Rig.Piece("Robe", hips, Rig.Taper(0.6f, 0.16f, 0.4f, 10), shroud, new Vector3(0f, -0.25f, 0f));
        var spine = Rig.Bone("Spine", hips, new Vector3(0f, 0.02f, 0f), new Vector3(38f, 0f, 0f));
        Rig.Piece("Back", spine, Rig.Taper(0.7f, 0.16f, 0.18f, 10), shroud, new Vector3(0f, 0.34f, 0f));
        Rig.Piece("Hood", spine, Rig.Ball(0.17f, 10), shroud, new Vector3(0f, 0.72f, -0.02f), scale: new Vector3(1f, 1.1f, 1f));
        // The -40 cancels the spine's 38, so the face looks ahead out of the hunched back.
        var head = Rig.Bone("Head", spine, new Vector3(0f, 0.72f, 0.09f), new Vector3(-40f, 0f, 0f));
        Rig.Piece("Face", head, Rig.Ball(0.085f, 10), pale, new Vector3(0f, -0.02f, 0.04f), scale: new Vector3(0.8f, 1.4f, 0.7f));
        Rig.Eyes(head, new Vector3(0f, 0.02f, 0.1f), 0.055f, 0.011f, RedEyes);
        foreach (float s in new[] { -1f, 1f })
        {
            var arm = Rig.Bone(s < 0 ? "Arm_L" : "Arm_R", spine, new Vector3(s * 0.2f, 0.62f, 0.02f), new Vector3(-30f, 0f, s * 10f));
            Rig.Limb("Sleeve", arm, 0.8f, 0.045f, 0.03f, shroud, 6);
            Rig.Piece("Hand", arm, Rig.Ball(0.035f, 6), pale, new Vector3(0f, -0.82f, 0f), scale: new Vector3(0.8f, 1.6f, 0.6f));
        }
        // The arms sway half a cycle apart (0.2 and 0.7), so they never move in step. As in the
        // other clips, the swings centre on the rest angles set above, 38 for the spine and -30
        // for the arms.
        var breathe = Rig.Loop("SleeperBreathe", 3.6f)
            .Turn("Hips/Spine", "x", Rig.Swing(3.6f, 38f, 3f))
            .Turn("Hips/Spine/Head", "z", Rig.Cycle(3.6f, 0f, 0f, 12f, 14f, 0f, -6f))
            .Turn("Hips/Spine/Arm_L", "x", Rig.Swing(3.6f, -30f, 4f, 0.2f))
            .Turn("Hips/Spine/Arm_R", "x", Rig.Swing(3.6f, -30f, 4f, 0.7f));
        root.AddComponent<ClipPlayer>(p => { p.Clips.Add(breathe); p.PlayOnStart = true; });
        return new Body(root, null);
    }
}
