/// <summary>
/// One state of a <see cref="StateProvider"/>. Each call of <see cref="Process"/> performs one stage:
/// enter, then update every frame, then exit once <see cref="ChangeState{T}"/> has been called.
/// </summary>
public class State
{
    public enum EVENT
    {
        Enter = 0,
        Update = 1,
        Exit = 2,
    }

    public EVENT stage;
    protected StateProvider stateProvider;
    protected GameObject gameObject;
    protected NavMeshAgent? agent;
    protected State? nextState;

    public State(StateProvider stateProvider)
    {
        stage = EVENT.Enter;
        this.stateProvider = stateProvider;
        gameObject = stateProvider.gameObject;
        agent = gameObject.GetComponent<NavMeshAgent>();
    }

    protected virtual void OnEnter() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnExit() { }

    /// <summary>Leaves this state at the next <see cref="Process"/> for the provider's state of exact type T.</summary>
    /// <remarks>Not virtual: the runtime resolves a generic virtual call through a shared cache that grows (allocates) on a miss mid-run.</remarks>
    public void ChangeState<T>() where T : State
    {
        stage = EVENT.Exit;
        nextState = stateProvider.FindState<T>();
    }

    /// <summary>Entered and not yet left.</summary>
    public bool IsCurrent() => stage != EVENT.Enter;

    /// <summary>Performs one stage and returns the state that is current afterwards.</summary>
    public State? Process()
    {
        if (stage == EVENT.Exit)
        {
            OnExit();
            // Ready to be entered again later.
            stage = EVENT.Enter;
            return nextState;
        }
        if (stage == EVENT.Update)
        {
            OnUpdate();
            return this;
        }
        // Stage first, so a ChangeState inside OnEnter leaves next frame without an update.
        stage = EVENT.Update;
        OnEnter();
        return this;
    }
}
