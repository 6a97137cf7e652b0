namespace Loftrun.Desktop;

/// <summary>
/// Decides multisampling. The window library takes it before the window opens, but the renderer is known only
/// once it is open: the window opens the way the renderer seen at the last start wanted (unknown: without), and
/// opens once more, the other way, when the renderer it got wants otherwise.
/// </summary>
public static class MultisamplePolicy
{
    /// <summary>Stored: 1 when the last start's renderer was a software one, 0 when it was a graphics card.</summary>
    public const string SoftwareRendererKey = "Window.SoftwareRenderer";

    // Names in GL_RENDERER of renderers that run on the processor.
    private static readonly string[] SoftwareNames =
        ["llvmpipe", "softpipe", "swrast", "software", "swiftshader", "lavapipe", "microsoft basic render", "gdi generic"];

    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer)) return false;
        foreach (var name in SoftwareNames)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Whether to ask for multisampling when the window opens; <paramref name="softwareLastTime"/> null: never seen.</summary>
    public static bool AskWhenOpening(Multisampling choice, bool? softwareLastTime) => choice switch
    {
        Multisampling.On => true,
        Multisampling.Off => false,
        _ => softwareLastTime == false,
    };

    /// <summary>Whether the window should be multisampled on <paramref name="renderer"/> (null: it could not be read).</summary>
    public static bool Wanted(Multisampling choice, string? renderer) => choice switch
    {
        Multisampling.On => true,
        Multisampling.Off => false,
        // A renderer that cannot be named is taken for a graphics card, as most are.
        _ => !IsSoftware(renderer),
    };
}
