namespace Loftrun.Telemetry;

/// <summary>
/// A random id made on the first start and kept in the data folder, so a collector can tell installs apart
/// without anything taken from the machine or the person. A broken one is replaced; one that cannot be
/// stored costs only this run's id, never the run.
/// </summary>
public static class InstallId
{
    public const string FileName = "install-id";

    // An id is one line of 36 characters; anything much longer is not one.
    private const int MaxLength = 256;

    public static Guid Get(string dataDir, Action<string>? warn = null)
    {
        warn ??= Log.Warning;
        var path = Path.Combine(dataDir, FileName);
        string? broken = null;
        try
        {
            if (Directory.Exists(path)) broken = "it is a folder";
            else if (File.Exists(path))
            {
                if (new FileInfo(path).Length <= MaxLength && Guid.TryParse(File.ReadAllText(path).Trim(), out var stored)) return stored;
                broken = "it holds no id";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            broken = WritablePlace.Reason(e);
        }
        var id = Guid.NewGuid();
        try
        {
            StoredText.Replace(path, id.ToString("D") + "\n");
            if (broken != null) warn($"The install id in {path} was broken ({broken}): replaced by a new one");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"Cannot store the install id in {path}: {StoredText.Reason(e)}; this run sends a new one");
        }
        return id;
    }
}
