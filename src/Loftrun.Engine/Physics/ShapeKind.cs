/*
 * Decides whether a Shape's bounds and thickness come from Half or Radius.
 */
namespace Loftrun.Engine;

internal enum ShapeKind : byte
{
    Box,
    Sphere,
    Capsule,
}

