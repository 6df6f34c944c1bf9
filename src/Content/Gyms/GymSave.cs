using System.Collections;
using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Scenes;
using Nightfall.Game.Inventory;
using Nightfall.Game.Player;
using Nightfall.Game.Save;
using Nightfall.Game.World;

namespace Nightfall.Content.Gyms;

/// <summary>
/// Exercises saving: a save manager autosaving every 0.6 seconds of game time over a player, an
/// inventory and a few tracked objects, which a stirrer changes every frame so that no two saves
/// are alike. Each start restores the save the last run left. The kill test and
/// tools/save-kill-loop.sh run it headless and stop it at random moments.
/// </summary>
[GameScene("gym-save")]
public sealed class GymSave : SceneDefinition
{
    /// <summary>Seconds of game time between two autosaves: just over the busy window.</summary>
    public const float AUTOSAVE_SECONDS = 0.6f;

    public override int EstimatedSteps => 2;

    public override IEnumerable Build(Scene scene)
    {
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>(b => b.Size = new Vector3(40f, 1f, 40f));

        var player = new SceneObject("Player") { Layer = Layers.NameToLayer("Player"), Tag = "Player" };
        player.Transform.Position = new Vector3(0f, 0.91f, 0f);
        player.AddComponent<CharacterCapsule>(c => { c.Height = 1.8f; c.Radius = 0.35f; });
        player.AddComponent<Rigidbody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        var eye = new SceneObject("PlayerCamera", player.Transform) { Tag = "MainCamera" };
        eye.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        var camera = eye.AddComponent<Camera>();
        player.AddComponent<PlayerController>(p => p.m_Camera = camera);
        new SceneObject("Inventory").AddComponent<PlayerInventory>();
        yield return null;

        var lamps = new SceneObject?[4];
        for (int i = 0; i < lamps.Length; i++) lamps[i] = new SceneObject($"Lamp_{i}");
        var crates = new SceneObject?[3];
        for (int i = 0; i < crates.Length; i++)
        {
            crates[i] = new SceneObject($"Crate_{i}");
            crates[i]!.Transform.Position = new Vector3(i * 2f, 0.4f, 3f);
        }
        var doors = new ObjectSwitch?[2];
        for (int i = 0; i < doors.Length; i++) doors[i] = new SceneObject($"Door_{i}").AddComponent<ObjectSwitch>();
        var icon = new SceneObject("SaveIcon");

        var manager = new SceneObject("SaveManager").AddComponent<SaveManager>(s =>
        {
            s.m_Active = lamps;
            s.m_Position = crates;
            s.m_Switch = doors;
            s.m_AutoSaveSec = AUTOSAVE_SECONDS;
            s.m_MinPlayerHealth = 10f;
            s.m_Icon_Save = icon;
        });
        new SceneObject("Stirrer").AddComponent<SaveStirrer>(s => { s.Lamps = lamps; s.Crates = crates; s.Doors = doors; s.Manager = manager; });
    }
}

/// <summary>Changes the tracked objects and a counter every frame, and picks up an item now and then.</summary>
public sealed class SaveStirrer : Behaviour
{
    public SceneObject?[] Lamps = Array.Empty<SceneObject?>();
    public SceneObject?[] Crates = Array.Empty<SceneObject?>();
    public ObjectSwitch?[] Doors = Array.Empty<ObjectSwitch?>();
    public SaveManager? Manager;

    protected override void OnFrame()
    {
        int frame = Runtime.Time.FrameCount;
        var lamp = Lamps.Length > 0 ? Lamps[frame % Lamps.Length] : null;
        if (lamp != null) lamp.SetActive(!lamp.ActiveSelf);
        foreach (var crate in Crates)
            if (crate != null) crate.Transform.Position += new Vector3(0f, 0f, 0.01f);
        var door = Doors.Length > 0 ? Doors[frame % Doors.Length] : null;
        if (door != null) door.IsOn = !door.IsOn;
        if (Manager != null) Manager.IncAlarm();
        if (frame % 45 == 0) PlayerInventory.Instance?.AddItem(PlayerItemData.Load("Beef"));
    }
}
