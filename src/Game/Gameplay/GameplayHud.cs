using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Art;
using Game.Catalogue;

namespace Game.Gameplay;

/// <summary>The play scene's head-up display and popups, drawn with the game's own sprites.</summary>
public static class GameplayHud
{
    public sealed record Result(UIManager.PopupProperty[] Popups, MainPopup Hud);

    /// <summary>The play scene's canvas: the HUD and the loading, pause, win and loss popups.</summary>
    public static Result Build()
    {
        var sprites = GameSprites.Hud();
        var canvasGo = Canvas.CreateUiObject("Gameplay Canvas", null);
        canvasGo.AddComponent<Canvas>();
        var root = canvasGo.Transform;
        var hud = HudLayout.BuildHud(root, sprites);
        // The HUD gives up the banner's height while a banner is up (the lane buttons sit clear of it).
        hud.GameObject.AddComponent<Brenlow.Ads.BannerSafeArea>();
        var loading = HudLayout.BuildLoading(root, sprites, HudLayout.LoadingRole.PlayScene);
        var pause = HudLayout.BuildPause(root, sprites);
        var win = HudLayout.BuildWin(root, sprites);
        var lose = HudLayout.BuildLose(root, sprites);
        CoinLayout.Build(root, new Vector2(0f, 1f), new Vector2(112, -195));
        return new Result(
        [
            UIManager.PopupProperty.InScene(hud),
            UIManager.PopupProperty.InScene(loading),
            UIManager.PopupProperty.InScene(pause),
            UIManager.PopupProperty.InScene(win),
            UIManager.PopupProperty.InScene(lose),
        ], hud);
    }
}
