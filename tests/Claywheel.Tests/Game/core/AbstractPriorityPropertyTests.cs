/*
 * Checks a boolean property whose value comes from the highest-priority request in force, or from
 * a default when there is none. The tests add and remove requests by priority and compare what a
 * subscribed Listener heard with what GetCurrentValue returns. Notifications do not map one to one
 * onto value changes, so the expected lists also pin when a repeat is sent and when a change stays
 * silent. The last test drives the same behaviour through a component and reads its log.
 */
using Claywheel.Engine.Logging;
using Claywheel.Game.core;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.core;

public sealed class AbstractPriorityPropertyTests : SceneTest
{
    private sealed class Listener
    {
        /// <summary>
        /// Keeps repeats and order, so a notification that carries an unchanged value still shows.
        /// </summary>
        public List<bool> Heard { get; } = [];

        public void OnChanged(bool value) => Heard.Add(value);
    }

    [Fact]
    public void Requests_walk_through_the_notifications_of_the_highest_priority()
    {
        var property = new PriorityPropertyBool();
        var listener = new Listener();
        Assert.True(property.Subscribe(listener.OnChanged));

        Assert.True(property.AddValue(1, true));
        Assert.Equal([true], listener.Heard);
        Assert.True(property.GetCurrentValue());

        // Below the one in force: no word.
        Assert.True(property.AddValue(0, false));
        Assert.Equal([true], listener.Heard);
        Assert.True(property.GetCurrentValue());

        // Priority 1 is already taken: the request is refused, the stored true stays and nobody is
        // told.
        Assert.False(property.AddValue(1, false));
        Assert.Equal([true], listener.Heard);
        Assert.True(property.GetCurrentValue());

        // Removing one that was not in force still tells, with the unchanged value.
        Assert.True(property.RemoveValue(0));
        Assert.Equal([true, true], listener.Heard);

        Assert.True(property.RemoveValue(1));
        // With no request left the value falls back to the default, false, and that is announced.
        // Removing the same priority again returns false and is silent.
        Assert.Equal([true, true, false], listener.Heard);
        Assert.False(property.RemoveValue(1));
        Assert.Equal(3, listener.Heard.Count);
    }

    [Fact]
    public void A_higher_priority_notifies_and_wins_until_removed()
    {
        var property = new PriorityPropertyBool();
        var listener = new Listener();
        property.Subscribe(listener.OnChanged);
        property.AddValue(5, false);
        property.AddValue(-3, true);
        property.AddValue(9, true);

        // Priority 5 is announced as the first request and 9 because it outranks 5; -3 ranks below
        // 5 and passes unheard.
        Assert.Equal([false, true], listener.Heard);
        Assert.Equal([-3, 5, 9], property.GetPriorities());
        // Values are listed in the order of their priorities, lowest first, so the two lists can
        // be read side by side.
        Assert.Equal([true, false, true], property.GetValues());
        property.RemoveValue(9);
        Assert.False(property.GetCurrentValue());
        Assert.Equal(2, property.GetPriorityCount());
    }

    [Fact]
    public void The_same_listener_subscribes_once_and_is_called_once()
    {
        var property = new PriorityPropertyBool();
        var listener = new Listener();
        Assert.True(property.Subscribe(listener.OnChanged));
        // Each mention of listener.OnChanged makes a new delegate, so the refusal rests on
        // delegate equality, not on the same reference.
        Assert.False(property.Subscribe(listener.OnChanged));
        property.AddValue(0, true);
        Assert.Single(listener.Heard);

        Assert.True(property.Unsubscribe(listener.OnChanged));
        Assert.False(property.Unsubscribe(listener.OnChanged));
        property.RemoveValue(0);
        Assert.Single(listener.Heard);
    }

    [Fact]
    public void The_default_changes_silently_and_clearing_says_nothing()
    {
        var property = new PriorityPropertyBool();
        var listener = new Listener();
        property.Subscribe(listener.OnChanged);
        // The current value turns from false to true here, yet the listener hears nothing.
        property.SetDefault(true);
        Assert.True(property.GetCurrentValue());
        Assert.Empty(listener.Heard);

        property.AddValue(2, false);
        property.AddValue(3, false);
        var copy = property.GetCopy();
        property.ClearValues();
        // Both additions were heard, although the second repeated false. ClearValues adds no third
        // notification, even though the value goes back to the default true.
        Assert.Equal(2, listener.Heard.Count);
        Assert.Equal(0, property.GetPriorityCount());
        Assert.True(property.GetCurrentValue());
        // The copy still holds both requests after the property was cleared.
        Assert.Equal(2, copy.Count);
    }

    [Fact]
    public void The_check_component_logs_each_value_it_hears()
    {
        var check = NewObject("Check").AddComponent<TestPriorityProperty>();
        Host.Step();
        // The component logs the default value before any request has been added.
        Assert.True(LogCapture.Contains(LogLevel.Info, "Value Changed => False"));

        check.TestValue = true;
        check.AddPriority();
        Assert.True(check.CurrentValue);
        Assert.Equal([1], check.Priorities);
        Assert.Equal([true], check.Values);
        Assert.True(LogCapture.Contains(LogLevel.Info, "Value Changed => True"));

        check.RemovePriority();
        Assert.False(check.CurrentValue);
        Assert.Empty(check.Priorities);
    }
}
