/// <summary>The menu's settings: a switch each for sound effects, music and vibration, kept in the
/// saved flags they stand for (see <see cref="Pelmo.Common.EasySetting"/>), and Close.</summary>
public sealed class SettingsPopup : UIPopup
{
    public void Close() => Hide();
}
