namespace Loftrun.Engine;

/// <summary>Thrown when another running instance holds the data folder.</summary>
public sealed class DataFolderInUseException : IOException
{
    /// <param name="dataDirectory">The folder held.</param>
    /// <param name="message">What the refusal says (the game's own words, from its <see cref="DataFolderNames"/>).</param>
    /// <param name="inner">The refused open of the lock file.</param>
    public DataFolderInUseException(string dataDirectory, string message, Exception? inner = null)
        : base(message, inner)
    {
        DataDirectory = dataDirectory;
    }

    public string DataDirectory { get; }
}
