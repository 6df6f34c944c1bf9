using System.Collections;
using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Scenes;
using Nightfall.Game.Audio;
using Nightfall.Game.Core;
using Nightfall.Game.Diagnostics;
using Nightfall.Game.Localization;
using Nightfall.Game.Player;

namespace Nightfall.Content.Slice;

/// <summary>
/// The first room a player can walk: the lamp-lit entrance hall and the corridor behind it,
/// with the player, the heads-up display, the on-screen controls, the pause panel and music.
/// The player starts in the hall facing the corridor, with a long clear run ahead.
/// </summary>
[GameScene(Name)]
public sealed class SliceScene : SceneDefinition
{
    public const string Name = "slice";

    public static readonly Vector3 PlayerStart = new(0f, 0.91f, -2f);
    public static readonly Vector3 CratePosition = new(2.5f, 0.4f, 0f);

    // The dusk outside, which also tints the fog in the far end of the corridor.
    public static readonly Color DuskColor = new(0.1f, 0.11f, 0.15f);

    public override int EstimatedSteps => 6;

    public override IEnumerable Build(Scene scene)
    {
        var runtime = Runtime.Current;
        var render = runtime.System<RenderWorld>();
        render.Fog = true;
        render.FogColor = DuskColor;
        render.FogDensity = 0.035f;
        render.AmbientColor = new Color(0.16f, 0.15f, 0.16f);
        render.Skybox = null;

        var materials = new HouseMaterials(runtime.Random.Seed);
        yield return null;

        var house = SliceHouse.Build(materials);
        // The house never moves: one draw call per material.
        StaticBatching.Combine(new[] { house });
        var crate = BuildCrate(materials);
        runtime.State.Add("slice", () => new System.Text.Json.Nodes.JsonObject { ["crate"] = Nightfall.Engine.Diagnostics.StateSnapshot.Vector(crate.Transform.Position) });
        yield return null;

        var sounds = new SliceSounds(runtime.Resources);
        yield return null;

        var player = BuildPlayer(sounds);
        var hud = SliceUi.Build(player.Controller);
        yield return null;

        BuildManagers(sounds, player, hud);

        GameStateSnapshot.Register();
        InputStateSnapshot.Register();
        PlayerStateSnapshot.Register();
    }

    private static SceneObject BuildCrate(HouseMaterials m)
    {
        // A loose crate beside the path: walking into it pushes it across the boards.
        var crate = Procedural.PropBuilder.Block("Crate", new Vector3(0.8f, 0.8f, 0.8f), CratePosition, m.Crate, uvPerUnit: 1.2f);
        crate.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.8f, 0.8f, 0.8f));
        crate.AddComponent<Rigidbody>(b => { b.Mass = 1f; b.Drag = 0.5f; b.AngularDrag = 0.5f; });
        return crate;
    }

    internal sealed record PlayerParts(SceneObject Root, PlayerController Controller, PlayerHeadBob HeadBob, Camera Camera);

    /// <summary>The first-person player: capsule, camera, head bob and controller, standing at <see cref="PlayerStart"/>.</summary>
    internal static PlayerParts BuildPlayer(SliceSounds sounds)
    {
        var player = new SceneObject("Player") { Layer = Layers.NameToLayer("Player"), Tag = "Player" };
        player.Transform.Position = PlayerStart;
        player.AddComponent<CharacterCapsule>(c => { c.Height = 1.8f; c.Radius = 0.35f; c.StepOffset = 0.3f; });
        player.AddComponent<Rigidbody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        // Footsteps and pain are close to the ear: a little under full volume sits better with the music.
        player.AddComponent<AudioSource>(s => { s.OutputGroup = AudioGroup.Effects; s.Volume = 0.7f; });

        var camObj = new SceneObject("PlayerCamera", player.Transform) { Layer = Layers.NameToLayer("Player"), Tag = "MainCamera" };
        camObj.Transform.LocalPosition = new Vector3(0f, EyeHeight, 0f);
        var cam = camObj.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 65f;
            c.Near = 0.05f;
            c.Far = 80f;
            c.BackgroundColor = DuskColor;
            c.ClearToSky = false;
        });
        camObj.AddComponent<AudioListener>();
        // The camera's own collider only matters once it falls loose at death.
        camObj.AddComponent<SphereCollider>(c => { c.Radius = 0.15f; c.Enabled = false; });
        camObj.AddComponent<ClipPlayer>(p => { p.Clips.Add(PeckClip); p.Clips.Add(FlashClip); });

        var headBob = player.AddComponent<PlayerHeadBob>(h =>
        {
            h.m_BobCurveWalk = BobCurve(0.035f);
            h.m_BobCurveRun = BobCurve(0.07f);
            h.m_Peck = PeckClip;
            h.m_FlashLight = FlashClip;
            h.m_FlashLightSound = sounds.Heartbeat;
            h.m_FootstepDefault = sounds.FootstepsWood;
            h.m_FootstepTerrain = sounds.FootstepsGround;
        });
        var controller = player.AddComponent<PlayerController>(p =>
        {
            p.m_Camera = cam;
            p.m_PainSounds = sounds.Pain;
            p.m_DeathSound = sounds.Death;
        });
        return new PlayerParts(player, controller, headBob, cam);
    }

    /// <summary>Height of the eyes above the capsule's centre.</summary>
    public const float EyeHeight = 0.7f;

    // One step: the head dips at mid-stride and comes back.
    private static AnimationCurve BobCurve(float depth) => new(
        new Keyframe(0f, EyeHeight), new Keyframe(0.5f, EyeHeight - depth), new Keyframe(1f, EyeHeight));

    // A hit: the view rolls sharply and settles.
    private static readonly AnimationClip PeckClip = new AnimationClip("Peck")
        .SetCurve("", "localEulerAngles.z", new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.06f, 9f), new Keyframe(0.2f, -4f), new Keyframe(0.4f, 0f)));

    // The flash: a slow sway as if the eyes were dazzled.
    private static readonly AnimationClip FlashClip = new AnimationClip("FlashLight")
        .SetCurve("", "localEulerAngles.z", new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.4f, 3f), new Keyframe(1.0f, -2f), new Keyframe(1.6f, 0f)));

    /// <summary>The game manager and the other single-instance managers, wired to the player and the screen.</summary>
    internal static SceneObject BuildManagers(SliceSounds sounds, PlayerParts player, SliceUi.Parts ui)
    {
        var root = new SceneObject("GameManager");
        var musicSource = root.AddComponent<AudioSource>(s => { s.OutputGroup = AudioGroup.Music; s.Loop = true; });
        root.AddComponent<MusicPlayer>(mp => { mp.m_AudioSource = musicSource; mp.m_Tracks = sounds.Tracks; });
        root.AddComponent<LocalizationManager>();
        root.AddComponent<PlayerInputControl>();
        var canvasSource = root.AddComponent<AudioSource>(s => s.OutputGroup = AudioGroup.Effects);
        var world = new SceneObject("WorldSound", root.Transform);
        var worldSource = world.AddComponent<AudioSource>(s =>
        {
            s.OutputGroup = AudioGroup.Effects;
            s.SpatialBlend = 1f;
            s.MinDistance = 2f;
            s.MaxDistance = 30f;
        });
        var fps = root.AddComponent<FPScount>(f => f.Enabled = false);
        root.AddComponent<ScreenShot>();
        root.AddComponent<PlayerInteraction>(pi =>
        {
            pi.m_Hint = ui.Hint;
            pi.m_CrossOn = ui.CrossOn;
            pi.m_CrossOff = ui.CrossOff;
        });
        root.AddComponent<SliceMusic>();

        player.Controller.m_LookArea = ui.LookArea;
        player.Controller.m_MoveJoystic = ui.Joystick;
        player.Controller.m_UIHealth = ui.HealthGroup;
        player.Controller.m_HealthProgress = ui.HealthBar;
        player.Controller.m_SteroidProgress = ui.SteroidBar;
        player.Controller.m_UIBlood = ui.Blood;
        player.Controller.m_UIWakeUp = ui.WakeUp;
        player.Controller.m_BloodSplash = ui.BloodSplash;

        root.AddComponent<GameManager>(gm =>
        {
            gm.m_AudioMixer = Runtime.Current.System<AudioMixer>();
            gm.m_SourceWorld = worldSource;
            gm.m_SourceCanvas = canvasSource;
            gm.m_PlayerCamera = player.Camera;
            gm.m_NightColor = new Color(0.02f, 0.025f, 0.04f);
            gm.m_Menu = ui.PausePanel;
            gm.m_Controls = ui.Controls;
            gm.m_CrossCenter = ui.Cross;
            gm.m_FPSCounter = fps;
            gm.m_CanHideControls = ui.Hideable;
        });
        return root;
    }
}

/// <summary>Starts the hall's music once the scene runs.</summary>
public sealed class SliceMusic : Behaviour
{
    public int Track;

    protected override void OnFirstFrame() => MusicPlayer.Instance?.SetTrack(Track);
}

/// <summary>The recorded sounds and music the slice uses, loaded from the resource store.</summary>
internal sealed class SliceSounds
{
    public readonly AudioClip?[] Tracks, FootstepsWood, FootstepsGround, Pain;
    public readonly AudioClip? Death, Heartbeat;

    public SliceSounds(Nightfall.Engine.Storage.ResourceStore store)
    {
        Tracks = Enumerable.Range(0, 7).Select(i => store.LoadAudioClip($"Music/track{i}")).ToArray();
        FootstepsWood = Enumerable.Range(1, 4).Select(i => store.LoadAudioClip($"Sounds/footstep_wood_{i}")).ToArray();
        FootstepsGround = Enumerable.Range(1, 4).Select(i => store.LoadAudioClip($"Sounds/footstep_grass_{i}")).ToArray();
        Pain = Enumerable.Range(1, 3).Select(i => store.LoadAudioClip($"Sounds/pain_{i}")).ToArray();
        Death = store.LoadAudioClip("Sounds/death");
        Heartbeat = store.LoadAudioClip("Sounds/heartbeat");
    }
}
