using Claywheel.Engine.Scenes;
using Claywheel.Game.core;

namespace Claywheel.Game.flow;

/// <summary>Shows <see cref="Target"/> exactly while the game is in one of <see cref="States"/>: a piece of screen shared by several states.</summary>
public sealed class StateVisibility : Component
{
    public GameObject? Target;

    public List<State> States = [];

    private GameLogic? _logic;

    protected override void Awake()
    {
        _logic = GameLogic.Instance ?? Scene.Find<GameLogic>(includeInactive: true);
        _logic?.OnStateChanged.AddListener(OnStateChanged);
        OnStateChanged(null, _logic?.CurrentState);
    }

    protected override void OnDestroy() => _logic?.OnStateChanged.RemoveListener(OnStateChanged);

    private void OnStateChanged(State? oldState, State? newState)
    {
        var show = newState is not null && States.Contains(newState);
        if (Target is not null && Target.IsAlive && Target.ActiveSelf != show)
        {
            Target.SetActive(show);
        }
    }
}
