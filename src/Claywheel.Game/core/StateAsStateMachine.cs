using Claywheel.Engine.Logging;

namespace Claywheel.Game.core;

/// <summary>
/// A state that owns a nested machine. The nested machine initialises with its parent and is then updated
/// only through this state, while it is current. Starting or ending this state leaves the nested machine as it is.
/// </summary>
public class StateAsStateMachine : State
{
    public StateMachine? MySubStateMachine;

    public override void CustomInitialize()
    {
        if (MySubStateMachine is null)
        {
            Log.Error(GetType().Name + " - no sub state machine is set.", this);
            return;
        }

        MySubStateMachine.UpdateMachineEveryFrame = false;
        MySubStateMachine.Initialize();
    }

    public override void OnStateUpdate(float t) => MySubStateMachine?.MachineUpdate(t);
}
