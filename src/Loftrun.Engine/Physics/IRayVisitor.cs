namespace Loftrun.Engine;

/// <summary>Receives the pieces a ray passes, nearest cells first.</summary>
internal interface IRayVisitor
{
    /// <summary>Distance of the nearest hit so far (infinity when none).</summary>
    float Best { get; }

    void Visit(Collider c);
}
