namespace Loftrun.Engine;

/// <summary>
/// A handle on a class of the Android runtime. Only a phone answers; on the desktop, as on any
/// platform without that runtime, opening one fails.
/// </summary>
public sealed class AndroidJavaClass : IDisposable
{
    public AndroidJavaClass(string className)
    {
        ClassName = className;
        throw new PlatformNotSupportedException($"The Android runtime is not available here ({className}).");
    }

    public string ClassName { get; }

    public T GetStatic<T>(string fieldName) => throw new PlatformNotSupportedException($"The Android runtime is not available here ({ClassName}.{fieldName}).");

    public void Dispose() { }
}
