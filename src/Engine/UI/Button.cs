using Engine.Rendering;

namespace Engine.UI;

/// <summary>A pressable element. Raises <see cref="OnDown"/> and <see cref="OnUp"/> for each pointer's
/// press and release, and <see cref="OnClick"/> when a press is released over it. Its target graphic
/// is tinted by state.</summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private readonly List<int> _pressedBy = new(2);
    private bool _interactable = true;
    private Graphic? _targetGraphic;

    public UiEvent OnClick { get; } = new();
    public UiEvent OnDown { get; } = new();
    public UiEvent OnUp { get; } = new();

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTint();
        }
    }

    /// <summary>Tinted by state; defaults to the image on the button's own object.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            _targetGraphic = value;
            ApplyTint();
        }
    }

    public Color NormalColor { get; set; } = Color.White;
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Whether any pointer holds a press on it.</summary>
    public bool IsPressed => _pressedBy.Count > 0;

    protected override void Awake()
    {
        _targetGraphic ??= GetComponent<Image>();
        ApplyTint();
    }

    protected override void OnDisable()
    {
        _pressedBy.Clear();
        ApplyTint();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!_interactable || _pressedBy.Contains(eventData.PointerId)) return;
        _pressedBy.Add(eventData.PointerId);
        ApplyTint();
        OnDown.Invoke();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!_pressedBy.Remove(eventData.PointerId)) return;
        ApplyTint();
        OnUp.Invoke();
    }

    public void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Clicks the button as a pointer would (a keyboard shortcut); nothing when it can't be pressed.</summary>
    public void Press()
    {
        if (_interactable && IsActiveAndEnabled) OnClick.Invoke();
    }

    private void ApplyTint()
    {
        if (_targetGraphic is null) return;
        _targetGraphic.Tint = !_interactable ? DisabledColor : _pressedBy.Count > 0 ? PressedColor : NormalColor;
    }
}

/// <summary>An on/off switch flipped by a click. <see cref="OnValueChanged"/> runs only when the value really changes.</summary>
public sealed class Toggle : Component, IPointerClickHandler
{
    private bool _isOn;
    private Graphic? _graphic;

    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>Shown (enabled) while the toggle is on, e.g. a check mark.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ApplyGraphic();
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Interactable && IsActiveAndEnabled) IsOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ApplyGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ApplyGraphic()
    {
        if (_graphic is not null) _graphic.Enabled = _isOn;
    }
}
