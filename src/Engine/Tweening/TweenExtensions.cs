/*
 * Builds tweens that animate one property of a transform, graphic, sprite renderer or audio
 * source. Each method hands a getter and a setter to Tweens and then binds the result to the
 * animated object with SetTarget, which is what DOKill later matches. The getter is read when the
 * tween starts, after any delay, not when the method is called. The returned Tweener can be
 * chained with the settings calls.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>Tweens of scene objects. Each is bound to its object: it dies silently when the object
/// is destroyed, and <c>Tweens.Kill(target)</c> stops every tween of that object.</summary>
public static class TweenExtensions
{
    public static Tweener DOMove(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.Position, v => t.Position = v, to, duration).SetTarget(t);

    /// <summary>
    /// Each write re-reads the whole position and replaces X alone, so a DOMoveY running on the
    /// same transform keeps its effect.
    /// </summary>
    public static Tweener DOMoveX(this Transform t, float to, float duration) =>
        Tweens.To(() => t.Position.X, x => { var p = t.Position; p.X = x; t.Position = p; }, to, duration).SetTarget(t);

    public static Tweener DOMoveY(this Transform t, float to, float duration) =>
        Tweens.To(() => t.Position.Y, y => { var p = t.Position; p.Y = y; t.Position = p; }, to, duration).SetTarget(t);

    public static Tweener DOLocalMove(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration).SetTarget(t);

    public static Tweener DOLocalMoveY(this Transform t, float to, float duration) =>
        Tweens.To(() => t.LocalPosition.Y, y => { var p = t.LocalPosition; p.Y = y; t.LocalPosition = p; }, to, duration).SetTarget(t);

    public static Tweener DOScale(this Transform t, Vector3 to, float duration) =>
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, to, duration).SetTarget(t);

    public static Tweener DOScale(this Transform t, float to, float duration) => t.DOScale(new Vector3(to), duration);

    /// <summary>
    /// Goes straight to the number given: from 350 to 10 it turns back through 340 degrees.
    /// </summary>
    public static Tweener DORotate(this Transform t, float angle, float duration) =>
        Tweens.To(() => t.LocalAngle, a => t.LocalAngle = a, angle, duration).SetTarget(t);

    /// <summary>Turns about z to <paramref name="angle"/> degrees the shortest way (at most half a turn).</summary>
    public static Tweener DORotateZ(this Transform t, float angle, float duration)
    {
        // Read at the call, while the tween reads its start when it begins, so the shortest way
        // relies on the angle staying unchanged until then.
        var from = t.LocalAngle;
        // Adding 540 keeps the second remainder positive, giving a delta from -180 up to but not
        // including 180. From 350 to 10: -340, 200, then 20, so the end is 370.
        var delta = ((angle - from) % 360f + 540f) % 360f - 180f;
        return Tweens.To(() => t.LocalAngle, a => t.LocalAngle = a, from + delta, duration).SetTarget(t);
    }

    /// <summary>
    /// The punch is an offset that dies out, so the scale ends where it began. Vibrato counts
    /// half-swings per second, at least two in all: 10 over 0.5 s gives 5.
    /// </summary>
    public static Tweener DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(() => t.LocalScale, v => t.LocalScale = v, punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>
    /// Strength applies to z as well, so a nonzero one also shakes depth.
    /// </summary>
    public static Tweener DOShakePosition(this Transform t, float duration, float strength, int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Tweens.Shake(() => t.LocalPosition, v => t.LocalPosition = v, duration, new Vector3(strength, strength, strength), vibrato, randomness, snapping, fadeOut).SetTarget(t);

    public static Tweener DOAnchorPos(this RectTransform t, Vector2 to, float duration) =>
        Tweens.To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, to, duration).SetTarget(t);

    public static Tweener DOFade(this Graphic g, float to, float duration) =>
        Tweens.To(() => g.Color.A, a => g.Color = g.Color with { A = a }, to, duration).SetTarget(g);

    public static Tweener DOFade(this SpriteRenderer r, float to, float duration) =>
        Tweens.To(() => r.Color.A, a => r.Color = r.Color with { A = a }, to, duration).SetTarget(r);

    /// <summary>
    /// Writes alpha too, so it competes with a DOFade on the same renderer.
    /// </summary>
    public static Tweener DOColor(this SpriteRenderer r, Color to, float duration) =>
        Tweens.To(() => r.Color, c => r.Color = c, to, duration).SetTarget(r);


    public static Tweener DOFade(this AudioSource s, float to, float duration) =>
        Tweens.To(() => s.Volume, v => s.Volume = v, to, duration).SetTarget(s);

    /// <summary>Kills every tween bound to this transform (without completing them).</summary>
    public static int DOKill(this Transform t, bool complete = false) => Tweens.Kill(t, complete);

    public static int DOKill(this Component c, bool complete = false) => Tweens.Kill(c, complete);
}
