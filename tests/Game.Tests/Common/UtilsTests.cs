/*
 * Checks small shared helpers (layer masks, random picks and the item registry) with a headless
 * engine alive for the objects they need. Each test gets a new host and disposes it afterwards.
 */
using Engine;
using Engine.Hosting;
using Pelmo.Common;
using Quorndel.Base.Injection;

namespace Game.Tests.Common;

public sealed class UtilsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A layer is inside when bit number layer of the mask is set: layer 3 matches 0b1000. Bit 31
    /// makes the mask negative, so a "greater than zero" test of the masked value would miss the
    /// top layer.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(3, 0b1000, true)]
    [InlineData(3, 0b0111, false)]
    [InlineData(31, int.MinValue, true)] // the top layer counts too
    [InlineData(31, -1, true)]
    [InlineData(30, int.MinValue, false)]
    public void Layer_mask_test(int layer, int mask, bool inside)
    {
        var go = new GameObject { Layer = layer };
        Assert.Equal(inside, Utils.IsInLayerMask(go, mask));
    }

    [Fact]
    public void Random_helpers_stay_in_range_and_a_one_element_array_always_gives_its_element()
    {
        Assert.All(Enumerable.Range(0, 50), _ => Assert.Equal("only", new[] { "only" }.GetRandom()));
        var heads = Enumerable.Range(0, 2000).Count(_ => Utils.Random50Percent());
        // The expected count is 1000 with a standard deviation of about 22, so 150 either way is
        // beyond six deviations and a fair coin practically stays inside.
        Assert.InRange(heads, 850, 1150);
        Assert.Throws<IndexOutOfRangeException>(() => Array.Empty<int>().GetRandom());
    }

    private sealed class ItemA : InjectItem { }
    private sealed class ItemB : InjectItem { }

    [Fact]
    public void Registry_answers_the_first_live_item_of_a_type()
    {
        var first = new GameObject("a1").AddComponent<ItemA>();
        var second = new GameObject("a2").AddComponent<ItemA>();
        Assert.Same(first, Injector.GetItem<ItemA>());
        Assert.False(Injector.GetItem<ItemB>(out var none));
        Assert.Null(none);
        // Destroys at once rather than at the end of a frame, because the next lookup must already
        // pass over the first item.
        EngineObject.DestroyImmediate(first.GameObject);
        Assert.Same(second, Injector.GetItem<ItemA>());
        EngineObject.DestroyImmediate(second.GameObject);
    }
}
