using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;
using Nightfall.Game.Player;

namespace Nightfall.Game.Characters;

/// <summary>
/// A flying enemy moved by physics: it drifts in a direction that changes every second, throws
/// itself at the player's camera every few seconds, and always turns to face it.
/// </summary>
public sealed class FlyPursuer : Behaviour
{
    /// <summary>Turning rate factor per second.</summary>
    public const float SPEED_TURN = 2f;

    /// <summary>Seconds between changes of the drift direction.</summary>
    public const float DIRECTION_TIME = 1f;

    private const float DRIFT = 0.005f;

    // A lunge aims this far below the eyes: at the chest, where a bat would strike.
    private static readonly Vector3 s_aimBelowEyes = new(0f, 0.5f, 0f);

    public AudioClip? m_AttackSound;
    public float m_AccelerationSeconds = 5f;
    public float m_ForceAttack = 10f;

    [NotCopied] internal Rigidbody? m_Rigidbody;
    [NotCopied] internal AudioSource? as_Audio;
    [NotCopied] internal Vector3 direction = Vector3.UnitY;
    [NotCopied] internal float lastTime;
    [NotCopied] internal float lastAccTime;
    [NotCopied] internal float lastLungeTime = float.NegativeInfinity;
    [NotCopied] private bool warned;

    /// <summary>Gets the game clock of the last lunge (not jittered).</summary>
    public float LastLungeTime => lastLungeTime;

    protected override void OnEnable()
    {
        m_Rigidbody = GetComponent<Rigidbody>();
        as_Audio = GetComponent<AudioSource>();
        if (m_Rigidbody is null && !warned)
        {
            warned = true;
            Log.Error($"FlyPursuer.OnEnable(): '{Name}' has no rigid body; it does not fly");
        }
    }

    protected override void OnPhysicsStep()
    {
        var body = m_Rigidbody;
        if (body is null) return;
        float now = Runtime.Time.GameTime;
        var random = Runtime.Random;
        var camera = PlayerController.PlayerCamera;
        bool hasCamera = EngineObject.IsAlive(camera);

        if (now - lastTime > DIRECTION_TIME)
        {
            direction = new Vector3(random.Range(-5, 5), 1f, random.Range(-5, 5));
            lastTime = now;
        }

        if (hasCamera && now - lastAccTime > m_AccelerationSeconds)
        {
            var aim = camera!.Transform.Position - Transform.Position - s_aimBelowEyes;
            float length = aim.Length();
            direction = length > 1e-5f ? aim / length : Vector3.Zero;
            body.AddForce(direction * m_ForceAttack, ForceMode.Impulse);
            if (m_AttackSound is not null) as_Audio?.PlayOneShot(m_AttackSound, 1f);
            // The next lunge comes a whole interval later, or one second sooner.
            lastAccTime = now + random.Range(-1, 1);
            lastLungeTime = now;
        }
        else
        {
            body.AddForce(direction * DRIFT, ForceMode.VelocityChange);
        }

        if (!hasCamera) return;
        var look = camera!.Transform.Position - Transform.Position;
        if (look.LengthSquared() <= 1e-10f) return;
        var want = Rotation.LookRotation(look, Vector3.UnitY);
        body.Rotation = Quaternion.Slerp(body.Rotation, want, Mathf.Clamp01(SPEED_TURN * Runtime.Time.FixedDeltaTime));
    }
}
