namespace Loftrun.Engine;

/// <summary>Thrown when another running instance holds the data folder.</summary>
public sealed class DataFolderInUseException : IOException
{
    public DataFolderInUseException(string dataDirectory, Exception? inner = null)
        : base($"Another Loftrun is already running with the data folder {dataDirectory}.", inner)
    {
        DataDirectory = dataDirectory;
    }

    public string DataDirectory { get; }
}
