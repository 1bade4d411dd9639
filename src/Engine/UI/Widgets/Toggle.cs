/*
 * Holds an on/off state shown by a check mark, and optionally ties several such switches together
 * so that turning one on turns the others off. Clicks and property writes all end in Toggle.Set,
 * which asks the group whether switching off is allowed, stores the state, has the group switch
 * off the rest and then raises the event.
 */
namespace EmberMarch.Engine;

/// <summary>An on/off switch: a click flips it, <see cref="CheckMark"/> (the check mark) shows when it is on.</summary>
public class Toggle : Control, ITapHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UIVisual? CheckMark { get; set; }
    public EngineEvent<bool> OnValueChanged { get; } = new();

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            // A toggle that joins while on takes over: the group's other toggles are switched off.
            if (_isOn) _group?.NotifyToggleOn(this);
        }
    }

    public bool IsOn { get => _isOn; set => Set(value, notify: true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    internal void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowMark(); return; }
        // a group that may not be empty keeps its last toggle on
        if (!value && _group is { AllowSwitchOff: false } g && g.AnyOtherOn(this) == false && IsActiveAndEnabled) return;
        // Must be stored before the group is told. The others are switched off through Set, whose
        // guard lets them go only because AnyOtherOn already finds this one on. Their events
        // therefore come before this toggle's own.
        _isOn = value;
        if (value) _group?.NotifyToggleOn(this);
        ShowMark();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowMark()
    {
        if (CheckMark is not null && !CheckMark.IsDestroyed) CheckMark.Enabled = _isOn;
    }

    protected internal override void OnEnable() { base.OnEnable(); ShowMark(); }

    public virtual void OnPointerClick(PointerEvent eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable() || eventData.Button != PointerButton.Left) return;
        IsOn = !_isOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public class ToggleGroup : ScriptComponent
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool AnyOtherOn(Toggle except)
    {
        foreach (var t in _toggles) if (!ReferenceEquals(t, except) && t.IsOn) return true;
        return false;
    }

    internal void NotifyToggleOn(Toggle on)
    {
        foreach (var t in _toggles)
            if (!ReferenceEquals(t, on) && t.IsOn) t.Set(false, notify: true);
    }

    public Toggle? ActiveToggle() { foreach (var t in _toggles) if (t.IsOn) return t; return null; }

    public void SetAllTogglesOff()
    {
        bool keep = AllowSwitchOff;
        AllowSwitchOff = true;
        // The flag is raised first because the last lit toggle would otherwise refuse to go off.
        // Looping over a copy lets listeners change the group's membership meanwhile.
        foreach (var t in _toggles.ToArray()) t.IsOn = false;
        AllowSwitchOff = keep;
    }
}
