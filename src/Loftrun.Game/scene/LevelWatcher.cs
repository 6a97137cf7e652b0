/// <summary>
/// Keeps the designed levels in step with their files while the game runs in a window: a saved
/// level file is read on a worker as soon as it is noticed and swapped in when the next scene starts
/// (the next start of a level); F5 reads them at once and starts the level anew once they are read.
/// Frames go on while a reading runs. A file that does not read (or a folder in its place) keeps its
/// last good level; a levels folder with no level left, or none at all, keeps every last good level.
/// Each problem is logged once, when it first appears, and the first one is kept for the screen.
/// </summary>
public sealed class LevelWatcher : IDisposable
{
    private readonly GameAssets _assets;
    private readonly string _folder;
    private readonly bool _watchFiles;
    private FileSystemWatcher? _watcher;
    private int _changed;
    private Task<Outcome>? _reading;
    private bool _restartWhenRead;
    // The problems logged and still there: a problem is logged again only once it was mended in between.
    private readonly HashSet<string> _logged = new(StringComparer.Ordinal);

    public LevelWatcher(GameAssets assets, bool watchFiles = true)
    {
        _assets = assets;
        _folder = Path.Combine(assets.Root, "levels");
        _watchFiles = watchFiles;
        Watch();
    }

    /// <summary>What the screen shows: the first problem with the level files (and how many more the log names), or null when every one read.</summary>
    public string? Error { get; private set; }

    /// <summary>Every problem of the last reading, one line each.</summary>
    public IReadOnlyList<string> Problems { get; private set; } = [];

    /// <summary>Levels read again since the watcher started.</summary>
    public int Reloads { get; private set; }

    /// <summary>A level file changed since the last refresh.</summary>
    public bool Changed => Volatile.Read(ref _changed) == 1;

    public void MarkChanged() => Interlocked.Exchange(ref _changed, 1);

    /// <summary>A reading of the level files is under way on a worker.</summary>
    public bool Reading => _reading is { IsCompleted: false };

    /// <summary>What one reading found: the levels (null when the folder gave none), its problems, and whether the folder was gone.</summary>
    private sealed record Outcome(List<LevelData>? Levels, List<string> Problems, bool FolderGone);

    /// <summary>
    /// On the main thread as a scene starts: swaps a finished reading into the game's level list, and starts
    /// one when a file changed (or <paramref name="force"/>). True when the list was read again.
    /// </summary>
    public bool Refresh(bool force = false)
    {
        var swapped = TakeFinished();
        Begin(force);
        return swapped;
    }

    /// <summary>F5: reads every level file again at once; <see cref="Poll"/> tells when to start the level anew.</summary>
    public void ReadNow()
    {
        _restartWhenRead = true;
        Begin(force: true);
    }

    /// <summary>
    /// Every frame, on the main thread: begins reading a changed file at once, so that the next start finds it
    /// read. True once the reading F5 asked for is done and swapped in: the level is then to start anew.
    /// </summary>
    public bool Poll()
    {
        Begin(force: false);
        if (!_restartWhenRead || _reading is not { IsCompleted: true }) return false;
        _restartWhenRead = false;
        TakeFinished();
        return true;
    }

    private void Begin(bool force)
    {
        if (Interlocked.Exchange(ref _changed, 0) == 0 && !force) return;
        if (_reading is { IsCompleted: false })
        {
            // Asked again while a reading runs: another follows it, for files saved since it began.
            MarkChanged();
            return;
        }
        // A finished reading not yet swapped in is older than the files now: a new one replaces it.
        // The worker sees a copy: the game's own list changes only here, between frames.
        var lastGood = _assets.Levels.ToList();
        var palette = _assets.Course.Palette;
        _reading = Task.Run(() => Read(lastGood, palette));
    }

    private bool TakeFinished()
    {
        if (_reading is not { IsCompleted: true } done) return false;
        _reading = null;
        var reading = done.GetAwaiter().GetResult();
        if (reading.FolderGone)
        {
            // Its watch went with it; a folder put back is watched again at the next reading.
            _watcher?.Dispose();
            _watcher = null;
        }
        else Watch();
        Report(reading.Problems);
        if (reading.Levels == null) return false;
        _assets.Levels.Clear();
        _assets.Levels.AddRange(reading.Levels);
        Reloads++;
        return true;
    }

    /// <summary>On a worker: the levels the files give now, with the last good version of a broken one.</summary>
    private Outcome Read(List<LevelData> lastGood, IReadOnlyDictionary<string, Color> palette)
    {
        var problems = new List<string>();
        return new Outcome(Read(problems, lastGood, palette, out var gone), problems, gone);
    }

    /// <summary>The levels the files give now, with the last good version of a broken one; null when the folder gives none.</summary>
    private List<LevelData>? Read(List<string> problems, List<LevelData> lastGood, IReadOnlyDictionary<string, Color> palette, out bool folderGone)
    {
        folderGone = false;
        string[] files;
        try
        {
            // Folders too: one named like a level file is a problem to show, not a file to pass over.
            files = Directory.GetFileSystemEntries(_folder, "*.json");
        }
        catch (DirectoryNotFoundException)
        {
            folderGone = true;
            problems.Add("levels: the levels folder is missing; the last good levels play on");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"levels: the levels folder cannot be read ({e.Message.TrimEnd('.')}); the last good levels play on");
            return null;
        }
        if (files.Length == 0)
        {
            problems.Add("levels: there is no level file (levels/*.json) left; the last good levels play on");
            return null;
        }
        Array.Sort(files, static (a, b) => string.CompareOrdinal(Path.GetFileName(a), Path.GetFileName(b)));

        var levels = new List<LevelData>();
        foreach (var path in files)
        {
            var name = "levels/" + Path.GetFileName(path);
            try
            {
                levels.Add(LevelReader.Load(path, name, palette));
            }
            catch (Exception e) when (e is AssetException or IOException or UnauthorizedAccessException)
            {
                problems.Add(e is AssetException ? e.Message : $"{name}: {e.Message}");
                // The last good version of a broken file plays on.
                var kept = lastGood.Find(l => l.FileName == name);
                if (kept != null) levels.Add(kept);
            }
        }
        if (levels.Count == 0)
        {
            problems.Add("levels: no level file reads; the last good levels play on");
            return null;
        }
        return levels;
    }

    private void Report(List<string> problems)
    {
        foreach (var problem in problems)
            if (_logged.Add(problem)) Log.Warning(problem);
        if (problems.Count == 0 && _logged.Count > 0) Log.Info("levels: every level file reads again");
        _logged.IntersectWith(problems);
        Problems = problems;
        Error = problems.Count switch
        {
            0 => null,
            1 => problems[0],
            _ => $"{problems[0]} (and {problems.Count - 1} more in the log)",
        };
    }

    private void Watch()
    {
        if (!_watchFiles || _watcher != null || !Directory.Exists(_folder)) return;
        var watcher = new FileSystemWatcher(_folder, "*.json") { NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.Size };
        // Raised on a worker thread: only a flag crosses over; the main thread reads the files.
        watcher.Changed += (_, _) => MarkChanged();
        watcher.Created += (_, _) => MarkChanged();
        watcher.Deleted += (_, _) => MarkChanged();
        watcher.Renamed += (_, _) => MarkChanged();
        // A watch that broke (its folder removed, too many changes at once) may have missed something.
        watcher.Error += (_, _) => MarkChanged();
        watcher.EnableRaisingEvents = true;
        _watcher = watcher;
    }

    public void Dispose() => _watcher?.Dispose();
}

/// <summary>F5 reads the level files again and starts the shown level anew.</summary>
public sealed class LevelReloadKey : Behaviour
{
    public LevelWatcher watcher = null!;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F5)) watcher.ReadNow();
        // The files are read on a worker; the level starts anew in the frame after they are read.
        if (watcher.Poll()) LevelManager.Instance.Restart();
    }
}

/// <summary>
/// The problem with the level files, along the top of the screen: as wide as the window allows (up to the
/// layout's width), at a size readable in every window, and broken onto as many lines as it needs (up to
/// <see cref="MaxLines"/>) rather than shrunk onto one.
/// </summary>
public static class LevelErrorBanner
{
    public const string Name = "LevelError";
    public const int MaxLines = 5;

    /// <summary>The smallest text in pixels: a capital of the bundled font then stands about 16 px high.</summary>
    public const float ReadablePixels = 23f;

    public static readonly string[] LayoutPaths = [Name, Name + "/Text"];

    /// <summary>
    /// Shown for the window the scene starts in. The layout gives the look, the widest box, its height for one
    /// line and the text's size at the designed scale; the text grows where the canvas is drawn smaller than
    /// <see cref="ReadablePixels"/>, and every line after the first adds one text size to the height.
    /// </summary>
    public static void Show(UiLayout layout, Canvas canvas, string error)
    {
        var box = layout[Name];
        var look = layout[Name + "/Text"];
        var fontSize = Math.Max(look.FontSize, (int)MathF.Ceiling(ReadablePixels / canvas.scaleFactor));
        var width = MathF.Min(box.Size.X, canvas.size.X - 2f * MathF.Abs(box.Position.Y));
        var textWidth = width - (box.Size.X - look.Size.X);
        // Its own breaks only: a message's line ends (an exception's text may hold some) become spaces.
        var text = Wrap(error.ReplaceLineEndings(" "), textWidth, fontSize, MaxLines, out var lines);
        var height = box.Size.Y + (fontSize - look.FontSize) + (lines - 1) * fontSize;
        var rt = UiKit.Rect(Name, canvas.transform, box.Anchor, box.Position, new Vector2(width, height), box.Pivot);
        UiKit.Panel(rt, box.Color, box.Corner);
        var textRect = UiKit.Rect("Text", rt, look.Anchor, look.Position, new Vector2(textWidth, height - (box.Size.Y - look.Size.Y)), look.Pivot);
        var label = UiKit.Label(textRect, text, fontSize, look.Color, look.Align, look.Bold);
        label.outlineColor = Color.clear;
    }

    /// <summary>
    /// Breaks <paramref name="text"/> at spaces (a word longer than a line after a '/', or where it must) into
    /// lines no wider than <paramref name="width"/> at <paramref name="fontSize"/>; past <paramref name="maxLines"/> the last line ends in "…".
    /// </summary>
    public static string Wrap(string text, float width, float fontSize, int maxLines, out int lines)
    {
        var room = width / fontSize;
        var result = new System.Text.StringBuilder(text.Length + 8);
        lines = 1;
        var used = 0f;
        var i = 0;
        while (i < text.Length)
        {
            // The next word and the space before it.
            var wordEnd = text.IndexOf(' ', i + 1);
            if (wordEnd < 0) wordEnd = text.Length;
            var word = text.AsSpan(i, wordEnd - i);
            var wide = Width(word);
            if (used > 0f && used + wide > room)
            {
                if (lines == maxLines)
                {
                    result.Append('…');
                    return result.ToString();
                }
                result.Append('\n');
                lines++;
                used = 0f;
                word = word.TrimStart(' ');
                wide = Width(word);
            }
            // Alone too long for a line: cut it, after a '/' where one is near enough.
            while (wide > room)
            {
                var fit = 0;
                var w = 0f;
                while (fit < word.Length && w + Width(word[fit]) <= room) w += Width(word[fit++]);
                var slash = word[..fit].LastIndexOf('/');
                if (slash > fit / 2) fit = slash + 1;
                result.Append(word[..Math.Max(1, fit)]);
                word = word[Math.Max(1, fit)..];
                if (lines == maxLines)
                {
                    result.Append('…');
                    return result.ToString();
                }
                result.Append('\n');
                lines++;
                wide = Width(word);
            }
            result.Append(word);
            used += wide;
            i = wordEnd;
        }
        return result.ToString();
    }

    private static float Width(ReadOnlySpan<char> s)
    {
        var w = 0f;
        foreach (var c in s) w += Width(c);
        return w;
    }

    // Advances of the bundled font in font sizes, rounded up a little, so a line never outgrows its box.
    private static float Width(char c) => c switch
    {
        ' ' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' or 'i' or 'j' or 'l' or 'I' or '`' => 0.3f,
        '(' or ')' or '[' or ']' or '{' or '}' or 'f' or 't' or 'r' or '1' or '-' or '"' or '*' => 0.42f,
        'm' or 'w' or 'M' or 'W' or 'O' or 'Q' or '@' or '%' => 0.95f,
        >= 'A' and <= 'Z' => 0.8f,
        _ => 0.66f,
    };
}
