using Engine;
using Engine.UI;

/// <summary>A screen panel opened and closed by the popup service, by class. While it is open it is
/// on the back-key router, over what was shown before it, and it stays there until it has left the
/// screen.</summary>
public class UIPopup : Component, IBackKeyTarget
{
    /// <summary>True: this object is the popup, shown and hidden by activation. False: it is made
    /// from a template on demand and destroyed on hide.</summary>
    public bool isInScene = true;

    /// <summary>The popup's back-most choice: Escape presses it while this popup is the one on top.
    /// None (or one not on screen): Escape passes the popup by.</summary>
    public Button? backButton;

    /// <summary>The popup covers the screen and takes every input while it is open: nothing behind
    /// it (lane presses, keys) reaches the game (<see cref="UIManager.ModalOpen"/>).</summary>
    public bool modal;

    /// <summary>Shown and not on its way out.</summary>
    public bool IsOpen => this && GameObject.ActiveInHierarchy && !_hiding;

    private bool _hiding;
    private bool _left;
    // Moves on at every show, hide and way out, so a callback can tell whether its showing is still the one up.
    private int _visit;

    /// <summary>The hide animation is running: a second hide (a quick second click on close) does nothing.</summary>
    protected bool IsHiding => _animatingOut;

    private bool _animatingOut;

    /// <summary>The player takes a way out of this showing (home, no thanks, resume, close). False when
    /// one was already taken or the popup is not open: a quick second click then does nothing.</summary>
    protected bool Leave()
    {
        if (!IsOpen || _left) return false;
        _left = true;
        _visit++;
        return true;
    }

    /// <summary>An advertisement callback that acts only while the showing that asked for it is still
    /// up and not left: one that comes back after the player went another way, closed the popup or
    /// left the scene does nothing.</summary>
    protected Action<bool> ForThisShowing(Action<bool> callback)
    {
        var visit = _visit;
        return done =>
        {
            if (this && visit == _visit && IsOpen) callback(done);
        };
    }

    /// <summary>The popup's class name, namespace included: its key in the registry.</summary>
    public string Type => GetType().FullName!;

    public virtual UIPopup Init(object[] param) => this;

    public bool OnBackKey()
    {
        // Still shrinking away: a second Escape meant for this popup must not reach what lies behind
        // it (on the bare menu that quits the game).
        if (_animatingOut && GameObject.ActiveInHierarchy) return true;
        if (!IsOpen || backButton is not { IsActiveAndEnabled: true }) return false;
        backButton.Press();
        return true;
    }

    public virtual void Show()
    {
        _hiding = false;
        _animatingOut = false;
        _left = false;
        _visit++;
        BackKeyRouter.Register(this);
        var anim = GetComponent<UIAnimation>();
        anim?.Show(null);
        GameObject.SetActive(true);
    }

    public virtual void Hide()
    {
        if (_animatingOut) return;
        _hiding = true;
        _visit++;
        var anim = GetComponent<UIAnimation>();
        if (anim is not null)
        {
            _animatingOut = true;
            anim.Hide(Dispose);
            return;
        }
        Dispose();
    }

    private void Dispose()
    {
        _animatingOut = false;
        BackKeyRouter.Unregister(this);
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
