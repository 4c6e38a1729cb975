namespace Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object stays a valid C# reference but
/// tests false: write <c>if (obj)</c> or <c>obj.IsAlive()</c>, never a plain null test.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref _nextId);
    }

    public int InstanceId { get; }

    public virtual string Name { get; set; } = "";

    /// <summary>Set once the object has really gone (at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Destroy was requested; it takes effect at the end of the frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => World.RequestDestroy(obj);

    /// <summary>Destroys at once, running the disable and destroy callbacks now.</summary>
    public static void DestroyImmediate(EngineObject? obj) => World.DestroyNow(obj);

    public static void DontDestroyOnLoad(EngineObject? obj) => SceneManager.MarkPersistent(obj);

    public static GameObject Instantiate(Template template, Transform? parent = null) => template.Instantiate(parent);

    public static T Instantiate<T>(Template<T> template, Transform? parent = null) where T : Component =>
        template.Instantiate(parent);

    /// <summary>The first active, enabled component of type T in any loaded scene, or null.</summary>
    public static T? FindObjectOfType<T>() where T : class => SceneManager.FindFirst<T>(includeInactive: false);

    public static T? FindObjectOfType<T>(bool includeInactive) where T : class => SceneManager.FindFirst<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        SceneManager.FindAll<T>(includeInactive);

    public override string ToString() => Name;
}

public static class EngineObjectExtensions
{
    /// <summary>True for a live object, false for null or destroyed.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
