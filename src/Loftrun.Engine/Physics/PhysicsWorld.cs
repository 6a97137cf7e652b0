namespace Loftrun.Engine;

/// <summary>Rigid bodies, colliders and trigger contacts of the running engine.</summary>
internal sealed partial class PhysicsWorld
{
    public void Step(float dt) { }
}
