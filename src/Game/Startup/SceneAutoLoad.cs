using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// Loads a scene by its <see cref="SceneName"/> as soon as it starts. With <see cref="setActiveAfterLoad"/>
/// the new scene is held until the load is ready and <see cref="minLoadingTime"/> seconds of game time
/// have passed (or <see cref="skipMinLoadingTime"/> is set), and the elapsed share of that time is
/// reported every frame.
/// </summary>
public sealed class SceneAutoLoad : Component
{
    /// <summary>Where a held load stands while activation is forbidden.</summary>
    public const float ReadyProgress = 0.9f;

    public SceneName sceneNameToLoad = SceneName.Preload;
    public float minLoadingTime = 6f;
    public bool skipMinLoadingTime;
    /// <summary>Not read: the load starts when the component starts.</summary>
    public bool loadOnStart = true;
    public bool allowReload;
    public bool setActiveAfterLoad;
    public bool autoUnload = true;
    public bool isLoaded;
    /// <summary>Not read.</summary>
    public bool disableLoaderAfterLoadScene;

    /// <summary>Elapsed game time over <see cref="minLoadingTime"/>, every frame of a held load (not clamped).</summary>
    public readonly UiEvent<float> onLoadingProgress = new();

    /// <summary>A held load may activate (raised on every frame from then until it is done).</summary>
    public readonly UiEvent onLoadSuccess = new();

    private float loadTime;

    protected override void Start()
    {
        var name = sceneNameToLoad.ToString();
        for (var i = 0; i < SceneManager.SceneCount; i++)
            if (string.Equals(SceneManager.GetSceneAt(i).Name, name, StringComparison.Ordinal)) isLoaded = true;
        LoadScene();
    }

    private void LoadScene()
    {
        var name = sceneNameToLoad.ToString();
        if (allowReload && isLoaded && autoUnload && SceneManager.GetSceneByName(name) is { } loaded) SceneManager.UnloadScene(loaded);
        if (isLoaded && !allowReload) return;
        var load = SceneManager.LoadSceneAsync(name, LoadSceneMode.Single);
        isLoaded = true;
        if (setActiveAfterLoad) StartCoroutine(ActiveAfterLoad(load));
    }

    private IEnumerator ActiveAfterLoad(AsyncOperation load)
    {
        loadTime = 0f;
        load.AllowSceneActivation = false;
        while (!load.IsDone)
        {
            if (load.Progress >= ReadyProgress && (loadTime >= minLoadingTime || skipMinLoadingTime))
            {
                load.AllowSceneActivation = true;
                onLoadSuccess.Invoke();
            }
            loadTime += Time.DeltaTime;
            // No minimum time: the wait is over from the start.
            onLoadingProgress.Invoke(minLoadingTime > 0f ? loadTime / minLoadingTime : 1f);
            yield return null;
        }
    }
}
