using System.Numerics;
using Engine;
using Engine.Tweening;

/// <summary>
/// The standard popup animation: the panel pops in with an overshoot and shrinks away, or plays
/// the popup's own tweens by id. Runs on real time, so a popup opened as the game pauses still
/// appears. A new Show or Hide replaces the one running, so a popup just opened never vanishes
/// because an earlier Hide finishes.
/// </summary>
public class UIAnimation : Component
{
    public bool isChild = true;
    public float durationShow = 0.5f;
    public float durationHide = 0.25f;
    public string showKey = "";
    public string hideKey = "";

    private Tween? _running;

    private Transform Target
    {
        get
        {
            if (!isChild) return Transform;
            if (Transform.ChildCount == 0)
                throw new InvalidOperationException($"Popup animation on '{Name}' scales its first child, but it has none");
            return Transform.GetChild(0);
        }
    }

    public bool IsAnimating => _running is { IsActive: true };

    public void Show(Action? callback)
    {
        StopRunning();
        if (string.IsNullOrEmpty(showKey))
        {
            var target = Target;
            target.LocalScale = Vector3.Zero;
            _running = target.DOScale(Vector3.One, durationShow).SetEase(Ease.OutBack).SetUpdate(true)
                .OnComplete(() => callback?.Invoke());
        }
        else
        {
            Tweens.Play(showKey);
            _running = Timer(durationShow).OnComplete(() => callback?.Invoke());
        }
    }

    public void Hide(Action? callback)
    {
        StopRunning();
        if (string.IsNullOrEmpty(hideKey))
        {
            if (!string.IsNullOrEmpty(showKey)) Tweens.Rewind(showKey);
            var target = Target;
            target.LocalScale = Vector3.One;
            _running = target.DOScale(Vector3.Zero, durationHide).SetEase(Ease.Linear).SetUpdate(true)
                .OnComplete(() => callback?.Invoke());
        }
        else
        {
            Tweens.Play(hideKey);
            _running = Timer(durationHide).OnComplete(() =>
            {
                callback?.Invoke();
                Tweens.Rewind(hideKey);
                if (!string.IsNullOrEmpty(showKey)) Tweens.Rewind(showKey);
            });
        }
    }

    private Tweener Timer(float duration) => Tweens.To(static () => 0f, static _ => { }, 1f, duration).SetTarget(this).SetUpdate(true);

    private void StopRunning()
    {
        _running?.Kill();
        _running = null;
    }
}
