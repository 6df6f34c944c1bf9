using System.Numerics;
using System.Text.Json.Nodes;
using Nightfall.Engine;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Ui;
using Nightfall.Game.Core;
using Nightfall.Game.Diagnostics;
using Nightfall.Game.Inventory;
using Nightfall.Game.Minigames;
using Nightfall.Game.Player;
using Nightfall.Game.Save;
using Nightfall.Game.World;

namespace Nightfall.Content.House;

/// <summary>
/// The house's puzzles and events, made of the logic objects: the parlour telephone that tells the
/// safe's order, the safe's three buttons, lamps and lock, the corridor scare's timer and push, the
/// camera's random shelf; and the two game panels, the gift wheel and truth-or-lie.
/// </summary>
internal static class HouseLogic
{
    /// <summary>The order the telephone tells, as the safe's buttons: moon, then key, then eye.</summary>
    public static readonly string[] SafeOrder = ["Moon", "Key", "Eye"];

    /// <summary>What the lucky box's wheel can give.</summary>
    public static readonly string[] LuckyBox = ["Beef", "First_Aid_Kit", "Steroid", "Cassette_2"];

    /// <summary>The prize of a won game of truth-or-lie.</summary>
    public const string TOL_PRIZE = "Key_6";

    /// <summary>The sounds the logic uses; loaded with the house's other sounds.</summary>
    public sealed record Clips(AudioClip? Ring, AudioClip? Busy, AudioClip? Access, AudioClip? Buzz, AudioClip? Unlock,
        AudioClip? Click, AudioClip? Tick, AudioClip? Crash);

    /// <summary>What the logic made, for the wiring and tests.</summary>
    public sealed record Parts(ObjectPhone? Phone, ObjectQueue? Queue, ObjectCounter? Counter, ObjectRandom? CameraShelf, CanvasGift Gift, GameTOL Tol);

    // ------------------------------------------------------------------ tracked for saving

    /// <summary>
    /// Saves <paramref name="behaviour"/>'s enabled flag with the game (a trap's or an alarm's trigger,
    /// a button taken out of play). Any part of the world under "House", the yard's too, may call this
    /// while it is built; the save manager's lists are made from these marks.
    /// </summary>
    public static void TrackEnabled(Behaviour? behaviour)
    {
        if (behaviour is null || behaviour.IsDestroyed) return;
        behaviour.SceneObject.AddComponent<SavedEnable>(m => m.m_Target = behaviour);
    }

    /// <summary>Saves <paramref name="o"/>'s active flag with the game (a note that appeared, a lamp that is lit).</summary>
    public static void TrackActive(SceneObject? o)
    {
        if (o is null || o.IsDestroyed) return;
        o.AddComponent<SavedActive>();
    }

    /// <summary>The behaviours whose enabled flags are marked for saving under <paramref name="root"/>, in build order.</summary>
    public static IEnumerable<Behaviour> TrackedEnables(Transform root)
        => root.SceneObject.GetComponentsInChildren<SavedEnable>(includeInactive: true).Select(m => m.m_Target).OfType<Behaviour>();

    /// <summary>The objects whose active flags are marked for saving under <paramref name="root"/>, in build order.</summary>
    public static IEnumerable<SceneObject> TrackedActives(Transform root)
        => root.SceneObject.GetComponentsInChildren<SavedActive>(includeInactive: true).Select(m => m.SceneObject);

    // ------------------------------------------------------------------ building

    /// <summary>
    /// Wires the logic of the house under <paramref name="house"/> and puts the gift and truth-or-lie
    /// panels on <paramref name="panels"/>. <paramref name="cameras"/> are the camera's pick-ups, one per shelf.
    /// </summary>
    public static Parts Build(Transform house, SceneObject panels, IReadOnlyList<SceneObject> cameras, Clips c)
    {
        var phone = Phone(house, c);
        var (queue, counter) = Safe(house, c);
        Scare(house, c);
        Trunk(house);
        var shelf = CameraShelf(house, cameras);
        // The gift panel after the answer column: it draws over it.
        var tolHost = new SceneObject("TruthOrLie");
        var tolParts = TruthOrLiePanel.Build(panels, tolHost);
        var gift = GiftPanel.Build(panels, c.Tick, LuckyBox.Select(PlayerItemData.Load)).Gift;
        var tol = TruthOrLie(tolParts, gift);
        return new Parts(phone, queue, counter, shelf, gift, tol);
    }

    /// <summary>The telephone: busy until the pick-up that gets through, which tells the order and shows the note.</summary>
    private static ObjectPhone? Phone(Transform house, Clips c)
    {
        var o = HouseWiring.Find(house, "Phone_Parlour");
        if (o is null)
        {
            Log.Warning("HOUSE: no object \"Phone_Parlour\"; the safe's order cannot be heard");
            return null;
        }
        o.AddComponent<AudioSource>(s =>
        {
            s.OutputGroup = AudioGroup.Effects;
            s.SpatialBlend = 1f;
            s.MinDistance = 1.5f;
            s.MaxDistance = 18f;
            s.Volume = 0.8f;
        });
        var note = HouseWiring.Find(house, "Spot_Note_Phone");
        // The note of the order lies on the phone table, hidden until the call gets through.
        if (note is not null)
        {
            note.SetActive(false);
            TrackActive(note);
        }
        return o.AddComponent<ObjectPhone>(p =>
        {
            p.m_SignalCall = c.Ring;
            p.m_SignalBusy = c.Busy;
            p.m_SignalAccess = c.Access;
            p.m_ObjectOn = note;
            p.m_Distance = 3f;
            p.data = [0, 0, 0, 0, 1];
        });
    }

    /// <summary>
    /// The safe: the three buttons signal a queue of three in the told order; each press first asks the
    /// counter for one more lamp, then the queue, so a wrong press darkens the lamp it just lit too.
    /// A half-entered order is not saved (the queue starts over when loaded), so neither are its lamps.
    /// </summary>
    private static (ObjectQueue?, ObjectCounter?) Safe(Transform house, Clips c)
    {
        var door = HouseWiring.Find(house, "Safe_Door");
        // Lamp 1 hangs at the plate's right as one faces it: the lamps light up from the left, as one reads.
        var lamps = new[] { 3, 2, 1 }.Select(i => HouseWiring.Find(house, "Safe_Lamp_" + i)).ToArray();
        var buttons = SafeOrder.Select(s => HouseWiring.Find(house, "Safe_Button_" + s)).ToArray();
        if (door is null || buttons.Any(b => b is null) || lamps.Any(l => l is null))
        {
            Log.Warning("HOUSE: the safe is missing its door, a button or a lamp; its lock is left out");
            return (null, null);
        }
        var parent = buttons[0]!.Transform.Parent;
        var logic = new SceneObject("Safe_Logic", parent);
        var counter = new SceneObject("Safe_Counter", logic.Transform).AddComponent<ObjectCounter>(k => k.m_PoolObjects = lamps);
        var queue = new SceneObject("Safe_Queue", logic.Transform).AddComponent<ObjectQueue>(q => q.m_QuestCountSignals = SafeOrder.Length);
        var at = door.Transform.Position;

        queue.m_FailEvents.Add(counter.ResetCounter);
        queue.m_FailEvents.Add(() => PlayAt(c.Buzz, at));
        queue.m_FailEvents.Add(() => Nightfall.Game.Dialog.DialogManager.ShowDialogText("safe_wrong", "", true, true, true));

        var colliders = buttons.Select(b => b!.GetComponent<BoxCollider>()).ToArray();
        queue.m_PassedEvents.Add(() => door.GetComponent<ObjectSwitch>()?.UnLock());
        queue.m_PassedEvents.Add(() => PlayAt(c.Unlock, at));
        queue.m_PassedEvents.Add(() => Nightfall.Game.Dialog.DialogManager.ShowDialogText("safe_open", "", true, true, true));
        queue.m_PassedEvents.Add(() => Count(s => { s.IncChest(); s.IncQuest(); }));
        // Solved: a relay takes the buttons out of play and keeps the lamps lit. Its object's active flag
        // is saved, so a loaded game runs it again when the flag is restored.
        var solved = new SceneObject("Safe_Solved", logic.Transform);
        solved.SetActive(false);
        var relay = solved.AddComponent<ObjectEnable>();
        relay.m_Events.Add(() => { foreach (var col in colliders) if (col != null) col.Enabled = false; });
        relay.m_Events.Add(() => { foreach (var l in lamps) l!.SetActive(true); });
        TrackActive(solved);
        queue.m_PassedEvents.Add(() => solved.SetActive(true));

        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i]!;
            int signal = i;
            var press = b.AddComponent<ObjectActive>(a =>
            {
                a.m_Distance = 3f;
                a.m_Sound = c.Click;
                a.m_Animation = b.GetComponent<ClipPlayer>();
            });
            press.m_Events.Add(counter.SignalCounter);
            press.m_Events.Add(queue.SignalQueue, signal);
        }
        return (queue, counter);
    }

    /// <summary>The attic trunk: its key used beside it opens the lid (a cassette lies inside) and counts a chest.</summary>
    private static void Trunk(Transform house)
    {
        var lid = HouseWiring.Find(house, "Trunk_Attic_Lid");
        if (lid?.GetComponent<ObjectSwitch>() is not { } lidSwitch)
        {
            Log.Warning("HOUSE: no attic trunk lid with a switch; its key opens nothing");
            return;
        }
        var trigger = new SceneObject("Trigger_Trunk_Attic", lid.Transform.Parent) { Layer = Layers.IgnoreRaycast };
        // Round the whole trunk, so that standing in front of it within reach counts.
        trigger.Transform.Position = lid.Transform.Position + new Vector3(0f, 0.6f, 0f);
        trigger.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(3.2f, 2.2f, 3.2f); });
        trigger.AddComponent<TriggerIcon>(i => i.m_ActiveItemName = TRUNK_KEY);
        var treasure = trigger.AddComponent<ObjectTreasure>();
        treasure.m_Events.Add(lidSwitch.UnLock);
        treasure.m_Events.Add(() => Count(s => s.IncChest()));
        // Used once: gone afterwards, and a loaded game keeps it gone.
        treasure.m_Events.Add(() => trigger.SetActive(false));
        TrackActive(trigger);
    }

    /// <summary>The item that opens the attic trunk; the caretaker hands it over.</summary>
    public const string TRUNK_KEY = "Key_9";

    private static void PlayAt(AudioClip? clip, Vector3 at)
    {
        if (clip is not null) GameManager.PlaySoundAtPosition(clip, 1f, at);
    }

    private static void Count(Action<SaveManager> count)
    {
        var save = SaveManager.Instance;
        if (EngineObject.IsAlive(save)) count(save);
        else Log.Warning("HOUSE: no save manager; the safe is not counted in the statistics");
    }

    /// <summary>
    /// The corridor scare: a one-shot trigger halfway down the corridor starts a timer; two seconds
    /// on it swaps the hanging painting for its loose twin, whose push throws it off the wall, and
    /// starts the clip that carries the view round to it.
    /// </summary>
    private static void Scare(Transform house, Clips c)
    {
        var start = HouseWiring.Find(house, "Spot_Corridor_Scare");
        var look = HouseWiring.Find(house, "Spot_Corridor_Scare_Look");
        var hanging = HouseWiring.Find(house, "Painting_Corridor");
        var falling = HouseWiring.Find(house, "Painting_Corridor_Falling");
        if (start is null || look is null || hanging is null || falling is null)
        {
            Log.Warning("HOUSE: the corridor scare is missing a part; it is left out");
            return;
        }

        // Where the camera is carried: the middle of the corridor at eye height, facing the painting.
        var pose = new SceneObject("Scare_CameraPose", start.Transform.Parent);
        var lookAt = look.Transform.Position;
        var eye = new Vector3(0.35f, 1.62f, lookAt.Z - 1.1f);
        pose.Transform.Position = eye;
        var (yaw, pitch) = ReplayCommands.AnglesTowards(eye, lookAt);
        pose.Transform.EulerAngles = new Vector3(pitch, yaw, 0f);

        var director = new SceneObject("CorridorScare_Director", start.Transform.Parent);
        var clip = new AnimationClip("Scare")
            .AddEvent(0.15f, nameof(AnimationEvents.MoveToTarget))
            .AddEvent(2.6f, nameof(AnimationEvents.StopMoveToTarget));
        var camera = director.AddComponent<ClipPlayer>(p => p.Clips.Add(clip));
        director.AddComponent<AnimationEvents>(a => a.m_Target = pose.Transform);

        // Off the hook and out from the wall; the twin is pushed the moment it is switched on.
        falling.AddComponent<ObjectAddForce>(f => { f.m_Force = 6f; f.m_Torque = 0.4f; });
        falling.AddComponent<SoundRigidBody>(r => { r.m_HitSounds = [c.Crash, c.Crash]; r.m_MinHitVelocity = 1f; });

        var timer = new SceneObject("CorridorScare_Timer", start.Transform.Parent);
        timer.SetActive(false);
        timer.AddComponent<ObjectTimer>(t =>
        {
            t.m_TimeSecounds = 2f;
            t.m_ObjectOff = hanging;
            t.m_ObjectOn = falling;
            t.m_DialogText = "corridor_scare";
            t.m_OnDisableAfterExecution = true;
        }).m_Events.Add(() => camera.Play(clip.Name));
        // A save inside the two seconds keeps the timer running: the painting still falls after loading.
        TrackActive(timer);

        var trigger = new SceneObject("CorridorScare", start.Transform) { Layer = Layers.IgnoreRaycast };
        trigger.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        trigger.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(2.5f, 2f, 0.8f); });
        var once = trigger.AddComponent<TriggerActive>(t =>
        {
            t.m_ObjectOn = timer;
            t.m_OnDisableAfterExecution = true;
        });
        TrackEnabled(once);
        Runtime.Current.State.Add("scare", () => new JsonObject
        {
            ["armed"] = trigger.ActiveSelf,
            ["timer"] = timer.ActiveSelf,
            ["hanging"] = hanging.ActiveSelf,
            ["fallen"] = falling.ActiveSelf,
            ["paintingY"] = Math.Round(falling.Transform.Position.Y, 3),
        });
    }

    /// <summary>
    /// The camera lies on one of the cabinet's shelves, chosen for each new game. The chooser hides all
    /// of them on its first frame, before the save manager's, so a loaded game's flags win.
    /// </summary>
    private static ObjectRandom? CameraShelf(Transform house, IReadOnlyList<SceneObject> cameras)
    {
        if (cameras.Count == 0)
        {
            Log.Warning("HOUSE: no camera on the cabinet's shelves");
            return null;
        }
        var o = new SceneObject("CameraShelf", house);
        var chooser = o.AddComponent<ObjectRandom>(r => r.m_PoolObjects = cameras.ToArray<SceneObject?>());
        o.AddComponent<NewGameSignal>(s => s.m_Random = chooser);
        return chooser;
    }

    /// <summary>The gift panel gives the prize five seconds after a won game.</summary>
    private static GameTOL TruthOrLie(TruthOrLiePanel.Parts parts, CanvasGift gift)
    {
        var prize = PlayerItemData.Load(TOL_PRIZE);
        if (prize is null) Log.Warning($"HOUSE: no item \"{TOL_PRIZE}\"; a won game of truth-or-lie gives nothing");
        parts.Game.m_WinEvents.Add(() => gift.ShowItem(prize));
        parts.Answers.SceneObject.AddComponent<AnswerColumnFocus>();
        return parts.Game;
    }
}

/// <summary>Marks a behaviour whose enabled flag the save manager keeps.</summary>
internal sealed class SavedEnable : Behaviour
{
    public Behaviour? m_Target;
}

/// <summary>Marks an object whose active flag the save manager keeps.</summary>
internal sealed class SavedActive : Behaviour
{
}

/// <summary>
/// Signals a chooser once the game has started without a saved game to restore, after every
/// first-frame call (the save manager's included) has run.
/// </summary>
internal sealed class NewGameSignal : Behaviour
{
    public ObjectRandom? m_Random;

    [NotCopied] private bool done;

    protected override void OnFrame()
    {
        if (done) return;
        done = true;
        if (SaveManager.IsHasSavedGame()) return;
        Log.Info("HOUSE: a new game; the camera's shelf is chosen");
        m_Random?.SignalRandom();
    }
}

/// <summary>
/// While a column of answer buttons is up: the mouse pointer is free to click them and the player
/// holds still, so moving the pointer does not turn the view. When the column goes the game takes
/// the pointer back (unless a pause holds it) and the player stands up again, if it was this that held him.
/// </summary>
internal sealed class AnswerColumnFocus : Behaviour
{
    [NotCopied] private bool held;

    protected override void OnEnable()
    {
        SetCursor(true);
        var player = PlayerController.Instance;
        held = EngineObject.IsAlive(player) && PlayerController.IsActive;
        if (held) player!.Sleep();
    }

    // A pause (the menu) opened and closed meanwhile takes the pointer back on resuming: free it again.
    protected override void OnFrame()
    {
        if (Runtime.Time.TimeScale > 0f && Runtime.Device.CursorLocked && !GameManager.IsMobile) SetCursor(true);
    }

    protected override void OnDisable()
    {
        if (Runtime.Time.TimeScale > 0f) SetCursor(false);
        var player = PlayerController.Instance;
        if (held && EngineObject.IsAlive(player)) player.UnSleep();
        held = false;
    }

    private static void SetCursor(bool free)
    {
        bool visible = free && !GameManager.IsMobile;
        Runtime.Current.Device.CursorVisible = visible;
        Runtime.Current.Device.CursorLocked = !visible;
    }
}
