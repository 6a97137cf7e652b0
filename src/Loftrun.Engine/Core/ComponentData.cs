using System.Diagnostics.CodeAnalysis;

namespace Loftrun.Engine;

/// <summary>
/// A plain data class held in a component's field (a formation's offsets, say): copies of the component get
/// their own copy of it, field by field. The annotation keeps its fields in a trimmed build.
/// </summary>
[DynamicallyAccessedMembers(DataMembers)]
public abstract class ComponentData
{
    internal const DynamicallyAccessedMemberTypes DataMembers =
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields |
        DynamicallyAccessedMemberTypes.PublicConstructors | DynamicallyAccessedMemberTypes.NonPublicConstructors;
}
