namespace Loftrun.Engine;

/// <summary>Where stored progress, analytics and the log live.</summary>
public static class DataFolder
{
    /// <summary>
    /// <paramref name="explicitDir"/> when given, else <c>$XDG_DATA_HOME/</c><paramref name="appFolderName"/>, else
    /// <c>~/.local/share/</c><paramref name="appFolderName"/>. The folder is created; the full path is returned.
    /// </summary>
    public static string Resolve(string appFolderName, string? explicitDir)
        => Resolve(appFolderName, explicitDir, Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Resolve(string appFolderName, string? explicitDir, string? xdgDataHome, string? home)
    {
        string dir;
        if (!string.IsNullOrWhiteSpace(explicitDir))
            dir = explicitDir;
        // The XDG rules say a relative value is invalid and must be ignored.
        else if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
            dir = Path.Combine(xdgDataHome, appFolderName);
        else if (!string.IsNullOrEmpty(home))
            dir = Path.Combine(home, ".local", "share", appFolderName);
        else
            throw new InvalidOperationException("No data folder: give one explicitly, or set XDG_DATA_HOME or HOME.");
        dir = Path.GetFullPath(dir);
        Directory.CreateDirectory(dir);
        return dir;
    }
}
