using System.Security.Cryptography;

/// <summary>
/// A short fingerprint of the data files a run is played from (levels and configuration): a recorded run
/// repeats only on the same data, so a replay names the version it was made with.
/// </summary>
public static class DataVersion
{
    public static string Of(string assetsRoot)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var folder in new[] { "levels", "config", "gates" })
        {
            var dir = Path.Combine(assetsRoot, folder);
            if (!Directory.Exists(dir)) continue;
            var files = Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var file in files)
            {
                hash.AppendData(System.Text.Encoding.UTF8.GetBytes(Path.GetRelativePath(assetsRoot, file).Replace('\\', '/') + "\n"));
                hash.AppendData(File.ReadAllBytes(file));
            }
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset().AsSpan(0, 8));
    }
}
