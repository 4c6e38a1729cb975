using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>The progress popup: a bar, its percent text and a back button (<see cref="UIPopup.backButton"/>, also Escape's).</summary>
public sealed class Loading : UIPopup
{
    public Image? fill;
    public Label? text;

    /// <summary>What the back button does; without one the button does nothing.</summary>
    public Action? onClick;

    /// <summary>The screen behind the panel; with <see cref="opaqueAt"/> above 0 it closes in as the
    /// bar fills and covers the scene fully at that share, so the next scene takes over an
    /// unchanged picture.</summary>
    public Image? backdrop;

    public float opaqueAt;

    private float _backdropAlpha = -1;

    // The percent text is rebuilt only when the whole percent shown changes.
    private int _shownPercent = int.MinValue;

    protected override void Awake() => backButton?.OnClick.AddListener(OnBack);

    private void OnBack() => onClick?.Invoke();

    public void InitBack(Action? action) => onClick = action;

    /// <summary>Starts from an empty bar and "0%" every time it is shown.</summary>
    public override void Show()
    {
        UpdatePercent(0f);
        base.Show();
    }

    /// <param name="f">Progress, 0 to 1 (not clamped: the text shows what it is given).</param>
    public void UpdatePercent(float f)
    {
        if (fill is not null) fill.FillAmount = f;
        CloseIn(f);
        var percent = WholePercent(f);
        if (percent == _shownPercent || text is null) return;
        _shownPercent = percent;
        text.Text = string.Create(CultureInfo.InvariantCulture, $"{percent}%");
    }

    private void CloseIn(float f)
    {
        if (backdrop is null || opaqueAt <= 0f) return;
        if (_backdropAlpha < 0) _backdropAlpha = backdrop.Color.A;
        var t = Math.Clamp(f / opaqueAt, 0f, 1f);
        backdrop.Color = backdrop.Color with { A = _backdropAlpha + (1f - _backdropAlpha) * t };
    }

    /// <summary>A share (0 to 1) as a whole percent, halves away from zero as a "0" number format rounds.</summary>
    internal static int WholePercent(float share)
    {
        var value = Math.Round((double)(share * 100f), MidpointRounding.AwayFromZero);
        return double.IsFinite(value) ? (int)Math.Clamp(value, -1e9, 1e9) : 0;
    }
}
