namespace Loftrun.Cli.Tests;

/// <summary>The files a download carries beside the program, found from the checkout.</summary>
public static class ReleaseFiles
{
    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(System.IO.Path.Combine(dir.FullName, "Loftrun.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new DirectoryNotFoundException("No Loftrun.slnx above the test's folder.");
        }
    }

    public static string Path(params string[] parts) => System.IO.Path.Combine([RepoRoot, .. parts]);
}
