using System.Diagnostics;

namespace Loftrun;

/// <summary>
/// Gets today's daily level ready while the game runs: proving it plays it headless a few dozen times, which needs
/// an engine of its own, so the program starts itself beside the window with the daily command (its arguments are
/// the program's own, never a player's text) when the player first asks for the daily level, and the start
/// screen's DAILY button waits for the file it writes (a day proven once is read from its file from then on).
/// </summary>
internal sealed class DailyPreparer : IDisposable
{
    private readonly GameAssets _assets;
    private readonly string _dataDir;
    private readonly string _date;
    private Process? _prover;
    private DailyLevelOfDay? _ready;
    private double _lastLook = double.NegativeInfinity;
    private bool _said;
    // Worked out at the first press of DAILY: reading every data file is not work for the window's start.
    private string? _dataVersion;

    private DailyPreparer(GameAssets assets, string dataDir, string date)
    {
        _assets = assets;
        _dataDir = dataDir;
        _date = date;
    }

    public static DailyPreparer Start(GameAssets assets, string dataDir)
    {
        return new DailyPreparer(assets, dataDir, Daily.Today());
    }

    private string KeptFolder => Daily.KeptFolder(_dataDir, _dataVersion ??= DataVersion.Of(_assets.Root));

    /// <summary>Today's level once it is proven (the first call starts proving it); looks for the prover's file at most twice a second.</summary>
    public DailyLevelOfDay? Today()
    {
        if (_ready != null) return _ready;
        if (_prover == null)
        {
            // A day proven at an earlier start is read from where it was kept.
            _ready = Daily.ReadKept(_assets, _dataDir, _date, _dataVersion ??= DataVersion.Of(_assets.Root))?.Day;
            if (_ready == null) StartProver();
            return _ready;
        }
        var now = (double)Time.unscaledTime;
        if (now - _lastLook < 0.5) return null;
        _lastLook = now;
        if (_prover is { HasExited: false }) return null;
        _ready = Daily.ReadKept(_assets, _dataDir, _date, _dataVersion!)?.Day;
        if (_ready == null && !_said && _prover != null)
        {
            _said = true;
            Log.Warning($"Today's daily level could not be prepared: the prover ended with status {_prover.ExitCode} and left no level in {KeptFolder}");
        }
        return _ready;
    }

    private void StartProver()
    {
        try
        {
            var info = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // A framework-dependent build runs under the dotnet host: the program is its first argument.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath ?? "dotnet") == "dotnet" && Environment.GetCommandLineArgs() is [{ Length: > 0 } program, ..])
                info.ArgumentList.Add(program);
            foreach (var a in new[] { "daily", "--date", _date, "--out", KeptFolder, "--assets", _assets.Root })
                info.ArgumentList.Add(a);
            _prover = Process.Start(info);
            _prover?.StandardOutput.ReadToEndAsync();
            _prover?.StandardError.ReadToEndAsync();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"Today's daily level could not be prepared: {e.Message}");
        }
    }

    public void Dispose()
    {
        try
        {
            if (_prover is { HasExited: false }) _prover.Kill();
        }
        catch (InvalidOperationException)
        {
            // It ended on its own meanwhile.
        }
        _prover?.Dispose();
    }
}
