namespace Loftrun.Engine;

/// <summary>Calls game code for the engine: what a callback throws is logged and counted, and the frame goes on.</summary>
internal sealed class CallbackGuard
{
    /// <summary>Errors thrown by game callbacks so far.</summary>
    public int Errors { get; private set; }

    /// <summary>The last of them, for test messages.</summary>
    public Exception? LastError { get; private set; }

    public void Call(Behaviour b, Action<Behaviour> callback)
    {
        try
        {
            callback(b);
        }
        catch (Exception e)
        {
            Report(e, b);
        }
    }

    public void Report(Exception e, Behaviour? b)
    {
        Errors++;
        LastError = e;
        Log.Exception(e, b == null ? "A callback failed" : $"{b.GetType().Name} on '{b.name}' failed");
    }
}
