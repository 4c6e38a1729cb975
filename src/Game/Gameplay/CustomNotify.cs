using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// The toast: one short text on a panel, fully shown for a second, then rising and fading over the
/// next. One toast serves the whole run; any code shows a text through <see cref="SendMess"/>.
/// </summary>
public sealed class CustomNotify : Component
{
    private static readonly Vector2 RaisedPosition = new(0, 150);

    public static CustomNotify? instance;

    // A text sent before the toast was delivered, shown once it is.
    private static string? _pending;

    static CustomNotify() => RunReset.Register(static () =>
    {
        instance = null;
        _pending = null;
    });

    public Label? text;

    /// <summary>The panel: shown and hidden, moved and faded.</summary>
    public Image? rect;

    private readonly Action _hidePanel;

    public CustomNotify() => _hidePanel = HidePanel;

    protected override void Awake()
    {
        instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        if (_pending is not { } mess) return;
        _pending = null;
        Send(mess);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Shows <paramref name="mess"/> on the run's toast. Before the toast has been delivered the
    /// text goes to the log and waits for it (the last one wins), so callers never fail for it.</summary>
    public static void SendMess(string mess)
    {
        if (instance) instance!.Send(mess);
        else
        {
            Log.Warning("No toast to show yet: " + mess);
            _pending = mess;
        }
    }

    public void Send(string mess)
    {
        Kill();
        if (text is not null)
        {
            text.Text = mess;
            text.Color = text.Color with { A = 1f };
            text.DOFade(0f, 1f).SetDelay(1f);
        }
        if (rect is null) return;
        rect.GameObject.SetActive(true);
        rect.Rect.AnchoredPosition = Vector2.Zero;
        rect.Rect.DOAnchorPos(RaisedPosition, 1f).SetDelay(1f);
        rect.Color = rect.Color with { A = 1f };
        rect.DOFade(0f, 1f).SetDelay(1f).OnComplete(_hidePanel);
    }

    /// <summary>Stops the running message where it is; its end actions don't run.</summary>
    public void Kill()
    {
        if (text is not null) Tweens.Kill(text);
        if (rect is null) return;
        Tweens.Kill(rect);
        Tweens.Kill(rect.Rect);
    }

    private void HidePanel()
    {
        if (rect) rect!.GameObject.SetActive(false);
    }
}
