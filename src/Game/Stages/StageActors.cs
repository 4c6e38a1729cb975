using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;

// Small components that bring a stage to life while the song plays: chart-event actors (bound to
// named chart events), timed rotators (characters in turn on real time) and a start-only tint.
// Every handler is bound to its actor: when a mixed song releases the actor's stage, its chart-event
// handlers are skipped (the registry skips a dead owner), its lane-event handler is removed and its
// pending delayed calls are dropped.

/// <summary>What the chart-event actors share: registration under an event name and the camera rig.</summary>
public abstract class StageActor : Component
{
    /// <summary>Registers a handler of this actor (a method of it, so the registry knows its owner).</summary>
    protected static void Register(string name, Action handler) => ArrowManager.Instance!.AddAction(name, handler);

    /// <summary>Shakes the scene's own camera rig (none is made up for it), after a delay of real time bound to this actor.</summary>
    /// <remarks>An actor shakes the same way each time, so one call of its own serves every event
    /// (nothing is allocated mid-song); a shake still waiting takes the values of the latest.</remarks>
    protected void ShakeLater(float delay, float duration, float strength)
    {
        _shakeDuration = duration;
        _shakeStrength = strength;
        Timer.Schedule(delay, _shake ??= ShakeNow, false, this);
    }

    /// <summary>Keeps a tween of this actor for its events: bound to the actor (a kill of its
    /// object's tweens leaves it), paused until an event restarts it. Made before the song and
    /// restarted by every event, it allocates nothing mid-song.</summary>
    protected Tweener Keep(Tweener made)
    {
        made.SetAutoKill(false).SetTarget(this);
        made.Pause();
        return made;
    }

    /// <summary>For an actor that shakes: makes its call and the timer before the song.</summary>
    protected void PrepareShake()
    {
        _shake ??= ShakeNow;
        Timer.Prepare();
    }

    private Action? _shake;
    private float _shakeDuration, _shakeStrength;

    private void ShakeNow() => FindObjectOfType<CameraController>()?.Shake(_shakeDuration, _shakeStrength);
}

/// <summary>On its event: the animator's trigger 1 (a swing), and a camera shake 0.2 s later.</summary>
public sealed class ZodoCustom : StageActor
{
    public AnimatorControl? animatorController;
    public string action = "Sword";
    public float time = 0.5f;
    public float strength = 0.5f;

    string _line = "";

    protected override void Start()
    {
        // Made once: the event fires mid-song.
        _line = "Trigger: " + action;
        Register(action, OnAction);
        PrepareShake();
    }

    void OnAction()
    {
        Log.Info(_line);
        animatorController?.SetTrigger(1);
        ShakeLater(0.2f, time, strength);
    }
}

/// <summary>On "KNIFE_NOTES": a blade sprite swings down through 54.466 degrees in 0.25 s, then a shake.</summary>
public sealed class Sliced : StageActor
{
    public const string Event = "KNIFE_NOTES";
    public const float StartAngle = -54.466f;
    public const float SwingTime = 0.25f;

    public SpriteRenderer? spriteRenderer;
    public AnimationCurve ease = AnimationCurve.EaseInOut();

    protected override void Start()
    {
        Register(Event, OnAction);
        PrepareShake();
        Swing();
    }

    Tweener? _swing;

    Tweener Swing() => _swing is { IsActive: true } ? _swing : _swing = Keep(Transform.DORotateZ(0f, SwingTime).SetEase(ease).OnComplete(Hide));

    void Hide()
    {
        if (spriteRenderer) spriteRenderer!.Enabled = false;
    }

    void OnAction()
    {
        if (spriteRenderer) spriteRenderer!.Enabled = true;
        Tweens.Kill(Transform);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, StartAngle * MathF.PI / 180f);
        Swing().Restart();
        ShakeLater(0.1f, 0.25f, 0.5f);
    }
}

/// <summary>On "Change Character": the animator takes one controller, then the other, in turn.</summary>
public sealed class Varad : StageActor
{
    public const string Event = "Change Character";

    public AnimatorController? controller1;
    public AnimatorController? controller2;
    public Animator? animator;
    public bool isZicZac;

    protected override void Start() => Register(Event, OnAction);

    void OnAction()
    {
        if (animator) animator!.Controller = isZicZac ? controller1 : controller2;
        isZicZac = !isZicZac;
    }
}

/// <summary>The animator takes the next controller of <see cref="runtime"/> on each event; once the list
/// is used up further events change nothing.</summary>
public abstract class ControllerRunner : StageActor
{
    public string key = "Change Character";
    public Animator? animator;
    public AnimatorController[] runtime = [];
    public int index;

    protected void Next()
    {
        if (index >= runtime.Length) return;
        if (animator) animator!.Controller = runtime[index];
        index++;
    }
}

/// <summary>Always bound to "Change Character" (its <see cref="ControllerRunner.key"/> is not read).</summary>
public sealed class Viruru : ControllerRunner
{
    protected override void Start() => Register(Varad.Event, Next);
}

/// <summary>Bound to the name in <see cref="ControllerRunner.key"/>.</summary>
public sealed class Spon : ControllerRunner
{
    protected override void Start() => Register(key, Next);
}

/// <summary>On "Fade": its sprite's colour goes to white over half a second.</summary>
public sealed class Twi : StageActor
{
    public const string Event = "Fade";

    protected override void Start()
    {
        Register(Event, OnAction);
        ToWhite();
    }

    Tweener? _toWhite;

    Tweener? ToWhite() => _toWhite is { IsActive: true } ? _toWhite
        : GetComponent<SpriteRenderer>() is { } sr ? _toWhite = Keep(sr.DOColor(Color.White, 0.5f)) : null;

    void OnAction() => ToWhite()?.Restart();
}

/// <summary>On "Opponent_Fade": its sprite fades in over half a second.</summary>
public sealed class Princess : StageActor
{
    public const string Event = "Opponent_Fade";

    protected override void Start()
    {
        Register(Event, OnAction);
        FadeIn();
    }

    Tweener? _fadeIn;

    Tweener? FadeIn() => _fadeIn is { IsActive: true } ? _fadeIn
        : GetComponent<SpriteRenderer>() is { } sr ? _fadeIn = Keep(sr.DOFade(1f, 0.5f)) : null;

    void OnAction() => FadeIn()?.Restart();
}

/// <summary>On its event: fades <see cref="sr"/> in, then out, in turn; a new event takes over from the current alpha.</summary>
public sealed class Fade : StageActor
{
    public bool isZiczac;
    public string action = "";
    public float time;
    public SpriteRenderer? sr;

    protected override void Start()
    {
        Register(action, OnAction);
        Fading();
    }

    Tweener? _fade;
    SpriteRenderer? _fading;

    Tweener? Fading()
    {
        if (!sr) return null;
        if (_fade is { IsActive: true } && _fading == sr) return _fade;
        _fade?.Kill();
        _fading = sr;
        return _fade = Keep(sr!.DOFade(1f, time));
    }

    void OnAction()
    {
        if (Fading() is { } fade)
        {
            Tweens.Kill(sr!);
            fade.ChangeEndValue(isZiczac ? 0f : 1f).Restart();
        }
        isZiczac = !isZiczac;
    }
}

/// <summary>Two characters: <see cref="key0"/> swaps which shows, <see cref="key1"/> and <see cref="key2"/> show one.</summary>
public sealed class CharacterChange : StageActor
{
    public GameObject? char1;
    public GameObject? char2;
    public string key0 = "";
    public string key1 = "";
    public string key2 = "";
    public bool isZicZac;

    protected override void Start()
    {
        Register(key0, OnKey0);
        Register(key1, OnKey1);
        Register(key2, OnKey2);
    }

    void OnKey0()
    {
        char1?.SetActive(isZicZac);
        char2?.SetActive(!isZicZac);
        isZicZac = !isZicZac;
    }

    void OnKey1() => char1?.SetActive(true);

    void OnKey2() => char2?.SetActive(true);
}

/// <summary>An authored list of listeners taking one flag (for instance an object's active flag).</summary>
public sealed class EnableAction
{
    readonly List<Action<bool>> _listeners = new();

    public void AddListener(Action<bool> listener) => _listeners.Add(listener);

    public void Invoke(bool value)
    {
        // By index, without a copy: it runs on every opponent release.
        for (var i = 0; i < _listeners.Count; i++) _listeners[i](value);
    }
}

/// <summary>Its chart event raises <see cref="enableAction"/> with <see cref="isEnable"/>; every end of an
/// opponent's note raises it with the opposite.</summary>
public sealed class EnableIf : StageActor
{
    public bool isEnable;
    public string key = "";
    public EnableAction? enableAction;

    GameManager? _subscribed;

    protected override void Start()
    {
        Register(key, OnAction);
        var gm = GameManager.Instance;
        if (gm is null) return;
        gm.onEnemyRelease += OnEnemyRelease;
        _subscribed = gm;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) _subscribed!.onEnemyRelease -= OnEnemyRelease;
        _subscribed = null;
    }

    void OnAction() => enableAction?.Invoke(isEnable);

    void OnEnemyRelease(ArrowDirection lane) => enableAction?.Invoke(!isEnable);
}

/// <summary>
/// Shows one of its characters at a time and moves to the next at fixed times of real time after it
/// starts. Once the list is passed every character is hidden.
/// </summary>
public abstract class TimedRotator : Component
{
    public AnimatorControl[] characters = [];
    public int index;

    protected override void Start()
    {
        Log.Info("show character");
        index = -1;
        PlayAnimation();
        Schedule();
    }

    /// <summary>The later showings, on real time from the start.</summary>
    protected abstract void Schedule();

    protected void At(float seconds, Action call) =>
        Tweens.DelayedCall(seconds, call, ignoreTimeScale: true).SetTarget(this);

    /// <summary>Shows the next character: only it is active, and it fires trigger 0.</summary>
    public void PlayAnimation()
    {
        index++;
        for (var i = 0; i < characters.Length; i++)
        {
            var c = characters[i];
            if (!c) continue;
            c.GameObject.SetActive(i == index);
            if (i == index) c.SetTrigger(0);
        }
    }
}

public sealed class BoxyController : TimedRotator
{
    protected override void Schedule() => At(20f, PlayAnimation);
}

public sealed class LostCauseController : TimedRotator
{
    protected override void Schedule() => At(25f, PlayAnimation);
}

/// <summary>Shows character 0 and hides it at once; brings it back at 10 s, then the others at 12, 60, 90 and 120 s.</summary>
public sealed class BrimController : TimedRotator
{
    protected override void Schedule()
    {
        if (characters.Length == 0 || !characters[0])
        {
            Log.Warning($"BrimController on '{Name}' has no first character");
            return;
        }
        characters[0].GameObject.SetActive(false);
        At(10f, () => { if (characters[0]) characters[0].GameObject.SetActive(true); });
        foreach (var t in new[] { 12f, 60f, 90f, 120f }) At(t, PlayAnimation);
    }
}

/// <summary>Its sprite turns black when it starts and back to white over a second, 5 s of game time later.</summary>
public sealed class MommyCustom : Component
{
    protected override void Start()
    {
        if (GetComponent<SpriteRenderer>() is not { } sr) return;
        sr.Color = Color.Black;
        sr.DOColor(Color.White, 1f).SetDelay(5f);
    }
}
