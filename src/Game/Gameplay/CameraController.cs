using System.Numerics;
using Engine;
using Engine.Tweening;
using Pelmo.Common;

/// <summary>
/// The camera rig: glides toward whoever sings the newest note (left for the opponent, right for
/// the player), and offers a sideways swing and a shake. Notes and the main camera are its children.
/// </summary>
public sealed class CameraController : Singleton<CameraController>
{
    public bool isLeft;
    public Transform? targetLeft;
    public Transform? targetRight;
    public float smooth = 5f;
    public bool isTransition;
    public bool forceMove;

    public void Move(bool musHit)
    {
        isLeft = !musHit;
        isTransition = true;
    }

    public void Init() { }

    protected override void Update()
    {
        if (forceMove || !isTransition) return;
        var target = isLeft ? targetLeft : targetRight;
        if (target is null) return;
        var t = Math.Clamp(smooth * Time.DeltaTime, 0f, 1f);
        Transform.Position = Vector3.Lerp(Transform.Position, target.Position, t);
    }

    public void ForceSwitch(float duration, Action? onCenter, Action? onComplete)
    {
        forceMove = true;
        var side = Utils.Random50Percent() ? 6f : -6f;
        Transform.DOMoveX(side, duration).SetEase(Ease.InOutQuad).OnComplete(() =>
        {
            onCenter?.Invoke();
            Transform.DOMoveX(0f, duration).SetEase(Ease.InOutQuad).OnComplete(() =>
            {
                forceMove = false;
                onComplete?.Invoke();
            });
        });
    }

    // One shake kept for the rig's camera and restarted with each shake's values: stage actors
    // shake it mid-song, where nothing may allocate. Bound to the rig, so a kill of the camera's
    // own tweens leaves it alone.
    private Tweener? _shake;
    private Transform? _shaken;
    private const int ShakeVibrato = 20;
    private const float LongestPreparedShake = 1f;

    protected override void Start() => PrepareShake();

    private Tweener? PrepareShake()
    {
        if (Transform.ChildCount == 0) return null;
        var child = Transform.GetChild(0);
        if (_shake is { IsActive: true } && _shaken == child) return _shake;
        _shake?.Kill();
        _shaken = child;
        _shake = child.DOShakePosition(LongestPreparedShake, 1f, vibrato: ShakeVibrato, randomness: 90f, snapping: false, fadeOut: true)
            .SetEase(Ease.InOutBounce).SetAutoKill(false).SetTarget(this);
        _shake.Pause();
        return _shake;
    }

    public void Shake(float duration, float strength)
    {
        var shake = PrepareShake();
        if (shake is null) return;
        Tweens.Kill(_shaken!);
        _shaken!.LocalPosition = Vector3.Zero;
        shake.ChangeEndValue(new Vector3(strength, strength, strength), duration).Restart();
    }
}

/// <summary>Moves the objects tagged "Left" and "Right" to where this stage wants the rig's targets.</summary>
public sealed class ChangeCamMove : Component
{
    public Vector3 enemyPos;
    public Vector3 playerPos;

    protected override void Start()
    {
        var left = GameObject.FindWithTag("Left");
        if (left is not null) left.Transform.Position = enemyPos;
        var right = GameObject.FindWithTag("Right");
        if (right is not null) right.Transform.Position = playerPos;
    }
}
