using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Animation;

/// <summary>
/// Plays clips on its object: an ordered list of clips, a default clip, play by name, stop, and each
/// clip's time and speed. Playing a clip stops the others. Clips advance in the frame's animation
/// phase by scaled frame time (a time scale of 0 freezes them) unless <see cref="UseUnscaledTime"/>.
/// A clip that does not loop stops at its end, after its last pose and events.
/// </summary>
public sealed class ClipPlayer : Behaviour
{
    private AnimationClip? _clip;

    /// <summary>The clips, in order (a switch's first clip opens, the second closes).</summary>
    public List<AnimationClip> Clips = new();

    /// <summary>Plays the default clip whenever the player starts running.</summary>
    public bool PlayOnStart;

    /// <summary>Advances by real frame time, so the clip plays on while the game is paused (UI pulses).</summary>
    public bool UseUnscaledTime;

    [NotCopied] private Dictionary<AnimationClip, ClipState>? _states;
    [NotCopied] private BoundPose? _pose;
    [NotCopied] private readonly List<AnimationEvent> _events = new();
    [NotCopied] private readonly List<ClipState> _finished = new();

    /// <summary>Gets or sets the default clip (the first in the list unless set); setting adds it to the list.</summary>
    public AnimationClip? Clip
    {
        get => _clip ?? (Clips.Count > 0 ? Clips[0] : null);
        set
        {
            _clip = value;
            if (value is not null && !Clips.Contains(value)) Clips.Add(value);
        }
    }

    /// <summary>Gets whether any clip is playing.</summary>
    public bool IsPlaying
    {
        get
        {
            if (_states is null) return false;
            foreach (var s in _states.Values) if (s.IsPlaying) return true;
            return false;
        }
    }

    /// <summary>Gets whether the clip named <paramref name="name"/> is playing.</summary>
    public bool IsPlayingClip(string name) => this[name]?.IsPlaying ?? false;

    /// <summary>Gets the state of the clip named <paramref name="name"/>, or null when the player has none.</summary>
    public ClipState? this[string name]
    {
        get
        {
            var clip = GetClip(name);
            return clip is null ? null : StateOf(clip);
        }
    }

    /// <summary>Gets the state of a clip of this player, adding the clip when new.</summary>
    public ClipState StateOf(AnimationClip clip)
    {
        _states ??= new Dictionary<AnimationClip, ClipState>(ReferenceEqualityComparer.Instance);
        if (!_states.TryGetValue(clip, out var s))
        {
            if (!Clips.Contains(clip)) Clips.Add(clip);
            _states[clip] = s = new ClipState(clip);
        }
        return s;
    }

    /// <summary>Finds a clip of this player by name.</summary>
    public AnimationClip? GetClip(string name)
    {
        if (_clip is not null && _clip.Name == name) return _clip;
        foreach (var c in Clips) if (c.Name == name) return c;
        return null;
    }

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play()
    {
        var c = Clip;
        return c is not null && Play(c);
    }

    /// <summary>Plays the clip named <paramref name="name"/> from its start; false (and nothing else) when the player has none.</summary>
    public bool Play(string name)
    {
        var c = GetClip(name);
        return c is not null && Play(c);
    }

    private bool Play(AnimationClip clip)
    {
        var state = StateOf(clip);
        foreach (var s in _states!.Values) if (!ReferenceEquals(s, state)) s.IsPlaying = false;
        state.Restart();
        return true;
    }

    /// <summary>Stops every clip where it is.</summary>
    public void Stop()
    {
        if (_states is null) return;
        foreach (var s in _states.Values) s.IsPlaying = false;
    }

    /// <summary>Stops the clip named <paramref name="name"/>.</summary>
    public void Stop(string name)
    {
        if (this[name] is { } s) s.IsPlaying = false;
    }

    /// <summary>Writes the pose of the playing clips now, without advancing them.</summary>
    public void Sample()
    {
        if (_states is null) return;
        _pose ??= new BoundPose(SceneObject);
        _pose.Begin();
        foreach (var s in _states.Values) if (s.IsPlaying) _pose.Add(s.Clip, s.SampleTime, 1f, skipRootMotion: false);
        _pose.Apply();
    }

    protected override void OnEnable()
    {
        Runtime.System<AnimationSystem>().Add(this);
        if (PlayOnStart) Play();
    }

    protected override void OnDisable() => Runtime.System<AnimationSystem>().Remove(this);

    /// <summary>The animation phase: advance, sample, then send the events passed.</summary>
    internal void Animate()
    {
        if (_states is null) return;
        float dt = UseUnscaledTime ? Runtime.Time.UnscaledDeltaTime : Runtime.Time.FrameDeltaTime;
        _pose ??= new BoundPose(SceneObject);
        _pose.Begin();
        bool any = false;
        foreach (var s in _states.Values)
        {
            if (!s.IsPlaying) continue;
            s.Advance(dt, _events);
            // A clip that ended this frame still writes its last pose.
            _pose.Add(s.Clip, s.SampleTime, 1f, skipRootMotion: false);
            any = true;
        }
        if (any) _pose.Apply();
        if (_events.Count > 0) AnimationClip.Send(SceneObject, _events);
    }
}
