using DefaultNamespace;

namespace Loftrun;

/// <summary>
/// With <c>LOFTRUN_STATE_LINES=1</c>, a line on standard error each time what the window tests wait for
/// changes: the run started, the pause or the settings open, the panel in front, how many times the level
/// files were read again, the button whose focus is shown. Unset, as for players, nothing is looked at.
/// </summary>
internal sealed class StateLines(LevelWatcher? watcher)
{
    private (bool Started, bool Paused, bool Settings, UIMenu? Panel, int Readings, Button? Focus)? _last;

    public static StateLines? FromEnvironment(LevelWatcher? watcher)
        => Environment.GetEnvironmentVariable("LOFTRUN_STATE_LINES") == "1" ? new StateLines(watcher) : null;

    /// <summary>After a frame: says the state when it is not the one said last.</summary>
    public void Observe()
    {
        var game = GameController.Instance;
        var ui = MainUI.Instance;
        var now = (Started: game.IsAlive() && game.GameStarted, Paused: GamePause.IsPaused, Settings: ui.IsAlive() && GamePause.SettingsOpen(),
            Panel: ui.IsAlive() ? ui.currentPanel : null, Readings: watcher?.Reloads ?? 0,
            Focus: UiFocus.visible ? UiFocus.current : null);
        if (_last == now) return;
        _last = now;
        Console.Error.WriteLine($"state frame {Time.frameCount}: started={now.Started} paused={now.Paused} settings={now.Settings} panel={now.Panel?.GetType().Name ?? "none"} readings={now.Readings} focus={now.Focus?.name ?? "none"}");
    }
}
