/// <summary>A value cell that calls its observers on every write, also when the value did not change.</summary>
public class ValueObservable<T>
{
    // A multicast delegate calls in subscription order and snapshots the list for each notification.
    private Action? observers;
    private T _value;

    public ValueObservable(T value)
    {
        _value = value;
    }

    public T Value
    {
        get => _value;
        set
        {
            _value = value;
            observers?.Invoke();
        }
    }

    /// <summary>Adds <paramref name="onChange"/> for every later write; it is not called now.</summary>
    public void Subscribe(Action onChange)
    {
        observers += onChange;
    }
}
