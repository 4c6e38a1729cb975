/// <summary>A popup class of the play scene without behaviour of its own.</summary>
public sealed class GameplayPopup : UIPopup
{
}
