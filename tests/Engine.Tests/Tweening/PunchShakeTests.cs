/*
 * Checks tweens that disturb a value and must bring it back: Punch swings along a given vector,
 * Shake moves between random points. A test creates the tween on a Box3, and Record then steps the
 * shared tween clock and notes the value after each update. The samples are checked for size,
 * direction and an exact return to the start. Randomness comes through the static
 * Tweens.RandomRange, which tests set to a seeded source before the shake when runs must be
 * comparable.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class PunchShakeTests : TweenTestBase
{
    /// <summary>
    /// Advances whatever tweens are active, not only the one on this box, so create the tween under
    /// test first. The starting value itself is not in the list; the first sample follows the first
    /// step.
    /// </summary>
    private static List<Vector3> Record(Box3 box, float duration, int fps = 240)
    {
        var samples = new List<Vector3>();
        // Two frames more than needed, for example 60 + 2 for 0.25 s at 240, so that rounding in
        // the summed deltas cannot leave the last sample short of the end.
        int frames = (int)MathF.Ceiling(duration * fps) + 2;
        for (int i = 0; i < frames; i++)
        {
            Step(1f / fps);
            samples.Add(box.V);
        }
        return samples;
    }

    [Theory]
    [InlineData(1f, 10, Ease.OutQuad)]
    [InlineData(0f, 10, Ease.OutQuad)]
    [InlineData(0.5f, 3, Ease.Linear)]
    [InlineData(1f, 40, Ease.InOutBounce)]
    public void Punch_swings_away_and_returns_exactly_to_the_start(float elasticity, int vibrato, Ease ease)
    {
        var start = new Vector3(1f, 1.3f, 0.7f);
        var box = new Box3 { V = start };
        var punch = new Vector3(0.2f, 0.2f, 0.2f);
        Tweens.Punch(() => box.V, v => box.V = v, punch, 0.25f, vibrato, elasticity).SetEase(ease);

        List<Vector3> samples = Record(box, 0.25f);
        // Exact equality: a remainder of rounding would add up over repeated punches.
        Assert.Equal(start, samples[^1]);
        float above = samples.Max(v => v.X - start.X);
        float below = samples.Max(v => start.X - v.X);
        // The upper bound is the punch itself plus rounding; the lower one fails a punch that
        // hardly moves.
        Assert.InRange(above, 0.05f, 0.2f + 1e-5f);
        // Elasticity decides how far the swing goes past the start, and at zero it must not cross
        // it at all.
        if (elasticity == 0f) Assert.True(below <= 1e-6f, $"went {below} past the start");
        else Assert.True(below > 0.01f, $"only {below} past the start");
        // Every axis moves in step with the punch vector.
        Assert.All(samples, v => Assert.Equal(v.X - start.X, v.Z - start.Z, 4));
    }

    [Fact]
    public void A_new_punch_from_the_start_value_never_grows_the_value()
    {
        // The health bar's bounce: reset the scale, kill the running punch, punch again.
        var portrait = new Box3 { V = Vector3.One };
        for (int i = 0; i < 10; i++)
        {
            // The order matters: the old punch must be dead before the reset, or it would write
            // over the value, and the new punch must find the value already reset. SetTarget below
            // is what lets Kill find the punch by its box.
            Tweens.Kill(portrait);
            portrait.V = Vector3.One;
            Tweens.Punch(() => portrait.V, v => portrait.V = v, new Vector3(0.2f), 0.25f).SetTarget(portrait);
            // Only 0.1 s of the 0.25 s pass, so the next round interrupts a punch in mid swing.
            Step(0.05f, 0.05f);
            Assert.InRange(portrait.V.X, 0.8f, 1.2f);
        }
        Step(0.25f);
        Assert.Equal(Vector3.One, portrait.V);
    }

    public static TheoryData<float, float, int, float, bool, Ease> ShakeCases() => new()
    {
        // The camera rig's shake: vibrato 20, randomness 90, fading, in-out-bounce.
        { 0.5f, 0.5f, 20, 90f, true, Ease.InOutBounce },
        { 0.25f, 0.5f, 20, 90f, true, Ease.InOutBounce },
        { 1f, 2f, 10, 180f, false, Ease.Linear },
        { 0.3f, 1f, 3, 0f, true, Ease.OutQuad },
    };

    [Theory]
    [MemberData(nameof(ShakeCases))]
    public void Shake_stays_within_its_strength_and_returns_exactly_to_the_start(
        float duration, float strength, int vibrato, float randomness, bool fadeOut, Ease ease)
    {
        var start = new Vector3(3f, -2f, 1f);
        var box = new Box3 { V = start };
        Tweens.Shake(() => box.V, v => box.V = v, duration, new Vector3(strength), vibrato, randomness, false, fadeOut).SetEase(ease);

        List<Vector3> samples = Record(box, duration);
        Assert.Equal(start, samples[^1]);
        // Strength limits each axis by itself, so a diagonal offset may be longer than this.
        float limit = strength + 1e-5f;
        Assert.All(samples, v =>
        {
            Vector3 o = v - start;
            Assert.True(MathF.Abs(o.X) <= limit && MathF.Abs(o.Y) <= limit && MathF.Abs(o.Z) <= limit, $"offset {o}");
        });
        // Rules out a shake that passes the limit check by barely moving.
        Assert.True(samples.Max(v => (v - start).Length()) > 0.2f * strength);
    }

    /// <summary>
    /// Runs a shake of one second from zero, so the samples are the offsets themselves, about one
    /// per 0.01 s. The random source stays installed in Tweens after the return.
    /// </summary>
    private static List<Vector3> ShakeWith(Func<int, int, int> random, Vector3 strength, float randomness = 90f, bool fadeOut = true)
    {
        Tweens.RandomRange = random;
        var box = new Box3();
        Tweens.Shake(() => box.V, v => box.V = v, 1f, strength, 10, randomness, false, fadeOut).SetEase(Ease.Linear);
        return Record(box, 1f, 100);
    }

    [Fact]
    public void Shake_is_deterministic_for_a_given_random_source()
    {
        // Two sources with one seed, since a single shared one would go on to new numbers in the
        // second shake.
        var first = new Random(123);
        var second = new Random(123);
        List<Vector3> a = ShakeWith(first.Next, Vector3.One);
        List<Vector3> b = ShakeWith(second.Next, Vector3.One);
        Assert.Equal(a, b);
        List<Vector3> c = ShakeWith(new Random(124).Next, Vector3.One);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void Zero_randomness_shakes_back_and_forth_on_one_line()
    {
        List<Vector3> samples = ShakeWith(new Random(5).Next, Vector3.One, randomness: 0f);
        // Takes the direction from a sample of some length, because normalising one close to zero
        // would magnify its rounding error.
        Vector3 axis = Vector3.Normalize(samples.First(v => v.Length() > 0.1f));
        // The axis has length one, so the length of the cross product is the distance from the
        // line.
        Assert.All(samples, v => Assert.True(Vector3.Cross(axis, v).Length() < 1e-4f, $"{v} off the line"));
        Assert.Contains(samples, v => Vector3.Dot(axis, v) < -0.1f); // it does come back past the start
    }

    [Fact]
    public void Fading_shakes_shrink_and_flat_strength_keeps_a_shake_in_its_plane()
    {
        var strength = new Vector3(1f, 1f, 0f);
        List<Vector3> fading = ShakeWith(new Random(9).Next, strength);
        // At 100 samples a second this is the first quarter of the shake, and the next line takes
        // the last.
        float early = fading.Take(25).Max(v => v.Length());
        float late = fading.Skip(75).Max(v => v.Length());
        Assert.True(late < 0.5f * early, $"early {early}, late {late}");
        Assert.All(fading, v => Assert.Equal(0f, v.Z));

        List<Vector3> steady = ShakeWith(new Random(9).Next, strength, fadeOut: false);
        // Takes samples 76 to 95 only, still before the end, where even a steady shake has to come
        // back.
        Assert.True(steady.Skip(75).Take(20).Max(v => v.Length()) > 0.9f);
    }

    [Fact]
    public void Restarting_a_kept_shake_draws_new_points_and_returns_to_the_start_again()
    {
        var box = new Box3();
        // Without SetAutoKill(false) the shake would be gone after its first run and could not be
        // restarted.
        Tweener shake = Tweens.Shake(() => box.V, v => box.V = v, 0.5f, Vector3.One).SetAutoKill(false).SetEase(Ease.Linear);
        List<Vector3> first = Record(box, 0.5f, 100);
        shake.Restart();
        List<Vector3> second = Record(box, 0.5f, 100);
        Assert.Equal(Vector3.Zero, first[^1]);
        Assert.Equal(Vector3.Zero, second[^1]);
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void A_kept_shake_restarted_with_another_length_and_strength_moves_as_a_new_shake_of_those_would()
    {
        // The camera rig keeps one shake and restarts it with each actor's length and strength.
        var kept = new Box3();
        Tweener shake = Tweens.Shake(() => kept.V, v => kept.V = v, 0.5f, Vector3.One, 20).SetAutoKill(false).SetEase(Ease.InOutBounce);
        // Plays the first run to its end, so the restarts below begin from a finished shake.
        Record(kept, 0.5f, 100);
        // Shorter and weaker, longer and stronger, then the first values again, so that nothing
        // may linger from the run before.
        foreach (var (duration, strength) in new[] { (0.25f, 0.5f), (1.5f, 2f), (0.5f, 1f) })
        {
            // Must be set before Restart, as the restarted shake draws its points anew. The fresh
            // shake gets the same seed again below, so both draw the same numbers.
            Tweens.RandomRange = new Random(11).Next;
            shake.ChangeEndValue(new Vector3(strength), duration).Restart();
            List<Vector3> restarted = Record(kept, duration, 100);

            Tweens.RandomRange = new Random(11).Next;
            var fresh = new Box3();
            Tweens.Shake(() => fresh.V, v => fresh.V = v, duration, new Vector3(strength), 20).SetEase(Ease.InOutBounce);
            List<Vector3> made = Record(fresh, duration, 100);

            // Compares sample by sample and exactly, so length, strength, points and easing all
            // have to agree.
            Assert.Equal(made, restarted);
            Assert.Equal(Vector3.Zero, restarted[^1]);
        }
    }
}
