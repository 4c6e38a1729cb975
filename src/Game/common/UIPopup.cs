using Engine;
using Engine.UI;

/// <summary>A screen panel opened and closed by the popup service, by class.</summary>
public class UIPopup : Component
{
    /// <summary>True: this object is the popup, shown and hidden by activation. False: it is made
    /// from a template on demand and destroyed on hide.</summary>
    public bool isInScene = true;

    /// <summary>The popup's back-most choice: Escape presses it while this popup is the one on top
    /// (<see cref="UIManager.PressBack"/>). None: Escape passes the popup by.</summary>
    public Button? backButton;

    /// <summary>The popup covers the screen and takes every input while it is open: nothing behind
    /// it (lane presses, keys) reaches the game (<see cref="UIManager.ModalOpen"/>).</summary>
    public bool modal;

    private static long _showCount;

    static UIPopup() => RunReset.Register(static () => _showCount = 0);

    /// <summary>When the popup was last shown, in show order; the latest shown is the one on top.</summary>
    public long ShownOrder { get; private set; }

    /// <summary>Shown and not on its way out.</summary>
    public bool IsOpen => this && GameObject.ActiveInHierarchy && !_hiding;

    private bool _hiding;

    /// <summary>The popup's class name, namespace included: its key in the registry.</summary>
    public string Type => GetType().FullName!;

    public virtual UIPopup Init(object[] param) => this;

    public virtual void Show()
    {
        _hiding = false;
        ShownOrder = ++_showCount;
        var anim = GetComponent<UIAnimation>();
        anim?.Show(null);
        GameObject.SetActive(true);
    }

    public virtual void Hide()
    {
        _hiding = true;
        var anim = GetComponent<UIAnimation>();
        if (anim is not null)
        {
            anim.Hide(Dispose);
            return;
        }
        Dispose();
    }

    private void Dispose()
    {
        if (!this) return;
        if (isInScene)
        {
            GameObject.SetActive(false);
            return;
        }
        UIManager.Instance?.RemovePopup(this);
        Destroy(GameObject);
    }
}
