using Engine;
using Engine.Rendering;
using Game.Content;
using Game.Content.Art;

namespace Game.Scenes;

/// <summary>The popups each scene registers, drawn with the game's own sprites.</summary>
public static class GameplayHud
{
    public sealed record Result(UIManager.PopupProperty[] Popups, MainPopup Hud);

    public static HudSprites Sprites() => new(
        GameSprites.Panel(),
        GameSprites.WhiteSquare(),
        GameSprites.WhiteCircle(),
        GameSprites.BarTrack(),
        GameSprites.PauseIcon(),
        [GameSprites.DifficultyBadge(0), GameSprites.DifficultyBadge(1), GameSprites.DifficultyBadge(2)],
        [GameSprites.Praise(0), GameSprites.Praise(1), GameSprites.Praise(2)],
        GameSprites.Portrait(SingerKind.Player, true),
        GameSprites.Portrait(SingerKind.Opponent, true));

    /// <summary>The play scene's canvas: the HUD and the loading, pause, win and loss popups.</summary>
    public static Result Build()
    {
        var sprites = Sprites();
        var canvasGo = Canvas.CreateUiObject("Gameplay Canvas", null);
        canvasGo.AddComponent<Canvas>();
        var root = canvasGo.Transform;
        var hud = HudLayout.BuildHud(root, sprites);
        var loading = HudLayout.BuildLoading(root, sprites, HudLayout.LoadingRole.PlayScene);
        var pause = HudLayout.BuildPause(root, sprites);
        var win = HudLayout.BuildWin(root, sprites);
        var lose = HudLayout.BuildLose(root, sprites);
        return new Result(
        [
            UIManager.PopupProperty.InScene(hud),
            UIManager.PopupProperty.InScene(loading),
            UIManager.PopupProperty.InScene(pause),
            UIManager.PopupProperty.InScene(win),
            UIManager.PopupProperty.InScene(lose),
        ], hud);
    }

    /// <summary>The menu's popups: the progress popup of the song start.</summary>
    public static UIManager.PopupProperty[] BuildMenuPopups(Transform canvas)
    {
        var loading = HudLayout.BuildLoading(canvas, Sprites());
        return [UIManager.PopupProperty.InScene(loading)];
    }

    private static Template<CustomNotify>? _toast;

    /// <summary>The toast, delivered under the content key "custom notify".</summary>
    public static Template<CustomNotify> ToastTemplate => _toast ??= HudLayout.NotifyTemplate(Sprites());
}
