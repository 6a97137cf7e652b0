using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Loftrun.Engine;

/// <summary>
/// Whether reflection sees every type and member, as in a normal build. A trimmed build (NativeAOT) turns
/// the switch off in the program's project file, and the code behind it is left out of the program.
/// </summary>
internal static class FullReflection
{
    public const string SwitchName = "Loftrun.Engine.FullReflection";

    [FeatureSwitchDefinition(SwitchName)]
    public static bool IsAvailable => AppContext.TryGetSwitch(SwitchName, out var on) ? on : RuntimeFeature.IsDynamicCodeSupported;
}
