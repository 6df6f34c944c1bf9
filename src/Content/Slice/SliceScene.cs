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
using Nightfall.Content.Procedural;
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

    public override int EstimatedSteps => 16;

    // No step may hold a loading frame longer than the loader's budget: the pictures and sounds are
    // made on worker threads while the steps wait, and the house goes up a part at a time.
    public override IEnumerable Build(Scene scene)
    {
        var runtime = Runtime.Current;
        var render = runtime.System<RenderWorld>();
        render.Fog = true;
        render.FogColor = DuskColor;
        render.FogDensity = 0.035f;
        render.AmbientColor = new Color(0.16f, 0.15f, 0.16f);
        render.Skybox = null;

        var textures = HouseMaterials.StartTextures(runtime.Random.Seed);
        var clips = SliceSounds.Start(runtime.Resources);
        yield return null;

        foreach (var step in SteppedBuild.WaitFor(textures)) yield return step;
        var materials = new HouseMaterials(textures.Select(t => t.Result).ToArray());
        var house = PropBuilder.Group("House", Vector3.Zero);
        yield return null;
        foreach (var step in SliceHouse.BuildSteps(materials, house)) yield return step;
        yield return null;
        // The house never moves: one draw call per material.
        foreach (var step in SteppedBuild.CombineStatic(house)) yield return step;
        var crate = BuildCrate(materials);
        runtime.State.Add("slice", () => new System.Text.Json.Nodes.JsonObject { ["crate"] = Nightfall.Engine.Diagnostics.StateSnapshot.Vector(crate.Transform.Position) });
        yield return null;

        foreach (var step in SteppedBuild.WaitFor(clips)) yield return step;
        var sounds = new SliceSounds(clips);
        var player = BuildPlayer(sounds);
        yield return null;

        var hud = SliceUi.Build(player.Controller);
        yield return null;

        BuildManagers(sounds, player, hud);

        GameStateSnapshot.Register();
        InputStateSnapshot.Register();
        PlayerStateSnapshot.Register();
        // The scene starts in a frame of its own: starting every component is work enough for one.
        yield return null;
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
        root.AddComponent<StartupClock>();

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

    // The first ones are the music, which plays from its Ogg data as it goes (nothing is decoded at
    // load); the effects after them are short and held decoded.
    private const int MusicTracks = 7;
    private static readonly string[] s_files =
    [
        "Music/track0", "Music/track1", "Music/track2", "Music/track3", "Music/track4", "Music/track5", "Music/track6",
        "Sounds/footstep_wood_1", "Sounds/footstep_wood_2", "Sounds/footstep_wood_3", "Sounds/footstep_wood_4",
        "Sounds/footstep_grass_1", "Sounds/footstep_grass_2", "Sounds/footstep_grass_3", "Sounds/footstep_grass_4",
        "Sounds/pain_1", "Sounds/pain_2", "Sounds/pain_3",
        "Sounds/death",
        "Sounds/heartbeat",
    ];

    /// <summary>Starts loading every clip on worker threads, one task a file.</summary>
    public static Task<AudioClip?>[] Start(Nightfall.Engine.Storage.ResourceStore store)
    {
        var loads = new Task<AudioClip?>[s_files.Length];
        for (int i = 0; i < loads.Length; i++)
        {
            string path = s_files[i];
            bool streamed = i < MusicTracks;
            loads[i] = Task.Run(() =>
            {
                var clip = store.LoadAudioClip(path, streamed);
                // Music plays for minutes: once it has started, it is played from memory (see the clip's note).
                if (clip is not null && streamed) clip.HoldAfterFirstPlay = true;
                return clip;
            });
        }
        return loads;
    }

    /// <summary>Takes the clips of <see cref="Start"/>; one whose load failed is missing (null), as an absent file is.</summary>
    public SliceSounds(IReadOnlyList<Task<AudioClip?>> loads)
    {
        var clips = new AudioClip?[loads.Count];
        for (int i = 0; i < clips.Length; i++)
        {
            if (loads[i].IsCompletedSuccessfully) clips[i] = loads[i].Result;
            else Log.Error($"SliceSounds(): loading {s_files[i]} failed: {loads[i].Exception?.GetBaseException().Message}");
        }
        Tracks = clips[0..MusicTracks];
        FootstepsWood = clips[7..11];
        FootstepsGround = clips[11..15];
        Pain = clips[15..18];
        Death = clips[18];
        Heartbeat = clips[19];
    }
}
