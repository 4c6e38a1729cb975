using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Registers its object with the <see cref="BackKeyRouter"/> while it is active: an overlay or a
/// screen that takes Escape. Its layer is that of the canvas it is drawn on unless <see cref="layer"/>
/// says otherwise; re-enabled, it is on top of that layer again.
/// </summary>
public sealed class BackKeyHandler : Component, IBackKeyTarget
{
    /// <summary>What Escape does here, and whether it takes the key. None: it takes the key and does
    /// nothing, keeping it from what lies behind (a cover, a card before it may be closed).</summary>
    public Func<bool>? onBack;

    /// <summary>The layer to register on; none: the sorting order of the canvas this object is drawn on.</summary>
    public int? layer;

    protected override void OnEnable() =>
        BackKeyRouter.Register(this, layer ?? GetComponentInParent<Canvas>()?.SortingOrder ?? 0);

    protected override void OnDisable() => BackKeyRouter.Unregister(this);

    public bool OnBackKey() => onBack?.Invoke() ?? true;

    /// <summary>Makes this the scene's own way out: under every popup and overlay, it runs
    /// <paramref name="action"/> when none of them takes the key.</summary>
    public void AsSceneWayOut(Action action)
    {
        layer = BackKeyRouter.SceneLayer;
        onBack = () =>
        {
            // Quitting or leaving the screen: the log says why the run ended there.
            Log.Info("The back key reached the scene's own way out on '" + Name + "'");
            action();
            return true;
        };
    }
}
