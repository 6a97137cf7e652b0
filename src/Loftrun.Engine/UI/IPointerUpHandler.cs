/*
 * Receives the release of a press its object took, even when the pointer has left it.
 */
namespace Loftrun.Engine;

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
