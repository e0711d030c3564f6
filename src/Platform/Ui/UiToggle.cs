using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Ui;

/// <summary>
/// An on/off control. A click flips it (in a group that does not allow switching off, a click on
/// the toggle that is on does nothing). Switching one toggle of a group on switches the others off.
/// Every change of the value raises <see cref="ValueChanged"/> with the new value.
/// </summary>
public class UiToggle : Component, IUiClickHandler
{
    private bool _isOn;
    private UiToggleGroup? _group;

    public bool Interactable { get; set; } = true;

    /// <summary>Shown while the toggle is on (a checkmark or a selected style), or null.</summary>
    public SceneObject? Checkmark { get; set; }

    public event Action<bool>? ValueChanged;

    public UiToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.TurnOthersOff(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            if (value) _group?.TurnOthersOff(this);
            Checkmark?.SetActive(value);
            ValueChanged?.Invoke(value);
        }
    }

    public void Click(UiPointer pointer)
    {
        if (!Interactable) return;
        if (_isOn && _group is { AllowSwitchOff: false }) return;
        IsOn = !_isOn;
    }
}
