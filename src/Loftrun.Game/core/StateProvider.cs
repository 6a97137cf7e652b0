/// <summary>A component that owns a fixed set of states, starts in the first and advances the current one each frame.</summary>
public abstract class StateProvider : Behaviour
{
    protected State? currentState;
    protected List<State> allStates = new();

    public State? CurrentState => currentState;

    protected override void Awake()
    {
        allStates = new List<State>(InitializeStates());
        currentState = allStates.Count > 0 ? allStates[0] : null;
    }

    /// <summary>This provider's states; the first is the initial one.</summary>
    protected abstract State[] InitializeStates();

    protected override void Update()
    {
        // A change to a type that is not among the states leaves the machine without a state: it stops.
        if (currentState != null) currentState = currentState.Process();
    }

    /// <summary>The first state whose type is exactly T (derived types do not match), or null.</summary>
    public T? FindState<T>() where T : State
    {
        for (var i = 0; i < allStates.Count; i++)
            if (allStates[i].GetType() == typeof(T)) return (T)allStates[i];
        return null;
    }
}
