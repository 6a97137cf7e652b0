/*
 * Flags for overridden lifecycle methods; CallbackScanner matches each name to a method's name.
 */
namespace Loftrun.Engine;

[Flags]
internal enum BehaviourCallbacks
{
    None = 0,
    Awake = 1,
    OnEnable = 2,
    Start = 4,
    FixedUpdate = 8,
    Update = 16,
    LateUpdate = 32,
    OnDisable = 64,
    OnDestroy = 128,
    OnTriggerEnter = 256,
    OnTriggerExit = 512,
}
