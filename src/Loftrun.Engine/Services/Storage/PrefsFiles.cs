namespace Loftrun.Engine;

/// <summary>
/// The files of the store in one folder: <c>prefs.json</c>, its <c>.bak</c>, the temporary file a save
/// goes through, and the <c>.bad-N</c> files: unreadable ones moved aside, or copies of ones read without
/// the values they could not hold.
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

    /// <summary>True when the loaded file held values that were left out: the next save writes it without them.</summary>
    public bool LeftOutValues { get; private set; }

    /// <summary>The main file, else the backup, else nothing. Unreadable files are moved aside and logged.</summary>
    public PrefsSource Load(out PrefsEntries entries)
    {
        try
        {
            // A folder where the temporary file goes would fail every save.
            ClearTheWay(TempPath);
        }
        catch (IOException)
        {
            // The first save says why.
        }
        var mainExisted = File.Exists(MainPath) || System.IO.Directory.Exists(MainPath);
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
        if (System.IO.Directory.Exists(path))
        {
            SetAside(path, "it is a folder, not a file");
            return false;
        }
        if (!File.Exists(path)) return false;
        string problem;
        try
        {
            var bytes = File.ReadAllBytes(path);
            if (PrefsFormat.TryRead(bytes, out entries, out problem, out var leftOut))
            {
                if (leftOut.Count > 0) KeepCopy(path, bytes, leftOut);
                return true;
            }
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
        if (MoveAside(path, out var target, out var why))
        {
            Log.Error($"Stored progress {path} cannot be read ({problem}); it was moved to {target}.");
            return;
        }
        CanSave = false;
        Log.Error($"Stored progress {path} cannot be read ({problem}) nor moved aside ({why}); nothing will be saved this run, so it is not overwritten.");
    }

    private const int NamedLeftOut = 5;

    /// <summary>
    /// The good values are used; the file as it was is copied to a <c>.bad-N</c> name first, so the values
    /// left out are still there to look at after the next save rewrites the file without them.
    /// </summary>
    private void KeepCopy(string path, byte[] bytes, List<string> leftOut)
    {
        LeftOutValues = true;
        var named = string.Join("; ", leftOut.Take(NamedLeftOut));
        if (leftOut.Count > NamedLeftOut) named += $"; and {leftOut.Count - NamedLeftOut} more";
        var values = leftOut.Count == 1 ? "1 value" : $"{leftOut.Count} values";
        if (CopyAside(bytes, out var target, out var why))
        {
            Log.Error($"Stored progress {path}: {values} could not be read and {(leftOut.Count == 1 ? "was" : "were")} left out, the default used ({named}); everything else was read, and the file as it was is kept as {target}.");
            return;
        }
        CanSave = false;
        Log.Error($"Stored progress {path}: {values} could not be read and {(leftOut.Count == 1 ? "was" : "were")} left out, the default used ({named}); the file cannot be copied aside ({why}), so nothing will be saved this run and it is not overwritten.");
    }

    /// <summary>Writes a copy to the first free <c>.bad-N</c> name, flushed to disk; false with the reason when it cannot.</summary>
    private bool CopyAside(byte[] bytes, out string target, out string why)
    {
        for (var n = 1; n <= MaxBadFiles; n++)
        {
            target = $"{MainPath}.bad-{n}";
            if (File.Exists(target) || System.IO.Directory.Exists(target)) continue;
            var created = false;
            try
            {
                using (var stream = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    created = true;
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                why = "";
                return true;
            }
            catch (IOException) when (!created && (File.Exists(target) || System.IO.Directory.Exists(target)))
            {
                // Taken in the meantime: try the next number.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A half-written copy (a full disk) is no copy.
                if (created) TryDelete(target);
                why = e.Message;
                return false;
            }
        }
        target = "";
        why = $"there are too many {PrefsStore.FileName}.bad-N files";
        return false;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind; its name is taken and the next copy goes to the next one.
        }
    }

    /// <summary>Moves a file or folder to the first free <c>.bad-N</c> name; false with the reason when it cannot.</summary>
    private bool MoveAside(string path, out string target, out string why)
    {
        for (var n = 1; n <= MaxBadFiles; n++)
        {
            target = $"{MainPath}.bad-{n}";
            if (File.Exists(target) || System.IO.Directory.Exists(target)) continue;
            try
            {
                if (System.IO.Directory.Exists(path)) System.IO.Directory.Move(path, target);
                else File.Move(path, target, overwrite: false);
                why = "";
                return true;
            }
            catch (IOException) when (File.Exists(target) || System.IO.Directory.Exists(target))
            {
                // Taken in the meantime: try the next number.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                why = e.Message;
                return false;
            }
        }
        target = "";
        why = $"there are too many {PrefsStore.FileName}.bad-N files";
        return false;
    }

    /// <summary>A folder that appeared where a save writes is moved aside; the save fails when it cannot be.</summary>
    private void ClearTheWay(string path)
    {
        if (!System.IO.Directory.Exists(path)) return;
        if (!MoveAside(path, out var target, out var why))
            throw new IOException($"{path} is a folder and cannot be moved aside ({why})");
        Log.Error($"{path} is a folder in the way of saving the stored progress; it was moved to {target}.");
    }

    /// <summary>
    /// Writes <paramref name="content"/> so that a crash at any point leaves the old or the new file
    /// complete: a temporary file flushed to disk, then an atomic replace that keeps the old one as the
    /// backup, then the folder flushed so the rename itself is durable.
    /// </summary>
    public void Save(ReadOnlySpan<byte> content)
    {
        ClearTheWay(TempPath);
        ClearTheWay(MainPath);
        ClearTheWay(BackupPath);
        // Straight through the system calls when it can, so a save makes no garbage; else the same steps below.
        if (SafeFile.TryWriteNewDirect(TempPath, content) && SafeFile.TryReplaceDirect(TempPath, MainPath, BackupPath))
        {
            FlushFolder();
            return;
        }
        using (var stream = SafeFile.CreateNew(TempPath))
        {
            stream.Write(content);
            stream.Flush(flushToDisk: true);
        }
        if (File.Exists(MainPath))
            // On Unix: link the old file as the backup, then rename over it, so prefs.json never goes missing.
            File.Replace(TempPath, MainPath, BackupPath, ignoreMetadataErrors: true);
        else
            File.Move(TempPath, MainPath);
        FlushFolder();
    }

    private void FlushFolder()
    {
        if (!DirectorySync.Flush(Directory) && !_folderSyncWarned)
        {
            _folderSyncWarned = true;
            Log.Warning($"Could not flush the folder {Directory} to disk; a power cut may undo the last save.");
        }
    }
}
