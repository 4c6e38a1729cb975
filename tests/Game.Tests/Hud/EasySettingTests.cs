/*
 * Checks how a settings switch and its stored preference drive each other, where a stored 1 means
 * muted. Make puts a Toggle and an EasySetting on one object, runs a frame so the setting starts,
 * and hands back the list its on and off events fill. Tests that need a stored state write it to
 * PlayerPrefs before calling Make, because the start reads it. The others flip the toggle
 * afterwards and read the key, the reactions and the log lines.
 */
using Engine;
using Engine.UI;
using Pelmo.Common;

namespace Game.Tests.Hud;

public sealed class EasySettingTests : IDisposable
{
    private readonly HudScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private sealed record Switch(EasySetting Setting, Toggle Toggle, List<string> Reactions);

    private Switch Make(EasySetting.Type type, bool reverse, bool authoredOn)
    {
        var go = new GameObject("switch");
        // The authored state is set without notifying and before the setting is added, so the
        // reactions recorded later come from the start alone.
        var toggle = go.AddComponent<Toggle>(t => t.SetIsOnWithoutNotify(authoredOn));
        var reactions = new List<string>();
        var setting = go.AddComponent<EasySetting>(s =>
        {
            s.type = type;
            s.reverse = reverse;
            // Both listeners are attached in the setup callback, ahead of the frame below, so
            // reactions that run during the start are caught too.
            s.on.AddListener(() => reactions.Add("on"));
            s.off.AddListener(() => reactions.Add("off"));
        });
        _scene.Host.Frame(); // Start
        return new Switch(setting, toggle, reactions);
    }

    /// <summary>
    /// Cuts each line from "toggle " onwards, so a prefix added by the log does not disturb the
    /// exact comparisons.
    /// </summary>
    private string[] ToggleLogs() => _scene.Host.Logs.Lines.Where(l => l.Contains("toggle ")).Select(l => l[l.IndexOf("toggle ", StringComparison.Ordinal)..]).ToArray();

    [Theory]
    // Stored music muted, switch authored on: the start turns it off, which writes muted again, then "off" runs once more.
    [InlineData(EasySetting.Type.Music, false, "music", 1, true, false, 1, new[] { "off", "off" }, new[] { "toggle Music: False" })]
    // Stored state already matches: no change event, just the start's reaction.
    [InlineData(EasySetting.Type.Sfx, false, "sound", 0, true, true, 0, new[] { "on" }, new string[0])]
    // Reversed: the switch is on while muted.
    [InlineData(EasySetting.Type.Sfx, true, "sound", 0, true, false, 0, new[] { "off", "off" }, new[] { "toggle Sfx: False" })]
    [InlineData(EasySetting.Type.Vibrate, true, "vibrate", 1, false, true, 1, new[] { "on", "on" }, new[] { "toggle Vibrate: True" })]
    public void Start_shows_the_stored_state(EasySetting.Type type, bool reverse, string key, int stored, bool authoredOn,
        bool expectedOn, int expectedStored, string[] reactions, string[] logs)
    {
        // Has to come before Make, whose frame reads the key. In the reversed Vibrate case the
        // stored 1 turns an authored-off switch on, so "on" runs for the change and again for the
        // start.
        PlayerPrefs.SetInt(key, stored);
        var s = Make(type, reverse, authoredOn);
        Assert.Equal(expectedOn, s.Toggle.IsOn);
        Assert.Equal(expectedStored, PlayerPrefs.GetInt(key, 0));
        Assert.Equal(reactions, s.Reactions);
        Assert.Equal(logs, ToggleLogs());
    }

    [Theory]
    [InlineData(EasySetting.Type.Sfx, "sound")]
    [InlineData(EasySetting.Type.Music, "music")]
    [InlineData(EasySetting.Type.Vibrate, "vibrate")]
    public void Flipping_off_stores_muted_and_logs_it(EasySetting.Type type, string key)
    {
        var s = Make(type, reverse: false, authoredOn: true);
        // Drops the start's reaction, so the list holds just what the flip causes.
        s.Reactions.Clear();
        s.Toggle.IsOn = false;
        Assert.Equal(1, PlayerPrefs.GetInt(key, 0));
        Assert.Equal(new[] { "off" }, s.Reactions);
        Assert.Equal(new[] { $"toggle {type}: False" }, ToggleLogs());

        s.Toggle.IsOn = true;
        // The fallback of 1 is the opposite of the expected 0, so a missing key fails here instead
        // of passing.
        Assert.Equal(0, PlayerPrefs.GetInt(key, 1));
    }

    [Fact]
    public void Vibration_off_mutes_the_pulse_at_once()
    {
        var s = Make(EasySetting.Type.Vibrate, reverse: false, authoredOn: true);
        Assert.False(VibrateManager.Instance!.isMute);
        s.Toggle.IsOn = false;
        Assert.True(VibrateManager.Instance!.isMute);
    }

    [Fact]
    public void A_setting_without_a_switch_fails_when_it_starts()
    {
        new GameObject("bare").AddComponent<EasySetting>();
        // The failure happens in the start, which this frame runs, and it surfaces as a log line
        // rather than as an exception in the test.
        _scene.Host.Frame();
        Assert.Contains(_scene.Host.Logs.Lines, l => l.Contains("has no toggle"));
    }
}
