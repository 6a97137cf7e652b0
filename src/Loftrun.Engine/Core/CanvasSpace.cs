namespace Loftrun.Engine;

/// <summary>Where root rectangles get their canvas size from (the user-interface system fills it in).</summary>
internal static class CanvasSpace
{
    /// <summary>Supplies the canvas rectangle of a root rectangle; the canvas component sets it.</summary>
    public static Func<RectTransform, Rect> RootRectProvider { get; set; } = static _ => new Rect(0, 0, 1080, 1920);

    public static Rect RootRect(RectTransform t) => RootRectProvider(t);
}
