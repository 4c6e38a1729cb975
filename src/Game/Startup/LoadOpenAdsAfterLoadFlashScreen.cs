using Engine;

namespace Brenlow.Ads;

/// <summary>Lifts the start-up loader's minimum time once an app-open advertisement has closed.</summary>
public sealed class LoadOpenAdsAfterLoadFlashScreen : Component
{
    public SceneAutoLoad? sceneAutoLoad;

    // The bus drops every handler at each scene unload.
    protected override void Start() => GameUtils.AddHandler<GameMessages.AppOpenAdMessage>(HandleAppOpenAdMessage);

    public void HandleAppOpenAdMessage(GameMessages.AppOpenAdMessage msg)
    {
        if (msg.AppOpenAdState == AppOpenAdState.CLOSED && sceneAutoLoad) sceneAutoLoad!.skipMinLoadingTime = true;
    }

    public void SkipFlashScreen() => sceneAutoLoad!.skipMinLoadingTime = true;
}
