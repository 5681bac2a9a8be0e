namespace Kickvar.Engine.UI;

/// <summary>An on/off switch: a tap flips <see cref="isOn"/>, shows or hides <see cref="graphic"/> and raises <see cref="onValueChanged"/>.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public sealed class ToggleEvent : UIEvent<bool> { }

    private bool _isOn = true;
    private ToggleGroup? _group;

    /// <summary>The mark shown while on.</summary>
    public Graphic? graphic { get; set; }
    public ToggleEvent onValueChanged { get; } = new();

    /// <summary>A group in which at most one toggle is on.</summary>
    public ToggleGroup? group
    {
        get => _group;
        set { _group?.Unregister(this); _group = value; _group?.Register(this); if (_isOn) _group?.NotifyOn(this); }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Sets the state without raising the event.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_group is { allowSwitchOff: false } g && !value && _isOn && g.IsOnlyOn(this)) value = true;
        if (_isOn == value) { ApplyGraphic(); return; }
        _isOn = value;
        ApplyGraphic();
        if (value) _group?.NotifyOn(this);
        if (notify) onValueChanged.Invoke(value);
    }

    private void ApplyGraphic() { if (graphic is not null) graphic.enabled = _isOn; }

    public override void Start() => ApplyGraphic();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    /// <summary>Whether the last toggle that is on may be switched off.</summary>
    public bool allowSwitchOff { get; set; }

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);
    internal bool IsOnlyOn(Toggle t) => _toggles.All(o => o == t || !o.isOn);

    internal void NotifyOn(Toggle t)
    {
        foreach (var o in _toggles.ToArray())
            if (o != t && o.isOn) o.isOn = false;
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.isOn);
}
