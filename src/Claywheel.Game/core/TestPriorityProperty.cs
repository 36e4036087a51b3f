/*
 * Sends the request in its public fields to a priority property, then mirrors the value through a
 * subscription and the lists by re-reading them.
 */
using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;

namespace Claywheel.Game.core;

/// <summary>A developer's check of <see cref="PriorityPropertyBool"/>: add and remove one request and watch the log.</summary>
public sealed class TestPriorityProperty : Component
{
    public PriorityPropertyBool PPBool = new();
    public int TestPriority = 1;
    public bool TestValue;
    public List<int> Priorities = [];
    public List<bool> Values = [];
    public bool CurrentValue;

    public void ValueChanged(bool newValue)
    {
        CurrentValue = newValue;
        Log.Info("Value Changed => " + (newValue ? "True" : "False"), this);
    }

    public void AddPriority()
    {
        PPBool.AddValue(TestPriority, TestValue);
        Refresh();
    }

    public void RemovePriority()
    {
        // Goes by TestPriority alone, so editing that field after an add targets another priority.
        PPBool.RemoveValue(TestPriority);
        Refresh();
    }

    protected override void Start()
    {
        PPBool.Subscribe(ValueChanged);
        // Fills CurrentValue at start, without waiting for a change.
        ValueChanged(PPBool.GetCurrentValue());
    }

    /// <summary>
    /// A change made directly on PPBool leaves both lists stale until this runs.
    /// </summary>
    private void Refresh()
    {
        Priorities = PPBool.GetPriorities();
        Values = PPBool.GetValues();
    }
}
