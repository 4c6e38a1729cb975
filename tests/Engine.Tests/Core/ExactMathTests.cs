namespace Engine.Tests.Core;

public sealed class ExactMathTests
{
    // Close to the platform's functions over the ranges generators use. The sine's series stops early
    // (the shipped music's bytes depend on exactly these digits), so it is held to 1e-11.
    [Theory]
    [InlineData("sin")]
    [InlineData("cos")]
    [InlineData("exp")]
    [InlineData("tanh")]
    [InlineData("atan")]
    [InlineData("atan2")]
    [InlineData("acos")]
    public void Agrees_with_the_platform_to_nearly_full_precision(string f)
    {
        var rng = new Random(3);
        for (int i = 0; i < 20_000; i++)
        {
            double x = rng.NextDouble() * 40 - 20, y = rng.NextDouble() * 40 - 20, u = rng.NextDouble() * 2 - 1;
            var (ours, theirs) = f switch
            {
                "sin" => (ExactMath.Sin(x), Math.Sin(x)),
                "cos" => (ExactMath.Cos(x), Math.Cos(x)),
                "exp" => (ExactMath.Exp(x), Math.Exp(x)),
                "tanh" => (ExactMath.Tanh(x / 4), Math.Tanh(x / 4)),
                "atan" => (ExactMath.Atan(x * x * x), Math.Atan(x * x * x)),
                "atan2" => (ExactMath.Atan2(y, x), Math.Atan2(y, x)),
                "acos" => (ExactMath.Acos(u), Math.Acos(u)),
                _ => throw new ArgumentException(f),
            };
            double tolerance = f is "sin" or "cos" ? 1e-11 : 1e-14;
            Assert.True(Math.Abs(ours - theirs) <= tolerance * Math.Max(1, Math.Abs(theirs)), $"{f}({x}, {y}, {u}): {ours} vs {theirs}");
        }
    }

    [Theory]
    [InlineData(0.0, 1.0, 0.0)]
    [InlineData(1.0, 0.0, 90.0)]
    [InlineData(0.0, -1.0, 180.0)]
    [InlineData(-1e-300, -1.0, -180.0)]
    [InlineData(-1.0, 0.0, -90.0)]
    [InlineData(0.0, 0.0, 0.0)]
    public void Atan2_takes_the_right_quadrant_on_the_axes(double y, double x, double degrees) =>
        Assert.Equal(degrees, ExactMath.Atan2(y, x) * 180 / ExactMath.Pi, 9);

    [Fact]
    public void Acos_is_defined_at_and_past_its_ends() =>
        Assert.Equal((0.0, ExactMath.Pi, 0.0, ExactMath.Pi), (ExactMath.Acos(1), ExactMath.Acos(-1), ExactMath.Acos(1.0000001), ExactMath.Acos(-2)));
}
