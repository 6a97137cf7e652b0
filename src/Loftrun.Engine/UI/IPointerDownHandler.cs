namespace Loftrun.Engine;

/// <summary>Receives a press that lands on its object (or a child graphic without a handler of its own).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
