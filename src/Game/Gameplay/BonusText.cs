using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Pelmo.Common;

/// <summary>A praise picture: pops up, sinks while fading, then goes back to its pool. Lives one second.</summary>
public sealed class BonusText : Component
{
    private static readonly Vector3 Rise = new(0, 20, 0);
    private static readonly Vector3 Sink = new(0, -10, 0);

    public Image? image;
    public Sprite[] total = [];

    /// <summary>The pool this copy returns to; a copy without one just hides.</summary>
    internal BonusPool? Pool { get; set; }

    // Made once per copy so a press allocates no callbacks of its own.
    private readonly Action _onRisen;
    private readonly Action _onSunk;

    // The rise, the sink and the fade are made once per copy and restarted on every praise. They are
    // bound to the copy's object, not its transform or picture, so StopTweens' kills leave them be
    // (it pauses them instead); they still die with the copy.
    private Tweener? _rise;
    private Tweener? _sink;
    private Tweener? _fade;
    private Image? _fadeOf;

    public BonusText()
    {
        _onRisen = OnRisen;
        _onSunk = OnSunk;
    }

    public void Random()
    {
        StopTweens();
        if (image is not null)
        {
            if (total.Length > 0) image.Sprite = total.GetRandom();
            image.Color = Color.White;
        }
        EnsureTweens();
        _rise!.Restart();
    }

    /// <summary>Makes the copy's tweens ahead of its first praise.</summary>
    internal void PrepareTweens() => EnsureTweens();

    internal void StopTweens()
    {
        Transform.DOKill();
        image?.DOKill();
        _rise?.Pause();
        _sink?.Pause();
        _fade?.Pause();
    }

    private void EnsureTweens()
    {
        if (_rise is { IsActive: true } && _sink is { IsActive: true } && (_fade?.IsActive ?? true) && ReferenceEquals(_fadeOf, image))
            return;
        _rise?.Kill();
        _sink?.Kill();
        _fade?.Kill();
        _sink = Kept(Transform.DOMove(Sink, 0.5f).SetRelative().SetEase(Ease.InQuad).OnComplete(_onSunk));
        _fadeOf = image;
        _fade = image is null ? null : Kept(image.DOFade(0f, 0.5f));
        _rise = Kept(Transform.DOMove(Rise, 0.5f).SetRelative().OnComplete(_onRisen));
    }

    private Tweener Kept(Tweener t) => t.SetTarget(GameObject).SetAutoKill(false).Pause();

    private void OnRisen()
    {
        if (!this) return;
        _sink?.Restart();
        if (image is not null && ReferenceEquals(_fadeOf, image)) _fade?.Restart();
        else image?.DOFade(0f, 0.5f);
    }

    private void OnSunk()
    {
        if (!this) return;
        if (Pool is { } pool) pool.Return(this);
        else GameObject.SetActive(false);
    }
}

/// <summary>
/// Copies of one praise template, made under the template's parent with its local placement and
/// reused once they have finished. The template itself stays hidden. One praise shows at a time:
/// a new one takes the place of the one still on screen, so two words never overlap.
/// </summary>
public sealed class BonusPool
{
    private readonly BonusText _template;
    private readonly Stack<BonusText> _idle = new();
    private BonusText? _showing;

    public BonusPool(BonusText template)
    {
        _template = template;
        template.GameObject.SetActive(false);
    }

    /// <summary>Copies made so far (idle and busy).</summary>
    public int Created { get; private set; }

    public int IdleCount => _idle.Count;

    /// <summary>Makes the one copy a praise needs (one shows at a time) before the song, so the
    /// first praise builds nothing mid-song.</summary>
    public void Prepare()
    {
        if (Created > 0) return;
        var copy = MakeCopy();
        copy.PrepareTweens();
        _idle.Push(copy);
    }

    public BonusText Spawn()
    {
        if (_showing && _showing!.GameObject.ActiveSelf) Return(_showing);
        BonusText? copy = null;
        while (_idle.TryPop(out var idle))
            if (idle) { copy = idle; break; }
        copy ??= MakeCopy();

        copy.StopTweens();
        CopyPlacement(_template.RectTransform, copy.RectTransform);
        copy.Transform.LocalScale = _template.Transform.LocalScale;
        copy.GameObject.SetActive(true);
        copy.Transform.SetAsLastSibling();
        _showing = copy;
        return copy;
    }

    public void Return(BonusText copy)
    {
        if (!copy) return;
        copy.StopTweens();
        copy.GameObject.SetActive(false);
        if (!_idle.Contains(copy)) _idle.Push(copy);
    }

    private BonusText MakeCopy()
    {
        var src = _template;
        var go = Engine.Rendering.Canvas.CreateUiObject(src.Name + " (copy)", src.Transform.Parent);
        go.SetActive(false);
        Image? image = null;
        if (src.image is { } from)
        {
            image = go.AddComponent<Image>(i =>
            {
                i.Sprite = from.Sprite;
                i.Type = from.Type;
                i.PreserveAspect = from.PreserveAspect;
                i.Color = from.Color;
                i.RaycastTarget = from.RaycastTarget;
            });
        }
        var copy = go.AddComponent<BonusText>(b =>
        {
            b.image = image;
            b.total = src.total;
            b.Pool = this;
        });
        Created++;
        return copy;
    }

    private static void CopyPlacement(RectTransform? from, RectTransform? to)
    {
        if (from is null || to is null) return;
        to.AnchorMin = from.AnchorMin;
        to.AnchorMax = from.AnchorMax;
        to.Pivot = from.Pivot;
        to.SizeDelta = from.SizeDelta;
        to.AnchoredPosition = from.AnchoredPosition;
    }
}
