/*
 * Names the eight 45° swipe directions, with None as the default value.
 */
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
