using Engine;
using Engine.Rendering;
using Game.Art;
using Game.Menus;
using Game.Tests.Ads;
using Game.Tests.Catalogue;

namespace Game.Tests.Meta;

/// <summary>The wheel and the daily reward popups on a canvas, with the advertising services of
/// <see cref="AdsFixture"/> and a clock the test moves (saved dates go through it, at UTC+2 unless a test picks a zone).</summary>
internal sealed class MetaFixture : IDisposable
{
    public readonly AdsFixture Ads = new();
    public DateTime Utc;
    public readonly Canvas Canvas;
    public readonly UIManager Popups;
    public readonly LuckyPopup Lucky;
    public readonly UIRewardLogin Reward;

    /// <param name="localStart">Local time at the start.</param>
    /// <param name="script">Scripts the advertisement stand-ins before they start.</param>
    /// <param name="zone">The device's zone; UTC+2 by default.</param>
    public MetaFixture(DateTime? localStart = null, Action<AdsFixture>? script = null, TimeZoneInfo? zone = null)
    {
        script?.Invoke(Ads);
        zone ??= DateCodecTests.Fixed(2);
        var local = localStart ?? new DateTime(2026, 3, 14, 23, 30, 0);
        Utc = local - zone.GetUtcOffset(local);
        DataManager.Dates = new DateCodec(zone, () => Utc);
        Ads.Start();
        Canvas = Engine.Rendering.Canvas.CreateUiObject("canvas", null).AddComponent<Canvas>();
        var sprites = GameSprites.Hud();
        Lucky = MetaLayout.BuildLucky(Canvas.Transform, sprites);
        Reward = MetaLayout.BuildRewardLogin(Canvas.Transform, sprites);
        Popups = new GameObject("UI Manager").AddComponent<UIManager>(m => m.popupProperties =
            [UIManager.PopupProperty.InScene(Lucky), UIManager.PopupProperty.InScene(Reward)]);
        Popups.Init(null);
        Frame();
    }

    public DateTime LocalNow => DataManager.Dates.Now;

    /// <summary>Moves the clock on; frames run on their own short steps.</summary>
    public void Later(TimeSpan span) => Utc += span;

    public void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Utc += TimeSpan.FromSeconds(Engine.Hosting.HeadlessHost.DefaultDelta);
            Ads.Host.Frame();
        }
    }

    public void Seconds(float seconds) => Frame((int)MathF.Ceiling(seconds / Engine.Hosting.HeadlessHost.DefaultDelta));

    public void Dispose() => Ads.Dispose();
}
