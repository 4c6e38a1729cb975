using Engine;
using System.Globalization;
using Engine.UI;

/// <summary>
/// The win popup: the title and the coin reward, and a continue button. Showing it raises
/// <see cref="Opened"/> (the controller sends the win analytics there); continue raises
/// <see cref="ContinueRequested"/>.
/// </summary>
public sealed class WinPopup : UIPopup
{
    public Label? title;
    public Label? diamondLabel;
    public Button? continueButton;

    /// <summary>The reward of this win.</summary>
    public int coin;

    public static event Action? Opened;
    public static event Action? ContinueRequested;

    static WinPopup() => RunReset.Register(static () =>
    {
        Opened = null;
        ContinueRequested = null;
    });

    protected override void Awake() => continueButton?.OnClick.AddListener(Continue);

    /// <param name="param">[0] the coin reward (int).</param>
    public override UIPopup Init(object[] param)
    {
        coin = (int)param[0];
        if (title is not null) title.Text = "You win!";
        if (diamondLabel is not null) diamondLabel.Text = "+" + coin.ToString(CultureInfo.InvariantCulture) + " coins";
        return base.Init(param);
    }

    public override void Show()
    {
        base.Show();
        Opened?.Invoke();
    }

    public void Continue() => ContinueRequested?.Invoke();
}
