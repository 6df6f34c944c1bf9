using System.Numerics;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Inventory;
using Nightfall.Game.Tests.Player;

namespace Nightfall.Game.Tests.World;

/// <summary>
/// What world objects talk to: a player standing at the origin looking north (+z), the game
/// manager with its world and interface sources and the note view, the inventory with its item
/// actions, and the dialog manager.
/// </summary>
public sealed class WorldFixture
{
    public WorldFixture()
    {
        Player = new PlayerFixture();
        WorldSound = new SceneObject("WorldSound").AddComponent<AudioSource>();
        CanvasSound = new SceneObject("CanvasSound").AddComponent<AudioSource>();
        NoteView = new SceneObject("NoteView");
        NoteView.SetActive(false);
        NoteText = new SceneObject("NoteText").AddComponent<Text>();
        Hint = new SceneObject("Hint");
        Hint.SetActive(false);
        Player.Interaction!.m_Hint = Hint;

        Manager = new SceneObject("GameManager").AddComponent<GameManager>(m =>
        {
            m.m_SourceWorld = WorldSound;
            m.m_SourceCanvas = CanvasSound;
            m.m_TextNote = NoteText;
            m.m_ObjectNote = NoteView;
        });

        var inventory = new SceneObject("Inventory");
        Actions = inventory.AddComponent<PlayerInventoryActions>();
        Inventory = inventory.AddComponent<PlayerInventory>();
        Dialog = new DialogProbe();
    }

    public PlayerFixture Player { get; }
    public AudioSource WorldSound { get; }
    public AudioSource CanvasSound { get; }
    public SceneObject NoteView { get; }
    public Text NoteText { get; }
    public SceneObject Hint { get; }
    public GameManager Manager { get; }
    public PlayerInventory Inventory { get; }
    public PlayerInventoryActions Actions { get; }
    public DialogProbe Dialog { get; }

    /// <summary>Where the camera's rays start.</summary>
    public Vector3 Eye => Player.Camera.Transform.Position;

    /// <summary>The clip the world source plays now, or null when it is silent.</summary>
    public AudioClip? WorldClip => WorldSound.IsPlaying ? WorldSound.Clip : null;

    /// <summary>Silences the world source, so that the next positional sound shows.</summary>
    public void Hush()
    {
        WorldSound.Stop();
        WorldSound.Clip = null;
    }

    public static PlayerItemData Item(string name, int count = 1, int score = 1)
        => new() { Name = name, ItemName = name, Count = count, Score = score };

    /// <summary>Two seconds of silence under a name: long enough to still play when looked at.</summary>
    public static AudioClip Sound(string name) => AudioClip.Create(name, new float[44100 * 2], 1, 44100);

    /// <summary>A solid box on the default layer, <paramref name="distance"/> in front of where the camera's rays start.</summary>
    public SceneObject Box(string name, float distance, float sideways = 0f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = Eye + new Vector3(sideways, 0f, Player.Camera.Near + distance + 0.1f);
        o.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.6f, 0.6f, 0.2f));
        return o;
    }
}
