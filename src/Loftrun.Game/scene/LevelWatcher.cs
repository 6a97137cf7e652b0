/// <summary>
/// Keeps the designed levels in step with their files while the game runs in a window: a saved
/// level file is read again before the next scene starts (the next start of a level), F5 reads
/// them at once. A file that does not read keeps its last good level, and its one-line error is
/// kept for the screen.
/// </summary>
public sealed class LevelWatcher : IDisposable
{
    private readonly GameAssets _assets;
    private readonly string _folder;
    private readonly FileSystemWatcher? _watcher;
    private int _changed;

    public LevelWatcher(GameAssets assets, bool watchFiles = true)
    {
        _assets = assets;
        _folder = Path.Combine(assets.Root, "levels");
        if (!watchFiles) return;
        _watcher = new FileSystemWatcher(_folder, "*.json") { NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size };
        // Raised on a worker thread: only a flag crosses over; the main thread reads the files.
        _watcher.Changed += (_, _) => MarkChanged();
        _watcher.Created += (_, _) => MarkChanged();
        _watcher.Deleted += (_, _) => MarkChanged();
        _watcher.Renamed += (_, _) => MarkChanged();
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>The error of the last level file that did not read, or null when every one did.</summary>
    public string? Error { get; private set; }

    /// <summary>Levels read again since the watcher started.</summary>
    public int Reloads { get; private set; }

    /// <summary>A level file changed since the last refresh.</summary>
    public bool Changed => Volatile.Read(ref _changed) == 1;

    public void MarkChanged() => Interlocked.Exchange(ref _changed, 1);

    /// <summary>
    /// On the main thread: when a file changed (or <paramref name="force"/>), reads every level file
    /// again into the game's level list. True when the list was read again.
    /// </summary>
    public bool Refresh(bool force = false)
    {
        if (Interlocked.Exchange(ref _changed, 0) == 0 && !force) return false;
        string[] files;
        try
        {
            files = Directory.GetFiles(_folder, "*.json");
        }
        catch (IOException e)
        {
            Error = $"levels: {e.Message}";
            return false;
        }
        Array.Sort(files, static (a, b) => string.CompareOrdinal(Path.GetFileName(a), Path.GetFileName(b)));

        var levels = new List<LevelData>();
        string? error = null;
        foreach (var path in files)
        {
            var name = "levels/" + Path.GetFileName(path);
            try
            {
                levels.Add(LevelReader.Read(AssetFile.Load(path, name), _assets.Course.Palette));
            }
            catch (Exception e) when (e is AssetException or IOException or UnauthorizedAccessException)
            {
                error ??= e is AssetException ? e.Message : $"{name}: {e.Message}";
                // The last good version of a broken file plays on.
                var kept = _assets.Levels.Find(l => l.FileName == name);
                if (kept != null) levels.Add(kept);
            }
        }
        Error = error;
        if (levels.Count == 0) return false;
        _assets.Levels.Clear();
        _assets.Levels.AddRange(levels);
        Reloads++;
        return true;
    }

    public void Dispose() => _watcher?.Dispose();
}

/// <summary>F5 reads the level files again and starts the shown level anew.</summary>
public sealed class LevelReloadKey : Behaviour
{
    public LevelWatcher watcher = null!;

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.F5)) return;
        watcher.Refresh(force: true);
        LevelManager.Instance.Restart();
    }
}

/// <summary>The one-line error of a level file that did not read, along the top of the screen.</summary>
public static class LevelErrorBanner
{
    public const string Name = "LevelError";

    public static void Show(Transform canvas, string error)
    {
        var rt = UiKit.Rect(Name, canvas, UiKit.Top, new Vector2(0f, -8f), new Vector2(520f, 64f), UiKit.Top);
        UiKit.Panel(rt, new Color(0.55f, 0.08f, 0.12f, 0.92f), corner: 10f);
        var text = UiKit.Rect("Text", rt, UiKit.Center, Vector2.Zero, new Vector2(500f, 56f));
        UiKit.Label(text, error, 16, Color.white, TextAnchor.MiddleCenter, bold: false);
    }
}
