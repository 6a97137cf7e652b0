/*
 * Checks how a StateProvider takes its states through Enter, Update and Exit, one stage per frame.
 * The test states write each stage to a shared log, and their hook lets a test ask for a change
 * from inside a stage. Boot hands over a factory for the states, then the tests run frames on the
 * headless host and compare the log with the exact sequence expected.
 */
namespace Loftrun.Game.Tests.core;

/// <summary>Logs its stages as "frame:Name.Stage" and runs an optional hook in each.</summary>
public class LoggingState(StateProvider provider) : State(provider)
{
    /// <summary>
    /// Static, so different states write into one ordered sequence. It outlives a test, which is
    /// why the StateMachineTests constructor empties it.
    /// </summary>
    public static readonly List<string> Log = new();
    public Action<LoggingState, string>? hook;

    public GameObject Owner => gameObject;
    public NavMeshAgent? Agent => agent;

    /// <summary>
    /// Logs before running the hook, so the stage is on record even when the hook asks for a
    /// change. GetType gives the concrete class, so a StateB is logged as StateB.
    /// </summary>
    private void Note(string stageName)
    {
        Log.Add($"{Time.frameCount}:{GetType().Name}.{stageName}");
        hook?.Invoke(this, stageName);
    }

    protected override void OnEnter() => Note("Enter");
    protected override void OnUpdate() => Note("Update");
    protected override void OnExit() => Note("Exit");
}

public class StateA(StateProvider provider) : LoggingState(provider);

public class StateB(StateProvider provider) : LoggingState(provider);

public class DerivedA(StateProvider provider) : StateA(provider);

/// <summary>A provider whose states a test supplies before the scene wakes.</summary>
public class TestProvider : StateProvider
{
    /// <summary>
    /// Takes the provider as an argument because each state needs it in its constructor.
    /// </summary>
    public Func<StateProvider, State[]> states = _ => [];

    protected override State[] InitializeStates() => states(this);

    public IReadOnlyList<State> All => allStates;
}

public class StateMachineTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public StateMachineTests() => LoggingState.Log.Clear();

    public void Dispose() => _host.Dispose();

    private TestProvider Boot(Func<StateProvider, State[]> states, bool withAgent = false)
    {
        TestProvider provider = null!;
        _host.Boot(() =>
        {
            var go = new GameObject("machine");
            provider = go.AddComponent<TestProvider>();
            if (withAgent) go.AddComponent<NavMeshAgent>();
            provider.states = states;
        });
        return provider;
    }

    [Fact]
    public void Creation_takes_the_states_in_order_and_starts_in_the_first()
    {
        StateA a = null!;
        StateB b = null!;
        var provider = Boot(p => [a = new StateA(p), b = new StateB(p)]);

        Assert.Equal(new State[] { a, b }, provider.All);
        Assert.Same(a, provider.CurrentState);
        // Being current is not yet being entered: Enter waits for the first frame.
        Assert.Empty(LoggingState.Log);
    }

    [Fact]
    public void Change_inside_enter_exits_next_frame_and_the_next_state_enters_the_frame_after()
    {
        StateA a = null!;
        StateB b = null!;
        var provider = Boot(p => [a = new StateA(p), b = new StateB(p)]);
        a.hook = (s, stage) => { if (stage == "Enter") s.ChangeState<StateB>(); };

        _host.RunFrame();
        Assert.Same(a, provider.CurrentState);
        _host.RunFrame();
        // StateB becomes current in the frame of StateA's exit, one frame before its own Enter is
        // logged.
        Assert.Same(b, provider.CurrentState);
        _host.RunFrames(2);

        Assert.Equal(new[] { "1:StateA.Enter", "2:StateA.Exit", "3:StateB.Enter", "4:StateB.Update" }, LoggingState.Log);
    }

    [Fact]
    public void A_state_updates_each_frame_until_it_changes_and_is_entered_afresh_when_chosen_again()
    {
        StateA a = null!;
        StateB b = null!;
        Boot(p => [a = new StateA(p), b = new StateB(p)]);
        var updates = 0;
        // The && makes the counter rise on Update only. It is not reset on re-entry, so the update
        // in frame 8 is number 3 and asks for no second change.
        a.hook = (s, stage) => { if (stage == "Update" && ++updates == 2) s.ChangeState<StateB>(); };
        b.hook = (s, stage) => { if (stage == "Enter") s.ChangeState<StateA>(); };

        _host.RunFrames(8);

        Assert.Equal(new[]
        {
            "1:StateA.Enter", "2:StateA.Update", "3:StateA.Update", "4:StateA.Exit",
            "5:StateB.Enter", "6:StateB.Exit",
            "7:StateA.Enter", "8:StateA.Update",
        }, LoggingState.Log);
    }

    [Fact]
    public void FindState_matches_the_exact_type_and_takes_the_first_in_list_order()
    {
        DerivedA derived = null!;
        StateA first = null!;
        // The subclass stands first, so a lookup that accepted derived types would return it for
        // StateA. The spare StateA at the end shows that the earlier match wins.
        var provider = Boot(p => [derived = new DerivedA(p), first = new StateA(p), new StateA(p)]);

        Assert.Same(first, provider.FindState<StateA>());
        Assert.Same(derived, provider.FindState<DerivedA>());
        Assert.Null(provider.FindState<StateB>());
        // Each state in the list derives from LoggingState, but none is exactly that type.
        Assert.Null(provider.FindState<LoggingState>());
    }

    [Fact]
    public void IsCurrent_is_true_from_the_first_process_until_the_exit()
    {
        StateA a = null!;
        var provider = Boot(p => [a = new StateA(p), new StateB(p)]);
        // CurrentState already points to this state, yet IsCurrent stays false until a frame has
        // processed it.
        Assert.False(a.IsCurrent());

        _host.RunFrame();
        Assert.True(a.IsCurrent());

        a.ChangeState<StateB>();
        Assert.True(a.IsCurrent()); // the switch happens at the next process
        _host.RunFrame();
        Assert.False(a.IsCurrent());
        Assert.IsType<StateB>(provider.CurrentState);
    }

    [Fact]
    public void A_change_to_a_type_that_is_not_among_the_states_stops_the_machine()
    {
        StateA a = null!;
        var provider = Boot(p => [a = new StateA(p)]);
        a.hook = (s, stage) => { if (stage == "Enter") s.ChangeState<StateB>(); };

        _host.RunFrames(4);

        // The exit in frame 2 still runs; the lookup then finds no StateB and leaves null, so
        // frames 3 and 4 log nothing and throw nothing.
        Assert.Null(provider.CurrentState);
        Assert.Equal(new[] { "1:StateA.Enter", "2:StateA.Exit" }, LoggingState.Log);
    }

    [Fact]
    public void States_reach_the_object_and_its_agent_which_walks_straight_to_the_destination()
    {
        StateA a = null!;
        var provider = Boot(p => [a = new StateA(p)], withAgent: true);
        a.hook = (s, stage) =>
        {
            if (stage != "Enter") return;
            // At 60 frames a second, speed 6 gives 6 / 60 = 0.1 units a frame, the unit behind the
            // positions below.
            s.Agent!.speed = 6f;
            s.Agent.SetDestination(new Vector3(0, 0, 1));
        };

        // Both references are available before the first frame has run.
        Assert.Same(provider.gameObject, a.Owner);
        Assert.Same(provider.GetComponent<NavMeshAgent>(), a.Agent);

        _host.RunFrame(); // the provider updates before the agent, so the agent takes its first step at once
        var agent = a.Agent!;
        Assert.True(agent.hasPath);
        Assert.Equal(0.1f, provider.transform.position.Z, 1e-4f);
        _host.RunFrames(4);
        // One frame and then four more make 5 × 0.1 = 0.5, half of the way.
        Assert.Equal(0.5f, provider.transform.position.Z, 1e-4f);
        Assert.Equal(0.5f, agent.remainingDistance, 1e-4f);

        agent.isStopped = true;
        // Stopping holds the position but must keep the destination, since the walk resumes below
        // without a new SetDestination.
        _host.RunFrames(3);
        Assert.Equal(0.5f, provider.transform.position.Z, 1e-4f);

        agent.isStopped = false;
        // Five frames would cover the remaining 0.5. The other five show that the agent halts
        // exactly on the destination, without overshooting, and drops its path.
        _host.RunFrames(10);
        Assert.Equal(new Vector3(0, 0, 1), provider.transform.position);
        Assert.False(agent.hasPath);
        Assert.Equal(0f, agent.remainingDistance);
    }

    [Fact]
    public void A_state_on_an_object_without_an_agent_has_none()
    {
        StateA a = null!;
        Boot(p => [a = new StateA(p)]);
        Assert.Null(a.Agent);
    }
}
