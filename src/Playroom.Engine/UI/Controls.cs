namespace Playroom.Engine.UI;

/// <summary>
/// A UI button: pointer-down and pointer-up events (with the toolkit's dragged flag) and a click for a press
/// that began and ended on it without dragging, while <see cref="Interactable"/>.
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public bool Interactable = true;
    public event Action<PointerEvent>? PointerDown;
    public event Action<PointerEvent>? PointerUp;
    public event Action? Clicked;

    public void OnPointerDown(PointerEvent e) { if (Interactable) PointerDown?.Invoke(e); }
    public void OnPointerUp(PointerEvent e) { if (Interactable) PointerUp?.Invoke(e); }
    public void OnPointerClick(PointerEvent e) { if (Interactable) Clicked?.Invoke(); }

    protected internal override void OnCloned() { PointerDown = null; PointerUp = null; Clicked = null; }
}

/// <summary>An on/off switch: a click flips <see cref="IsOn"/>; <see cref="Checkmark"/> is shown while on.</summary>
public sealed class Toggle : Behaviour, IPointerClickHandler
{
    bool isOn;
    public bool Interactable = true;
    public GameObject? Checkmark;
    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            Checkmark?.SetActive(value);
            ValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) { isOn = value; Checkmark?.SetActive(value); }

    protected internal override void Awake() => Checkmark?.SetActive(isOn);

    public void OnPointerClick(PointerEvent e) { if (Interactable) IsOn = !IsOn; }

    protected internal override void OnCloned() => ValueChanged = null;
}
