using Engine;
using Game.App;

namespace Game.Tests.App;

public sealed class CodeWarmUpTests
{
    // The warm-up runs on a thread of its own: anything thrown there would end the process.
    [Fact]
    public void Every_assembly_of_the_game_compiles_ahead_without_a_throw()
    {
        foreach (var assembly in new[] { typeof(GameApp).Assembly, typeof(GameObject).Assembly, typeof(Sdk.Analytics.IAnalytics).Assembly, typeof(Engine.Raylib.DesktopRunner).Assembly })
            Assert.True(CodeWarmUp.Compile(assembly) > 0, assembly.GetName().Name + " had nothing compiled");
    }
}
