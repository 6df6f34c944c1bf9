using System.Numerics;
using Nightfall.Engine;
using Nightfall.Engine.Scene;

namespace Nightfall.Content.House;

/// <summary>
/// Something lying on a closed lid: once the lid swings open it slides off to <see cref="m_Landing"/>,
/// instead of standing up with the lid against the wall where it can be neither seen nor clicked.
/// Read from the lid's pose, so a loaded game with the lid open finds it landed too.
/// </summary>
public sealed class SlidesOffLid : Behaviour
{
    public Transform? m_Lid;
    public Transform? m_Landing;
    /// <summary>The lid's local rotation when shut.</summary>
    public Quaternion m_Closed = Quaternion.Identity;
    /// <summary>How far the lid turns before the thing on it goes.</summary>
    public float m_OpenDegrees = 15f;

    /// <summary>Gets whether it has slid off.</summary>
    public bool Landed { get; private set; }

    protected override void OnFrame()
    {
        if (m_Lid is null || m_Landing is null) { Enabled = false; return; }
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(m_Lid.LocalRotation, m_Closed)), 1f);
        if (2f * MathF.Acos(dot) * 180f / MathF.PI < m_OpenDegrees) return;
        Transform.SetParent(m_Landing, keepWorld: false);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        Landed = true;
        Enabled = false;
    }
}
