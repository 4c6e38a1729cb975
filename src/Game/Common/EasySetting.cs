using Engine;
using Engine.UI;

namespace Pelmo.Common;

/// <summary>
/// Binds a settings switch to one stored switch (sound effects, music or vibration): the switch
/// shows the stored state when it starts and writes every flip back.
/// </summary>
public sealed class EasySetting : Component
{
    public enum Type { Sfx = 0, Music = 1, Vibrate = 2 }

    /// <summary>Reads and writes the muted state of each switch.</summary>
    public interface IMuteStore
    {
        bool IsMuted(Type type);
        void SetMuted(Type type, bool muted);
    }

    private static IMuteStore _muteStore = PrefsMuteStore.Instance;

    static EasySetting() => RunReset.Register(static () => _muteStore = PrefsMuteStore.Instance);

    /// <summary>Where the switches are kept. The default keeps sound and music in the saved "sound" and
    /// "music" flags and vibration in <see cref="VibrateManager"/>; the app points sound and music at
    /// the sound service so a flip also applies at once. Null restores the default.</summary>
    public static IMuteStore MuteStore
    {
        get => _muteStore;
        set => _muteStore = value ?? PrefsMuteStore.Instance;
    }

    public Type type;
    public Toggle? toggle;

    /// <summary>False: the switch is on while the feature is enabled. True: on while it is muted.</summary>
    public bool reverse;

    public UiEvent on = new();
    public UiEvent off = new();

    protected override void Start()
    {
        toggle = GetComponent<Toggle>()
            ?? throw new InvalidOperationException($"Setting switch '{Name}' has no toggle on its object");
        toggle.OnValueChanged.AddListener(OnChangeValue);
        var muted = MuteStore.IsMuted(type);
        // Raises OnChangeValue only when this differs from the authored state.
        toggle.IsOn = reverse ? muted : !muted;
        RunReaction();
    }

    public void OnChangeValue(bool change)
    {
        MuteStore.SetMuted(type, reverse ? change : !change);
        RunReaction();
        Log.Info("toggle " + type + ": " + (change ? "True" : "False"));
    }

    private void RunReaction()
    {
        if (toggle is { IsOn: true }) on.Invoke();
        else off.Invoke();
    }

    private sealed class PrefsMuteStore : IMuteStore
    {
        public static readonly PrefsMuteStore Instance = new();

        public bool IsMuted(Type type) => type switch
        {
            Type.Vibrate => VibrateManager.Instance!.IsMute,
            _ => PlayerPrefs.GetInt(Key(type), 0) == 1,
        };

        public void SetMuted(Type type, bool muted)
        {
            if (type == Type.Vibrate) VibrateManager.Instance!.IsMute = muted;
            else PlayerPrefs.SetInt(Key(type), muted ? 1 : 0);
        }

        private static string Key(Type type) => type == Type.Music ? "music" : "sound";
    }
}
