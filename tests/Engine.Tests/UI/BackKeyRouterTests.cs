using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Which registrant Escape reaches: the highest layer, the latest shown within it, and down
/// the stack while registrants pass it on.</summary>
public sealed class BackKeyRouterTests : IDisposable
{
    private readonly UiScene _ui = new();
    private readonly List<string> _asked = new();

    public void Dispose() => _ui.Dispose();

    private sealed class Target(string name, bool passes, List<string> asked) : IBackKeyTarget
    {
        public string Name => name;

        public bool OnBackKey()
        {
            asked.Add(name);
            return !passes;
        }
    }

    // "a" on layer 0, "a@1900" on layer 1900, "a@scene" under everything; a trailing "!" passes the key on.
    private Dictionary<string, Target> Register(string shows)
    {
        var targets = new Dictionary<string, Target>();
        foreach (var show in shows.Split(' '))
        {
            var passes = show.EndsWith('!');
            var parts = show.TrimEnd('!').Split('@');
            var layer = parts.Length == 1 ? 0 : parts[1] == "scene" ? BackKeyRouter.SceneLayer : int.Parse(parts[1]);
            if (!targets.TryGetValue(parts[0], out var target)) targets[parts[0]] = target = new Target(parts[0], passes, _asked);
            BackKeyRouter.Register(target, layer);
        }
        return targets;
    }

    [Theory]
    [InlineData("a b", "b")]                              // one layer: the one shown last
    [InlineData("a@1900 b", "a")]                         // a higher layer over one shown after it below
    [InlineData("a b! c!", "c b a")]                      // passed down until one takes it
    [InlineData("a b a", "a")]                            // shown again: on top again
    [InlineData("s@scene a! n@1900!", "n a s")]           // the scene's own way out is asked last
    [InlineData("s@scene! a!", "a s")]                    // nobody takes it
    [InlineData("b@-5 a@scene c@7! d@-5", "c d")]         // layers in order, whatever the show order
    public void A_press_asks_from_the_top_down_until_one_takes_it(string shows, string asked)
    {
        Register(shows);
        var taken = BackKeyRouter.Press();
        Assert.Equal(asked, string.Join(' ', _asked));
        Assert.Equal(!shows.Split(' ').All(s => s.EndsWith('!')), taken);
    }

    [Fact]
    public void A_press_for_the_scene_skips_every_popup_and_overlay_over_it()
    {
        Register("s@scene a n@1900");
        Assert.True(BackKeyRouter.PressScene());
        Assert.Equal("s", string.Join(' ', _asked));
    }

    [Fact]
    public void Gone_registrants_are_not_asked()
    {
        var targets = Register("a b c");
        BackKeyRouter.Unregister(targets["c"]);
        var handler = Canvas.CreateUiObject("card", null).AddComponent<BackKeyHandler>(h => h.onBack = () => throw new InvalidOperationException("asked"));
        EngineObject.DestroyImmediate(handler.GameObject);
        BackKeyRouter.Register(handler, 3000);
        Assert.True(BackKeyRouter.Press());
        Assert.Equal("b", string.Join(' ', _asked));
    }

    [Fact]
    public void A_handler_is_on_its_canvas_layer_while_active_and_on_top_of_it_again_when_shown_again()
    {
        var over = _ui.NewCanvas("over", 1800);
        var first = Canvas.CreateUiObject("first", over.Transform).AddComponent<BackKeyHandler>(h => h.onBack = Taken("first"));
        var second = Canvas.CreateUiObject("second", over.Transform).AddComponent<BackKeyHandler>(h => h.onBack = Taken("second"));
        Register("a@1700 b@1900!");

        // The key from the host, once a press.
        _ui.Host.KeyDown(Key.Escape);
        _ui.Host.Frame();
        _ui.Host.Frame();
        _ui.Host.KeyUp(Key.Escape);
        _ui.Host.Frame();
        first.GameObject.SetActive(false);
        first.GameObject.SetActive(true);
        BackKeyRouter.Press();
        second.GameObject.SetActive(false);
        first.GameObject.SetActive(false);
        BackKeyRouter.Press();
        Assert.Equal("b second b first b a", string.Join(' ', _asked));
    }

    private Func<bool> Taken(string name) => () =>
    {
        _asked.Add(name);
        return true;
    };
}
