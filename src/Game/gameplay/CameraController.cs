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

    public void Shake(float duration, float strength)
    {
        if (Transform.ChildCount == 0) return;
        var child = Transform.GetChild(0);
        Tweens.Kill(child);
        child.LocalPosition = Vector3.Zero;
        child.DOShakePosition(duration, strength, vibrato: 20, randomness: 90f, snapping: false, fadeOut: true).SetEase(Ease.InOutBounce);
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
