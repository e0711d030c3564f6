namespace ArStudio.App.ArHead;

/// <summary>An on/off switch of the selfie panel; the panel flips <see cref="isOn"/> and then calls <see cref="onValueChanged"/>.</summary>
public sealed class PanelToggle(string label)
{
    public string label = label;
    public bool isOn;
    public Action<bool>? onValueChanged;

    /// <summary>Sets the state as a click does: only a change calls <see cref="onValueChanged"/>.</summary>
    public void Set(bool value)
    {
        if (isOn == value) return;
        isOn = value;
        onValueChanged?.Invoke(value);
    }
}
