/*
 * Checks the bar on which two portraits ride above two opposing fills. Bar builds a SliderIcon by
 * hand with a range of -100 to 100 and portrait offsets of 10 and -10, so expected positions can
 * be worked out from the value. UpdateSlider sets positions and fills at once, while the bounce of
 * the portraits needs host frames. The last theory uses the bar made by HudLayout instead, to show
 * that its fills and portraits meet at one point.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Game.Gameplay;

namespace Game.Tests.Hud;

public sealed class SliderIconTests : IDisposable
{
    private readonly HudScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private SliderIcon Bar(float clipMin, float clipMax)
    {
        RectTransform Holder(string name) => Canvas.CreateUiObject(name, _scene.Canvas.Transform).RectTransform!;
        Image Fill(string name) => Canvas.CreateUiObject(name, _scene.Canvas.Transform).AddComponent<Image>(i => i.Type = ImageType.Filled);
        var player = Holder("player");
        var enemy = Holder("enemy");
        var playerFill = Fill("playerFill");
        var enemyFill = Fill("enemyFill");
        return new GameObject("bar").AddComponent<SliderIcon>(s =>
        {
            s.minMax = new Vector2(-100, 100);
            s.clipMin = clipMin;
            s.clipMax = clipMax;
            s.icon = player;
            s.iconEnemy = enemy;
            s.offsetPlayer = 10;
            s.offsetEnemy = -10;
            s.sliderPlayer = playerFill;
            s.sliderEnemy = enemyFill;
        });
    }

    [Theory]
    [InlineData(0.5f, 0.2f, 0.8f, 0f, 0.5f, 0.5f)]
    [InlineData(0.3f, 0.2f, 0.8f, -40f, 0.3f, 0.7f)]
    [InlineData(0.1f, 0.2f, 0.8f, -60f, 0.1f, 0.9f)]    // portraits stop at the clip, fills follow
    [InlineData(0.95f, 0.2f, 0.8f, 60f, 0.95f, 0.05f)]
    [InlineData(-0.5f, 0.2f, 0.8f, -60f, 0f, 1f)]
    [InlineData(1.5f, -1f, 2f, 100f, 1f, 0f)]           // a wide clip still holds the lerp to the bar's ends
    public void Portraits_ride_the_clipped_value_and_fills_the_raw_one(float value, float clipMin, float clipMax, float x, float player, float enemy)
    {
        var bar = Bar(clipMin, clipMax);
        // The position is a lerp from -100 to 100 over the clipped value. 0.3 gives -40, so the
        // portraits stand at -30 and -50 with fills of 0.3 and 0.7. 0.1 is clipped to 0.2, which
        // gives -60, yet its fills stay 0.1 and 0.9.
        bar.UpdateSlider(value);
        Assert.Equal(new Vector2(x + 10, 0), bar.icon!.AnchoredPosition, new Vec2Comparer());
        Assert.Equal(new Vector2(x - 10, 0), bar.iconEnemy!.AnchoredPosition, new Vec2Comparer());
        Assert.Equal(player, bar.sliderPlayer!.FillAmount, 4);
        Assert.Equal(enemy, bar.sliderEnemy!.FillAmount, 4);
    }

    [Fact]
    public void Quick_updates_restart_the_bounce_so_the_portraits_never_grow()
    {
        // A clip of 0 to 1 lets the values used here, 0.5 to 0.69, through unchanged.
        var bar = Bar(0, 1);
        var largest = 0f;
        for (var i = 0; i < 20; i++)
        {
            bar.UpdateSlider(0.5f + i * 0.01f);
            // Just three frames pass between updates, so a new bounce begins before the last has
            // settled. If it scaled from the current size instead of from one, the growth would
            // add up over the 20 rounds.
            for (var f = 0; f < 3; f++)
            {
                _scene.Host.Frame();
                largest = MathF.Max(largest, MathF.Max(bar.icon!.LocalScale.X, bar.iconEnemy!.LocalScale.X));
            }
        }
        // The lower bound shows that a bounce took place at all; the upper one is the peak of a
        // single bounce plus a rounding margin.
        Assert.InRange(largest, 1.05f, 1.2f + 1e-3f);
        _scene.Host.Seconds(0.3f);
        Assert.Equal(Vector3.One, bar.icon!.LocalScale);
        Assert.Equal(Vector3.One, bar.iconEnemy!.LocalScale);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    [InlineData(0.8f)]
    public void On_the_built_bar_the_fills_meet_where_the_portraits_are(float value)
    {
        var bar = HudLayout().slider!;
        bar.UpdateSlider(value);

        var enemy = bar.sliderEnemy!;
        var player = bar.sliderPlayer!;
        Assert.Equal(FillOrigin.Left, enemy.FillOrigin);
        Assert.Equal(FillOrigin.Right, player.FillOrigin);
        // The enemy's fill grows from the left edge and the player's from the right. At 0.25 the
        // enemy covers three quarters and the player one quarter, so both end at 75% of the width.
        var enemyEnd = enemy.Rect.Rect.X + enemy.Rect.Rect.Width * enemy.FillAmount;
        var playerEnd = player.Rect.Rect.XMax - player.Rect.Rect.Width * player.FillAmount;
        // Taking the offset away leaves the point that both portraits share, which is what has to
        // match the ends of the fills.
        var portraits = bar.icon!.AnchoredPosition.X - bar.offsetPlayer;

        Assert.Equal(enemyEnd, playerEnd, 2);
        Assert.Equal(enemyEnd, portraits, 2);
        Assert.True(bar.icon.AnchoredPosition.X > bar.iconEnemy!.AnchoredPosition.X); // the player's side is the right
    }

    /// <summary>
    /// Inside this class the plain name HudLayout means this method, so the call has to spell out
    /// the type's namespace.
    /// </summary>
    private MainPopup HudLayout() => Game.Gameplay.HudLayout.BuildHud(_scene.Canvas.Transform, _scene.Sprites);

    private sealed class Vec2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors that count as equal may differ slightly in their bits, so a constant is the
        /// simple way to give equal values equal hashes.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
