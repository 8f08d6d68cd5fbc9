namespace Tarn.Engine;

/// <summary>
/// A state machine of named animation states that poses the <see cref="Rig"/> on its object. One
/// state plays at a time; <see cref="CrossFade"/> blends from what is showing to another state over
/// a fraction of that state's length, so changes never pop. Time advances and the rig is posed after
/// each frame, so whatever game logic chose this frame shows in it. Unknown state names are
/// reported once each and otherwise ignored.
/// </summary>
public sealed class Animator : Component
{
    private Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private HashSet<string> _warned = new(StringComparer.Ordinal);
    private Rig? _rig;
    private string? _defaultState;

    private AnimatorState? _current;
    private float _currentTime;

    // During a fade: the state fading out, or none when the fade starts from a frozen pose because
    // it interrupted another fade.
    private AnimatorState? _previous;
    private float _previousTime;
    private bool _fading;
    private bool _fadeFromSnapshot;
    private float _fadeElapsed;
    private float _fadeDuration;

    // Per-animator pose buffers; a copy makes its own (see OnCopied).
    private Pose? _fromPose;
    private Pose? _toPose;
    private Pose? _shownPose;
    private Pose? _snapshotPose;
    private bool _shownValid;

    /// <summary>The rig posed; when unset, the rig on the same object.</summary>
    public Rig? Rig
    {
        get => _rig ??= Owner.GetComponent<Rig>();
        set => _rig = value;
    }

    /// <summary>The state entered when nothing was played yet; the first state added unless set.</summary>
    public string? DefaultState
    {
        get => _defaultState;
        set => _defaultState = value;
    }

    /// <summary>Multiplies the frame time for every state and fade; 0 freezes the animator.</summary>
    public float Speed { get; set; } = 1f;

    public IReadOnlyCollection<AnimatorState> States => _states.Values;

    /// <summary>The state playing or fading in; null before anything played.</summary>
    public string? CurrentStateName => _current?.Name;

    /// <summary>Seconds into the current pass of the current state.</summary>
    public float CurrentStateTime => _currentTime;

    /// <summary>How far through its current pass the current state is, 0 to 1.</summary>
    public float NormalizedTime => _current is null ? 0f : _currentTime / _current.Length;

    public bool IsInTransition => _fading;

    /// <summary>The current state's share of the pose: rising from 0 to 1 during a fade, 1 otherwise.</summary>
    public float FadeWeight => _fading ? Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f) : (_current is null ? 0f : 1f);

    /// <summary>Whether a state that does not loop has reached its end and holds there.</summary>
    public bool IsFinished => _current is { Loop: false } s && (s.Speed >= 0 ? _currentTime >= s.Length : _currentTime <= 0f);

    /// <summary>Adds a state, or replaces the state of the same name.</summary>
    public AnimatorState AddState(string name, float length, bool loop = true, float speed = 1f, PoseFunction? pose = null) =>
        AddState(new AnimatorState(name, length, loop, speed, pose));

    public AnimatorState AddState(AnimatorState state)
    {
        _states[state.Name] = state;
        _defaultState ??= state.Name;
        if (_current?.Name == state.Name)
        {
            _current = state;
        }

        if (_previous?.Name == state.Name)
        {
            _previous = state;
        }

        return state;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    public AnimatorState? GetState(string name) => _states.GetValueOrDefault(name);

    /// <summary>Whether the named state is the one playing or fading in.</summary>
    public bool IsPlaying(string name) => _current is not null && _current.Name == name;

    /// <summary>Switches to the state at once, without a fade, starting at a fraction of its length.</summary>
    public void Play(string name, float normalizedTime = 0f)
    {
        if (!TryGetState(name, out var state))
        {
            return;
        }

        _current = state;
        _currentTime = Wrap(state, normalizedTime * state.Length);
        EndFade();
    }

    /// <summary>
    /// Blends to the state over <paramref name="normalizedTransitionDuration"/> of its length. The
    /// state that is playing or already fading in carries on untouched, so calling this every frame
    /// with the same name is harmless. A fade that interrupts another starts from the pose on show.
    /// </summary>
    public void CrossFade(string name, float normalizedTransitionDuration)
    {
        if (!TryGetState(name, out var state) || ReferenceEquals(state, _current))
        {
            return;
        }

        var duration = Math.Max(0f, normalizedTransitionDuration) * state.Length;
        if (_current is null || duration <= 0f)
        {
            Play(name);
            return;
        }

        if (_fading)
        {
            // Freeze what is on show and fade from it; blending three moving states is not worth it.
            if (_shownValid && _shownPose is not null)
            {
                _snapshotPose ??= new Pose(_shownPose.Rig);
                _snapshotPose.CopyFrom(_shownPose);
                _fadeFromSnapshot = true;
            }
            else
            {
                _fadeFromSnapshot = false;
            }

            _previous = _fadeFromSnapshot ? null : _previous;
        }
        else
        {
            _previous = _current;
            _previousTime = _currentTime;
            _fadeFromSnapshot = false;
        }

        _current = state;
        _currentTime = Wrap(state, 0f);
        _fading = true;
        _fadeElapsed = 0f;
        _fadeDuration = duration;
    }

    public override void OnLateUpdate()
    {
        if (_current is null)
        {
            if (_defaultState is null || !_states.ContainsKey(_defaultState))
            {
                return;
            }

            Play(_defaultState);
        }

        var dt = World.Time.DeltaTime * Speed;
        var current = _current!;
        _currentTime = Advance(current, _currentTime, dt);
        if (_fading)
        {
            if (_previous is not null)
            {
                _previousTime = Advance(_previous, _previousTime, dt);
            }

            _fadeElapsed += dt;
        }

        PoseRig(current);
        if (_fading && _fadeElapsed >= _fadeDuration)
        {
            EndFade();
        }
    }

    protected internal override void OnCopied(CopyContext context)
    {
        // The buffers were shared with the original; a fade from a frozen pose keeps its pose.
        var snapshot = _fadeFromSnapshot ? _snapshotPose : null;
        _fromPose = null;
        _toPose = null;
        _shownPose = null;
        _snapshotPose = null;
        _shownValid = false;
        _fadeFromSnapshot = false;
        if (snapshot is not null && Rig is { } rig && snapshot.BoneCount == rig.BoneCount)
        {
            _snapshotPose = new Pose(rig);
            _snapshotPose.CopyFrom(snapshot);
            _fadeFromSnapshot = true;
        }
    }

    private void PoseRig(AnimatorState current)
    {
        var rig = Rig;
        if (rig is null || rig.BoneCount == 0)
        {
            return;
        }

        _toPose ??= new Pose(rig);
        _shownPose ??= new Pose(rig);
        _toPose.Prepare(rig);
        current.Pose?.Invoke(_toPose, _currentTime, _currentTime / current.Length);

        if (_fading)
        {
            Pose from;
            if (_fadeFromSnapshot && _snapshotPose is not null && _snapshotPose.Fits(rig))
            {
                from = _snapshotPose;
            }
            else
            {
                from = _fromPose ??= new Pose(rig);
                from.Prepare(rig);
                if (_previous is { } previous)
                {
                    previous.Pose?.Invoke(from, _previousTime, _previousTime / previous.Length);
                }
            }

            _shownPose.Prepare(rig);
            _shownPose.Blend(from, _toPose, FadeWeight);
        }
        else
        {
            _shownPose.CopyFrom(_toPose);
        }

        _shownValid = true;
        rig.Apply(_shownPose);
    }

    private void EndFade()
    {
        _fading = false;
        _fadeFromSnapshot = false;
        _previous = null;
        _previousTime = 0f;
        _fadeElapsed = 0f;
        _fadeDuration = 0f;
    }

    private bool TryGetState(string name, out AnimatorState state)
    {
        if (_states.TryGetValue(name, out state!))
        {
            return true;
        }

        if (_warned.Add(name))
        {
            World.Log.Warning($"Animator on '{Owner.Name}' has no state '{name}'");
        }

        return false;
    }

    private static float Advance(AnimatorState state, float time, float dt) => Wrap(state, time + (dt * state.Speed));

    // A looping state's time stays within one pass, so it keeps its precision however long it plays.
    private static float Wrap(AnimatorState state, float time)
    {
        if (!state.Loop)
        {
            return Math.Clamp(time, 0f, state.Length);
        }

        var t = time % state.Length;
        return t < 0f ? t + state.Length : t;
    }
}
