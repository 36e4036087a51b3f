using Claywheel.Engine.Scenes;

namespace Claywheel.Engine.UI;

/// <summary>Toggles of which at most one is on; with <see cref="AllowSwitchOff"/> false, one always stays on once any is.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get; set; }

    public int Count => _toggles.Count;

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
        {
            if (t.IsOn)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The first toggle that is on, or null.</summary>
    public Toggle? ActiveToggle()
    {
        foreach (var t in _toggles)
        {
            if (t.IsOn)
            {
                return t;
            }
        }

        return null;
    }

    internal void Add(Toggle t)
    {
        if (!_toggles.Contains(t))
        {
            _toggles.Add(t);
        }
    }

    internal void Remove(Toggle t) => _toggles.Remove(t);

    /// <summary>Turns every other toggle off (notifying their listeners).</summary>
    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        for (var i = 0; i < _toggles.Count; i++)
        {
            if (_toggles[i] != on)
            {
                _toggles[i].SetFromGroup(false, notify);
            }
        }
    }
}
