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
            _running = ScaleTween(Target, 0f, 1f, durationShow).SetEase(Ease.OutBack).SetUpdate(true)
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
            _running = ScaleTween(Target, 1f, 0f, durationHide).SetEase(Ease.Linear).SetUpdate(true)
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

    private float _shown;

    // A share of the panel's resting scale, read at every step: a panel shrunk to fit a small
    // window, or laid out anew as it opens, pops in to the size it has now.
    private Tweener ScaleTween(Transform target, float from, float to, float duration)
    {
        _shown = from;
        target.LocalScale = RestScale(target) * from;
        return Tweens.To(() => _shown, f =>
        {
            _shown = f;
            target.LocalScale = RestScale(target) * f;
        }, to, duration).SetTarget(target);
    }

    private static Vector3 RestScale(Transform target) =>
        target.GameObject.GetComponent<Engine.UI.ShrinkToFit>() is { } fit ? new Vector3(fit.Scale, fit.Scale, 1f) : Vector3.One;

    private Tweener Timer(float duration) => Tweens.To(static () => 0f, static _ => { }, 1f, duration).SetTarget(this).SetUpdate(true);

    private void StopRunning()
    {
        _running?.Kill();
        _running = null;
    }
}
