/*
 * Popups are looked up by the full name of their exact class. Init files the authored entries in a
 * dictionary under that key, and must run before popups are shown, hidden or fetched by class.
 * GetPopup then turns an entry into a live popup: the scene's own object, or a copy made from the
 * template and kept in popupContainer for the next lookup. A copy leaves that list when it is
 * disposed after hiding, or when a lookup finds it destroyed.
 */
using Engine;
using Pelmo.Common;

/// <summary>The scene's popup service: registers the scene's popups by class and shows or hides them.</summary>
public sealed class UIManager : Singleton<UIManager>
{
    /// <summary>An authored entry: a popup living in the scene, or a template to copy on demand.</summary>
    public sealed class PopupProperty
    {
        public UIPopup? popup;
        public Template? template;
        private string? _templateKey;

        public static PopupProperty InScene(UIPopup popup) => new() { popup = popup };

        /// <summary>
        /// The key is taken from T because the stored template no longer carries its type. T has to
        /// be the very class the template builds: copies are matched by their runtime class, so
        /// with a subclass each lookup would miss and build another.
        /// </summary>
        public static PopupProperty FromTemplate<T>(Template<T> template) where T : UIPopup =>
            new() { template = template, _templateKey = typeof(T).FullName };

        public bool isInScene => popup is not null ? popup.isInScene : false;

        internal string Key =>
            popup is not null ? popup.Type
            : _templateKey ?? throw new InvalidOperationException("Popup entry has neither a popup nor a template");
    }

    public PopupProperty[] popupProperties = [];
    public readonly Dictionary<string, PopupProperty> dictionaryPopup = new(StringComparer.Ordinal);
    public readonly List<UIPopup> popupContainer = new();

    public void Init(Action? callback)
    {
        foreach (var entry in popupProperties)
        {
            if (entry is null) throw new InvalidOperationException("Popup list has an empty entry");
            var key = entry.Key;
            // The first entry of a class wins and later ones are skipped, so running Init again
            // with the same list changes nothing but still invokes the callback.
            if (dictionaryPopup.ContainsKey(key))
            {
                Log.Info("WARNING: Popup has duplicate");
                continue;
            }
            dictionaryPopup.Add(key, entry);
            Log.Info(key);
        }
        callback?.Invoke();
    }

    public T? ShowPopup<T>(params object[] parameter) where T : UIPopup
    {
        var popup = GetPopup(Entry<T>());
        // Init gets the parameters before the popup appears. It is virtual and may hand back a
        // different popup; that one is shown, and the result is null if it isn't a T.
        var shown = popup.Init(parameter) ?? throw new InvalidOperationException($"{typeof(T).Name}.Init returned no popup");
        shown.Show();
        return shown as T;
    }

    public void HidePopup<T>() where T : UIPopup => GetPopup(Entry<T>()).Hide();

    public T? GetPopup<T>() where T : UIPopup => GetPopup(Entry<T>()) as T;

    /// <summary>Whether a popup of this class is registered and currently shown.</summary>
    public bool IsShown<T>() where T : UIPopup
    {
        // Looks without creating: GetPopup would build a copy from the template just to answer,
        // and would throw for an unregistered class.
        if (!dictionaryPopup.TryGetValue(typeof(T).FullName!, out var entry)) return false;
        if (entry.popup is not null) return entry.popup.GameObject.ActiveInHierarchy;
        foreach (var copy in popupContainer)
            if (copy && copy is T && copy.GameObject.ActiveInHierarchy) return true;
        return false;
    }

    /// <summary>Whether an open popup is modal: the play field takes no input behind it.</summary>
    public bool ModalOpen
    {
        get
        {
            // Template entries have no popup of their own, so their copies are checked separately.
            // IsOpen is already false while a popup animates out, so input returns as the hide
            // begins.
            foreach (var entry in dictionaryPopup.Values)
                if (entry.popup is { modal: true, IsOpen: true }) return true;
            foreach (var copy in popupContainer)
                if (copy is { modal: true, IsOpen: true }) return true;
            return false;
        }
    }

    public UIPopup GetPopup(PopupProperty popupProperty)
    {
        if (popupProperty.popup is { } scenePopup && popupProperty.isInScene) return scenePopup;

        // Copies destroyed elsewhere would pile up; drop them as we look.
        popupContainer.RemoveAll(static p => !p);
        var key = popupProperty.Key;
        // A copy still animating out is in the list too, so showing its class again reuses it.
        foreach (var copy in popupContainer)
            if (copy.Type == key) return copy;

        var go = popupProperty.template is { } template
            ? template.Instantiate()
            : throw new InvalidOperationException($"Popup '{key}' is not in the scene and has no template");
        var made = go.GetComponent<UIPopup>() ?? throw new InvalidOperationException($"Template of popup '{key}' built no popup");
        // The flag defaults to true; false makes hiding destroy the copy instead of only
        // deactivating it.
        made.isInScene = false;
        popupContainer.Add(made);
        return made;
    }

    /// <summary>
    /// Called by a copy as it disposes of itself, just before its object is destroyed, so lookups
    /// no longer return it.
    /// </summary>
    public void RemovePopup(UIPopup popup) => popupContainer.Remove(popup);

    private PopupProperty Entry<T>() where T : UIPopup
    {
        var key = typeof(T).FullName!;
        if (!dictionaryPopup.TryGetValue(key, out var entry))
            throw new KeyNotFoundException($"Popup '{key}' is not registered in this scene's popup list");
        return entry;
    }
}
