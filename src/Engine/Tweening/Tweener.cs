using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Drives one value (float, <see cref="Vector2"/>, <see cref="Vector3"/> or <see cref="Color"/>) through a getter and a
/// setter, or punches/shakes a <see cref="Vector3"/>, or (from <see cref="Tweens.Delay"/>) only keeps time.
/// </summary>
/// <remarks>
/// <para>The start value is read from the getter when the tween starts (after its delay, after OnStart), and again on
/// every restart and every new start after a rewind, unless <c>ChangeStartValue</c>/<c>ChangeValues</c> fixed it. A
/// relative tween (<c>SetRelative</c>) ends at the start value read at that moment plus its end value. Inside a
/// sequence the start is read when the step's turn comes.</para>
/// <para>A getter or setter that throws is logged and its tween (the whole sequence for a step) is killed without
/// callbacks, as if its target had died.</para>
/// </remarks>
public sealed class Tweener : Tween
{
    internal enum ValueKind : byte { None, Float, Vector2, Vector3, Color, Punch, Shake }

    private readonly ValueKind _kind;
    private readonly Func<float>? _getFloat;
    private readonly Action<float>? _setFloat;
    private readonly Func<Vector2>? _getVector2;
    private readonly Action<Vector2>? _setVector2;
    private readonly Func<Vector3>? _getVector3;
    private readonly Action<Vector3>? _setVector3;
    private readonly Func<Color>? _getColor;
    private readonly Action<Color>? _setColor;

    private double _duration;
    private Vector4 _endParam;        // end value as given: a delta when relative; the punch or the shake strength
    private Vector4 _fixedStart;
    private bool _hasFixedStart;
    private Vector4 _from, _to;       // this run's start and absolute end

    // Punch and shake.
    private int _vibrato;
    private float _elasticity, _randomness;
    private bool _snapping, _fadeOut;
    private int _swings;
    private Vector3[]? _shakePath;
    private int _shakeCount;

    internal Tweener(double duration) => _duration = duration;

    internal Tweener(Func<float> get, Action<float> set, float end, double duration)
        : this(ValueKind.Float, duration, new Vector4(end, 0, 0, 0)) { _getFloat = get; _setFloat = set; }

    internal Tweener(Func<Vector2> get, Action<Vector2> set, Vector2 end, double duration)
        : this(ValueKind.Vector2, duration, new Vector4(end, 0, 0)) { _getVector2 = get; _setVector2 = set; }

    internal Tweener(Func<Vector3> get, Action<Vector3> set, Vector3 end, double duration)
        : this(ValueKind.Vector3, duration, new Vector4(end, 0)) { _getVector3 = get; _setVector3 = set; }

    internal Tweener(Func<Color> get, Action<Color> set, Color end, double duration)
        : this(ValueKind.Color, duration, ToVector(end)) { _getColor = get; _setColor = set; }

    internal Tweener(ValueKind kind, Func<Vector3> get, Action<Vector3> set, Vector3 amount, double duration)
        : this(kind, duration, new Vector4(amount, 0)) { _getVector3 = get; _setVector3 = set; }

    private Tweener(ValueKind kind, double duration, Vector4 end)
    {
        _kind = kind;
        _duration = duration;
        _endParam = end;
    }

    internal static Tweener Punch(Func<Vector3> get, Action<Vector3> set, Vector3 punch, double duration, int vibrato, float elasticity) =>
        new(ValueKind.Punch, get, set, punch, duration)
        {
            _vibrato = Math.Max(0, vibrato),
            _elasticity = float.IsNaN(elasticity) ? 1f : Math.Clamp(elasticity, 0f, 1f),
        };

    internal static Tweener Shake(Func<Vector3> get, Action<Vector3> set, Vector3 strength, double duration, int vibrato,
        float randomness, bool snapping, bool fadeOut) =>
        new(ValueKind.Shake, get, set, strength, duration)
        {
            _vibrato = Math.Max(0, vibrato),
            _randomness = float.IsNaN(randomness) ? 0f : Math.Clamp(randomness, 0f, 180f),
            _snapping = snapping,
            _fadeOut = fadeOut,
            // Made with the tween: a shake created ahead of time starts without allocating.
            _shakePath = new Vector3[Math.Max(2, (int)(Math.Max(0, vibrato) * duration))],
        };

    // ---- retargeting (for reuse; allowed on sequence steps) ----

    /// <summary>Fixes the start value: no later start reads the getter. While running it applies at once.</summary>
    public Tweener ChangeStartValue(float start, float? newDuration = null) => ChangeStart(new Vector4(start, 0, 0, 0), ValueKind.Float, newDuration);
    public Tweener ChangeStartValue(Vector2 start, float? newDuration = null) => ChangeStart(new Vector4(start, 0, 0), ValueKind.Vector2, newDuration);
    public Tweener ChangeStartValue(Vector3 start, float? newDuration = null) => ChangeStart(new Vector4(start, 0), ValueKind.Vector3, newDuration);
    public Tweener ChangeStartValue(Color start, float? newDuration = null) => ChangeStart(ToVector(start), ValueKind.Color, newDuration);

    /// <summary>Sets the end value (the delta when relative; the punch or the strength for punch and shake). While
    /// running it applies at once.</summary>
    public Tweener ChangeEndValue(float end, float? newDuration = null) => ChangeEnd(new Vector4(end, 0, 0, 0), ValueKind.Float, newDuration);
    public Tweener ChangeEndValue(Vector2 end, float? newDuration = null) => ChangeEnd(new Vector4(end, 0, 0), ValueKind.Vector2, newDuration);
    public Tweener ChangeEndValue(Vector3 end, float? newDuration = null) => ChangeEnd(new Vector4(end, 0), ValueKind.Vector3, newDuration);
    public Tweener ChangeEndValue(Color end, float? newDuration = null) => ChangeEnd(ToVector(end), ValueKind.Color, newDuration);

    /// <summary><see cref="ChangeStartValue(float, float?)"/> and <see cref="ChangeEndValue(float, float?)"/> together.</summary>
    public Tweener ChangeValues(float start, float end, float? newDuration = null) =>
        ChangeStartValue(start, newDuration).ChangeEndValue(end);
    public Tweener ChangeValues(Vector2 start, Vector2 end, float? newDuration = null) =>
        ChangeStartValue(start, newDuration).ChangeEndValue(end);
    public Tweener ChangeValues(Vector3 start, Vector3 end, float? newDuration = null) =>
        ChangeStartValue(start, newDuration).ChangeEndValue(end);
    public Tweener ChangeValues(Color start, Color end, float? newDuration = null) =>
        ChangeStartValue(start, newDuration).ChangeEndValue(end);

    /// <summary>Sets the length of one loop (a sequence owning it re-lays its steps).</summary>
    public Tweener ChangeDuration(float duration)
    {
        if (!_active) return this;
        Tweens.CheckDuration(duration);
        _duration = duration;
        _owner?.MarkDirty();
        return this;
    }

    /// <summary>Forgets a fixed start value: the next start reads the getter again.</summary>
    public Tweener ClearStartValue()
    {
        _hasFixedStart = false;
        return this;
    }

    private Tweener ChangeStart(Vector4 start, ValueKind kind, float? newDuration)
    {
        if (!_active) return this;
        CheckKind(kind);
        _fixedStart = start;
        _hasFixedStart = true;
        if (_started)
        {
            _from = start;
            ComputeEnd();
        }
        return newDuration is { } d ? ChangeDuration(d) : this;
    }

    private Tweener ChangeEnd(Vector4 end, ValueKind kind, float? newDuration)
    {
        if (!_active) return this;
        CheckKind(kind);
        _endParam = end;
        if (_started) ComputeEnd();
        return newDuration is { } d ? ChangeDuration(d) : this;
    }

    private void CheckKind(ValueKind given)
    {
        ValueKind own = _kind is ValueKind.Punch or ValueKind.Shake ? ValueKind.Vector3 : _kind;
        if (own != given)
            throw new ArgumentException($"This tweener drives {(_kind == ValueKind.None ? "no value" : own.ToString())}, not {given}");
    }

    // ---- timeline hooks ----

    private protected override double LoopDuration => _duration;

    private protected override void BeginRun()
    {
        if (_kind == ValueKind.None) return;
        if (_hasFixedStart) _from = _fixedStart;
        else if (!TryRead(out _from)) return;

        if (_kind == ValueKind.Punch) _swings = Math.Max(2, (int)(_vibrato * _duration));
        else if (_kind == ValueKind.Shake) BuildShakePath();
        else ComputeEnd();
    }

    private void ComputeEnd() => _to = _relative ? _from + _endParam : _endParam;

    private protected override void ApplyLoop(int loop, double pos, bool events, bool backward)
    {
        if (_kind == ValueKind.None) return;
        float u = _duration > 0 ? (float)Math.Min(1.0, pos / _duration) : 1f;
        if (_loopType == LoopType.Yoyo && (loop & 1) == 1) u = 1f - u;
        float e = _easeCurve?.Evaluate(u) ?? EaseFunctions.Evaluate(_ease, u, _overshoot, _period);

        Vector4 value;
        switch (_kind)
        {
            case ValueKind.Punch:
                value = _from + new Vector4(PunchOffset(e), 0);
                break;
            case ValueKind.Shake:
                value = _from + new Vector4(ShakeOffset(e), 0);
                break;
            default:
                Vector4 a = _from, b = _to;
                if (_loopType == LoopType.Incremental && loop > 0)
                {
                    Vector4 step = (b - a) * loop;
                    a += step;
                    b += step;
                }
                // Exact at both ends, so a finished tween sits on its end value to the bit; a + (b - a) e keeps a
                // component that does not move exactly where it is.
                value = e == 1f ? b : e == 0f ? a : a + (b - a) * e;
                break;
        }
        Write(value);
    }

    /// <summary>Damped swings: <c>_swings</c> half-waves whose size falls linearly to zero, the ones back past the
    /// start scaled by the elasticity.</summary>
    private Vector3 PunchOffset(float e)
    {
        if (!(e > 0f) || e >= 1f) return Vector3.Zero;
        float wave = MathF.Sin(MathF.PI * _swings * e);
        if (wave < 0f) wave *= _elasticity;
        return new Vector3(_endParam.X, _endParam.Y, _endParam.Z) * ((1f - e) * wave);
    }

    /// <summary>Straight lines through the shake points; the last point is the start.</summary>
    private Vector3 ShakeOffset(float e)
    {
        Vector3[]? path = _shakePath;
        if (path is null || !(e > 0f) || e >= 1f) return Vector3.Zero;
        int n = _shakeCount;
        float f = e * n;
        int k = Math.Min((int)f, n - 1);
        Vector3 from = k == 0 ? Vector3.Zero : path[k - 1];
        return Vector3.Lerp(from, path[k], f - k);
    }

    /// <summary>One point per 1/vibrato seconds (at least two). Each direction turns back from the previous one by up to
    /// <c>randomness</c> degrees; with fade-out the offsets shrink toward the end. A shake with no z strength stays in
    /// the xy plane.</summary>
    private void BuildShakePath()
    {
        int count = Math.Max(2, (int)(_vibrato * _duration));
        try
        {
            // A kept shake restarted with another length reuses its points when they fit.
            if (_shakePath is null || _shakePath.Length < count) _shakePath = new Vector3[count];
            _shakeCount = count;
            var strength = new Vector3(_endParam.X, _endParam.Y, _endParam.Z);
            bool planar = strength.Z == 0f;
            Vector3 dir = RandomDirection(planar);
            for (int k = 0; k < count - 1; k++)
            {
                float amplitude = _fadeOut ? (count - 1 - k) / (float)(count - 1) : 1f;
                Vector3 offset = dir * strength * amplitude;
                if (_snapping) offset = new Vector3(MathF.Round(offset.X), MathF.Round(offset.Y), MathF.Round(offset.Z));
                _shakePath[k] = offset;
                dir = TurnBack(dir, planar);
            }
            _shakePath[count - 1] = Vector3.Zero;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Tweens.RandomRange threw; the shake stays still");
            _shakePath = null;
        }
    }

    private Vector3 TurnBack(Vector3 dir, bool planar)
    {
        float angle = (Random01() * 2f - 1f) * _randomness * (MathF.PI / 180f);
        Vector3 back = -dir;
        Vector3 axis;
        if (planar)
        {
            axis = Vector3.UnitZ;
        }
        else
        {
            axis = Vector3.Cross(back, RandomDirection(false));
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(back, MathF.Abs(back.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
            axis = Vector3.Normalize(axis);
        }
        // Rodrigues' rotation, with the axis perpendicular to the vector.
        Vector3 turned = back * MathF.Cos(angle) + Vector3.Cross(axis, back) * MathF.Sin(angle);
        float length = turned.Length();
        return length > 1e-6f ? turned / length : back;
    }

    private static Vector3 RandomDirection(bool planar)
    {
        float a = Random01() * 2f * MathF.PI;
        if (planar) return new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
        float z = Random01() * 2f - 1f;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private static float Random01()
    {
        const int Steps = 1 << 24;
        return Math.Clamp(Tweens.RandomRange(0, Steps), 0, Steps - 1) / (float)Steps;
    }

    // ---- value plumbing ----

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    private bool TryRead(out Vector4 value)
    {
        try
        {
            value = _kind switch
            {
                ValueKind.Float => new Vector4(_getFloat!(), 0, 0, 0),
                ValueKind.Vector2 => new Vector4(_getVector2!(), 0, 0),
                ValueKind.Color => ToVector(_getColor!()),
                _ => new Vector4(_getVector3!(), 0),
            };
            return true;
        }
        catch (Exception ex)
        {
            value = default;
            Log.Exception(ex, "Tween getter threw; tween killed");
            Root.KillNow(callbacks: false);
            return false;
        }
    }

    private void Write(Vector4 v)
    {
        try
        {
            switch (_kind)
            {
                case ValueKind.Float: _setFloat!(v.X); break;
                case ValueKind.Vector2: _setVector2!(new Vector2(v.X, v.Y)); break;
                case ValueKind.Color: _setColor!(new Color(v.X, v.Y, v.Z, v.W)); break;
                default: _setVector3!(new Vector3(v.X, v.Y, v.Z)); break;
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Tween setter threw; tween killed");
            Root.KillNow(callbacks: false);
        }
    }
}
