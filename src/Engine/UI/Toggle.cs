using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// An on/off switch: a left click flips <see cref="IsOn"/>. The checkmark <see cref="Graphic"/> is enabled only
/// while it is on. In a <see cref="ToggleGroup"/> at most one member is on at a time.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private Graphic? _graphic;
    private ToggleGroup? _group;
    private ToggleGroup? _registeredIn;

    /// <summary>Raised with the new value when <see cref="IsOn"/> changes (by a click or the setter).</summary>
    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Whether the toggle is on; setting a different value raises <see cref="OnValueChanged"/>.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>The checkmark: shown (enabled) while the toggle is on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowGraphic();
        }
    }

    /// <summary>The group this toggle belongs to; an enabled toggle registers with it.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group = value;
            if (IsActiveAndEnabled) Register();
        }
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/> (group members switched off stay silent too).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected override void OnEnable()
    {
        base.OnEnable();
        Register();
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Unregister();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != MouseButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        Set(!_isOn, notify: true);
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        var group = ActiveGroup;
        // A group that must keep one toggle on refuses to switch off its last one (SetAllTogglesOff still can).
        if (!value && group != null && !group.AllowSwitchOff && !group.AnyOtherOn(this)) return;
        _isOn = value;
        ShowGraphic();
        if (value) group?.TurnOffOthers(this, notify);
        if (notify) OnValueChanged.Invoke(value);
    }

    /// <summary>Switches off from the group, ignoring the switch-off rule.</summary>
    internal void ForceOff(bool notify)
    {
        if (!_isOn) return;
        _isOn = false;
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(false);
    }

    private ToggleGroup? ActiveGroup =>
        _registeredIn != null && _registeredIn.IsAlive && _registeredIn.IsActiveAndEnabled ? _registeredIn : null;

    private void Register()
    {
        if (_registeredIn == _group) return;
        Unregister();
        if (_group == null || !_group.IsAlive) return;
        _registeredIn = _group;
        _group.Add(this);
        // Joining while on: the member that was on gives way.
        if (_isOn) ActiveGroup?.TurnOffOthers(this, notify: true);
    }

    private void Unregister()
    {
        _registeredIn?.Remove(this);
        _registeredIn = null;
    }

    private void ShowGraphic()
    {
        if (_graphic != null && _graphic.IsAlive) _graphic.Enabled = _isOn;
    }
}

/// <summary>
/// Keeps at most one of its toggles on: turning one on turns the others off. Toggles join through
/// <see cref="Toggle.Group"/>. Without <see cref="AllowSwitchOff"/> the toggle that is on cannot be switched off
/// by a click or by its setter; only <see cref="SetAllTogglesOff"/> clears the group.
/// </summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Whether the group may end up with no toggle on.</summary>
    public bool AllowSwitchOff { get; set; }

    /// <summary>The enabled toggles registered with the group, in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < _toggles.Count; i++)
            if (_toggles[i].IsOn) return true;
        return false;
    }

    /// <summary>Fills <paramref name="results"/> with the toggles that are on (cleared first).</summary>
    public void ActiveToggles(List<Toggle> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        for (int i = 0; i < _toggles.Count; i++)
            if (_toggles[i].IsOn) results.Add(_toggles[i]);
    }

    /// <summary>The first toggle that is on, or null.</summary>
    public Toggle? GetFirstActiveToggle()
    {
        for (int i = 0; i < _toggles.Count; i++)
            if (_toggles[i].IsOn) return _toggles[i];
        return null;
    }

    /// <summary>Turns every member off, whatever <see cref="AllowSwitchOff"/> says.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        for (int i = 0; i < _toggles.Count; i++) _toggles[i].ForceOff(notify);
    }

    internal bool AnyOtherOn(Toggle toggle)
    {
        for (int i = 0; i < _toggles.Count; i++)
            if (_toggles[i] != toggle && _toggles[i].IsOn) return true;
        return false;
    }

    internal void TurnOffOthers(Toggle on, bool notify)
    {
        // Listeners may change membership; walk by index and re-check the bound.
        for (int i = 0; i < _toggles.Count; i++)
            if (_toggles[i] != on) _toggles[i].ForceOff(notify);
    }

    internal void Add(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    internal void Remove(Toggle toggle) => _toggles.Remove(toggle);

    protected override void OnDestroy() => _toggles.Clear();
}
