using System.Collections;
using Engine;

/// <summary>Drives a singer's animator through its "Clip" pose parameter and "Custom N" triggers.</summary>
public class AnimatorControl : Component
{
    public Animator? animator;
    public static readonly int Clip = Animator.StringToHash("Clip");
    public float maxAnim = 0.5f;
    public float rate;
    public bool isIdle;

    protected override void Awake() => animator ??= GetComponent<Animator>();

    protected override void Update()
    {
        if (rate > 0) rate -= Time.DeltaTime;
        else if (!isIdle)
        {
            isIdle = true;
            animator?.SetFloat(Clip, 0);
        }
        OnUpdate();
    }

    protected virtual void OnUpdate() { }

    public void SetTrigger(int index) => animator?.SetTrigger(CustomTrigger(index));

    // The trigger ids of the usual indexes are made once: a chart event fires them mid-song.
    private static readonly int[] CustomTriggers = Enumerable.Range(0, 8).Select(MakeCustomTrigger).ToArray();

    private static int CustomTrigger(int index) => (uint)index < (uint)CustomTriggers.Length ? CustomTriggers[index] : MakeCustomTrigger(index);

    private static int MakeCustomTrigger(int index) => Animator.StringToHash("Custom " + index.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Register(AnimatorController controller)
    {
        if (animator is not null) animator.Controller = controller;
    }

    protected void SetClip(float value) => animator?.SetFloat(Clip, value);
}

/// <summary>The player's singer: sings the pressed lane, or looks dismayed at an empty press.</summary>
public sealed class Character : AnimatorControl
{
    private GameManager? _subscribed;

    protected override void Start()
    {
        var gm = GameManager.Instance;
        if (gm is null) return;
        gm.onPlayerClick += OnPlayerClick;
        gm.onPlayerRelease += OnPlayerRelease;
        _subscribed = gm;
    }

    protected override void OnDestroy()
    {
        if (_subscribed is null || GameManager.Instance != _subscribed || !_subscribed) return;
        _subscribed.onPlayerClick -= OnPlayerClick;
        _subscribed.onPlayerRelease -= OnPlayerRelease;
    }

    public void OnPlayerClick(ArrowDirection lane, bool correct)
    {
        isIdle = true;
        SetClip((int)lane + (correct ? 1 : 5));
    }

    public void OnPlayerRelease(ArrowDirection lane)
    {
        isIdle = false;
        rate = maxAnim;
    }

    protected override void OnUpdate()
    {
        // Developer poses on the number keys; the highest pressed this frame wins. Not behind a popup that takes the input.
        if (UIManager.Instance is { ModalOpen: true }) return;
        if (Input.GetKeyDown(Key.Alpha1)) SetClip(1);
        if (Input.GetKeyDown(Key.Alpha2)) SetClip(2);
        if (Input.GetKeyDown(Key.Alpha3)) SetClip(3);
        if (Input.GetKeyDown(Key.Alpha4)) SetClip(4);
    }
}

/// <summary>The opponent: sings its own notes as they reach its receptors.</summary>
public sealed class Enemy : AnimatorControl
{
    public bool register;
    public bool isStatic;
    private GameManager? _subscribed;

    public bool SetStatic
    {
        get => isStatic;
        set => isStatic = value;
    }

    protected override void Start()
    {
        if (!register) return;
        var gm = GameManager.Instance;
        if (gm is null) return;
        gm.onEnemyClick += OnPlayerClick;
        gm.onEnemyRelease += OnPlayerRelease;
        _subscribed = gm;
    }

    protected override void OnDestroy()
    {
        if (!register || _subscribed is null || GameManager.Instance != _subscribed || !_subscribed) return;
        _subscribed.onEnemyClick -= OnPlayerClick;
        _subscribed.onEnemyRelease -= OnPlayerRelease;
    }

    public void OnPlayerClick(ArrowDirection lane)
    {
        if (!isStatic) SetClip((int)lane + 1);
    }

    public void OnPlayerRelease(ArrowDirection lane)
    {
        isIdle = false;
        rate = maxAnim;
    }
}

/// <summary>Reveals an object one second after it starts.</summary>
public sealed class EnemyController : Component
{
    public GameObject? enemy;

    protected override void Start()
    {
        Log.Error(enemy?.Name ?? "null");
        enemy?.SetActive(false);
        StartCoroutine(Reveal());
    }

    private IEnumerator Reveal()
    {
        yield return new WaitForSeconds(1f);
        enemy?.SetActive(true);
    }
}

/// <summary>Reveals the boss twenty seconds after it starts.</summary>
public sealed class ShowBoss : Component
{
    public GameObject? boss;

    protected override void Start()
    {
        boss?.SetActive(false);
        StartCoroutine(Reveal());
    }

    private IEnumerator Reveal()
    {
        yield return new WaitForSeconds(20f);
        boss?.SetActive(true);
    }
}
