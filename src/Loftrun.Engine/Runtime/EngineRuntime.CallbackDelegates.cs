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

    /// <summary>
    /// The equality comparers behind the engine's list look-ups and removals (a child leaving its parent,
    /// a renderer switched off, the physics grid's cells), made now: each is made on its first use, which would
    /// be mid-run (code not yet optimised fetches it at its first look-up).
    /// </summary>
    private static void MakeComparers()
    {
        _ = EqualityComparer<Transform>.Default;
        _ = EqualityComparer<GameObject>.Default;
        _ = EqualityComparer<Component>.Default;
        _ = EqualityComparer<Behaviour>.Default;
        _ = EqualityComparer<Collider>.Default;
        _ = EqualityComparer<Rigidbody>.Default;
        _ = EqualityComparer<Renderer>.Default;
        _ = EqualityComparer<ParticleSystem>.Default;
        _ = EqualityComparer<Camera>.Default;
        _ = EqualityComparer<Light>.Default;
        _ = EqualityComparer<Canvas>.Default;
        _ = EqualityComparer<Object>.Default;
        _ = EqualityComparer<long>.Default;
    }
}
