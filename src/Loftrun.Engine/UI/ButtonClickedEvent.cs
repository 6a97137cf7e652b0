/*
 * Keeps a button's click listeners; one added twice is called twice, and RemoveListener takes out
 * one of them.
 */
namespace Loftrun.Engine;

/// <summary>Listeners called in order when a button is clicked.</summary>
public sealed class ButtonClickedEvent
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int listenerCount => _listeners.Count;
    internal List<Action> Listeners => _listeners;

    public void Invoke()
    {
        // Iterates over a copy, so listeners may add or remove during a click.
        foreach (var l in _listeners.ToArray()) l();
    }
}
