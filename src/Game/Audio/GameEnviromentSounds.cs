using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Scene;
using Nightfall.Game.Player;
using Nightfall.Game.World;

namespace Nightfall.Game.Audio;

/// <summary>
/// The yard is never silent: at random intervals one spatial source moves to a random point of a
/// square around the player and plays a random ambient clip there (wind, crickets, an owl, twigs,
/// far dogs). Only while the player is active, and, when a zone is given, outside it.
/// </summary>
public sealed class GameEnviromentSounds : Behaviour
{
    public AudioSource? m_EnviromentSource;
    public AudioClip?[] m_Sounds = Array.Empty<AudioClip?>();
    public float m_MinTime = 1f;
    public float m_MaxTime = 1f;
    /// <summary>Half the side of the square around the player.</summary>
    public float m_MaxDistance = 30f;
    /// <summary>Optional: while the player is inside this zone (the house) nothing plays.</summary>
    public TriggerIn? m_InsideZone;

    [NotCopied] internal float lastSoundTime;
    [NotCopied] internal float durationPause;
    [NotCopied] private AudioClip[] clips = Array.Empty<AudioClip>();

    /// <summary>Gets the number of sounds played.</summary>
    public int Played { get; private set; }

    /// <summary>Gets the clip played last, or null.</summary>
    public AudioClip? LastClip { get; private set; }

    protected override void OnFirstFrame()
    {
        durationPause = Runtime.Random.Range(m_MinTime, m_MaxTime);
        // Unset entries are content slips; the rest still play. An empty list is a quiet yard, said once.
        clips = (m_Sounds ?? Array.Empty<AudioClip?>()).OfType<AudioClip>().ToArray();
        if (clips.Length == 0) Log.Warning($"GameEnviromentSounds: '{Name}' has no sounds; the surroundings stay silent");
        if (m_EnviromentSource == null) Log.Warning($"GameEnviromentSounds: '{Name}' has no source; the surroundings stay silent");
    }

    protected override void OnPhysicsStep()
    {
        if (!PlayerController.IsActive) return;
        if (m_InsideZone != null && m_InsideZone.IsPlayerInTrigger) return;
        float now = Runtime.Time.GameTime;
        if (!(durationPause < now - lastSoundTime)) return;

        var player = PlayerController.Instance;
        var source = m_EnviromentSource;
        if (clips.Length == 0 || source == null || !EngineObject.IsAlive(player)) return;

        var random = Runtime.Random;
        float dx = random.Range(-m_MaxDistance, m_MaxDistance);
        float dz = random.Range(-m_MaxDistance, m_MaxDistance);
        source.Transform.Position = player.Transform.Position + new Vector3(dx, 0f, dz);
        var clip = clips[random.Range(0, clips.Length)];
        source.PlayOneShot(clip, 1f);
        LastClip = clip;
        Played++;

        durationPause = random.Range(m_MinTime, m_MaxTime);
        lastSoundTime = now;
    }
}
