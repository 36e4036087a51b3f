/*
 * Pins down the order of events in a state machine by letting recording states and a change
 * listener write into one shared list of strings. Machine creates an owner object and keeps it in
 * a field, and AddState puts states on that owner, so Machine has to run first. A test then fills
 * States, may set InitialState, and calls Initialize; many clear the list afterwards so that only
 * later events are compared. The cases cover entry, changes, lookup by class, frame updates,
 * nested machines and changes requested from inside a handler or listener.
 */
using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Timing;
using Claywheel.Game.core;
using Claywheel.Tests.TestSupport;

namespace Claywheel.Tests.Game.core;

public sealed class StateMachineTests : SceneTest
{
    /// <summary>Writes every handler call, and whether its screen is shown at that moment, to <see cref="Calls"/>.</summary>
    public class Recording : State
    {
        /// <summary>
        /// Null until AddState sets it right after creating the component, so no handler may run
        /// before then.
        /// </summary>
        public List<string> Calls = null!;

        /// <summary>
        /// A plus means the state's screen is active at this moment; a state without a screen reads
        /// as minus, because null does not equal true.
        /// </summary>
        private string Label => GetType().Name + (ObjectToActivate?.ActiveSelf == true ? "+" : "-");

        public override void CustomInitialize() => Calls.Add($"{GetType().Name}.init({MyStateMachine?.Name})");

        public override void OnStateStart(State? lastState)
        {
            // The base call comes first so that the label shows the screen as the base handler
            // leaves it.
            base.OnStateStart(lastState);
            Calls.Add($"{Label}.start({lastState?.GetType().Name ?? "none"})");
        }

        public override void OnStateUpdate(float t) => Calls.Add($"{GetType().Name}.update({t})");

        public override void OnStateEnd(State? nextState)
        {
            // Written before the base call, with the machine's current state, to show that the old
            // state is still current while it is being ended. The second entry, after the base
            // call, shows whether the screen has gone off.
            Calls.Add($"{GetType().Name}.ending(current {MyStateMachine?.CurrentState?.GetType().Name})");
            base.OnStateEnd(nextState);
            Calls.Add($"{Label}.end({nextState?.GetType().Name})");
        }
    }

    public class StateA : Recording
    {
    }

    public sealed class StateB : Recording
    {
    }

    /// <summary>
    /// Derives from StateA so that the lookup test can tell an exact class match from a match on
    /// the base class.
    /// </summary>
    public sealed class StateASub : StateA
    {
    }

    public sealed class Parent : StateAsStateMachine
    {
    }

    private readonly List<string> _calls = [];

    private GameObject _owner = null!;

    /// <summary>
    /// Adds the state to the owner made by the latest Machine call. It does not register it: the
    /// caller still has to put it in States.
    /// </summary>
    private T AddState<T>(string? screen = null) where T : Recording, new()
    {
        var state = _owner.AddComponent<T>();
        state.Calls = _calls;
        if (screen is not null)
        {
            // The screen begins inactive, so a plus in the log shows that starting the state
            // switched it on.
            state.ObjectToActivate = NewObject(screen, active: false);
        }

        return state;
    }

    private StateMachine Machine(string name = "Machine", bool active = true)
    {
        // Each call replaces the shared owner, so a test with two machines must put the earlier
        // owner back before adding states to it.
        _owner = NewObject(name, active: active);
        var machine = _owner.AddComponent<StateMachine>();
        machine.OnStateChanged.AddListener((last, current) =>
            _calls.Add($"changed({last?.GetType().Name ?? "none"},{current?.GetType().Name ?? "none"})"));
        return machine;
    }

    [Fact]
    public void Initialize_hands_every_state_the_machine_then_enters_the_initial_state_from_none()
    {
        var machine = Machine();
        var a = AddState<StateA>("ScreenA");
        var b = AddState<StateB>("ScreenB");
        machine.States.AddRange([a, b]);
        // The second state in the list is chosen, so a machine that simply entered the first one
        // would fail here.
        machine.InitialState = b;

        machine.Initialize();

        Assert.Equal(["StateA.init(Machine)", "StateB.init(Machine)", "StateB+.start(none)", "changed(none,StateB)"], _calls);
        Assert.Same(machine, a.MyStateMachine);
        Assert.Null(machine.LastState);
        Assert.Same(b, machine.CurrentState);
    }

    [Fact]
    public void A_change_ends_the_old_state_while_it_is_still_current_then_starts_the_new_one_then_announces()
    {
        var machine = Machine();
        var a = AddState<StateA>("ScreenA");
        var b = AddState<StateB>("ScreenB");
        machine.States.AddRange([a, b]);
        machine.InitialState = a;
        machine.Initialize();
        _calls.Clear();

        machine.ChangeState(b);

        // StateA still sees itself as current when its ending begins, its screen is off before
        // StateB starts, and the event comes after both handlers.
        Assert.Equal(
            ["StateA.ending(current StateA)", "StateA-.end(StateB)", "StateB+.start(StateA)", "changed(StateA,StateB)"],
            _calls);
        Assert.False(a.ObjectToActivate!.ActiveSelf);
        Assert.True(b.ObjectToActivate!.ActiveSelf);
        Assert.Same(a, machine.LastState);
    }

    [Fact]
    public void Changing_to_the_current_state_warns_once_and_does_nothing_else()
    {
        var machine = Machine();
        var a = AddState<StateA>();
        machine.States.Add(a);
        machine.InitialState = a;
        machine.Initialize();
        _calls.Clear();

        machine.ChangeState(a);

        Assert.Empty(_calls);
        // The count fixes the level and text of the warning, and the check for a single entry
        // rules out anything logged besides it.
        Assert.Equal(1, LogCapture.Count(LogLevel.Warning, "Discarded attempt to change to the same state: StateA"));
        Assert.Single(LogCapture.Entries);
    }

    /// <summary>Lookups by class: the first exact match in list order; a subclass never matches its base.</summary>
    [Theory]
    [InlineData("A,A2,B", "A", "A")]
    [InlineData("Sub,A,B", "A", "A")]
    [InlineData("Sub,B", "A", null)]
    [InlineData("A,Sub", "Sub", "Sub")]
    [InlineData("B", "Sub", null)]
    public void Lookup_by_class_finds_the_first_exact_match(string states, string wanted, string? expected)
    {
        var machine = Machine();
        var byTag = new Dictionary<string, State>();
        foreach (var tag in states.Split(','))
        {
            // A and A2 both create a StateA, but the dictionary keeps the instances apart. For
            // "A,A2,B" the test can therefore demand the very object added first, not just one of
            // the right class.
            byTag[tag] = tag switch
            {
                "A" or "A2" => AddState<StateA>(),
                "B" => AddState<StateB>(),
                _ => AddState<StateASub>(),
            };
            machine.States.Add(byTag[tag]);
        }

        // No initial state is set, so the current state can only come from the change by class
        // below.
        machine.Initialize();
        State? found = wanted == "A" ? machine.GetState<StateA>() : machine.GetState<StateASub>();
        if (wanted == "A")
        {
            machine.ChangeState<StateA>();
        }
        else
        {
            machine.ChangeState<StateASub>();
        }

        var wantedName = wanted == "A" ? "StateA" : "StateASub";
        if (expected is null)
        {
            Assert.Null(found);
            Assert.Null(machine.CurrentState);
            // Both the lookup and the change have missed by now, yet this message is expected
            // once, so the two calls together must log it only one time.
            Assert.Equal(1, LogCapture.Count(LogLevel.Error, "No State of type " + wantedName));
        }
        else
        {
            Assert.Same(byTag[expected], found);
            Assert.Same(byTag[expected], machine.CurrentState);
            Assert.Empty(LogCapture.Entries);
        }
    }

    [Fact]
    public void Without_an_initial_state_the_machine_stays_without_a_current_state_silently()
    {
        var machine = Machine();
        machine.States.Add(AddState<StateA>());
        machine.Initialize();

        Assert.Null(machine.CurrentState);
        Assert.Equal(["StateA.init(Machine)"], _calls);
        Assert.Empty(LogCapture.Entries);
    }

    [Fact]
    public void The_frame_hook_updates_with_scaled_time_and_only_while_the_flag_is_set()
    {
        var machine = Machine();
        var a = AddState<StateA>();
        machine.States.Add(a);
        machine.InitialState = a;
        machine.Initialize();
        _calls.Clear();
        // Half-second frames give update(0.5). At time scale 0 the hook still runs and passes 0.
        // With the flag off, three more frames add nothing, while the direct MachineUpdate call
        // still passes its own 0.25 through.
        Host.FrameTime = 0.5f;

        Host.Step();
        Time.TimeScale = 0;
        Host.Step();
        Time.TimeScale = 1;
        machine.UpdateMachineEveryFrame = false;
        Host.Step(3);
        machine.MachineUpdate(0.25f);

        Assert.Equal(["StateA.update(0.5)", "StateA.update(0)", "StateA.update(0.25)"], _calls);
    }

    [Fact]
    public void A_nested_machine_initialises_with_its_parent_and_is_updated_only_through_the_current_parent_state()
    {
        var outer = Machine("Outer");
        var outerOwner = _owner;
        // This moves the shared owner to the inner object, so the next two states are attached
        // there.
        var inner = Machine("Inner");
        var innerA = AddState<StateA>();
        var innerB = AddState<StateB>();
        inner.States.AddRange([innerA, innerB]);
        inner.InitialState = innerA;

        _owner = outerOwner;
        var parent = outerOwner.AddComponent<Parent>();
        parent.MySubStateMachine = inner;
        var other = AddState<StateB>();
        outer.States.AddRange([parent, other]);
        outer.InitialState = parent;

        outer.Initialize();
        // Initializing the outer machine clears this flag. If it stayed set, the inner machine's
        // own frame hook would add a second update to the one expected below.
        Assert.False(inner.UpdateMachineEveryFrame);
        Assert.Same(innerA, inner.CurrentState);
        Assert.Same(inner, innerA.MyStateMachine);
        _calls.Clear();

        Host.FrameTime = 0.5f;
        Host.Step();
        Assert.Equal(["StateA.update(0.5)"], _calls);

        // Leaving and re-entering the parent neither ends nor resets the nested machine.
        inner.ChangeState(innerB);
        outer.ChangeState(other);
        _calls.Clear();
        Host.Step();
        // Both other and innerB are logged as StateB, so it is the single entry that shows the
        // inner machine was not updated as well.
        Assert.Equal(["StateB.update(0.5)"], _calls);

        outer.ChangeState(parent);
        _calls.Clear();
        Host.Step();
        // The inner machine is still in innerB, not back in its initial innerA, and receives
        // updates again through the parent.
        Assert.Same(innerB, inner.CurrentState);
        Assert.Equal(["StateB.update(0.5)"], _calls);
    }

    [Fact]
    public void A_change_made_by_a_start_handler_completes_first_and_both_events_carry_its_pair()
    {
        var machine = Machine();
        var a = AddState<StateA>();
        var b = AddState<Redirecting>();
        machine.States.AddRange([a, b]);
        machine.InitialState = a;
        machine.Initialize();
        b.To = a;
        _calls.Clear();

        machine.ChangeState(b);

        // The change back to StateA runs inside the start handler, before the outer change has
        // announced itself. When the outer event is finally raised, the machine already holds
        // Redirecting and StateA as its last and current states, so the same pair is announced
        // twice and the step from StateA to Redirecting is not announced at all.
        Assert.Equal(
            [
                "StateA.ending(current StateA)", "StateA-.end(Redirecting)", "Redirecting-.start(StateA)",
                "Redirecting.ending(current Redirecting)", "Redirecting-.end(StateA)", "StateA-.start(Redirecting)",
                "changed(Redirecting,StateA)", "changed(Redirecting,StateA)",
            ],
            _calls);
    }

    [Fact]
    public void A_change_requested_by_a_listener_reaches_later_listeners_before_the_older_change()
    {
        var machine = Machine();
        var a = AddState<StateA>();
        var b = AddState<StateB>();
        var c = AddState<StateASub>();
        machine.States.AddRange([a, b, c]);
        machine.InitialState = a;
        machine.Initialize();
        machine.OnStateChanged.AddListener((_, current) =>
        {
            if (current == b)
            {
                machine.ChangeState(c);
            }
        });
        // This listener is attached after the one that requests the change. The nested event
        // therefore runs through all listeners first, and the older event reaches this one only
        // when the nested ChangeState has returned, still carrying its own pair.
        var late = new List<string>();
        machine.OnStateChanged.AddListener((last, current) => late.Add($"{last?.GetType().Name}>{current?.GetType().Name}"));

        machine.ChangeState(b);

        Assert.Equal(["StateB>StateASub", "StateA>StateB"], late);
        Assert.Same(c, machine.CurrentState);
    }

    public sealed class Redirecting : Recording
    {
        public State? To;

        public override void OnStateStart(State? lastState)
        {
            base.OnStateStart(lastState);
            if (To is not null)
            {
                // The target is cleared before the change, so the redirect happens once and a
                // later start of this state stays put.
                var to = To;
                To = null;
                MyStateMachine!.ChangeState(to);
            }
        }
    }
}
