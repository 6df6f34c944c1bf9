using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Game.Characters;
using Nightfall.Game.Core;
using Nightfall.Game.Dialog;
using Nightfall.Game.Localization;
using Nightfall.Game.Player;
using Nightfall.Game.World;

namespace Nightfall.Game.Inventory;

/// <summary>
/// Gives the carried items their effect when the player presses the use button; it sits on the
/// inventory's object. While the player stands in a trigger that asks for an item, that trigger's
/// object is <see cref="ActiveObject"/>. Items are told apart by their asset name, exactly.
/// </summary>
public class PlayerInventoryActions : Behaviour
{
    /// <summary>The resource-store folder of the cassettes' voices: "Voices/" + language + "/" + cassette.</summary>
    public const string VOICES_FOLDER = "Voices/";

    private const float THROW_IMPULSE = 2f;

    /// <summary>The companion that goes to eat thrown food.</summary>
    public NavMeshFirend? m_Cat;
    /// <summary>Pool of food objects, handed out in turn.</summary>
    public SObjectsStack m_BeefStack = new();
    /// <summary>Played when a key gives an item.</summary>
    public AudioClip? m_GetSound;
    /// <summary>The thrown camera.</summary>
    public Rigidbody? m_CameraStack;
    /// <summary>The thrown poison.</summary>
    public Rigidbody? m_PoisonStack;

    static PlayerInventoryActions() => Statics.RegisterReset(static () => Instance = null);

    /// <summary>Gets the registered single instance.</summary>
    public static PlayerInventoryActions? Instance { get; private set; }

    /// <summary>Gets or sets the object of the trigger around the player that asks for an item, or null.</summary>
    public SceneObject? ActiveObject { get; set; }

    protected override void OnCreate()
    {
        if (!EngineObject.IsAlive(Instance)) Instance = this;
        else if (!ReferenceEquals(Instance, this)) SceneObject.Destroy(SceneObject);
    }

    /// <summary>Uses <paramref name="item"/>; true when it was consumed and the inventory should take one unit.</summary>
    public virtual bool UseItem(PlayerItemData? item)
    {
        if (item is null)
        {
            Log.Warning("PlayerInventoryActions.UseItem(): no item");
            return false;
        }
        switch (item.Name)
        {
            case "Beef":
                ThrowBeef();
                return true;
            case "Camera":
                Throw(m_CameraStack, "Camera");
                GameManager.Instance?.WorldActions("Camera");
                return true;
            case "Poison":
                Throw(m_PoisonStack, "Poison");
                GameManager.Instance?.WorldActions("Poison");
                return true;
            case "First_Aid_Kit":
                return Heal();
            case "Steroid":
                return TakeSteroid();
            case "Key_4":
            case "Key_7":
            case "Key_9":
                if (ActiveTreasure() is { } treasure)
                {
                    Log.Info("Use key door " + item.Name);
                    treasure.RunEvents();
                }
                return true;
            case "Key_6":
                OpenWithItem();
                return true;
            case "Cassette_1":
            case "Cassette_2":
            case "Cassette_3":
            case "Cassette_4":
                PlayCassette(item.Name);
                return false;
            default:
                Log.Info($"PlayerInventoryActions.UseItem({item.Name}): no action for this item");
                return false;
        }
    }

    private void ThrowBeef()
    {
        var food = m_BeefStack?.GetItem();
        if (!EngineObject.IsAlive(food))
        {
            Log.Warning("PlayerInventoryActions.UseItem(Beef): no food object in the pool; nothing is thrown");
            return;
        }
        food.SetActive(true);
        var body = food.GetComponent<Rigidbody>();
        if (body is null) return;
        Throw(body, "Beef");
        if (EngineObject.IsAlive(m_Cat)) m_Cat.SetTarget(food.Transform, 0.005f, NavMeshFirend.ERandEvents.Eat);
        else Log.Warning("PlayerInventoryActions.UseItem(Beef): no cat to send to the food");
    }

    // Out of the camera with no turn of its own, pushed along the view.
    private static void Throw(Rigidbody? body, string what)
    {
        if (!EngineObject.IsAlive(body))
        {
            Log.Error($"PlayerInventoryActions.UseItem({what}): nothing to throw is set");
            return;
        }
        body.SceneObject.SetActive(true);
        var camera = PlayerController.PlayerCamera;
        if (!EngineObject.IsAlive(camera))
        {
            Log.Error($"PlayerInventoryActions.UseItem({what}): no player camera to throw from");
            return;
        }
        body.IsKinematic = false;
        body.Position = camera.Transform.Position;
        body.Rotation = Quaternion.Identity;
        body.AddForce(Vector3.Normalize(camera.Transform.Forward) * THROW_IMPULSE, ForceMode.Impulse);
    }

    private static bool Heal()
    {
        float health = PlayerController.Health;
        if (!(health > 1f && health < 99f)) return false;
        var player = PlayerController.Instance;
        if (!EngineObject.IsAlive(player))
        {
            Log.Warning("PlayerInventoryActions.UseItem(First_Aid_Kit): no player to heal");
            return false;
        }
        player.SetHealth(100f);
        return true;
    }

    private static bool TakeSteroid()
    {
        if (PlayerController.IsSteroid) return false;
        var player = PlayerController.Instance;
        if (!EngineObject.IsAlive(player))
        {
            Log.Warning("PlayerInventoryActions.UseItem(Steroid): no player to take it");
            return false;
        }
        player.SetSteroid();
        return true;
    }

    private ObjectTreasure? ActiveTreasure()
    {
        var spot = ActiveObject;
        return EngineObject.IsAlive(spot) ? spot.GetComponent<ObjectTreasure>() : null;
    }

    private void OpenWithItem()
    {
        var treasure = ActiveTreasure();
        if (treasure is null || treasure._ActiveItem is null) return;
        var inventory = GetComponent<PlayerInventory>() ?? PlayerInventory.Instance;
        inventory?.AddItem(treasure._ActiveItem);
        if (m_GetSound is not null) GameManager.PlayCanvasSound(m_GetSound, 1f);
        treasure.RunEvents();
    }

    private void PlayCassette(string assetName)
    {
        var k = assetName.ToLowerInvariant();
        var lang = GameManager.GameSettings.lang ?? "";
        bool voiced = false;
        // Only a code of the language table reaches the store: anything else could name a path.
        if (!LocalizationManager.DictionaryLanguages.ContainsKey(lang))
        {
            Log.Warning($"PlayerInventoryActions.UseItem({assetName}): language \"{Printable(lang)}\" is not known; no voice is played");
        }
        else
        {
            var path = VOICES_FOLDER + lang + "/" + k;
            var clip = Runtime.Resources.LoadAudioClip(path);
            // A recording in this language is heard with its words as subtitles, which may be turned off;
            // without one the English tape plays under this language's words, which then always show.
            voiced = clip is not null;
            if (clip is null && lang != LocalizationManager.DEFAULT_LANGUAGE)
            {
                var english = VOICES_FOLDER + LocalizationManager.DEFAULT_LANGUAGE + "/" + k;
                clip = Runtime.Resources.LoadAudioClip(english);
                Log.Info(clip is null
                    ? $"PlayerInventoryActions.UseItem({assetName}): no voice at {path} nor at {english}"
                    : $"PlayerInventoryActions.UseItem({assetName}): no voice in \"{lang}\" at {path}; the English recording plays under the {lang} subtitles");
            }
            else if (clip is null) Log.Info($"PlayerInventoryActions.UseItem({assetName}): no voice at {path}");
            if (clip is not null)
            {
                if (EngineObject.IsAlive(ActiveObject)) GameManager.PlaySoundAtPosition(clip, 1f, Transform.Position);
                else PlayerController.PlaySound(clip, 1f);
            }
        }
        // The words of a voice heard are subtitles, which a player may turn off; without a voice the text is all there is.
        if (!voiced || PcOptions.Current.subtitles) DialogManager.ShowDialogText(k, "", true, true, true);
        Log.Info("Play " + k);
    }

    private static string Printable(string s) => new(s.Select(c => char.IsControl(c) ? '?' : c).Take(40).ToArray());
}
