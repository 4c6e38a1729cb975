/*
 * Checks the loading popup's bar, percent text and back button on a popup built straight from
 * HudLayout, with no popup manager involved. Tests call Show before UpdatePercent, because showing
 * puts the bar and the text back to zero. Hiding takes host time, so a test that hides the popup
 * steps the host before it looks at the result.
 */
using Engine.UI;
using Game.Gameplay;

namespace Game.Tests.Hud;

public sealed class LoadingTests : IDisposable
{
    private readonly HudScene _scene = new();
    private readonly Loading _loading;

    public LoadingTests() => _loading = HudLayout.BuildLoading(_scene.Canvas.Transform, _scene.Sprites);

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(0.5f, "50%")]
    [InlineData(0f, "0%")]
    [InlineData(0.125f, "13%")]   // halves round up, as the "0" number pattern does
    [InlineData(0.994f, "99%")]
    [InlineData(0.8333333f, "83%")]
    [InlineData(1f, "100%")]
    public void The_bar_shows_the_progress_and_the_text_the_whole_percent(float progress, string text)
    {
        _loading.Show();
        _loading.UpdatePercent(progress);
        Assert.Equal(progress, _loading.fill!.FillAmount);
        Assert.Equal(text, _loading.text!.Text);
    }

    [Fact]
    public void Showing_again_starts_from_an_empty_bar()
    {
        _loading.Show();
        _loading.UpdatePercent(0.7f);
        _loading.Hide();
        // The popup goes inactive only after its hiding has run, so the second Show starts from a
        // fully hidden popup.
        _scene.Host.Seconds(0.3f);
        Assert.False(_loading.GameObject.ActiveSelf);

        _loading.Show();
        Assert.True(_loading.GameObject.ActiveSelf);
        Assert.Equal(0f, _loading.fill!.FillAmount);
        Assert.Equal("0%", _loading.text!.Text);
    }

    [Fact]
    public void The_percent_text_is_kept_while_the_whole_percent_stays()
    {
        _loading.Show();
        _loading.UpdatePercent(0.5f);
        var shown = _loading.text!.Text;
        _loading.UpdatePercent(0.503f);
        // 50% and 50.3% both round to "50%", so the very same string object must stay while the
        // fill still moves to 0.503.
        Assert.Same(shown, _loading.text.Text);
        Assert.Equal(0.503f, _loading.fill!.FillAmount);
    }

    [Fact]
    public void The_back_button_runs_the_action_when_there_is_one()
    {
        _loading.Show();
        var back = _loading.backButton!;
        _scene.Click(back);
        // This first click comes before an action is set. An exception in a click handler would
        // show up in the log, so that is where the test looks.
        Assert.DoesNotContain(_scene.Host.Logs.Lines, l => l.Contains("Exception"));

        var pressed = 0;
        _loading.InitBack(() => pressed++);
        _scene.Click(back);
        Assert.Equal(1, pressed);
    }
}
