using Engine;

namespace Pelmo.Common;

/// <summary>
/// One shared instance of a component type, found in the loaded scenes or created on first
/// access (then kept across scene loads).
/// </summary>
/// <remarks>
/// A placed instance that wakes takes over from one that was created on access, so an early read
/// of <see cref="Instance"/> (e.g. between two scenes) can't hide the next scene's own manager.
/// For that the base owns Awake; derived managers put their set-up in <see cref="OnAwake"/>.
/// </remarks>
public abstract class Singleton<T> : Component where T : Component, new()
{
    // Never set in this game; kept so the guard path exists as designed.
    private static bool m_ShuttingDown = false;
    private static readonly object m_Lock = new();
    private static T? m_Instance;
    private static bool m_InstanceWasCreated;

    // Each manager type has its own statics, so each registers its own reset.
    static Singleton() => RunReset.Register(static () =>
    {
        m_ShuttingDown = false;
        m_Instance = null;
        m_InstanceWasCreated = false;
    });

    public static T? Instance
    {
        get
        {
            if (m_ShuttingDown)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T).FullName + "' already destroyed. Returning null.");
                return null;
            }
            lock (m_Lock)
            {
                if (!m_Instance)
                {
                    m_Instance = EngineObject.FindObjectOfType<T>();
                    m_InstanceWasCreated = false;
                }
                if (!m_Instance)
                {
                    var go = new GameObject();
                    m_Instance = go.AddComponent<T>();
                    m_InstanceWasCreated = true;
                    go.Name = typeof(T).FullName + " (Singleton)";
                    EngineObject.DontDestroyOnLoad(go);
                }
                return m_Instance;
            }
        }
    }

    protected sealed override void Awake()
    {
        lock (m_Lock)
        {
            if (this is T self && m_Instance != self && m_InstanceWasCreated && !IsKeptAcrossScenes())
            {
                // A scene-placed manager replaces the stand-in created on access.
                m_Instance = self;
                m_InstanceWasCreated = false;
            }
        }
        OnAwake();
    }

    private bool IsKeptAcrossScenes() => GameObject.Scene?.Name == "DontDestroyOnLoad";

    /// <summary>The manager's own creation step.</summary>
    protected virtual void OnAwake() { }
}
