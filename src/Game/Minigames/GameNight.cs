using System.Collections;
using System.Globalization;
using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Events;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Timing;
using Nightfall.Game.Core;
using Nightfall.Game.Player;
using Nightfall.Game.Save;
using Nightfall.Game.World;

namespace Nightfall.Game.Minigames;

/// <summary>
/// Night over the yard. While the cycle is on, a countdown runs whenever the player is outside the
/// house zone; a warning sounds 4.5 s before it ends, then night falls (night look, night object,
/// events, lightning at random intervals with thunder after it). Going back in, or a time-out,
/// ends the night and draws the next countdown. Counted in physics steps of game time.
/// </summary>
public sealed class GameNight : Behaviour
{
    /// <summary>Lead time of the warning sound, seconds.</summary>
    public const float preStartTime = 4.5f;

    public TriggerIn? m_HouseTrigger;
    public SceneObject? m_NightOn;
    public AudioClip? m_PreNightSound;
    public EventList m_NightEvents = new();
    public EventList m_StopEvents = new();
    /// <summary>Range of the countdown before a night (x min, y max), seconds.</summary>
    public Vector2 m_RandTime = new(10f, 300f);
    /// <summary>Range of the interval between flashes, seconds.</summary>
    public Vector2 m_FlashTime = new(5f, 30f);
    public float m_NightTimeOut = 60f;
    /// <summary>Thunder after a flash, one of these at random; none set, none heard.</summary>
    public AudioClip?[] m_ThunderSounds = Array.Empty<AudioClip?>();
    /// <summary>Range of the delay from a flash to its thunder, seconds of game time.</summary>
    public Vector2 m_ThunderDelay = new(0.6f, 2.5f);
    public float m_ThunderVolume = 1f;

    [NotCopied] internal bool preStartPlaySound;
    [NotCopied] internal bool lastTrigger;
    [NotCopied] internal float waitTime;
    [NotCopied] internal float nightTime;
    [NotCopied] internal float flashTime;
    [NotCopied] private bool warnedNoHouse;

    static GameNight() => Statics.RegisterReset(static () => Instance = null);

    /// <summary>Gets the registered single instance.</summary>
    public static GameNight? Instance { get; private set; }

    /// <summary>Gets whether the cycle runs.</summary>
    public bool IsActive { get; private set; }

    /// <summary>Gets whether a night is on.</summary>
    public bool IsNight { get; private set; }

    /// <summary>Gets the countdown length of the coming night, seconds outside.</summary>
    public float NightTime => nightTime;

    /// <summary>Gets the seconds counted since the last reset (entry, exit, nightfall, dawn).</summary>
    public float WaitTime => waitTime;

    /// <summary>Gets whether the player counted as inside at the last step.</summary>
    public bool IsInside => lastTrigger;

    /// <summary>Gets the number of flashes so far.</summary>
    public int Flashes { get; private set; }

    /// <summary>
    /// Gets the seconds until night falls if the player stays outside: the whole countdown while
    /// inside (leaving restarts it), null during a night.
    /// </summary>
    public float? SecondsToNight => IsNight ? null : lastTrigger ? nightTime : MathF.Max(0f, nightTime - waitTime);

    protected override void OnCreate()
    {
        if (EngineObject.IsAlive(Instance) && !ReferenceEquals(Instance, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        Instance = this;
        MinigamesStateSnapshot.Register();
        SaveManager.NightIsActive = () => EngineObject.IsAlive(Instance) && Instance.IsActive;
        SaveManager.NightSetActive = b => { if (EngineObject.IsAlive(Instance)) Instance.SetActive(b); };
        nightTime = Draw(m_RandTime);
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Instance, this)) return;
        Instance = null;
        SaveManager.NightIsActive = null;
        SaveManager.NightSetActive = null;
    }

    /// <summary>Switches the cycle on or off; off freezes it where it is, a night's look included.</summary>
    public void SetActive(bool b)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "GameNight.SetActive({0})", b));
        IsActive = b;
    }

    /// <summary>Sets the countdown so night falls after <paramref name="seconds"/> more outside (replays and tests).</summary>
    public void SetTimeToNight(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "GameNight.SetTimeToNight({0}): not a usable number of seconds; the countdown stays", seconds));
            return;
        }
        nightTime = waitTime + seconds;
        preStartPlaySound = false;
    }

    protected override void OnPhysicsStep()
    {
        if (!IsActive) return;
        bool inside = Inside();
        if (inside != lastTrigger) waitTime = 0f;

        if (IsNight)
        {
            if (inside || waitTime > m_NightTimeOut) OnStop();
            if (flashTime == 0f) flashTime = waitTime + Draw(m_FlashTime);
            if (waitTime > flashTime)
            {
                Flash();
                flashTime = 0f;
            }
        }
        else if (!inside)
        {
            if (waitTime > nightTime) OnRun();
            if (m_PreNightSound is not null && !preStartPlaySound && waitTime > nightTime - preStartTime)
            {
                GameManager.PlayCanvasSound(m_PreNightSound, 1f);
                preStartPlaySound = true;
            }
        }

        waitTime += Runtime.Time.FixedDeltaTime;
        lastTrigger = Inside();
    }

    /// <summary>Night falls.</summary>
    public void OnRun()
    {
        Log.Info("GameNight.OnRun()");
        GameManager.Instance?.SetNight(true);
        WorldCalls.SetActive(m_NightOn, true);
        m_NightEvents?.Invoke();
        flashTime = 0f;
        IsNight = true;
        waitTime = 0f;
    }

    /// <summary>The night ends; the next countdown is drawn.</summary>
    public void OnStop()
    {
        Log.Info("GameNight.OnStop()");
        GameManager.Instance?.SetNight(false);
        WorldCalls.SetActive(m_NightOn, false);
        m_StopEvents?.Invoke();
        nightTime = Draw(m_RandTime);
        IsNight = false;
        preStartPlaySound = false;
        flashTime = 0f;
        waitTime = 0f;
    }

    /// <summary>One flash of lightning; its thunder follows after a short delay.</summary>
    public void Flash()
    {
        Log.Info("GameNight.Flash()");
        Flashes++;
        var headBob = PlayerHeadBob.Instance;
        if (EngineObject.IsAlive(headBob)) headBob.FlashLight();
        var thunder = PickThunder();
        if (thunder is not null) StartRoutine(CThunder(thunder, Draw(m_ThunderDelay)));
    }

    private IEnumerator CThunder(AudioClip clip, float delay)
    {
        yield return Wait.Seconds(MathF.Max(0f, delay));
        GameManager.PlayCanvasSound(clip, m_ThunderVolume);
    }

    private AudioClip? PickThunder()
    {
        if (m_ThunderSounds is null || m_ThunderSounds.Length == 0) return null;
        return m_ThunderSounds[Runtime.Random.Range(0, m_ThunderSounds.Length)];
    }

    // Without a house zone there is no inside: the whole world counts as the yard.
    private bool Inside()
    {
        if (m_HouseTrigger != null) return m_HouseTrigger.IsPlayerInTrigger;
        if (!warnedNoHouse)
        {
            warnedNoHouse = true;
            Log.Warning("GameNight: no house zone is set; the player counts as outside everywhere");
        }
        return false;
    }

    private float Draw(Vector2 range) => Runtime.Random.Range(range.X, range.Y);
}
