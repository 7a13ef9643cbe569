namespace Cubefire.Platform.UI;

/// <summary>Tints of a control's graphic in each state.</summary>
public sealed record ColorBlock(Color normalColor, Color highlightedColor, Color pressedColor, Color selectedColor, Color disabledColor)
{
    public static ColorBlock defaultColorBlock { get; } = new(Color.white, new Color(1f, 0.92f, 0.78f), new Color(0.78f, 0.7f, 0.6f), new Color(1f, 0.96f, 0.9f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>
/// A control the pointer can use: it knows whether it is hovered, pressed or selected and tints its target
/// graphic to match. Disabled controls (<see cref="interactable"/> false) ignore the pointer.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;

    public bool interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTint();
        }
    }

    public Graphic? targetGraphic { get; set; }

    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    public bool isPointerInside { get; private set; }

    public bool isPointerDown { get; private set; }

    public bool hasSelection { get; private set; }

    /// <summary>The pad's focus is on it: lit as if the pointer were.</summary>
    public bool isPadFocused { get; private set; }

    internal void SetPadFocused(bool focused)
    {
        isPadFocused = focused;
        ApplyTint();
    }

    /// <summary>Interactable here and not switched off by a canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !isActiveAndEnabled)
            return false;
        for (var t = transform; t is not null; t = t.parent)
            if (t.sceneObject.GetComponent<CanvasGroup>() is { interactable: false })
                return false;
        return true;
    }

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        ApplyTint();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
            return;
        isPointerDown = true;
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        isPointerDown = false;
        ApplyTint();
    }

    public virtual void OnSelect()
    {
        hasSelection = true;
        ApplyTint();
    }

    public virtual void OnDeselect()
    {
        hasSelection = false;
        ApplyTint();
    }

    /// <summary>Makes this the selected control (a field takes the keyboard).</summary>
    public void Select() => EventSystem.current?.SetSelectedGameObject(sceneObject);

    protected void ApplyTint()
    {
        if (targetGraphic is null)
            return;
        targetGraphic.tint = !IsInteractable() ? colors.disabledColor
            : isPointerDown && isPointerInside ? colors.pressedColor
            : isPointerInside || isPadFocused ? colors.highlightedColor
            : hasSelection ? colors.selectedColor
            : colors.normalColor;
    }
}

/// <summary>A button: its click listeners run when a press that started on it ends on it.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent onClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable() && eventData.button == 0)
            onClick.Invoke();
    }
}

/// <summary>Keeps at most one toggle of a group on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = [];

    public bool allowSwitchOff { get; set; }

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t))
            _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void TurnedOn(Toggle t)
    {
        foreach (var other in _toggles)
            if (!ReferenceEquals(other, t) && other.isOn)
                other.isOn = false;
    }

    // Without switching off, the last toggle that is on stays on.
    internal bool MayTurnOff(Toggle t) => allowSwitchOff || _toggles.Any(o => !ReferenceEquals(o, t) && o.isOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn);
}

/// <summary>An on/off switch; its check graphic shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public Graphic? graphic { get; set; }

    public UiEvent<bool> onValueChanged { get; } = new();

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn)
                _group?.TurnedOn(this);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
            return;
        if (!value && _group is not null && !_group.MayTurnOff(this))
            return;
        _isOn = value;
        if (value)
            _group?.TurnedOn(this);
        if (graphic is not null)
            graphic.sceneObject.SetActive(value);
        if (notify)
            onValueChanged.Invoke(value);
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (graphic is not null)
            graphic.sceneObject.SetActive(_isOn);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable() && eventData.button == 0)
            isOn = !isOn;
    }
}
