using Engine;

/// <summary>
/// Escape as the desktop's back key: it presses the back button of the popup on top (the pause
/// button of the play HUD, Resume on the pause popup, the leaving choice on a result, Back on the
/// progress popup); with no such popup open, <see cref="whenNothingOpen"/> runs (the menu quits).
/// </summary>
public sealed class BackKey : Component
{
    public Action? whenNothingOpen;

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        if (UIManager.Instance is { } popups && popups.PressBack()) return;
        whenNothingOpen?.Invoke();
    }
}
