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

    public static Guid Get(string dataDir, Action<string>? warn = null) => Get(dataDir, warn, out _, null);

    // stored: false when the id could not be kept for the next start (a full disk), which the run's exit status
    // says. create opens the file written beside (tests hand in one that fails as a full disk does).
    internal static Guid Get(string dataDir, Action<string>? warn, out bool stored, Func<string, Stream>? create)
    {
        warn ??= Log.Warning;
        stored = true;
        var path = Path.Combine(dataDir, FileName);
        string? broken = null;
        try
        {
            if (Directory.Exists(path)) broken = "it is a folder";
            else if (File.Exists(path))
            {
                if (new FileInfo(path).Length <= MaxLength && Guid.TryParse(File.ReadAllText(path).Trim(), out var kept)) return kept;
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
            var moved = StoredText.Replace(path, id.ToString("D") + "\n", create);
            var aside = moved != null ? $" ({moved})" : "";
            if (broken != null) warn($"The install id in {path} was broken ({broken}): replaced by a new one{aside}");
            else if (moved != null) warn($"The install id in {path} was stored afresh ({moved})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stored = false;
            warn($"Cannot store the install id in {path}: {StoredText.Reason(e)}; this run sends a new one");
        }
        return id;
    }
}
