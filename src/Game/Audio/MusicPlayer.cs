using System.Collections;
using Nightfall.Engine;
using Nightfall.Engine.Audio;
using Nightfall.Engine.Scene;
using Nightfall.Engine.Timing;

namespace Nightfall.Game.Audio;

/// <summary>
/// Plays one numbered music track at a time with a short fade. A track that takes over from a
/// looping one remembers it, so that asking for no track (-1) brings it back where it was left.
/// </summary>
public sealed class MusicPlayer : Behaviour
{
    /// <summary>Fade speed in volume units per second.</summary>
    public const float SPEED_CHANGE_MUSIC = 2f;

    // The fade moves in steps of this much volume every FadeStepSeconds of real time.
    private const float FadeStep = 0.2f;
    private const float FadeStepSeconds = FadeStep / SPEED_CHANGE_MUSIC;

    public AudioSource? m_AudioSource;
    public AudioClip?[] m_Tracks = Array.Empty<AudioClip?>();

    [NotCopied] private readonly Stack<int> stackTracks = new();
    [NotCopied] private float[] positions = Array.Empty<float>();
    [NotCopied] private Routine? fadeRoutine;

    static MusicPlayer() => Statics.RegisterReset(static () =>
    {
        Instance = null;
        CurrentTrack = -1;
    });

    /// <summary>Gets the registered single instance.</summary>
    public static MusicPlayer? Instance { get; private set; }

    /// <summary>Gets the index of the track in effect; -1 means no track.</summary>
    public static int CurrentTrack { get; private set; } = -1;

    /// <summary>Gets the interrupted looping tracks, most recent first (for tests and the snapshot).</summary>
    public IReadOnlyCollection<int> InterruptedTracks => stackTracks;

    protected override void OnCreate()
    {
        if (Instance == null) Instance = this;
        else if (Instance != this) SceneObject.Destroy(SceneObject);
        positions = new float[m_Tracks.Length];
    }

    /// <summary>Switches to track <paramref name="i"/>, looping; below 0 returns to the interrupted track, or silence.</summary>
    public void SetTrack(int i)
    {
        if (m_AudioSource == null) return;
        Log.Info($"SetTrack({i})");
        if (CurrentTrack >= 0)
        {
            if (CurrentTrack < positions.Length) positions[CurrentTrack] = m_AudioSource.Time;
            if (i < 0 && stackTracks.Count > 0) i = stackTracks.Pop();
            else if (i >= 0 && m_AudioSource.Loop) stackTracks.Push(CurrentTrack);
        }
        else if (i < 0 && stackTracks.Count > 0)
        {
            i = stackTracks.Pop();
        }
        CurrentTrack = i;
        m_AudioSource.Loop = true;
        PlayTrack();
    }

    /// <summary>As <see cref="SetTrack"/>, but the track plays once.</summary>
    public void SetOnceTrack(int i)
    {
        SetTrack(i);
        if (m_AudioSource != null) m_AudioSource.Loop = false;
    }

    /// <summary>Fades the music out to the interrupted track, or silence.</summary>
    public void StopTrack() => SetTrack(-1);

    private void PlayTrack()
    {
        StopRoutine(fadeRoutine);
        fadeRoutine = StartRoutine(CRun());
    }

    private IEnumerator CRun()
    {
        var source = m_AudioSource!;
        bool fadingIn = false;
        source.Volume -= FadeStep;
        while (source.Volume < 1f)
        {
            yield return Wait.RealSeconds(FadeStepSeconds);
            source.Volume += fadingIn ? FadeStep : -FadeStep;
            if (source.Volume < 0.01f && !fadingIn)
            {
                source.Volume = 0f;
                fadingIn = true;
                SwitchClip(source);
            }
        }
    }

    private void SwitchClip(AudioSource source)
    {
        int track = CurrentTrack;
        if (track < 0 || track >= m_Tracks.Length || m_Tracks[track] is null)
        {
            // A track that does not exist plays as silence rather than leaving the old one on.
            if (track >= 0) Log.Warning($"MusicPlayer.SetTrack({track}): there is no such track; playing silence");
            source.Stop();
            source.Clip = null;
            return;
        }
        source.Clip = m_Tracks[track];
        // Play before seeking: the same clip again is not rewound by the clip change, but Play
        // restarts a clip that is playing, which would lose the stored position.
        source.Play();
        source.Time = positions[track];
    }
}
