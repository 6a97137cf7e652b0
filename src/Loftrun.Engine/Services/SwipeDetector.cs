namespace Loftrun.Engine;

public enum SwipeDirection
{
    None,
    Up,
    Down,
    Left,
    Right,
    UpLeft,
    UpRight,
    DownLeft,
    DownRight,
}

/// <summary>Raises <see cref="Swiped"/> from pointer drags and from the arrow keys.</summary>
public sealed class SwipeDetector
{
    /// <summary>Process-wide: a swipe with its direction and its speed in pixels per second.</summary>
    public static event Action<SwipeDirection, float>? Swiped;

    internal void Update(InputState input)
    {
    }

    internal static void Raise(SwipeDirection direction, float velocity) => Swiped?.Invoke(direction, velocity);
}
