using Claywheel.Engine.Logging;
using Claywheel.Engine.Scenes;
using Claywheel.Engine.Timing;

namespace Claywheel.Game.core;

/// <summary>
/// A finite-state machine whose states are scene components. Its owner calls <see cref="Initialize"/>; the
/// machine never initialises itself. Every completed change raises <see cref="OnStateChanged"/> with
/// (<see cref="LastState"/>, <see cref="CurrentState"/>). Main thread only.
/// </summary>
public class StateMachine : Component
{
    /// <summary>When true the machine updates its current state once a frame with the scaled frame time.</summary>
    public bool UpdateMachineEveryFrame = true;

    /// <summary>When true <see cref="Initialize"/> ends by changing to <see cref="InitialState"/>.</summary>
    public bool ResetToInitialStateInInitialize = true;

    public State? InitialState;

    /// <summary>The machine's states; the order decides which one a lookup by class finds first.</summary>
    public List<State> States = [];

    public State? LastState;

    public State? CurrentState;

    public readonly SafeEvent<State?, State?> OnStateChanged = new();

    /// <summary>Hands every state this machine and calls its <see cref="State.CustomInitialize"/>, in list order.</summary>
    public void Initialize()
    {
        foreach (var state in States)
        {
            state.Initialize(this);
        }

        if (ResetToInitialStateInInitialize)
        {
            ResetToInitialState();
        }
    }

    public void ResetToInitialState()
    {
        // Without an initial state the machine simply stays without a current state.
        if (InitialState is not null)
        {
            ChangeState(InitialState);
        }
    }

    /// <summary>
    /// Ends the current state, starts <paramref name="newState"/>, then raises <see cref="OnStateChanged"/> with
    /// the fields as they stand after the start handler (so a nested change is reported by both events).
    /// </summary>
    public void ChangeState(State newState)
    {
        if (newState == CurrentState)
        {
            if (newState is not null)
            {
                Log.Warning("Discarded attempt to change to the same state: " + newState.GetType().Name, this);
            }

            return;
        }

        CurrentState?.OnStateEnd(newState);
        LastState = CurrentState;
        CurrentState = newState;
        newState.OnStateStart(LastState);
        OnStateChanged.Invoke(LastState, CurrentState);
    }

    /// <summary>Changes to the first state whose class is exactly <typeparamref name="T"/>.</summary>
    public void ChangeState<T>() where T : State
    {
        var state = GetState<T>();
        if (state is null)
        {
            Log.Error("No State of type " + typeof(T).Name, this);
            return;
        }

        ChangeState(state);
    }

    /// <summary>The first state whose class is exactly <typeparamref name="T"/> (a subclass does not match), or null.</summary>
    public T? GetState<T>() where T : State
    {
        foreach (var state in States)
        {
            if (state is not null && state.GetType() == typeof(T))
            {
                return (T)state;
            }
        }

        return null;
    }

    public void MachineUpdate(float t) => CurrentState?.OnStateUpdate(t);

    protected override void Update()
    {
        if (UpdateMachineEveryFrame)
        {
            MachineUpdate(Time.DeltaTime);
        }
    }
}
