namespace Nightfall.Engine.Animation;

/// <summary>The playback of one clip in a <see cref="ClipPlayer"/>: time, speed and playing flag.</summary>
public sealed class ClipState
{
    private float _time;

    internal ClipState(AnimationClip clip) => Clip = clip;

    public AnimationClip Clip { get; }
    public string Name => Clip.Name;

    /// <summary>Gets the clip's length in seconds.</summary>
    public float Length => Clip.Length;

    /// <summary>Gets or sets the speed factor; 0 holds the clip where it is (still playing), negative plays it backwards.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Gets whether the clip is playing.</summary>
    public bool IsPlaying { get; internal set; }

    /// <summary>Gets or sets the time in seconds; setting it jumps there without firing the events jumped over.</summary>
    public float Time
    {
        get => _time;
        set => _time = float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Gets or sets the time as a fraction of the length.</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? _time / Length : 0f;
        set => Time = value * Length;
    }

    /// <summary>Where the curves are sampled: wrapped for a looping clip, clamped otherwise.</summary>
    internal float SampleTime
    {
        get
        {
            float len = Length;
            if (len <= 0f) return 0f;
            if (Clip.Loop) return _time - MathF.Floor(_time / len) * len;
            return Math.Clamp(_time, 0f, len);
        }
    }

    internal void Restart()
    {
        _time = Speed < 0f ? Length : 0f;
        IsPlaying = true;
    }

    /// <summary>Advances by <paramref name="dt"/>, collecting the events passed; ends a clip that is not looping at its end.</summary>
    internal void Advance(float dt, List<AnimationEvent> events)
    {
        if (!IsPlaying) return;
        float len = Length;
        float step = dt * Speed;
        float prev = _time, next = prev + step;
        if (step == 0f) return;
        if (Clip.Loop && len > 0f)
        {
            if (step > 0f)
            {
                // Wrap within [0, len), firing each pass's events once, at most a few passes per frame.
                prev -= MathF.Floor(prev / len) * len;
                next = prev + step;
                for (int pass = 0; next >= len && pass < 4; pass++)
                {
                    Clip.CollectEvents(prev, len, false, events);
                    prev = 0f;
                    next -= len;
                }
                next -= MathF.Floor(next / len) * len;
                Clip.CollectEvents(prev, next, false, events);
            }
            else
            {
                prev -= MathF.Floor(prev / len) * len;
                next = prev + step;
                for (int pass = 0; next < 0f && pass < 4; pass++)
                {
                    Clip.CollectEventsBackward(prev, 0f, true, events);
                    prev = len;
                    next += len;
                }
                next -= MathF.Floor(next / len) * len;
                Clip.CollectEventsBackward(prev, next, false, events);
            }
            _time = next;
            return;
        }
        if (step > 0f)
        {
            if (next >= len)
            {
                Clip.CollectEvents(prev, len, true, events);
                _time = len;
                IsPlaying = false;
            }
            else { Clip.CollectEvents(prev, next, false, events); _time = next; }
        }
        else
        {
            if (next <= 0f)
            {
                Clip.CollectEventsBackward(prev, 0f, true, events);
                _time = 0f;
                IsPlaying = false;
            }
            else { Clip.CollectEventsBackward(prev, next, false, events); _time = next; }
        }
    }
}
