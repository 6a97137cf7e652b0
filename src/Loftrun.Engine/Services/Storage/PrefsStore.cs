namespace Loftrun.Engine;

/// <summary>
/// The stored entries of one data folder. Writes stay in memory until <see cref="Save"/>, which
/// replaces <c>prefs.json</c> atomically. A null folder keeps everything in memory.
/// </summary>
public sealed class PrefsStore : IDisposable
{
    public const string FileName = "prefs.json";

    private readonly PrefsEntries _entries;
    private readonly PrefsFiles? _files;
    private DataFolderLock? _lock;
    private bool _dirty;
    private bool _disposed;
    private bool _saveFailing;

    /// <exception cref="DataFolderInUseException">Another instance holds the folder.</exception>
    public PrefsStore(string? dataDirectory, bool lockDirectory)
    {
        if (dataDirectory == null)
        {
            _entries = new PrefsEntries();
            return;
        }
        DataDirectory = Path.GetFullPath(dataDirectory);
        Directory.CreateDirectory(DataDirectory);
        // Lock before reading, so two instances never both load and then overwrite each other.
        if (lockDirectory) _lock = DataFolderLock.Acquire(DataDirectory);
        try
        {
            _files = new PrefsFiles(DataDirectory);
            var source = _files.Load(out _entries);
            // Values recovered from the backup get a main file again at the next save.
            _dirty = source == PrefsSource.Backup;
            LoadedFrom = source switch
            {
                PrefsSource.Main => _files.MainPath,
                PrefsSource.Backup => _files.BackupPath,
                _ => null,
            };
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
    public bool HasUnsavedChanges => _dirty;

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

    /// <summary>Writes the store to disk now. A failure is logged and the changes stay pending.</summary>
    public void Save() => TrySave();

    /// <summary>Writes the store to disk now; false when it could not (the reason is logged).</summary>
    public bool TrySave()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_files == null || !_dirty) return true;
        if (!_files.CanSave) return false;
        try
        {
            _files.Save(PrefsFormat.Write(_entries));
            _dirty = false;
            if (_saveFailing) Log.Info($"Stored progress saved to {_files.MainPath} again.");
            _saveFailing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once: a store that cannot be replaced fails the same way at every save.
            if (!_saveFailing)
                Log.Error($"Could not save stored progress to {_files.MainPath} ({e.Message.TrimEnd('.')}); it is kept in memory and each later save tries again, without a word unless it works.");
            _saveFailing = true;
            return false;
        }
    }

    /// <summary>Releases the folder lock. Does not save.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _lock?.Dispose();
        _lock = null;
    }
}
