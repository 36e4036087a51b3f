using Claywheel.Engine.Scenes;

namespace Claywheel.Game.core;

/// <summary>
/// One state of a <see cref="StateMachine"/>, as a scene component. Its <see cref="ObjectToActivate"/> (its
/// screen) is shown while the state is current. Overrides call the base handler first, so that the screen
/// follows the state.
/// </summary>
public class State : Component
{
    /// <summary>Shown when the state starts and hidden when it ends; may be empty.</summary>
    public GameObject? ObjectToActivate;

    /// <summary>The machine that owns this state; set when that machine initialises.</summary>
    public StateMachine? MyStateMachine;

    /// <summary>Called once while the owning machine initialises.</summary>
    public virtual void CustomInitialize()
    {
    }

    /// <summary>The state has become current; <paramref name="lastState"/> is the one before, or null.</summary>
    public virtual void OnStateStart(State? lastState)
    {
        if (GameObject.Exists(ObjectToActivate))
        {
            ObjectToActivate!.SetActive(true);
        }
    }

    /// <summary>Once per machine update while current; <paramref name="t"/> is the elapsed time in seconds.</summary>
    public virtual void OnStateUpdate(float t)
    {
    }

    /// <summary>The state stops being current; <paramref name="nextState"/> is about to become current.</summary>
    public virtual void OnStateEnd(State? nextState)
    {
        if (GameObject.Exists(ObjectToActivate))
        {
            ObjectToActivate!.SetActive(false);
        }
    }

    public void Initialize(StateMachine stateMachine)
    {
        MyStateMachine = stateMachine;
        CustomInitialize();
    }
}
