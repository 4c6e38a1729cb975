/// <summary>The scenes the timed scene loader can load, by name.</summary>
public enum SceneName
{
    Preload = 0,
    Main = 1,
    Menu = 2,
}
