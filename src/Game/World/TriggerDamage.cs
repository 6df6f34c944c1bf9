using Nightfall.Engine;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Game.Player;

namespace Nightfall.Game.World;

/// <summary>Hurts the player at a fixed rate while the player stays inside (thorns, a bat's touch, the sleeper).</summary>
public sealed class TriggerDamage : Behaviour, ITriggerReceiver
{
    public float m_Damage = 5f;
    public float m_DamageFreq = 1f;

    /// <summary>Game clock of the last hit; -1 before the first. Leaving keeps it.</summary>
    [NotCopied] internal float lastDamage = -1f;

    // The engine reports the first step inside as an entry only; that step hurts too.
    public void OnTriggerEnter(Collider other) => Hurt(other);

    public void OnTriggerStay(Collider other) => Hurt(other);

    private void Hurt(Collider other)
    {
        if (!WorldCalls.IsPlayerBody(this, other)) return;
        float now = Runtime.Time.GameTime;
        if (lastDamage != -1f && now - lastDamage <= m_DamageFreq) return;
        PlayerController.Instance?.Damage(m_Damage);
        lastDamage = now;
    }
}
