/*
 * Display modes for Image.type, which starts as Simple.
 */
namespace Loftrun.Engine;

public enum ImageType
{
    Simple,
    Sliced,
    Filled,
}
