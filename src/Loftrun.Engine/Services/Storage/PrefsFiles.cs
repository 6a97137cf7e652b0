namespace Loftrun.Engine;

/// <summary>
/// The files of the store in one folder: <c>prefs.json</c>, its <c>.bak</c>, the temporary file a save
/// goes through, and the <c>.bad-N</c> files unreadable ones are moved to.
/// </summary>
internal sealed class PrefsFiles
{
    private const int MaxBadFiles = 10_000;
    private bool _folderSyncWarned;

    public PrefsFiles(string directory, string fileName = PrefsStore.FileName)
    {
        Directory = directory;
        MainPath = Path.Combine(directory, fileName);
        BackupPath = MainPath + ".bak";
        TempPath = MainPath + ".tmp";
    }

    public string Directory { get; }
    public string MainPath { get; }
    public string BackupPath { get; }
    public string TempPath { get; }

    /// <summary>
    /// False when an unreadable file could not be moved aside: saving would then overwrite it (or
    /// push it out of the backup), so the run keeps its changes in memory only.
    /// </summary>
    public bool CanSave { get; private set; } = true;

    /// <summary>The main file, else the backup, else nothing. Unreadable files are moved aside and logged.</summary>
    public PrefsSource Load(out PrefsEntries entries)
    {
        var mainExisted = File.Exists(MainPath);
        if (TryLoad(MainPath, out entries)) return PrefsSource.Main;
        if (TryLoad(BackupPath, out entries))
        {
            // The player may find older progress than they left: say where it came from.
            Log.Warning($"Stored progress read from the backup {BackupPath}: {MainPath} {(mainExisted ? "could not be read" : "is missing")}.");
            return PrefsSource.Backup;
        }
        entries = new PrefsEntries();
        return PrefsSource.Nothing;
    }

    private bool TryLoad(string path, out PrefsEntries entries)
    {
        entries = new PrefsEntries();
        if (!File.Exists(path)) return false;
        string problem;
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (PrefsFormat.TryRead(bytes, out entries, out problem)) return true;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }
        entries = new PrefsEntries();
        SetAside(path, problem);
        return false;
    }

    private void SetAside(string path, string problem)
    {
        for (var n = 1; n <= MaxBadFiles; n++)
        {
            var target = $"{MainPath}.bad-{n}";
            if (File.Exists(target) || System.IO.Directory.Exists(target)) continue;
            try
            {
                File.Move(path, target, overwrite: false);
                Log.Error($"Stored progress {path} cannot be read ({problem}); it was moved to {target}.");
                return;
            }
            catch (IOException) when (File.Exists(target))
            {
                // Taken in the meantime: try the next number.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                CanSave = false;
                Log.Error($"Stored progress {path} cannot be read ({problem}) nor moved aside ({e.Message}); nothing will be saved this run, so it is not overwritten.");
                return;
            }
        }
        CanSave = false;
        Log.Error($"Stored progress {path} cannot be read ({problem}) and there are too many {PrefsStore.FileName}.bad-N files to move it aside; nothing will be saved this run.");
    }

    /// <summary>
    /// Writes <paramref name="content"/> so that a crash at any point leaves the old or the new file
    /// complete: a temporary file flushed to disk, then an atomic replace that keeps the old one as the
    /// backup, then the folder flushed so the rename itself is durable.
    /// </summary>
    public void Save(ReadOnlySpan<byte> content)
    {
        using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(content);
            stream.Flush(flushToDisk: true);
        }
        if (File.Exists(MainPath))
            // On Unix: link the old file as the backup, then rename over it, so prefs.json never goes missing.
            File.Replace(TempPath, MainPath, BackupPath, ignoreMetadataErrors: true);
        else
            File.Move(TempPath, MainPath);
        if (!DirectorySync.Flush(Directory) && !_folderSyncWarned)
        {
            _folderSyncWarned = true;
            Log.Warning($"Could not flush the folder {Directory} to disk; a power cut may undo the last save.");
        }
    }
}
