using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Game.Art;
using Game.Gameplay;

namespace Game.Tests.Hud;

/// <summary>A headless host with one canvas, plain generated sprites and the play scene's popups registered.</summary>
internal sealed class HudScene : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly Canvas Canvas;
    public readonly HudSprites Sprites = MakeSprites();

    public HudScene()
    {
        Canvas = Canvas.CreateUiObject("canvas", null).AddComponent<Canvas>();
        Host.Frame();
    }

    public void Dispose() => Host.Dispose();

    public static Sprite Plain(string name, int w = 8, int h = 8) =>
        new(new Texture2D(name, w, h, Enumerable.Repeat((byte)255, w * h * 4).ToArray()));

    private static HudSprites MakeSprites() => new(
        Plain("panel"), Plain("white"), Plain("circle"), Plain("track"), Plain("pause"),
        [Plain("easy"), Plain("normal"), Plain("hard")],
        [Plain("perfect"), Plain("great"), Plain("nice")],
        Plain("player"), Plain("enemy"));

    /// <summary>The HUD and the pause, win, lose and loading popups, registered with a scene popup service.</summary>
    public (MainPopup Hud, UIManager Popups) PlayScene()
    {
        var parent = Canvas.Transform;
        var hud = HudLayout.BuildHud(parent, Sprites);
        UIPopup[] popups =
        [
            hud,
            HudLayout.BuildLoading(parent, Sprites),
            HudLayout.BuildPause(parent, Sprites),
            HudLayout.BuildWin(parent, Sprites),
            HudLayout.BuildLose(parent, Sprites),
        ];
        var manager = new GameObject("popups").AddComponent<UIManager>(m =>
            m.popupProperties = popups.Select(UIManager.PopupProperty.InScene).ToArray());
        manager.Init(null);
        return (hud, manager);
    }

    /// <summary>A click on a button, as a pointer press and release over it.</summary>
    public void Click(Component button)
    {
        EventSystem.Press(button.GameObject, 0);
        EventSystem.Release(0);
    }
}
