using System.Numerics;
using Nightfall.Engine.Maths;
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Animation;

/// <summary>
/// Plays a <see cref="ControllerGraph"/> on its object: parameters, the current state of layer 0
/// and cross-fades, root motion and a look-at pass that turns <see cref="HeadBone"/>. Advances in the
/// frame's animation phase by scaled frame time × <see cref="Speed"/> unless <see cref="UseUnscaledTime"/>.
/// </summary>
public sealed partial class AnimationController : Behaviour
{
    private sealed class StateRun
    {
        public ControllerState State = null!;
        /// <summary>Normalised time, unwrapped (2.5 is half-way through the third loop).</summary>
        public float Norm;
        public float[] Weights = [];
    }

    /// <summary>The states, transitions and parameters to play.</summary>
    public ControllerGraph? Graph;

    /// <summary>Moves and turns the object by the root curves of the playing clips.</summary>
    public bool ApplyRootMotion;

    /// <summary>Advances by real frame time, playing on while the game is paused.</summary>
    public bool UseUnscaledTime;

    /// <summary>Runs the look-at pass each frame: receivers are called, then the head is turned.</summary>
    public bool LookAtPass;

    /// <summary>The transform the look-at pass turns.</summary>
    public Transform? HeadBone;

    /// <summary>The widest the head turns away from its animated pose, in degrees.</summary>
    public float MaxLookAngle = 70f;

    [NotCopied] private float[] _values = [];
    [NotCopied] private float[] _velocities = [];
    [NotCopied] private StateRun? _current, _next;
    [NotCopied] private float _fadeElapsed, _fadeDuration;
    [NotCopied] private BoundPose? _pose;
    [NotCopied] private ControllerGraph? _initialised;
    [NotCopied] private float _speed = 1f;
    [NotCopied] private float _lookWeight;
    [NotCopied] private Vector3 _lookPosition;
    [NotCopied] private Quaternion? _headBase;
    [NotCopied] private HashSet<string>? _warned;
    [NotCopied] private int _lookPasses;
    [NotCopied] private readonly List<AnimationEvent> _events = new();

    /// <summary>Gets or sets the playback speed factor (0 holds the pose).</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsNaN(value) ? 1f : Math.Max(0f, value);
    }

    /// <summary>Gets this frame's root motion in world space (whether or not it was applied).</summary>
    [field: NotCopied] public Vector3 DeltaPosition { get; private set; }

    /// <summary>Gets this frame's root turn (whether or not it was applied).</summary>
    [field: NotCopied] public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Gets the number of look-at passes run so far.</summary>
    public int LookAtPassCount => _lookPasses;

    /// <summary>Gets what layer 0 plays; other layers do not exist and give an empty record.</summary>
    public ControllerStateInfo GetCurrentStateInfo(int layer)
    {
        EnsureInitialised();
        return layer == 0 && _current is { } c ? Info(c) : new ControllerStateInfo("", "", 0f, 0f, false);
    }

    /// <summary>Gets the state layer 0 is fading into, or an empty record.</summary>
    public ControllerStateInfo GetNextStateInfo(int layer)
        => layer == 0 && _next is { } n ? Info(n) : new ControllerStateInfo("", "", 0f, 0f, false);

    /// <summary>Gets whether layer 0 is cross-fading.</summary>
    public bool IsInTransition(int layer) => layer == 0 && _next is not null;

    private ControllerStateInfo Info(StateRun r) => new(r.State.Name, r.State.FullName, r.Norm, StateLength(r), r.State.Loop);

    /// <summary>Plays a state at once by short or full name, from <paramref name="normalizedTime"/>; an unknown name is logged.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        EnsureInitialised();
        var s = Graph?.FindState(stateName);
        if (s is null || layer != 0) { WarnOnce($"state \"{stateName}\""); return; }
        _current = NewRun(s, normalizedTime);
        _next = null;
    }

    /// <summary>Fades into a state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds)
    {
        EnsureInitialised();
        var s = Graph?.FindState(stateName);
        if (s is null) { WarnOnce($"state \"{stateName}\""); return; }
        StartTransition(s, seconds);
    }

    /// <summary>Sets the look-at weight 0 … 1 for this pass (cleared before each pass).</summary>
    public void SetLookAtWeight(float weight) => _lookWeight = float.IsNaN(weight) ? 0f : weight;

    /// <summary>Sets the world point the head turns to.</summary>
    public void SetLookAtPosition(Vector3 position) => _lookPosition = position;

    /// <summary>Gets the look-at weight last set.</summary>
    public float LookAtWeight => _lookWeight;

    protected override void OnEnable() => Runtime.System<AnimationSystem>().Add(this);
    protected override void OnDisable() => Runtime.System<AnimationSystem>().Remove(this);

    private void EnsureInitialised()
    {
        if (Graph is null || ReferenceEquals(_initialised, Graph)) return;
        _initialised = Graph;
        int n = Graph.Parameters.Count;
        _values = new float[n];
        _velocities = new float[n];
        for (int i = 0; i < n; i++) _values[i] = Graph.Parameters[i].Default;
        _current = Graph.DefaultState is { } d ? NewRun(d, 0f) : null;
        _next = null;
    }

    private StateRun NewRun(ControllerState s, float norm)
        => new() { State = s, Norm = norm, Weights = new float[s.Tree?.Children.Count ?? 1] };

    /// <summary>The animation phase: advance, transitions, pose, root motion, look-at pass.</summary>
    internal void Animate()
    {
        EnsureInitialised();
        if (_current is null) return;
        float dt = (UseUnscaledTime ? Runtime.Time.UnscaledDeltaTime : Runtime.Time.FrameDeltaTime) * _speed;
        float fade = _next is null ? 0f : (_fadeDuration > 0f ? Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f) : 1f);
        Vector3 move = Vector3.Zero;
        float yaw = 0f;
        Advance(_current, dt, 1f - fade, ref move, ref yaw);
        if (_next is not null)
        {
            Advance(_next, dt, fade, ref move, ref yaw);
            _fadeElapsed += dt;
            if (_fadeElapsed >= _fadeDuration) { _current = _next; _next = null; }
        }
        else CheckTransitions();

        WritePose();
        ApplyRoot(move, yaw);
        if (LookAtPass) RunLookAtPass();
        if (_events.Count > 0) AnimationClip.Send(SceneObject, _events);
    }

    private void Advance(StateRun run, float dt, float weight, ref Vector3 move, ref float yaw)
    {
        UpdateWeights(run);
        float len = StateLength(run);
        float prev = run.Norm;
        if (len > 0f) run.Norm += dt * run.State.Speed / len;
        CollectEvents(run, prev);
        if (weight <= 0f) return;
        // Root motion of each clip, weighted by its share of the state and the state's share of the fade.
        var tree = run.State.Tree;
        if (tree is null)
        {
            if (run.State.Clip is { Root: { } r } c) Accumulate(r, c, prev, run.Norm, weight, ref move, ref yaw);
        }
        else
        {
            for (int i = 0; i < tree.Children.Count; i++)
            {
                var c = tree.Children[i].Clip;
                if (c.Root is { } r && run.Weights[i] > 0f) Accumulate(r, c, prev, run.Norm, weight * run.Weights[i], ref move, ref yaw);
            }
        }
    }

    // Events fire for the clips that carry at least half of their state, also while the state fades in or out.
    private void CollectEvents(StateRun run, float prevNorm)
    {
        if (run.Norm <= prevNorm) return;
        if (run.State.Clip is { } c) c.CollectPassed(prevNorm * c.Length, run.Norm * c.Length, _events);
        else if (run.State.Tree is { } tree)
            for (int i = 0; i < tree.Children.Count; i++)
            {
                var clip = tree.Children[i].Clip;
                if (run.Weights[i] >= 0.5f) clip.CollectPassed(prevNorm * clip.Length, run.Norm * clip.Length, _events);
            }
    }

    private static void Accumulate(RootCurves r, AnimationClip c, float from, float to, float w, ref Vector3 move, ref float yaw)
    {
        var (m, y) = r.Delta(c, from * c.Length, to * c.Length);
        move += m * w;
        yaw += y * w;
    }

    private void UpdateWeights(StateRun run)
    {
        if (run.State.Tree is { } tree)
        {
            if (run.Weights.Length != tree.Children.Count) run.Weights = new float[tree.Children.Count];
            tree.Weights(GetFloat(tree.Parameter), run.Weights);
        }
        else run.Weights[0] = 1f;
    }

    private static float StateLength(StateRun run)
    {
        if (run.State.Clip is { } c) return c.Length;
        if (run.State.Tree is not { } tree || tree.Children.Count == 0) return 0f;
        float len = 0f;
        for (int i = 0; i < tree.Children.Count; i++) len += tree.Children[i].Clip.Length * (i < run.Weights.Length ? run.Weights[i] : 0f);
        return len;
    }

    private void CheckTransitions()
    {
        var graph = Graph!;
        foreach (var t in graph.AnyStateTransitions)
        {
            if (ReferenceEquals(t.Destination, _current!.State) && !t.CanTransitionToSelf) continue;
            if (TryTake(t)) return;
        }
        foreach (var t in _current!.State.Transitions)
            if (TryTake(t)) return;
    }

    private bool TryTake(StateTransition t)
    {
        if (t.HasExitTime && _current!.Norm < t.ExitTime) return false;
        if (!t.HasExitTime && t.Conditions.Count == 0) return false;
        foreach (var c in t.Conditions)
            if (!Holds(c)) return false;
        foreach (var c in t.Conditions)
        {
            int i = Graph!.IndexOf(c.Parameter);
            if (i >= 0 && Graph.Parameters[i].Type == ControllerParameterType.Trigger) _values[i] = 0f;
        }
        StartTransition(t.Destination, t.Duration);
        return true;
    }

    private bool Holds(TransitionCondition c)
    {
        int i = Graph!.IndexOf(c.Parameter);
        if (i < 0) { WarnOnce($"parameter \"{c.Parameter}\""); return false; }
        float v = _values[i];
        return c.Mode switch
        {
            ConditionMode.If => v > 0.5f,
            ConditionMode.IfNot => v <= 0.5f,
            ConditionMode.Greater => v > c.Threshold,
            ConditionMode.Less => v < c.Threshold,
            ConditionMode.Equals => v == c.Threshold,
            ConditionMode.NotEqual => v != c.Threshold,
            _ => false,
        };
    }

    private void StartTransition(ControllerState to, float seconds)
    {
        var run = NewRun(to, 0f);
        if (seconds <= 0f || _current is null) { _current = run; _next = null; return; }
        _next = run;
        _fadeElapsed = 0f;
        _fadeDuration = seconds;
    }

    private void WritePose()
    {
        _pose ??= new BoundPose(SceneObject);
        var head = HeadBone;
        // The look-at turn of the last frame is undone, so that it does not pile up on an unanimated head.
        if (head is not null && _headBase is { } baseRot) head.LocalRotation = baseRot;
        _pose.Begin();
        float fade = _next is null ? 0f : (_fadeDuration > 0f ? Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f) : 1f);
        AddRun(_current!, 1f - fade);
        if (_next is not null) AddRun(_next, fade);
        _pose.Apply();
        if (head is not null) _headBase = head.LocalRotation;
    }

    private void AddRun(StateRun run, float weight)
    {
        if (weight <= 0f) return;
        if (run.State.Clip is { } c) _pose!.Add(c, SampleTime(c, run.Norm), weight, skipRootMotion: true);
        else if (run.State.Tree is { } tree)
            for (int i = 0; i < tree.Children.Count; i++)
            {
                var clip = tree.Children[i].Clip;
                _pose!.Add(clip, SampleTime(clip, run.Norm), weight * run.Weights[i], skipRootMotion: true);
            }
    }

    private static float SampleTime(AnimationClip c, float norm)
    {
        float frac = c.Loop ? norm - MathF.Floor(norm) : Math.Clamp(norm, 0f, 1f);
        return frac * c.Length;
    }

    private void ApplyRoot(Vector3 localMove, float yaw)
    {
        var rot = Transform.Rotation;
        DeltaPosition = Vector3.Transform(localMove, rot);
        DeltaRotation = Rotation.AngleAxis(yaw, Vector3.UnitY);
        if (!ApplyRootMotion) return;
        foreach (var c in SceneObject.Components)
            if (c is IRootMotionReceiver r and Behaviour { IsActiveAndEnabled: true })
            {
                r.OnRootMotion(DeltaPosition, DeltaRotation);
                return;
            }
        if (DeltaPosition != Vector3.Zero) Transform.Position += DeltaPosition;
        if (yaw != 0f) Transform.Rotation = Quaternion.Normalize(Quaternion.Concatenate(rot, DeltaRotation));
    }

    [ThreadStatic] private static List<Component>? s_lookReceivers;

    private void RunLookAtPass()
    {
        _lookWeight = 0f;
        _lookPasses++;
        // The receivers as they are now (a receiver may add or remove components); a list of its own
        // only when a receiver's call leads to another pass.
        var receivers = s_lookReceivers ?? new List<Component>();
        s_lookReceivers = null;
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILookAtPassReceiver) receivers.Add(comps[i]);
        try
        {
            foreach (var c in receivers)
            {
                if (c is Behaviour { IsActiveAndEnabled: false } || c.IsDestroyed) continue;
                try { ((ILookAtPassReceiver)c).OnLookAtPass(0); }
                catch (Exception e) { Log.Error($"ANIMATION: {c.GetType().Name}.OnLookAtPass on '{Name}' failed: {e}"); }
            }
        }
        finally
        {
            receivers.Clear();
            s_lookReceivers = receivers;
        }
        var head = HeadBone;
        float w = Mathf.Clamp01(_lookWeight);
        if (head is null || w <= 0f || head.SceneObject.IsDestroyed) return;
        var dir = _lookPosition - head.Position;
        if (dir.LengthSquared() < 1e-10f) return;
        var animated = head.Rotation;
        var look = Rotation.LookRotation(dir, Vector3.UnitY);
        var limited = Rotation.RotateTowards(animated, look, MaxLookAngle);
        head.Rotation = Quaternion.Slerp(animated, limited, w);
    }

    private void WarnOnce(string what)
    {
        _warned ??= new HashSet<string>();
        if (_warned.Add(what)) Log.Warning($"ANIMATION: controller on '{(HasOwner ? SceneObject.Name : "?")}' has no {what}");
    }
}
