/*
 * Pins down the shape of the easing curves through EaseFunctions.Evaluate, which maps progress to
 * an eased value. General rules come first: exact ends, clamping outside 0..1, and symmetry of the
 * in-out curves. Then come single points computed by hand, the overshoot of back and elastic
 * curves, and the blinking of Flash. The calls share no state, so the tests can run in any order.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class EaseFunctionsTests
{
    /// <summary>
    /// Reads the enum itself, so a newly added ease is put through the end checks without any
    /// change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (Ease e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_exactly_0_and_ends_at_exactly_1(Ease ease)
    {
        // Compared without a tolerance, because a tween that finishes must land on its end value
        // and not beside it.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f));
        // Outside 0..1 (and NaN) the ends hold.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, -0.5f));
        // NaN fails ordinary comparisons, so a plain t <= 0 test would let it through to the
        // curve.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, float.NaN));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 2f));
        // Close to the ends the curve is close to the ends too (no jump at a boundary).
        Assert.InRange(EaseFunctions.Evaluate(ease, 0.9999f), 0.95f, 1.05f);
        if (ease is not (Ease.InExpo or Ease.InOutExpo))
            Assert.InRange(EaseFunctions.Evaluate(ease, 0.0001f), -0.05f, 0.05f);
    }

    [Theory]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutQuart)]
    [InlineData(Ease.InOutExpo)]
    [InlineData(Ease.InOutCirc)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.InOutBounce)]
    public void In_out_eases_are_point_symmetric_about_the_middle(Ease ease)
    {
        Assert.Equal(0.5f, EaseFunctions.Evaluate(ease, 0.5f), 4);
        // Samples below the middle are enough, as each is compared with its mirror: the value at
        // 0.9 must be one minus the value at 0.1.
        foreach (float t in new[] { 0.1f, 0.2f, 0.3f, 0.45f })
            Assert.Equal(1f - EaseFunctions.Evaluate(ease, t), EaseFunctions.Evaluate(ease, 1f - t), 4);
    }

    /// <summary>
    /// Worked by hand: OutQuart at 0.5 is 1 - 0.5^4 = 0.9375, OutSine at a third is sin 30° = 0.5,
    /// and OutExpo at 0.1 is 1 - 2^-1 = 0.5. OutBounce first touches 1 at 1 / 2.75, and InBounce is
    /// its mirror image.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.OutSine, 1f / 3f, 0.5f)]
    [InlineData(Ease.OutExpo, 0.1f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]
    [InlineData(Ease.InBounce, 1f - 1f / 2.75f, 0f)]
    public void Known_points(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 4);

    [Theory]
    [InlineData(Ease.OutBack, true)]
    [InlineData(Ease.InOutBack, true)]
    [InlineData(Ease.OutElastic, true)]
    [InlineData(Ease.InBack, false)]
    [InlineData(Ease.InElastic, false)]
    public void Back_and_elastic_eases_overshoot(Ease ease, bool aboveOne)
    {
        float max = float.MinValue, min = float.MaxValue;
        // Leaves out both ends, where the value is fixed at 0 or 1 and says nothing about
        // overshoot.
        for (int i = 1; i < 1000; i++)
        {
            float v = EaseFunctions.Evaluate(ease, i / 1000f);
            max = Math.Max(max, v);
            min = Math.Min(min, v);
        }
        if (aboveOne) Assert.True(max > 1.05f, $"max {max}");
        else Assert.True(min < -0.05f, $"min {min}");
    }

    [Fact]
    public void Out_back_overshoot_grows_with_the_overshoot_setting()
    {
        float small = EaseFunctions.Evaluate(Ease.OutBack, 0.7f, 0.5f);
        // Without a third argument the default overshoot applies, which must lie between the 0.5
        // and the 4 used on either side.
        float standard = EaseFunctions.Evaluate(Ease.OutBack, 0.7f);
        float big = EaseFunctions.Evaluate(Ease.OutBack, 0.7f, 4f);
        Assert.True(small < standard && standard < big);
    }

    [Fact]
    public void Flash_blinks_the_given_number_of_times_and_ends_lit()
    {
        // Three flashes: up, down, up, down, up over five equal ramps.
        Assert.Equal(1f, EaseFunctions.Evaluate(Ease.Flash, 0.2f, 3f), 5);
        Assert.Equal(0f, EaseFunctions.Evaluate(Ease.Flash, 0.4f, 3f), 5);
        Assert.Equal(1f, EaseFunctions.Evaluate(Ease.Flash, 0.6f, 3f), 5);
        // The middle of the fifth ramp, which runs up from 0.8 to 1, so the value is half.
        Assert.Equal(0.5f, EaseFunctions.Evaluate(Ease.Flash, 0.9f, 3f), 4);
    }
}
