using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// The health bar: two opposed fills that meet at the value, and the two portraits riding on the
/// meeting point. The player's fill grows from the right, the opponent's from the left.
/// </summary>
public sealed class SliderIcon : Component
{
    private static readonly Vector3 PunchAmount = new(0.2f);

    public float range;

    /// <summary>x: the portraits' anchored x at value 0; y: at value 1.</summary>
    public Vector2 minMax;

    /// <summary>The portraits stop at these values so they stay on the bar; the fills don't.</summary>
    public float clipMin;
    public float clipMax = 1f;

    public RectTransform? icon;
    public RectTransform? iconEnemy;
    public float offsetPlayer;
    public float offsetEnemy;
    public Image? sliderPlayer;
    public Image? sliderEnemy;

    private float _shown = 0.5f;

    public void UpdateSlider(float range)
    {
        _shown = range;
        PlacePortraits(range);
        if (sliderPlayer is not null) sliderPlayer.FillAmount = range;
        if (sliderEnemy is not null) sliderEnemy.FillAmount = 1f - range;
        Bounce();
    }

    /// <summary>The bar was made <paramref name="halfTravel"/> wide each way: the portraits keep riding
    /// on the meeting point (no bounce).</summary>
    public void Resize(float halfTravel)
    {
        minMax = new Vector2(halfTravel, -halfTravel);
        PlacePortraits(_shown);
    }

    private void PlacePortraits(float range)
    {
        // Written out rather than Math.Clamp: that throws on an authored clipMin above clipMax, and NaN lands on clipMin.
        var clipped = range >= clipMin ? range : clipMin;
        if (clipped > clipMax) clipped = clipMax;
        var t = Math.Clamp(clipped, 0f, 1f);
        var x = minMax.X + (minMax.Y - minMax.X) * t;
        if (icon is not null) icon.AnchoredPosition = new Vector2(x + offsetPlayer, 0);
        if (iconEnemy is not null) iconEnemy.AnchoredPosition = new Vector2(x + offsetEnemy, 0);
    }

    // One kept punch per portrait, restarted on every change: a hit allocates no tween. It is bound to the
    // portrait's object rather than its transform, so the DOKill that clears other tweens off the portrait
    // leaves it be; it still dies with the portrait.
    private Tweener? _punchIcon;
    private Tweener? _punchEnemy;

    // Every change restarts the punch from scale 1, so quick changes never make the portraits grow.
    private void Bounce()
    {
        Punch(icon, ref _punchIcon);
        Punch(iconEnemy, ref _punchEnemy);
    }

    private static void Punch(RectTransform? holder, ref Tweener? punch)
    {
        if (holder is null) return;
        holder.DOKill();
        holder.LocalScale = Vector3.One;
        if (punch is { IsActive: true } && ReferenceEquals(punch.Target, holder.GameObject))
        {
            punch.Restart();
            return;
        }
        punch?.Kill();
        punch = holder.DOPunchScale(PunchAmount, 0.25f, 10, 1f).SetTarget(holder.GameObject).SetAutoKill(false);
    }
}
