namespace Loftrun.Engine;

public sealed partial class EngineRuntime
{
    // Made when the engine type is first used, not at the first destroy or disable of a run.
    private static readonly Action<Behaviour> AwakeCall = static x => x.CallAwake();
    private static readonly Action<Behaviour> OnEnableCall = static x => x.CallOnEnable();
    private static readonly Action<Behaviour> OnDisableCall = static x => x.CallOnDisable();
    private static readonly Action<Behaviour> OnDestroyCall = static x => x.CallOnDestroy();
    private static readonly Action<Behaviour> StartCall = static x => x.CallStart();
    private static readonly Action<Behaviour> FixedUpdateCall = static x => x.CallFixedUpdate();
    private static readonly Action<Behaviour> UpdateCall = static x => x.CallUpdate();
    private static readonly Action<Behaviour> LateUpdateCall = static x => x.CallLateUpdate();
}
