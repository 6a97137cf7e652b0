/*
 * Picks the axes, world or own, for Transform's Translate and Rotate.
 */
namespace Loftrun.Engine;

public enum Space
{
    World,
    Self,
}
