namespace Claywheel.Engine.UI;

/// <summary>
/// An on/off control flipped by a click. <see cref="Checkmark"/> is shown while on. In a <see cref="Group"/>,
/// turning one on turns the others off, and the last one on cannot be turned off unless the group allows it.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _checkmark;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>The graphic enabled while the toggle is on.</summary>
    public Graphic? Checkmark
    {
        get => _checkmark;
        set
        {
            _checkmark = value;
            UpdateCheckmark();
        }
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Remove(this);
            _group = value;
            _group?.Add(this);
            if (_isOn && _group is not null)
            {
                _group.NotifyToggleOn(this, true);
            }
        }
    }

    /// <summary>Raised with the new state whenever it changes.</summary>
    public event Action<bool>? OnValueChanged;

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable())
        {
            IsOn = !_isOn;
        }
    }

    internal void SetFromGroup(bool value, bool notify) => Apply(value, notify);

    protected internal override void OnDestroy() => _group?.Remove(this);

    private void Set(bool value, bool notify)
    {
        if (value == _isOn)
        {
            return;
        }

        if (!value && _group is not null && !_group.AllowSwitchOff)
        {
            // The group must keep one toggle on.
            return;
        }

        Apply(value, notify);
        if (value && _group is not null)
        {
            _group.NotifyToggleOn(this, notify);
        }
    }

    private void Apply(bool value, bool notify)
    {
        if (value == _isOn)
        {
            return;
        }

        _isOn = value;
        UpdateCheckmark();
        if (notify)
        {
            Raise(OnValueChanged, value, "OnValueChanged");
        }
    }

    private void UpdateCheckmark()
    {
        if (_checkmark is not null)
        {
            _checkmark.Enabled = _isOn;
        }
    }
}
