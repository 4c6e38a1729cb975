using Engine;

namespace Pelmo.Common;

/// <summary>The short haptic pulse of a lane press, and the player's vibration switch.</summary>
public sealed class VibrateManager : Singleton<VibrateManager>
{
    private const string Key = "vibrate";

    public bool isMute;

    /// <summary>The saved switch is read when the service starts, so "vibration off" holds in the next run.</summary>
    protected override void OnAwake() => isMute = PlayerPrefs.GetInt(Key, 0) == 1;

    public bool IsMute
    {
        get => PlayerPrefs.GetInt(Key, 0) == 1;
        set
        {
            isMute = value;
            PlayerPrefs.SetInt(Key, value ? 1 : 0);
        }
    }

    public void Init() => Vibrator.Init();

    public void VibratePop()
    {
        if (isMute) return;
        Vibrator.Vibrate(50);
    }

    public void Haptic() { }

    public void Haptic(int hapticType)
    {
        isMute = false;
        Vibrator.Vibrate(hapticType <= 0 ? 20 : 35);
    }
}
