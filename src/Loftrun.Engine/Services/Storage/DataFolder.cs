namespace Loftrun.Engine;

/// <summary>Where stored progress, analytics and the log live.</summary>
public static class DataFolder
{
    /// <summary>The systems whose usual place for an application's own data differs.</summary>
    internal enum Platform { Unix, Windows, MacOS }

    /// <summary>
    /// <paramref name="explicitDir"/> when given; else on Windows <c>%LOCALAPPDATA%\</c><paramref name="appFolderName"/>, on
    /// macOS <c>~/Library/Application Support/</c><paramref name="appFolderName"/>, elsewhere <c>$XDG_DATA_HOME/</c><paramref name="appFolderName"/>,
    /// else <c>~/.local/share/</c><paramref name="appFolderName"/>. The folder is created; the full path is returned.
    /// </summary>
    public static string Resolve(string appFolderName, string? explicitDir)
        => Resolve(appFolderName, explicitDir, Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            OperatingSystem.IsWindows() ? Platform.Windows : OperatingSystem.IsMacOS() ? Platform.MacOS : Platform.Unix,
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

    internal static string Resolve(string appFolderName, string? explicitDir, string? xdgDataHome, string? home,
        Platform platform = Platform.Unix, string? localAppData = null)
    {
        string dir;
        if (!string.IsNullOrWhiteSpace(explicitDir))
            dir = explicitDir;
        else if (platform == Platform.Windows && !string.IsNullOrEmpty(localAppData))
            dir = Path.Combine(localAppData, appFolderName);
        else if (platform == Platform.MacOS && !string.IsNullOrEmpty(home))
            dir = Path.Combine(home, "Library", "Application Support", appFolderName);
        // The XDG rules say a relative value is invalid and must be ignored.
        else if (platform == Platform.Unix && !string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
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
