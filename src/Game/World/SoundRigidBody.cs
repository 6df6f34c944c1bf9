using Nightfall.Engine;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Game.Core;

namespace Nightfall.Game.World;

/// <summary>
/// Knocks, clatters and crashes of a physics prop: a hard enough impact plays one of its hit sounds,
/// louder the harder it hits, never the same clip twice in a row and at most one every 0.3 seconds.
/// </summary>
public sealed class SoundRigidBody : Behaviour, ICollisionReceiver
{
    /// <summary>Impacts in the first moments of the game are the props settling, not the player's doing.</summary>
    public const float SETTLE_SECONDS = 0.1f;

    /// <summary>Shortest gap between two impact sounds.</summary>
    public const float MIN_GAP_SECONDS = 0.3f;

    public AudioClip?[] m_HitSounds = Array.Empty<AudioClip?>();
    public float m_MinHitVelocity = 0.5f;

    [NotCopied] internal float lastSoundTime;

    public void OnCollision(CollisionInfo collision)
    {
        float now = Runtime.Time.GameTime;
        if (now < SETTLE_SECONDS || m_HitSounds is null || m_HitSounds.Length == 0) return;
        if (now - lastSoundTime <= MIN_GAP_SECONDS) return;
        if (!WorldCalls.IsAlive(collision.Other)) return;

        float p = collision.RelativeVelocity.LengthSquared();
        if (p < m_MinHitVelocity * m_MinHitVelocity) return;
        PlayHitSound(p);
        lastSoundTime = now;
    }

    // Slot 0 holds the clip played last and is never drawn.
    private void PlayHitSound(float p)
    {
        int n = m_HitSounds.Length;
        if (n < 2) return;
        int i = Runtime.Random.Range(1, n);
        float volume = 0.1f * MathF.Min(MathF.Max(p, m_MinHitVelocity), 10f);
        GameManager.PlaySoundAtPosition(m_HitSounds[i], volume, Transform.Position);
        (m_HitSounds[i], m_HitSounds[0]) = (m_HitSounds[0], m_HitSounds[i]);
    }
}
