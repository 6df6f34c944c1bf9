using Nightfall.Engine;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Game.Player;

namespace Nightfall.Game.World;

/// <summary>Fades a mesh and a sound in as the player comes close to the trigger's centre (ghost-lights, a whisper).</summary>
public sealed class TriggerFadeDistance : Behaviour, ITriggerReceiver
{
    /// <summary>Squared distance from the centre within which the fade is full.</summary>
    public const float FULL_SQR_DISTANCE = 1.5f;

    public float m_Distance = 5f;
    public Renderer? m_MeshRenderer;

    [NotCopied] private AudioSource? m_AudioSource;

    protected override void OnEnable()
    {
        if (m_MeshRenderer != null) m_MeshRenderer.Material.Color = new Color(1f, 1f, 1f, 0f);
        m_AudioSource = GetComponent<AudioSource>();
        if (m_AudioSource != null) m_AudioSource.Volume = 0f;
    }

    // The engine reports the first step inside as an entry only; that step fades too.
    public void OnTriggerEnter(Collider other) => Fade(other);

    public void OnTriggerStay(Collider other) => Fade(other);

    private void Fade(Collider other)
    {
        if (!WorldCalls.IsPlayerBody(this, other)) return;
        var player = PlayerController.Instance;
        if (player == null) return;
        float a = Alpha(m_Distance, (Transform.Position - player.Transform.Position).LengthSquared());
        if (m_MeshRenderer != null) m_MeshRenderer.Material.Color = new Color(1f, 1f, 1f, a);
        if (m_AudioSource != null) m_AudioSource.Volume = a;
    }

    /// <summary>1 within √1.5 of the centre, falling to 0 at a squared distance of d² + 1.5.</summary>
    internal static float Alpha(float distance, float sqrDistance)
    {
        float d2 = distance * distance;
        if (d2 <= 0f) return 0f;
        return Mathf.Clamp01((d2 - (sqrDistance - FULL_SQR_DISTANCE)) / d2);
    }
}
