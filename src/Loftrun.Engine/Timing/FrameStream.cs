namespace Loftrun.Engine;

/// <summary>Per-frame streams of the current scene.</summary>
public static class FrameStream
{
    private static readonly EveryUpdateObservable Instance = new();

    /// <summary>
    /// Frame numbers, once per frame at the timers stage. A subscription made during frame N first
    /// ticks in frame N + 1. Subscriptions end, without completing, when the scene is unloaded.
    /// </summary>
    public static IObservable<long> EveryUpdate() => Instance;

    private sealed class EveryUpdateObservable : IObservable<long>
    {
        public IDisposable Subscribe(IObserver<long> observer)
            => EngineRuntime.Require().Streams.Add(observer);
    }
}
