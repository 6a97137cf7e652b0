namespace Loftrun.Engine;

/// <summary>
/// The stored entries of one data folder. Writes stay in memory until <see cref="Save"/>, which hands a
/// snapshot to a writer thread that replaces <c>prefs.json</c> atomically, so no frame waits for the disk;
/// <see cref="TrySave"/> waits for it. A null folder keeps everything in memory.
/// </summary>
public sealed class PrefsStore : IDisposable
{
    public const string FileName = "prefs.json";

    private readonly PrefsEntries _entries;
    private readonly PrefsFiles? _files;
    private PrefsWriter? _writer;
    private DataFolderLock? _lock;
    private bool _dirty;
    private bool _disposed;

    /// <param name="dataDirectory">The data folder; null keeps everything in memory.</param>
    /// <param name="lockDirectory">Hold the folder's lock file while the store is open.</param>
    /// <param name="names">The lock file's name and the refusal's words; the engine's defaults when null.</param>
    /// <exception cref="DataFolderInUseException">Another instance holds the folder.</exception>
    public PrefsStore(string? dataDirectory, bool lockDirectory, DataFolderNames? names = null)
    {
        if (dataDirectory == null)
        {
            _entries = new PrefsEntries();
            return;
        }
        DataDirectory = Path.GetFullPath(dataDirectory);
        Directory.CreateDirectory(DataDirectory);
        // Lock before reading, so two instances never both load and then overwrite each other.
        if (lockDirectory) _lock = DataFolderLock.Acquire(DataDirectory, names ?? DataFolderNames.Default);
        try
        {
            _files = new PrefsFiles(DataDirectory);
            var source = _files.Load(out _entries);
            // Values recovered from the backup get a main file again at the next save, and a file with values
            // left out is written again without them (its copy keeps them).
            _dirty = source == PrefsSource.Backup || _files.LeftOutValues;
            LoadedFrom = source switch
            {
                PrefsSource.Main => _files.MainPath,
                PrefsSource.Backup => _files.BackupPath,
                _ => null,
            };
            _writer = new PrefsWriter(_files);
        }
        catch
        {
            _lock?.Dispose();
            throw;
        }
    }

    public string? DataDirectory { get; }

    /// <summary>The main file, or null for an in-memory store.</summary>
    public string? FilePath => _files?.MainPath;

    /// <summary>The file the values were read from at start (null when the store started empty).</summary>
    public string? LoadedFrom { get; }

    /// <summary>True when something changed since the last completed save.</summary>
    public bool HasUnsavedChanges => _dirty || (_writer?.Pending ?? false);

    public IReadOnlyDictionary<string, int> Ints => _entries.Ints;
    public IReadOnlyDictionary<string, float> Floats => _entries.Floats;
    public IReadOnlyDictionary<string, string> Strings => _entries.Strings;

    public int GetInt(string key, int fallback) => _entries.Ints.TryGetValue(key, out var v) ? v : fallback;

    public float GetFloat(string key, float fallback) => _entries.Floats.TryGetValue(key, out var v) ? v : fallback;

    public string GetString(string key, string fallback) => _entries.Strings.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _dirty |= _entries.SetInt(key, value);
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // JSON has no NaN or infinity; refusing here beats a save that fails later.
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"Stored float '{key}' must be finite.");
        _dirty |= _entries.SetFloat(key, value);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        _dirty |= _entries.SetString(key, value);
    }

    public bool HasKey(string key) => _entries.Contains(key);

    public void DeleteKey(string key) => _dirty |= _entries.Remove(key);

    public void DeleteAll() => _dirty |= _entries.Clear();

    /// <summary>
    /// Asks for the store to be written; it is on disk within a few milliseconds, without this frame waiting.
    /// A failure is logged once and the changes stay pending for the next save.
    /// </summary>
    public void Save()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_files == null || _writer == null || !_files.CanSave) return;
        // A write that failed keeps its changes pending: ask again.
        if (!_dirty && !_writer.Pending) return;
        _writer.Request(_entries);
        _dirty = false;
    }

    /// <summary>Asks for a save as <see cref="Save"/> does and returns its mark for <see cref="WaitForSave"/>.</summary>
    public long SaveMarked()
    {
        Save();
        return _writer?.Requested ?? 0;
    }

    /// <summary>Waits, on any thread, until the save <see cref="SaveMarked"/> returned <paramref name="mark"/> for was written or failed.</summary>
    public void WaitForSave(long mark) => _writer?.WaitFor(mark);

    /// <summary>Bytes the writer's thread allocated for the saves so far.</summary>
    internal long WriterAllocatedBytes => _writer?.AllocatedBytes ?? 0;

    /// <summary>Writes the store and waits until it is on disk; false when it could not be (the reason is logged).</summary>
    public bool TrySave()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_files == null || _writer == null) return true;
        if (!_files.CanSave) return !_dirty;
        Save();
        return _writer.Flush();
    }

    /// <summary>Waits for a write in progress, then releases the folder lock. Does not save what was not asked for.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _writer?.Dispose();
        _writer = null;
        _lock?.Dispose();
        _lock = null;
    }
}
