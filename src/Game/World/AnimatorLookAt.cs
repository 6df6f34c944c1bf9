using Nightfall.Engine;
using Nightfall.Engine.Animation;
using Nightfall.Engine.Scene;

namespace Nightfall.Game.World;

/// <summary>
/// Turns a character's head towards a target, fading the look in and out by one physics step
/// length per look-at pass so that heads never snap.
/// </summary>
public sealed class AnimatorLookAt : Behaviour, ILookAtPassReceiver
{
    public Transform? m_Target;
    public bool m_IsLook;

    [NotCopied] private AnimationController? m_Animator;

    /// <summary>Gets or sets whether the head looks at the target (event lists switch it).</summary>
    public bool IsLook
    {
        get => m_IsLook;
        set => m_IsLook = value;
    }

    /// <summary>Gets the current look-at weight; it may overshoot 1 for one pass and end just below 0.</summary>
    [field: NotCopied] public float LookWeight { get; private set; }

    protected override void OnCreate() => m_Animator = GetComponent<AnimationController>();

    public void OnLookAtPass(int layer)
    {
        var animator = m_Animator;
        if (!EngineObject.IsAlive(animator) || !Enabled) return;
        float step = Runtime.Time.FixedDeltaTime;

        if (m_IsLook)
        {
            if (LookWeight < 1f) LookWeight += step;
            else LookWeight = 1f;
            animator.SetLookAtWeight(LookWeight);
        }
        else if (LookWeight > 0f)
        {
            LookWeight -= step;
            animator.SetLookAtWeight(LookWeight);
        }

        if (LookWeight > 0f && m_Target != null) animator.SetLookAtPosition(m_Target.Position);
    }
}
