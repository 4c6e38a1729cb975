using Engine;

/// <summary>A screen panel opened and closed by the popup service, by class.</summary>
public class UIPopup : Component
{
    /// <summary>True: this object is the popup, shown and hidden by activation. False: it is made
    /// from a template on demand and destroyed on hide.</summary>
    public bool isInScene = true;

    /// <summary>The popup's class name, namespace included: its key in the registry.</summary>
    public string Type => GetType().FullName!;

    public virtual UIPopup Init(object[] param) => this;

    public virtual void Show()
    {
        var anim = GetComponent<UIAnimation>();
        anim?.Show(null);
        GameObject.SetActive(true);
    }

    public virtual void Hide()
    {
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
