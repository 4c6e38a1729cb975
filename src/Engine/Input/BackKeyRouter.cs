namespace Engine;

/// <summary>Something the back key can go to: a popup, an overlay, a scene's own way out.</summary>
public interface IBackKeyTarget
{
    /// <summary>Answers the key: true when this target took it (acted on it, or keeps it from what lies
    /// behind), false to pass it to the next one down.</summary>
    bool OnBackKey();
}

/// <summary>
/// The one reader of Escape, the desktop's back key. Popups, overlays and scenes register as they are
/// shown; each press goes to the top registrant, and down the stack while one passes it on. The top is
/// the highest layer (a canvas's sorting order: what is drawn over the rest), and within a layer the
/// one registered last. A scene's own way out registers on <see cref="SceneLayer"/>, under everything.
/// </summary>
/// <remarks>The host reads the key once a frame, with the pointer's events. Main thread only. A
/// registrant that is a destroyed object is dropped when its turn comes.</remarks>
public static class BackKeyRouter
{
    /// <summary>Below every canvas: the scene's own answer when nothing over it takes the key.</summary>
    public const int SceneLayer = int.MinValue;

    private readonly record struct Entry(IBackKeyTarget Target, int Layer);

    // Bottom first: a press walks it from the end.
    private static readonly List<Entry> Stack = new();

    static BackKeyRouter() => RunReset.Register(static () => Stack.Clear());

    /// <summary>Puts <paramref name="target"/> on top of its layer; registering again moves it there.</summary>
    public static void Register(IBackKeyTarget target, int layer = 0)
    {
        ArgumentNullException.ThrowIfNull(target);
        Unregister(target);
        var at = Stack.Count;
        while (at > 0 && Stack[at - 1].Layer > layer) at--;
        Stack.Insert(at, new Entry(target, layer));
    }

    public static void Unregister(IBackKeyTarget target)
    {
        for (var i = 0; i < Stack.Count; i++)
        {
            if (!ReferenceEquals(Stack[i].Target, target)) continue;
            Stack.RemoveAt(i);
            return;
        }
    }

    public static bool IsRegistered(IBackKeyTarget target)
    {
        foreach (var e in Stack)
            if (ReferenceEquals(e.Target, target)) return true;
        return false;
    }

    /// <summary>A press: the registrants are asked top first until one takes it. False when none did.</summary>
    public static bool Press() => PressFrom(int.MaxValue);

    /// <summary>A press for the scene's own way out only, past every popup and overlay over it: for an
    /// overlay that offers no way back of its own. False when the scene has none.</summary>
    public static bool PressScene() => PressFrom(SceneLayer);

    internal static void Process()
    {
        if (Input.GetKeyDown(Key.Escape)) Press();
    }

    private static bool PressFrom(int topLayer)
    {
        // A snapshot: answering may show, hide or destroy registrants.
        var asked = Stack.ToArray();
        for (var i = asked.Length - 1; i >= 0; i--)
        {
            var (target, layer) = asked[i];
            if (layer > topLayer) continue;
            if (target is EngineObject o && !o)
            {
                Unregister(target);
                continue;
            }
            if (!IsRegistered(target)) continue;
            if (target.OnBackKey()) return true;
        }
        return false;
    }
}
