using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Ui;

/// <summary>Toggles of which at most one is on at a time.</summary>
public sealed class UiToggleGroup : Component
{
    private readonly List<UiToggle> _toggles = new();

    /// <summary>True: a click on the toggle that is on switches it off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<UiToggle> Toggles => _toggles;

    public IEnumerable<UiToggle> ActiveToggles => _toggles.Where(t => t.IsOn);

    internal void Register(UiToggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    internal void Unregister(UiToggle toggle) => _toggles.Remove(toggle);

    internal void TurnOthersOff(UiToggle on)
    {
        foreach (var t in _toggles.ToArray())
            if (!ReferenceEquals(t, on)) t.IsOn = false;
    }
}
