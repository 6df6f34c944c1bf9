using Nightfall.Engine;
using Nightfall.Engine.Physics;
using Nightfall.Engine.Scene;

namespace Nightfall.Game.World;

/// <summary>
/// A push along the object's forward axis, with a little spin about it (the painting thrown off
/// its wall): when enabled, or only on <see cref="Run"/> when remote.
/// </summary>
public sealed class ObjectAddForce : Behaviour
{
    public float m_Force = 10f;
    public float m_Torque = 0.05f;
    public bool m_IsRemote;

    [NotCopied] internal Rigidbody? m_Rigidbody;
    [NotCopied] private bool pendingPush;
    [NotCopied] private bool warnedBody;

    protected override void OnEnable()
    {
        m_Rigidbody = GetComponent<Rigidbody>();
        if (m_IsRemote) return;
        // A body listed after this component joins the simulation only after this call:
        // then the push waits for the next physics step, before the simulation moves anything.
        if (m_Rigidbody != null && !m_Rigidbody.IsActiveAndEnabled) pendingPush = true;
        else Run();
    }

    protected override void OnDisable() => pendingPush = false;

    protected override void OnPhysicsStep()
    {
        if (!pendingPush) return;
        pendingPush = false;
        Run();
    }

    /// <summary>Pushes the body once along the object's forward axis.</summary>
    public void Run()
    {
        var body = EngineObject.IsAlive(m_Rigidbody) ? m_Rigidbody : m_Rigidbody = GetComponent<Rigidbody>();
        if (!EngineObject.IsAlive(body))
        {
            if (warnedBody) return;
            warnedBody = true;
            Log.Warning($"ObjectAddForce.Run(): '{Name}' has no rigid body to push");
            return;
        }
        var forward = Transform.Forward;
        body.AddForce(forward * m_Force, ForceMode.Impulse);
        body.AddTorque(forward * m_Torque, ForceMode.Impulse);
    }
}
