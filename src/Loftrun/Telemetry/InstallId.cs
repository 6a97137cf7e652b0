namespace Loftrun.Telemetry;

/// <summary>
/// A random id made on the first start and kept in the data folder, so a collector can tell installs apart
/// without anything taken from the machine or the person.
/// </summary>
public static class InstallId
{
    public const string FileName = "install-id";

    public static Guid Get(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            if (File.Exists(path) && Guid.TryParse(File.ReadAllText(path).Trim(), out var stored)) return stored;
        }
        catch (IOException)
        {
        }
        var id = Guid.NewGuid();
        SafeFile.Replace(path, System.Text.Encoding.ASCII.GetBytes(id.ToString("D") + "\n"));
        return id;
    }
}
