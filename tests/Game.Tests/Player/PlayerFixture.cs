/*
 * Builds the scene that the player tests share, in one pass of the constructor: floor, controls,
 * overlays and bars come first, then the player with its camera child, and the controller once the
 * parts it refers to exist. Tests write to the exposed objects, such as the stick position, step
 * frames and read the outcome from the same properties. The constructor also resets the game
 * settings and the run flag, which are static and shared between tests.
 */
using System.Numerics;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Player;

namespace Nightfall.Game.Tests.Player;

/// <summary>
/// A player standing on a large floor: capsule, kinematic rigid body, audio source, a camera child
/// with its collider (off) and clip player, the look and move controls (disabled, so the values
/// tests write stay put), overlays, bars, and the head bob and interaction on the same object.
/// </summary>
public sealed class PlayerFixture
{
    /// <summary>
    /// Used both for the camera's local height and for the constant bob curve, so walking with the
    /// default curve leaves the camera at the height it started from.
    /// </summary>
    public const float EyeHeight = 0.6f;

    public PlayerFixture(int floorLayer = 0, Vector3? start = null, bool withHeadBob = true, bool withInteraction = true)
    {
        // Static state outlives a test. Without these two lines a run flag or a setting changed by
        // one test would carry over into the next.
        GameManager.GameSettings = new SGameSettings { mouse = 1f };
        PlayerInputControl.OnRun = false;

        Floor = new SceneObject("Floor") { Layer = floorLayer };
        // The box is 1 thick and centred at -0.5, so its top lies at -0.5 + 0.5 = 0 and heights in
        // tests count from the floor.
        Floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        Floor.AddComponent<BoxCollider>(b => b.Size = new Vector3(2000f, 1f, 2000f));

        var controls = new SceneObject("Controls");
        Look = controls.AddComponent<LookArea>(c => c.Enabled = false);
        Stick = controls.AddComponent<MoveJoystic>(c => c.Enabled = false);

        var ui = new SceneObject("UI");
        WakeUpOverlay = Overlay(ui, "WakeUp");
        BloodOverlay = Overlay(ui, "Blood");
        HealthGroup = Overlay(ui, "Health");
        HealthBar = new SceneObject("HealthBar", ui.Transform).AddComponent<Image>();
        SteroidBar = new SceneObject("SteroidBar", ui.Transform).AddComponent<Image>();
        BloodSplash = new SceneObject("BloodSplash", ui.Transform);
        BloodSplash.SetActive(false);

        Player = new SceneObject("Player") { Layer = 8 };
        // A capsule 2 high reaches 1 below its centre, so at 1.01 its foot starts 0.01 above the
        // floor instead of inside it.
        Player.Transform.Position = start ?? new Vector3(0f, 1.01f, 0f);
        Capsule = Player.AddComponent<CharacterCapsule>(c => { c.Height = 2f; c.Radius = 0.4f; });
        Body = Player.AddComponent<Rigidbody>();
        Audio = Player.AddComponent<AudioSource>();

        var camObject = new SceneObject("Camera", Player.Transform) { Layer = 8 };
        camObject.Transform.LocalPosition = new Vector3(0f, EyeHeight, 0f);
        Camera = camObject.AddComponent<Camera>();
        CameraCollider = camObject.AddComponent<SphereCollider>(c => { c.Radius = 0.2f; c.Enabled = false; });
        CameraClips = camObject.AddComponent<ClipPlayer>();

        Controller = Player.AddComponent<PlayerController>(p =>
        {
            p.m_Camera = Camera;
            p.m_LookArea = Look;
            p.m_MoveJoystic = Stick;
            p.m_UIWakeUp = WakeUpOverlay;
            p.m_UIBlood = BloodOverlay;
            p.m_UIHealth = HealthGroup;
            p.m_HealthProgress = HealthBar;
            p.m_SteroidProgress = SteroidBar;
            p.m_BloodSplash = BloodSplash;
        });
        // When either flag is false the matching property stays null, which is why both are
        // nullable.
        if (withHeadBob)
            HeadBob = Player.AddComponent<PlayerHeadBob>(h => h.m_BobCurveWalk = AnimationCurve.Constant(0f, 1f, EyeHeight));
        if (withInteraction)
            Interaction = Player.AddComponent<PlayerInteraction>();
    }

    public SceneObject Floor { get; }
    public SceneObject Player { get; }
    public CharacterCapsule Capsule { get; }
    public Rigidbody Body { get; }
    public AudioSource Audio { get; }
    public Camera Camera { get; }
    public SphereCollider CameraCollider { get; }
    public ClipPlayer CameraClips { get; }
    public LookArea Look { get; }
    public MoveJoystic Stick { get; }
    public ClipPlayer WakeUpOverlay { get; }
    public ClipPlayer BloodOverlay { get; }
    public ClipPlayer HealthGroup { get; }
    public Image HealthBar { get; }
    public Image SteroidBar { get; }
    public SceneObject BloodSplash { get; }
    public PlayerController Controller { get; }
    public PlayerHeadBob? HeadBob { get; }
    public PlayerInteraction? Interaction { get; }

    /// <summary>A clip of <paramref name="length"/> seconds that animates nothing.</summary>
    public static AnimationClip Clip(string name, float length = 0.5f) => new(name) { Length = length };

    private static ClipPlayer Overlay(SceneObject ui, string name)
    {
        // The clip lasts one second and moves nothing, and the object starts inactive, so an
        // overlay found active was switched on after the build.
        var o = new SceneObject(name, ui.Transform);
        var player = o.AddComponent<ClipPlayer>(c => c.Clip = Clip(name, 1f));
        o.SetActive(false);
        return player;
    }
}
