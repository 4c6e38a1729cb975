using System.Collections;
using System.Globalization;
using Brenlow;
using Brenlow.Ads;
using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// The first-entry loading screen: runs the queued set-up steps on a real-time rhythm while the bar
/// fills to 30 %, then fills it from a third to full over 12 seconds (5 without advertisements),
/// half as fast again once an app-open advertisement has closed, and then runs the completion.
/// </summary>
public sealed class FakeLoading : Component
{
    public const float FinalPhaseWithAds = 12f;
    public const float FinalPhaseWithoutAds = 5f;
    public const float FasterAfterAppOpenAd = 1.5f;
    private const float FirstPhaseShare = 0.3f;

    public readonly List<Action> sequence = new();
    public Image fill = null!;
    public Label percent = null!;
    public float speedLoading = 1f;

    private float _max, _x, _maxTime;

    // The bus drops its handlers when the scene unloads, and skips those of a destroyed component.
    protected override void Start() => GameUtils.AddHandler<GameMessages.AppOpenAdMessage>(HandleAppOpenAdMessage);

    public void HandleAppOpenAdMessage(GameMessages.AppOpenAdMessage msg)
    {
        if (msg.AppOpenAdState == AppOpenAdState.CLOSED) speedLoading = FasterAfterAppOpenAd;
    }

    public void Invoke(float time, Action? onComplete)
    {
        var n = sequence.Count;
        for (var i = 0; i < n; i++) Timer.DelayedCall((i + 1) * time, sequence[i], false, this);
        Timer.DelayedCall(n * time, sequence.Clear, false, this);

        var phase = n * time;
        fill.FillAmount = 0f;
        ShowPercent(0f);
        // The text's tween first: its last write ("30%") comes before the final phase's first one.
        Tweens.To(() => 0f, ShowPercent, FirstPhaseShare * 100f, phase).SetEase(Ease.InOutQuad).SetTarget(this);
        Tweens.To(() => 0f, v => fill.FillAmount = v, FirstPhaseShare, phase).SetEase(Ease.InOutQuad).SetTarget(this)
            .OnComplete(() => StartCoroutine(WaitToShowAds(onComplete)));
    }

    public IEnumerator WaitToShowAds(Action? onComplete)
    {
        _max = 1f;
        _x = 0f;
        _maxTime = Advertisements.CanShowAds() ? FinalPhaseWithAds : FinalPhaseWithoutAds;
        while (_x < _maxTime)
        {
            _x += Time.DeltaTime * speedLoading;
            fill.FillAmount = _max / 3f + (_max - _max / 3f) * MathF.Min(1f, _x / _maxTime);
            ShowPercent(fill.FillAmount * 100f);
            yield return null;
        }
        onComplete?.Invoke();
        yield return null;
    }

    private void ShowPercent(float value) =>
        percent.Text = "Loading " + MathF.Round(value).ToString(CultureInfo.InvariantCulture) + "%";
}
