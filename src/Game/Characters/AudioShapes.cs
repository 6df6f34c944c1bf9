using System.Collections;
using Nightfall.Engine;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Rendering;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Timing;

namespace Nightfall.Game.Characters;

/// <summary>
/// Animates a face from its voice: while the character's source plays, the level of one band of
/// its spectrum opens the mouth (blend shape 0), smoothed; and the eyes blink (blend shape 1) at
/// random intervals. Both work only while the face is in some camera's view.
/// </summary>
public sealed class AudioShapes : Behaviour, IVisibilityReceiver
{
    /// <summary>Bins of the spectrum read each step.</summary>
    public const int SPECTRUM_BINS = 64;

    private const int MOUTH_SHAPE = 0;
    private const int EYES_SHAPE = 1;
    private const float BLINK_CLOSE_STEP = 25f;
    private const float BLINK_OPEN_STEP = 10f;

    public bool m_Mouth = true;
    public bool m_Eyes = true;
    /// <summary>The spectrum bin that drives the mouth, 0 … 63.</summary>
    public int m_Band = 3;
    /// <summary>Smoothing rate of the mouth, per second.</summary>
    public float m_Speed = 10f;
    /// <summary>Mouth targets at or below this count as closed.</summary>
    public float m_Thread = 25f;
    /// <summary>Gain from the band level to the mouth weight.</summary>
    public float m_Amplitude = 1.8f;

    [NotCopied] internal SkinnedMeshRenderer? skinnedMeshRenderer;
    [NotCopied] internal AudioSource? audioSource;
    [NotCopied] internal Mesh? skinnedMesh;
    [NotCopied] internal bool isActive = true;
    [NotCopied] internal int blendShapeCount;
    [NotCopied] internal float blendMouth;
    [NotCopied] private readonly float[] spectrum = new float[SPECTRUM_BINS];
    [NotCopied] private Routine? blinking;
    [NotCopied] private bool warnedBand;

    /// <summary>Gets the current mouth weight, 0 … 100.</summary>
    public float MouthWeight => blendMouth;

    /// <summary>Gets whether the face is treated as seen.</summary>
    public bool IsFaceActive => isActive;

    /// <summary>
    /// The mouth weight a spectrum bin value asks for: the level 10 × ln(1000 × s) times the gain,
    /// kept within 0 … 100, and 0 when it is not above the threshold (silence included).
    /// </summary>
    public static float MouthTarget(float binValue, float amplitude, float threshold)
    {
        float level = 10f * MathF.Log(1000f * MathF.Max(0f, binValue));
        float a = amplitude * level;
        if (float.IsNaN(a)) a = 0f;
        a = Math.Clamp(a, 0f, 100f);
        return a > threshold ? a : 0f;
    }

    protected override void OnCreate()
    {
        skinnedMeshRenderer = GetComponent<SkinnedMeshRenderer>();
        audioSource = GetComponent<AudioSource>();
        skinnedMesh = skinnedMeshRenderer?.SharedMesh;
        blendShapeCount = skinnedMesh?.BlendShapeCount ?? 0;
        if (skinnedMeshRenderer is null) Log.Warning($"AudioShapes.OnCreate(): '{Name}' has no skinned mesh renderer; the face does not move");
    }

    public void OnBecameVisible() => isActive = true;

    public void OnBecameInvisible() => isActive = false;

    protected override void OnEnable()
    {
        if (m_Eyes) blinking = StartRoutine(CBlink());
    }

    protected override void OnDisable()
    {
        isActive = false;
        StopRoutine(blinking);
        blinking = null;
    }

    protected override void OnPhysicsStep()
    {
        if (!isActive) return;
        if (blendShapeCount > 0 && m_Mouth) skinnedMeshRenderer?.SetBlendShapeWeight(MOUTH_SHAPE, blendMouth);

        var source = audioSource;
        if (source is null || !source.IsPlaying)
        {
            blendMouth = 0f;
            return;
        }
        source.GetSpectrumData(spectrum, 0, FftWindow.Rectangular);
        float target = MouthTarget(spectrum[Band()], m_Amplitude, m_Thread);
        blendMouth += Mathf.Clamp01(m_Speed * Runtime.Time.FixedDeltaTime) * (target - blendMouth);
    }

    private int Band()
    {
        if (m_Band is >= 0 and < SPECTRUM_BINS) return m_Band;
        if (!warnedBand)
        {
            warnedBand = true;
            Log.Warning($"AudioShapes: band {m_Band} of '{Name}' is outside 0..{SPECTRUM_BINS - 1}; the nearest is read");
        }
        return Math.Clamp(m_Band, 0, SPECTRUM_BINS - 1);
    }

    // One weight per physics step: closing in 4, opening in 10, then 1 to 5 seconds open.
    private IEnumerator CBlink()
    {
        while (true)
        {
            float w = 0f;
            while (w < 100f)
            {
                yield return Wait.PhysicsStep;
                w += BLINK_CLOSE_STEP;
                ApplyEyes(w);
            }
            while (w > 0f)
            {
                yield return Wait.PhysicsStep;
                w -= BLINK_OPEN_STEP;
                ApplyEyes(w);
            }
            yield return Wait.Seconds(Runtime.Random.Range(1f, 5f));
        }
    }

    private void ApplyEyes(float w)
    {
        if (isActive) skinnedMeshRenderer?.SetBlendShapeWeight(EYES_SHAPE, w);
    }
}
