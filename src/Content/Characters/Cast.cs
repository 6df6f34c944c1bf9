using System.Numerics;
using Nightfall.Content.House;
using Nightfall.Content.Procedural;
using Nightfall.Engine;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Navigation;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Storage;
using Nightfall.Game.Characters;
using Nightfall.Game.Core;
using Nightfall.Game.Dialog;
using Nightfall.Game.Inventory;
using Nightfall.Game.Minigames;
using Nightfall.Game.Player;
using Nightfall.Game.Save;
using Nightfall.Game.World;

namespace Nightfall.Content.Characters;

/// <summary>
/// Puts everyone who lives in the house and the yard into the game scene and wires them to what
/// is there: the cat in the kitchen with its meals and gratitude, the caretaker at his bench with
/// his dialog graph, the walker on its round with its anger, the bats round the apple tree and
/// the sleeper in the attic. Spots are found by name; a missing one gives one warning and the
/// place the world's plan names.
/// </summary>
public static class Cast
{
    /// <summary>The caretaker's dialog graph under "Dialogs/".</summary>
    public const string CaretakerDialog = "Caretaker";

    /// <summary>Node ids of the caretaker's graph the scene hangs events on.</summary>
    public const int NodePlay = 13005, NodeTrade = 13006, NodeFamily = 13007;

    /// <summary>How many lumps of thrown meat can lie about at once.</summary>
    public const int BeefPool = 3;

    // Where things stand when the yard has not put its spots down (the world's plan).
    private static readonly Vector3 ShedFallback = new(25f, Exterior.Ground, 10f);
    private static readonly Vector3 BatsFallback = new(-30f, 4.2f, 22f);
    private static readonly Vector3[] RoundFallback =
    [
        new(-8f, Exterior.Ground, 38f), new(9f, Exterior.Ground, 40f), new(17f, Exterior.Ground, 54f),
        new(6f, Exterior.Ground, 66f), new(-9f, Exterior.Ground, 62f), new(-14f, Exterior.Ground, 48f),
    ];
    private static readonly Vector3[] FrontFallback =
    [
        new(-12f, Exterior.Ground, -14f), new(11f, Exterior.Ground, -20f), new(0f, Exterior.Ground, -28f),
    ];

    /// <summary>What the cast made, for the save lists and the tests.</summary>
    /// <summary>The child of the caretaker that is active once he has traded his document for meat: what a save keeps of the trade.</summary>
    public const string TradedMark = "Traded";

    public sealed record Parts(NavMeshFirend Cat, SceneObject Caretaker, SceneObject CaretakerTraded, NavMeshPursuer Walker, SceneObject Bats, SceneObject Sleeper,
        SceneObject SleeperWake, SceneObject[] Beef, SceneObject[] Thrown);

    /// <summary>Gets what the last <see cref="Steps"/> made, or null before it ran.</summary>
    public static Parts? Made { get; private set; }

    static Cast() => Statics.RegisterReset(static () => Made = null);

    /// <summary>Builds and wires the characters a part per loading step; <paramref name="done"/> gets what was made.</summary>
    public static IEnumerable<object?> Steps(Transform house, SceneObject managers, ResourceStore store, Action<Parts>? done = null, Task<DialogData?>? caretakerDialog = null)
    {
        var soundsWork = Task.Run(() => new CastSounds(store));
        // The first read of a dialog is slow (the reader learns its types): a worker does it, begun
        // early by the scene when it can be.
        caretakerDialog ??= Background.Run(() => DialogData.Load(CaretakerDialog));
        foreach (var step in SteppedBuild.WaitFor([soundsWork, caretakerDialog])) yield return step;
        var s = soundsWork.IsCompletedSuccessfully ? soundsWork.Result : new CastSounds(store);
        var root = new SceneObject("Cast");
        var gm = managers.GetComponent<GameManager>();
        yield return null;

        var cat = BuildCat(house, root.Transform, s);
        yield return null;
        // The managers' singletons register when the scene starts: found here by type.
        var dialog = managers.GetComponent<DialogManager>() ?? SceneObject.FindFirst<DialogManager>(includeInactive: true);
        var actions = managers.GetComponent<PlayerInventoryActions>() ?? SceneObject.FindFirst<PlayerInventoryActions>(includeInactive: true);
        var (caretaker, traded) = BuildCaretaker(house, root.Transform, s, dialog, caretakerDialog.IsCompletedSuccessfully ? caretakerDialog.Result : DialogData.Load(CaretakerDialog));
        yield return null;
        var walker = BuildWalker(house, root.Transform, s);
        yield return null;
        var bats = BuildBats(house, root.Transform, s);
        if (gm is not null) gm.m_WorldBat = bats;
        yield return null;
        var (sleeper, wake) = BuildSleeper(house, root.Transform, s);
        if (gm is not null) gm.m_WorldVampire = sleeper;
        yield return null;

        var (beef, thrown) = Throwables(root.Transform, cat, actions);
        CharactersStateSnapshot.Register();
        Made = new Parts(cat, caretaker, traded, walker, bats, sleeper, wake, beef, thrown);
        done?.Invoke(Made);
    }

    /// <summary>
    /// Adds what the cast keeps between saves to the save manager's lists: the bats, the sleeper and
    /// its waking, the thrown things' places, and the caretaker's trade (its mark's active flag, kept
    /// with the places: the yard's active flags follow the cast's, so that list's order stays as older saves have it).
    /// </summary>
    public static void Track(SaveManager? save)
    {
        if (save is null || Made is not { } m)
        {
            Log.Warning("CAST: no save manager or no cast to track; the characters are not saved");
            return;
        }
        save.m_Active = [.. save.m_Active, m.Bats, m.Sleeper, m.SleeperWake];
        save.m_Position = [.. save.m_Position, .. m.Beef, .. m.Thrown, m.CaretakerTraded];
    }

    // ------------------------------------------------------------------ the cat

    private static NavMeshFirend BuildCat(Transform house, Transform parent, CastSounds s)
    {
        var body = Bodies.Cat("Cat", parent, meow: true, purr: s.Purr, chew: s.Chew);
        var o = body.Root;
        Place(o, house, "Spot_Cat_Start", new Vector3(-9.6f, 0f, 0.6f), 40f);
        o.AddComponent<NavAgent>(a => { a.Speed = 1f; a.Acceleration = 10f; a.AngularSpeed = 360f; });
        var animator = o.AddComponent<AnimationController>(c => c.Graph = body.Graph);
        o.AddComponent<AudioSource>(a => Spatial(a, 1.5f, 18f));
        // A trigger to click: the cat never blocks the way.
        o.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(0.28f, 0.36f, 0.6f); b.Center = new Vector3(0f, 0.2f, 0f); });
        var gratitudes = GameFlow.GratitudeKeys.Select(n => HouseWiring.Find(house, n)).ToArray();
        foreach (var (name, key) in GameFlow.GratitudeKeys.Zip(gratitudes))
            if (key is null) Log.Warning($"CAST: no gratitude key \"{name}\" for the cat");
        var cat = o.AddComponent<NavMeshFirend>(f =>
        {
            f.m_SaySounds = s.Meows;
            f.m_Footsteps = s.CatSteps;
            f.m_Gratitudes = gratitudes.Where(g => g is not null).ToArray();
        });
        cat.m_EatTickEvents.Add(() => SaveManager.Instance?.IncCatEat());
        cat.m_EatTickEvents.Add(() => EatNearest(o.Transform.Position));
        o.AddComponent<ObjectActive>(a =>
        {
            a.m_Distance = 2.5f;
            a.m_DialogText = "cast_cat_pet";
        });
        var pet = o.GetComponent<ObjectActive>()!;
        pet.m_Events.Add(() => SaveManager.Instance?.IncCatPet());
        pet.m_Events.Add(() => { animator.SetTrigger("Say"); cat.PlaySound(s.Purr); });
        return cat;
    }

    // The meal it was sent to is gone once eaten: the lump nearest its mouth.
    private static void EatNearest(Vector3 at)
    {
        if (Made is not { } m) return;
        SceneObject? best = null;
        float bestD = 1.5f;
        foreach (var b in m.Beef)
        {
            if (!b.ActiveSelf) continue;
            float d = Vector3.Distance(b.Transform.Position, at);
            if (d < bestD) { best = b; bestD = d; }
        }
        best?.SetActive(false);
    }

    // ------------------------------------------------------------------ the caretaker

    private static (SceneObject Caretaker, SceneObject Traded) BuildCaretaker(Transform house, Transform parent, CastSounds s, DialogManager? dialog, DialogData? graph)
    {
        var body = Bodies.Caretaker("Caretaker", parent);
        var o = body.Root;
        Place(o, house, "Spot_Caretaker", ShedFallback, 180f);
        var head = o.Transform.Find("Hips/Spine/Neck/Head")!;
        o.AddComponent<NavAgent>(a => { a.Speed = 0.8f; a.Acceleration = 4f; });
        o.AddComponent<AnimationController>(c => { c.Graph = body.Graph; c.LookAtPass = true; c.HeadBone = head; c.MaxLookAngle = 60f; });
        // He keeps to his bench: no wandering, no change of target.
        o.AddComponent<NavMeshController>(c => { c.m_IsMove = false; c.m_TimeChangeTargetTarget = float.MaxValue; });
        o.AddComponent<AnimatorLookAt>();
        var face = o.Transform.Find(Bodies.CaretakerFacePath)!.SceneObject;
        var voice = face.AddComponent<AudioSource>(a => Spatial(a, 2f, 20f));
        face.AddComponent<AudioShapes>();
        o.AddComponent<CaretakerVoice>(v => { v.m_Voice = voice; v.m_Mumbles = s.Mumbles; });
        o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.6f; c.Center = new Vector3(0f, 0.8f, 0f); });

        var talk = o.AddComponent<ObjectActive>(a => a.m_Distance = 2.5f);
        // The trade is marked by an object, not a flag, so that a save keeps it.
        var mark = new SceneObject(TradedMark, o.Transform);
        mark.SetActive(false);
        var traded = WireDialog(dialog, mark);
        talk.m_Events.Add(() =>
        {
            // Once traded, the meat answer stays hidden for good. It is hidden here, not as the trade
            // shows: the manager takes the meat after the node's events have run.
            if (traded()) DialogManager.Instance?.HideID(NodeTrade);
            if (graph is not null) DialogManager.Instance?.RunDialog(graph);
        });
        return (o, mark);
    }

    // The caretaker's game and his trade hang on his graph's nodes: the manager holds events and conditions by node id.
    private static Func<bool> WireDialog(DialogManager? dialog, SceneObject mark)
    {
        bool Traded() => mark.ActiveSelf;
        if (!EngineObject.IsAlive(dialog))
        {
            Log.Warning("CAST: no dialog manager; the caretaker cannot play or trade");
            return Traded;
        }
        // While the scene is still being built the search sees the scene before it: both are looked
        // for again when they are needed, and a warning comes then if they are still missing.
        var tol = SceneObject.FindFirst<GameTOL>(includeInactive: true);
        var gift = SceneObject.FindFirst<CanvasGift>(includeInactive: true);

        CanvasGift? Gift() => EngineObject.IsAlive(gift) ? gift : SceneObject.FindFirst<CanvasGift>(includeInactive: true);

        var play = new DialogManagerEvents { ID = NodePlay, Description = "the caretaker starts truth-or-lie" };
        play.Events!.Add(() =>
        {
            var game = EngineObject.IsAlive(tol) ? tol : SceneObject.FindFirst<GameTOL>(includeInactive: true);
            if (game is null) { Log.Warning("CAST: no GameTOL to play; the caretaker only talks"); return; }
            game.SceneObject.SetActive(true);
            game.RunGame();
        });

        var beef = PlayerItemData.Load("Beef");
        var document = PlayerItemData.Load("Document");
        var trade = new DialogManagerEvents { ID = NodeTrade, Description = "meat for a document, once" };
        trade.Events!.Add(() =>
        {
            var panel = Gift();
            if (panel is not null) panel.ShowItem(document);
            else
            {
                // Without the gift panel the document still changes hands.
                Log.Warning("CAST: no CanvasGift; the caretaker's document goes straight into the inventory");
                PlayerInventory.Instance?.AddItem(document);
            }
            SaveManager.Instance?.IncQuest();
            mark.SetActive(true);
        });
        // Asked about the family, he hands over the key of her trunk in the attic, once (again only if it was lost).
        var trunkKey = PlayerItemData.Load("Key_9");
        bool keyGiven = false;
        var family = new DialogManagerEvents { ID = NodeFamily, Description = "the attic trunk's key, once" };
        family.Events!.Add(() =>
        {
            if (trunkKey is null || keyGiven || (PlayerInventory.Instance?.GetCountItem(trunkKey) ?? 0) > 0) return;
            keyGiven = true;
            var panel = Gift();
            if (panel is not null) panel.ShowItem(trunkKey);
            else PlayerInventory.Instance?.AddItem(trunkKey);
        });
        dialog.m_Events = [.. dialog.m_Events, play, trade, family];
        if (beef is null) Log.Warning("CAST: no Beef item; the caretaker's trade is never offered");
        else dialog.m_Inventory = [.. dialog.m_Inventory, new DialogManagerInventory { ID = NodeTrade, Count = 1, Item = beef, Remove = true }];
        return Traded;
    }

    // ------------------------------------------------------------------ the walker

    private static NavMeshPursuer BuildWalker(Transform house, Transform parent, CastSounds s)
    {
        var day = Spots(house, "Spot_Walker_", 6, RoundFallback, parent, "back yard");
        var night = Spots(house, "Spot_Walker_Front_", 3, FrontFallback, parent, "front yard");
        var body = Bodies.Walker("Walker", parent, s.WalkerSteps[0], s.Scream);
        var o = body.Root;
        o.Transform.Position = day[0]!.Position;
        o.AddComponent<NavAgent>(a => { a.Speed = 1.1f; a.Acceleration = 12f; a.AngularSpeed = 240f; });
        o.AddComponent<AnimationController>(c => c.Graph = body.Graph);
        o.AddComponent<AudioSource>(a =>
        {
            Spatial(a, 2f, 26f);
            a.Clip = s.Breath;
            a.Loop = true;
            a.PlayOnEnable = true;
        });
        o.AddComponent<NavMeshController>(c => { c.Targets = day; c.m_TimeChangeTargetTarget = 2f; c.m_MovingTurnSpeed = 240f; });
        var pursuer = o.AddComponent<NavMeshPursuer>(p => p.m_AttachmentPoint = o.Transform.Find(Bodies.WalkerGripName));
        o.AddComponent<WalkerMind>(m =>
        {
            m.m_DayRound = day;
            m.m_NightRound = [.. day, .. night];
            m.m_Growl = s.Scream;
        });

        // The motion alarm on the shed makes it angry.
        var alarm = HouseWiring.Find(house, "Alarm_Shed")?.GetComponent<TriggerActive>();
        if (alarm is not null) alarm.m_Events.Add(() => pursuer.AngryAtPlayer(true));
        else Log.Warning("CAST: no \"Alarm_Shed\" trigger; the walker does not hear the alarm");
        return pursuer;
    }

    private static Transform?[] Spots(Transform house, string prefix, int count, Vector3[] fallback, Transform parent, string what)
    {
        var found = new Transform?[count];
        bool warned = false;
        for (int i = 0; i < count; i++)
        {
            found[i] = HouseWiring.Find(house, prefix + (i + 1))?.Transform;
            if (found[i] is not null) continue;
            if (!warned) Log.Warning($"CAST: no \"{prefix}{i + 1}\"; the walker's {what} round uses the plan's points");
            warned = true;
            found[i] = Shell.Spot(prefix + (i + 1), parent, fallback[i]).Transform;
        }
        return found;
    }

    // ------------------------------------------------------------------ the bats

    private static SceneObject BuildBats(Transform house, Transform parent, CastSounds s)
    {
        var nest = new SceneObject("Bats", parent);
        var spot = HouseWiring.Find(house, "Spot_Bats");
        if (spot is null) Log.Warning("CAST: no \"Spot_Bats\"; the bats nest where the plan puts the apple tree");
        nest.Transform.Position = spot?.Transform.Position ?? BatsFallback;
        for (int i = 0; i < 3; i++)
        {
            var bat = Bodies.Bat("Bat_" + (i + 1), nest.Transform).Root;
            float a = i * 2.1f;
            bat.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 1.5f, 0.4f * i, MathF.Sin(a) * 1.5f);
            bat.AddComponent<Rigidbody>(b => { b.Mass = 0.4f; b.UseGravity = false; b.Drag = 1.6f; b.AngularDrag = 4f; });
            bat.AddComponent<SphereCollider>(c => c.Radius = 0.09f);
            bat.AddComponent<AudioSource>(src =>
            {
                Spatial(src, 1f, 14f);
                src.Clip = s.Wings;
                src.Loop = true;
                src.Volume = 0.6f;
                src.PlayOnEnable = true;
            });
            bat.AddComponent<FlyPursuer>(f => { f.m_AttackSound = s.Screech; f.m_AccelerationSeconds = 4f + i; f.m_ForceAttack = 3f; });
            var bite = new SceneObject("Bite", bat.Transform) { Layer = Layers.IgnoreRaycast };
            bite.AddComponent<SphereCollider>(c => { c.IsTrigger = true; c.Radius = 0.45f; });
            bite.AddComponent<TriggerDamage>(d => { d.m_Damage = 4f; d.m_DamageFreq = 1f; });
        }
        nest.AddComponent<BatRoost>();
        return nest;
    }

    // ------------------------------------------------------------------ the sleeper

    private static (SceneObject Sleeper, SceneObject Wake) BuildSleeper(Transform house, Transform parent, CastSounds s)
    {
        var body = Bodies.Sleeper("Sleeper", parent);
        var o = body.Root;
        Place(o, house, "Spot_Sleeper", new Vector3(10.1f, HousePlan.AtticFloor, 23.6f), 300f);
        o.AddComponent<AudioSource>(a => Spatial(a, 1.5f, 16f));
        o.AddComponent<GhostVampire>(g => g.m_SpawnRadius = 8f);
        o.AddComponent<SleeperHiss>(h => h.m_Hiss = s.Hiss);
        var touch = new SceneObject("Touch", o.Transform) { Layer = Layers.IgnoreRaycast };
        touch.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f);
        touch.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(1.4f, 1.8f, 1.4f); });
        touch.AddComponent<TriggerDamage>(d => { d.m_Damage = 10f; d.m_DamageFreq = 1f; });
        o.SetActive(false);

        // Asleep until the player first comes up the attic stair.
        var top = HouseWiring.Find(house, "Spot_Attic_Stair_Top");
        var wake = new SceneObject("Sleeper_Wake", top?.Transform ?? parent) { Layer = Layers.IgnoreRaycast };
        if (top is null)
        {
            Log.Warning("CAST: no \"Spot_Attic_Stair_Top\"; the sleeper wakes when the attic floor is reached");
            wake.Transform.Position = new Vector3(6.5f, HousePlan.AtticFloor, 19.7f);
        }
        wake.Transform.LocalPosition += new Vector3(0f, 1f, 0f);
        wake.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(1.6f, 2f, 1.6f); });
        wake.AddComponent<TriggerActive>(t =>
        {
            t.m_ObjectOn = o;
            t.m_Sound = s.Hiss;
            t.m_DialogText = "cast_sleeper_wake";
            t.m_OnDisableAfterExecution = true;
        });
        return (o, wake);
    }

    // ------------------------------------------------------------------ what is thrown

    // The lumps of meat the player throws (and, when nobody made them, the thrown camera and poison).
    private static (SceneObject[] Beef, SceneObject[] Thrown) Throwables(Transform parent, NavMeshFirend cat, PlayerInventoryActions? actions)
    {
        var pool = new SceneObject("Thrown", parent);
        var beef = new SceneObject[BeefPool];
        for (int i = 0; i < BeefPool; i++) beef[i] = Throwable("Beef_Thrown_" + (i + 1), "Beef", pool.Transform);
        var thrown = new List<SceneObject>();
        if (!EngineObject.IsAlive(actions))
        {
            Log.Warning("CAST: no inventory actions; thrown meat does not call the cat");
            return (beef, thrown.ToArray());
        }
        actions.m_Cat = cat;
        actions.m_BeefStack = new SObjectsStack { objects = beef };
        if (!EngineObject.IsAlive(actions.m_CameraStack))
        {
            var camera = Throwable("Camera_Thrown", "Camera", pool.Transform);
            actions.m_CameraStack = camera.GetComponent<Rigidbody>();
            thrown.Add(camera);
        }
        if (!EngineObject.IsAlive(actions.m_PoisonStack))
        {
            var poison = Throwable("Poison_Thrown", "Poison", pool.Transform);
            actions.m_PoisonStack = poison.GetComponent<Rigidbody>();
            thrown.Add(poison);
        }
        return (beef, thrown.ToArray());
    }

    private static SceneObject Throwable(string name, string asset, Transform parent)
    {
        var o = new SceneObject(name, parent);
        var (kit, size) = ItemLooks.Build(asset);
        kit.Build(o, HouseLayers.SmallProps);
        var box = Vector3.Max(size, new Vector3(0.06f, 0.04f, 0.06f));
        o.AddComponent<BoxCollider>(b => { b.Size = box; b.Center = new Vector3(0f, box.Y / 2f, 0f); });
        o.AddComponent<Rigidbody>(b => { b.Mass = 0.4f; b.IsKinematic = true; });
        o.SetActive(false);
        return o;
    }

    // ------------------------------------------------------------------ helpers

    private static void Place(SceneObject o, Transform house, string spotName, Vector3 fallback, float fallbackYaw)
    {
        var spot = HouseWiring.Find(house, spotName);
        if (spot is null) Log.Warning($"CAST: no \"{spotName}\"; '{o.Name}' stands where the plan puts it");
        o.Transform.Position = spot?.Transform.Position ?? fallback;
        var yaw = spot?.Transform.EulerAngles.Y ?? fallbackYaw;
        o.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
    }

    private static void Spatial(AudioSource a, float min, float max)
    {
        a.SpatialBlend = 1f;
        a.MinDistance = min;
        a.MaxDistance = max;
        a.OutputGroup = AudioGroup.Effects;
    }
}

/// <summary>The characters' sounds, loaded once for the scene (on a worker).</summary>
internal sealed class CastSounds(ResourceStore store)
{
    public readonly AudioClip?[] Meows = [store.LoadAudioClip("Sounds/cat_meow_1"), store.LoadAudioClip("Sounds/cat_meow_2"), store.LoadAudioClip("Sounds/cat_meow_3")];
    public readonly AudioClip?[] CatSteps = [store.LoadAudioClip("Sounds/cat_step_1"), store.LoadAudioClip("Sounds/cat_step_2")];
    public readonly AudioClip? Purr = store.LoadAudioClip("Sounds/cat_purr"), Chew = store.LoadAudioClip("Sounds/cat_chew");
    public readonly AudioClip?[] Mumbles = [store.LoadAudioClip("Sounds/caretaker_mumble_1"), store.LoadAudioClip("Sounds/caretaker_mumble_2"), store.LoadAudioClip("Sounds/caretaker_mumble_3")];
    public readonly AudioClip?[] WalkerSteps = [store.LoadAudioClip("Sounds/walker_step_1"), store.LoadAudioClip("Sounds/walker_step_2")];
    public readonly AudioClip? Breath = store.LoadAudioClip("Sounds/walker_breath"), Scream = store.LoadAudioClip("Sounds/walker_scream");
    public readonly AudioClip? Wings = store.LoadAudioClip("Sounds/bat_wings"), Screech = store.LoadAudioClip("Sounds/bat_screech");
    public readonly AudioClip? Hiss = store.LoadAudioClip("Sounds/sleeper_hiss");
}
