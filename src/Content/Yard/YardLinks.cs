using Nightfall.Content.House;
using Nightfall.Engine;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Storage;
using Nightfall.Game.Audio;
using Nightfall.Game.Core;
using Nightfall.Game.Minigames;
using Nightfall.Game.Player;
using Nightfall.Game.World;

namespace Nightfall.Content.Yard;

/// <summary>
/// Ties the yard to what the scene builds after it: the house zone (made a
/// <see cref="TriggerIn"/> by the house's wiring) becomes the night's inside, the game's end opens
/// the gate, the night cycle is switched on the first time the player stands outside, and the
/// sounds of the surroundings play only while the player is out of the house.
/// </summary>
public sealed class YardLinks : Behaviour
{
    [NotCopied] private GameEnviromentSounds? ambient;
    [NotCopied] private bool started;
    [NotCopied] private static bool warnedGift;

    static YardLinks() => Statics.RegisterReset(static () => { warnedGift = false; dusk = null; dayDistances = null; });

    [NotCopied] private static Light? dusk;

    protected override void OnFirstFrame()
    {
        var house = Transform.Parent;
        var night = GetComponentInChildren<GameNight>(includeInactive: true);
        ambient = GetComponentInChildren<GameEnviromentSounds>(includeInactive: true);
        dusk = house is null ? null : HouseWiring.Find(house, "Dusk light")?.GetComponent<Light>();
        var zone = house is null ? null : HouseWiring.Find(house, "HouseZone")?.GetComponent<TriggerIn>();
        if (night != null && night.m_HouseTrigger == null)
        {
            if (zone != null) night.m_HouseTrigger = zone;
            else Log.Warning("YARD: no house zone to tell the night inside from outside");
        }
        // The camera's per-layer distances are set by the scene's DistanceLayers when it starts: the
        // yard's layers go into its table, and straight onto the camera should it have started already.
        foreach (var d in Runtime.ActiveScene?.FindAll<DistanceLayers>(true) ?? [])
        {
            var list = (d.m_LayersData ?? []).ToList();
            if (list.All(l => l.index != YardLayers.Props))
                list.Add(new SLayerData { name = "YardProps", index = YardLayers.Props, distance = YardLayers.PropsDistance });
            if (list.All(l => l.index != YardLayers.Small))
                list.Add(new SLayerData { name = "YardSmall", index = YardLayers.Small, distance = YardLayers.SmallDistance });
            d.m_LayersData = list.ToArray();
            if (d.m_Camera != null) YardLayers.AddCullDistances(d.m_Camera);
        }
        var gate = HouseWiring.Find(Transform, "Gate")?.GetComponent<ObjectSwitch>();
        var gm = GameManager.Instance;
        if (gate != null && EngineObject.IsAlive(gm)) gm.m_EndGameEvents.Add(gate.UnLock);
        else Log.Warning("YARD: the gate or the game manager is missing; the gate stays shut at the game's end");
        // The end takes the player's camera away: what was won is seen from the path instead.
        if (EngineObject.IsAlive(gm)) gm.m_EndGameEvents.Add(WinShot.Build(Transform).Play);
    }

    protected override void OnPhysicsStep()
    {
        bool outside = IsOutside();
        if (ambient != null && ambient.Enabled != outside) ambient.Enabled = outside;
        // The night's countdown starts the first time the player is out in the yard (a loaded game restores its own state first).
        if (!started && outside && PlayerController.IsPlayerActive() && GameNight.Instance is { } n)
        {
            started = true;
            if (!n.IsActive) n.SetActive(true);
        }
    }

    /// <summary>Gets whether the player stands outside the house's footprint.</summary>
    public static bool IsOutside()
    {
        var player = PlayerController.Instance;
        if (!EngineObject.IsAlive(player)) return false;
        var p = player.Transform.Position;
        return p.X < HousePlan.FootX0 || p.X > HousePlan.FootX1 || p.Z < HousePlan.FootZ0 || p.Z > HousePlan.FootZ1;
    }

    /// <summary>The dusk's light goes at nightfall (only the moon is left) and comes back at dawn.</summary>
    public static void SetDusk(bool on)
    {
        if (dusk != null) dusk.Enabled = on;
        NightCull(!on);
    }

    /// <summary>How far the outside is drawn in the night's black fog, where little beyond it shows.</summary>
    public const float NightExteriorDistance = 42f, NightPropsDistance = 30f, NightSmallDistance = 20f;

    [NotCopied] private static float[]? dayDistances;

    // At night the black fog hides all but the near yard: the outside's layers stop short; at dawn
    // the camera's distances are what they were.
    private static void NightCull(bool night)
    {
        var camera = PlayerController.PlayerCamera;
        if (camera == null) return;
        if (night)
        {
            var d = camera.LayerCullDistances;
            dayDistances ??= (float[])d.Clone();
            d[HouseLayers.Exterior] = NightExteriorDistance;
            d[YardLayers.Ground] = NightExteriorDistance;
            d[YardLayers.Props] = NightPropsDistance;
            d[YardLayers.Small] = NightSmallDistance;
            camera.LayerCullDistances = d;
        }
        else if (dayDistances is { } day)
        {
            camera.LayerCullDistances = day;
            dayDistances = null;
        }
    }

    /// <summary>The yard's track, unless the night's music plays.</summary>
    public static void MusicOutside() => Music(YardBuild.YardTrack);

    /// <summary>The house's track, unless the night's music plays.</summary>
    public static void MusicInside() => Music(YardBuild.HouseTrack);

    /// <summary>After a night: the track of where the player stands.</summary>
    public static void MusicByPlace() => Music(IsOutside() ? YardBuild.YardTrack : YardBuild.HouseTrack);

    private static void Music(int track)
    {
        if (GameNight.Instance is { IsNight: true }) return;
        var player = MusicPlayer.Instance;
        if (!EngineObject.IsAlive(player) || MusicPlayer.CurrentTrack == track) return;
        player.SetTrack(track);
    }

    /// <summary>The crypt's lucky box: the wheel of the scene's gift panel.</summary>
    public static void ShowLuckyBox()
    {
        var gifts = Runtime.Current.ActiveScene?.FindAll<CanvasGift>(true);
        if (gifts is { Length: > 0 })
        {
            gifts[0].ShowRandomGift();
            return;
        }
        if (warnedGift) return;
        warnedGift = true;
        Log.Warning("YARD: the scene has no gift panel; the crypt's lucky box gives nothing");
    }
}
