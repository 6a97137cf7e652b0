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

/// <summary>The error of a level file that did not read, along the top of the screen, broken into lines that fit.</summary>
public static class LevelErrorBanner
{
    public const string Name = "LevelError";

    /// <summary>A share of the font size no character of the font is wider than on average in a line of text.</summary>
    private const float CharacterWidth = 0.6f;

    /// <summary>The banner is as tall as its lines, plus its own height in the layout as a margin.</summary>
    public static void Show(UiLayout layout, Transform canvas, string error)
    {
        var look = layout[Name];
        var textLook = layout[Name + "/Text"];
        var lines = Wrap(error, Math.Max(8, (int)(textLook.Size.X / (textLook.FontSize * CharacterWidth))));
        var height = (lines.Count(c => c == '\n') + 1) * textLook.FontSize;
        var rt = UiKit.Rect(Name, canvas, look.Anchor, look.Position, new Vector2(look.Size.X, height + look.Size.Y), look.Pivot);
        UiKit.Panel(rt, look.Color, look.Corner);
        var text = UiKit.Rect("Text", rt, textLook.Anchor, textLook.Position, new Vector2(textLook.Size.X, height), textLook.Pivot);
        UiKit.Label(text, lines, textLook.FontSize, textLook.Color, textLook.Align, textLook.Bold);
    }

    /// <summary>Breaks <paramref name="text"/> at spaces into lines of at most <paramref name="perLine"/> characters (a longer word keeps a line of its own).</summary>
    public static string Wrap(string text, int perLine)
    {
        var result = new System.Text.StringBuilder(text.Length + 8);
        var lineStart = 0;
        foreach (var word in text.Split(' '))
        {
            var lineLength = result.Length - lineStart;
            if (lineLength > 0 && lineLength + 1 + word.Length > perLine)
            {
                result.Append('\n');
                lineStart = result.Length;
            }
            else if (lineLength > 0) result.Append(' ');
            result.Append(word);
        }
        return result.ToString();
    }
}
