using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;

namespace Game.Scenes;

/// <summary>Puts the game on a host: registers scenes and content, then loads the first scene.</summary>
public static class GameApp
{
    public const string Title = "Beatbout";

    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");
    public static string FontPath => Path.Combine(ContentRoot, "Fonts", "DejaVuSans-Bold.ttf");

    public static void Start(GameHost host, LaunchOptions options)
    {
        Timer.ResetForNewRun();
        SceneManager.Register(new AliveScene());
        SceneManager.LoadSceneNow(AliveScene.SceneName);
        Timer.OnFirstSceneLoaded();
    }
}

/// <summary>A first scene that shows the window is alive.</summary>
internal sealed class AliveScene : SceneDefinition
{
    public const string SceneName = "Alive";
    public override string Name => SceneName;

    public override void Build()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        var pixels = new byte[64 * 64 * 4];
        for (var i = 0; i < pixels.Length; i += 4) { pixels[i] = 255; pixels[i + 1] = 170; pixels[i + 2] = 40; pixels[i + 3] = 255; }
        var sprite = new Sprite(new Texture2D("square", 64, 64, pixels), pixelsPerUnit: 32);
        var box = new GameObject("Spinner");
        box.AddComponent<SpriteRenderer>(r => r.Sprite = sprite);
        box.AddComponent<Spinner>();
    }

    private sealed class Spinner : Component
    {
        protected override void Update()
        {
            Transform.LocalAngle += 90 * Time.DeltaTime;
            Transform.LocalPosition = new Vector3(MathF.Sin(Time.GameTime) * 3, 0, 0);
        }
    }
}
