using Engine.Rendering;

namespace Engine;

/// <summary>One pose or clip: sprite frames played at a rate.</summary>
public sealed class AnimatorState(string name, Sprite[] frames, float framesPerSecond = 8f, bool loop = true)
{
    public string Name { get; } = name;
    public Sprite[] Frames { get; } = frames;
    public float FramesPerSecond { get; } = framesPerSecond;
    public bool Loop { get; } = loop;
    public float Length => Frames.Length / MathF.Max(FramesPerSecond, 0.001f);
}

/// <summary>A transition taken when its condition holds: a float parameter equal to a value, or a trigger.</summary>
public sealed class AnimatorTransition
{
    public required string To { get; init; }
    public string? Float { get; init; }
    public float Value { get; init; }
    public string? Trigger { get; init; }
}

/// <summary>
/// The state machine of an <see cref="Animator"/>: states, any-state transitions, and a default
/// state that non-looping states fall back to when they end.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);

    public AnimatorController(string defaultState) => DefaultState = defaultState;

    public string DefaultState { get; }
    public List<AnimatorTransition> Transitions { get; } = new();

    public AnimatorController AddState(AnimatorState state)
    {
        _states[state.Name] = state;
        return this;
    }

    /// <summary>Go to <paramref name="to"/> whenever the float parameter equals the value.</summary>
    public AnimatorController WhenFloat(string parameter, float value, string to)
    {
        Transitions.Add(new AnimatorTransition { To = to, Float = parameter, Value = value });
        return this;
    }

    public AnimatorController OnTrigger(string trigger, string to)
    {
        Transitions.Add(new AnimatorTransition { To = to, Trigger = trigger });
        return this;
    }

    public AnimatorState? GetState(string name) => _states.GetValueOrDefault(name);
}

/// <summary>Drives a sprite renderer on the same object from named float parameters and triggers.</summary>
public sealed class Animator : Component
{
    // Room for a few from the start: a singer who turns up mid-song sets its first pose then.
    private readonly Dictionary<int, float> _floats = new(4);
    private readonly HashSet<int> _triggers = new(4);
    private AnimatorController? _controller;
    private AnimatorState? _state;
    private float _stateTime;
    private SpriteRenderer? _renderer;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _state = value?.GetState(value.DefaultState);
            _stateTime = 0;
        }
    }

    public string? CurrentState => _state?.Name;

    /// <summary>Triggers fired since the last update, for tests and debugging.</summary>
    public IReadOnlyCollection<int> PendingTriggers => _triggers;

    public static int StringToHash(string name) => StringComparer.Ordinal.GetHashCode(name) ^ name.Length;

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);
    public void SetFloat(int id, float value) => _floats[id] = value;
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int id) => _floats.GetValueOrDefault(id);

    public void SetTrigger(string name) => _triggers.Add(StringToHash(name));
    public void SetTrigger(int id) => _triggers.Add(id);
    public void ResetTrigger(string name) => _triggers.Remove(StringToHash(name));
    public bool IsTriggerSet(string name) => _triggers.Contains(StringToHash(name));

    protected override void Awake() => _renderer = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        if (_controller is null) return;
        foreach (var t in _controller.Transitions)
        {
            if (t.Trigger is not null)
            {
                if (_triggers.Remove(StringToHash(t.Trigger))) Enter(t.To);
            }
            else if (t.Float is not null && GetFloat(t.Float) == t.Value && _state?.Name != t.To && !PlayingOneShot)
            {
                Enter(t.To);
            }
        }
        _stateTime += Time.DeltaTime;
        if (_state is { Loop: false } && _stateTime >= _state.Length) Enter(_controller.DefaultState, fromEnd: true);
        ApplyFrame();
    }

    // A triggered clip plays to its end before float poses take over again.
    private bool PlayingOneShot => _state is { Loop: false } && _stateTime < _state.Length;

    private void Enter(string name, bool fromEnd = false)
    {
        var next = _controller?.GetState(name);
        if (next is null) return;
        _state = next;
        _stateTime = 0;
        if (fromEnd)
        {
            // Back to the default state; the float poses pick up again on the next update.
        }
    }

    private void ApplyFrame()
    {
        if (_renderer is null || _state is null || _state.Frames.Length == 0) return;
        var i = (int)(_stateTime * _state.FramesPerSecond);
        i = _state.Loop ? i % _state.Frames.Length : Math.Min(i, _state.Frames.Length - 1);
        _renderer.Sprite = _state.Frames[i];
    }
}
