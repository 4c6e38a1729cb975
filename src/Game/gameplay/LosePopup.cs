using Engine;
using System.Globalization;
using Engine.UI;

/// <summary>The loss popup: how far the song got, and retry or menu, raised as static events.</summary>
public sealed class LosePopup : UIPopup
{
    public Label? text;
    public Button? retryButton;
    public Button? menuButton;

    public static event Action? RetryRequested;
    public static event Action? MenuRequested;

    static LosePopup() => RunReset.Register(static () =>
    {
        RetryRequested = null;
        MenuRequested = null;
    });

    protected override void Awake()
    {
        retryButton?.OnClick.AddListener(Retry);
        menuButton?.OnClick.AddListener(Menu);
    }

    /// <param name="param">[0] the share of the song played (float, 0 to 1).</param>
    public override UIPopup Init(object[] param)
    {
        var played = (float)param[0];
        if (text is not null)
            text.Text = "You reached " + Loading.WholePercent(played).ToString(CultureInfo.InvariantCulture) + "%";
        return base.Init(param);
    }

    public void Retry() => RetryRequested?.Invoke();

    public void Menu() => MenuRequested?.Invoke();
}
