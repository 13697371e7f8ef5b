namespace GameEngine.UI;

/// <summary>A control that can be made non-interactable; a non-interactable control (or one in a non-interactable group) ignores the pointer.</summary>
public abstract class Selectable : Behaviour
{
    public bool Interactable { get; set; } = true;

    public bool IsInteractable()
    {
        if (!Interactable) return false;
        var box = GameObject?.GetComponent<RectBox>();
        return box?.GroupInteractable ?? true;
    }

    protected override void Awake() => RectBox.Of(GameObject!);
}

/// <summary>Runs its listeners on a click.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}

/// <summary>An on/off switch: a click flips it; <see cref="OnValueChanged"/> fires once per actual change.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    /// <summary>Shown while on (the check mark).</summary>
    public SceneObject? Checkmark { get; set; }
    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Checkmark?.SetActive(value);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) IsOn = !IsOn;
    }
}
