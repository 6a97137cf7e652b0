/// <summary>
/// Adds an empty static type, with no state or behaviour, to the assembly.
/// </summary>
internal static class Placeholder;
