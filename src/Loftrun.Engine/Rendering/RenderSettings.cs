/*
 * Holds fog and ambient light as static state shared by the whole process. Reset repeats the
 * initialisers' values, so a changed default must be changed in both places.
 */
namespace Loftrun.Engine;

/// <summary>Scene-wide drawing settings.</summary>
public static class RenderSettings
{
    public static bool fog { get; set; }
    public static Color fogColor { get; set; } = new(0.75f, 0.88f, 1f);
    public static float fogStartDistance { get; set; } = 40f;
    public static float fogEndDistance { get; set; } = 140f;
    public static Color ambientLight { get; set; } = new(0.55f, 0.6f, 0.7f);

    internal static void Reset()
    {
        fog = false;
        fogColor = new(0.75f, 0.88f, 1f);
        fogStartDistance = 40f;
        fogEndDistance = 140f;
        ambientLight = new(0.55f, 0.6f, 0.7f);
    }
}
