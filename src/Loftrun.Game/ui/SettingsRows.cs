/// <summary>How a settings row is worked: an ON/OFF toggle, a value with - and +, a button that goes on to the next choice, or a button that opens a page.</summary>
public enum SettingsRowKind
{
    Toggle,
    Stepper,
    Choice,
    Open,
}

/// <summary>
/// One row of the settings panel: its widget's name under <c>SettingsPanel/Card/</c> in the layout (whose
/// text is the row's label), how it is worked and what it shows. A choice row's names are the text of its
/// <c>/Choice</c> widget split at '|', one per value <see cref="Index"/> gives.
/// </summary>
public sealed record SettingsRow(string Name, SettingsRowKind Kind)
{
    /// <summary>A toggle's state.</summary>
    public Func<GameSettings, bool> On { get; init; } = _ => false;

    /// <summary>A stepper's value as shown.</summary>
    public Func<GameSettings, string> Value { get; init; } = _ => "";

    /// <summary>A choice's place among its names.</summary>
    public Func<GameSettings, int> Index { get; init; } = _ => 0;

    /// <summary>A toggle's, a choice's or an open row's press; a stepper's -.</summary>
    public Action<SettingsMenu> Press { get; init; } = _ => { };

    /// <summary>A stepper's +.</summary>
    public Action<SettingsMenu> More { get; init; } = _ => { };

    public string Path => "SettingsPanel/Card/" + Name;

    public static SettingsRow Toggle(string name, Func<GameSettings, bool> on, Action<GameSettings, bool> set) =>
        new(name, SettingsRowKind.Toggle) { On = on, Press = m => set(m.settings, !on(m.settings)) };

    public static SettingsRow Stepper(string name, Func<GameSettings, string> value, Action<GameSettings> less, Action<GameSettings> more) =>
        new(name, SettingsRowKind.Stepper) { Value = value, Press = m => less(m.settings), More = m => more(m.settings) };

    public static SettingsRow Choice(string name, Func<GameSettings, int> index, Action<GameSettings> next) =>
        new(name, SettingsRowKind.Choice) { Index = index, Press = m => next(m.settings) };

    public static SettingsRow Open(string name, Action<SettingsMenu> open) => new(name, SettingsRowKind.Open) { Press = open };
}

/// <summary>The rows of the settings panel in their order, filling its pages one after the other: a new setting is one more entry.</summary>
public static class SettingsRows
{
    public static readonly SettingsRow[] All =
    [
        SettingsRow.Toggle("SoundEffects", s => s.SoundEffects, (s, v) => s.SoundEffects = v),
        SettingsRow.Toggle("Music", s => s.Music, (s, v) => s.Music = v),
        SettingsRow.Stepper("Volume", s => (int)MathF.Round(s.Volume * 100f) + "%", s => s.Volume -= GameSettings.VolumeStep, s => s.Volume += GameSettings.VolumeStep),
        SettingsRow.Toggle("ShowFps", s => s.ShowFps, (s, v) => s.ShowFps = v),
        SettingsRow.Toggle("FullScreen", _ => Screen.fullScreen, (_, v) => Screen.SetFullScreen(v)),
        SettingsRow.Choice("FrameLimit", s => Array.IndexOf(FrameLimits.All, s.FrameLimit), s => s.FrameLimit = FrameLimits.Next(s.FrameLimit)),
        SettingsRow.Toggle("Ghosts", s => s.Ghosts, (s, v) => s.Ghosts = v),
        SettingsRow.Toggle("Rumble", s => s.Rumble, (s, v) => s.Rumble = v),
        SettingsRow.Open("Controls", m => m.OpenControls()),
        SettingsRow.Stepper("GameSpeed", s => s.GameSpeed + "%", s => s.GameSpeed = Step(s.GameSpeed, +1), s => s.GameSpeed = Step(s.GameSpeed, -1)),
        SettingsRow.Choice("LiftToggle", s => s.LiftToggle ? 1 : 0, s => s.LiftToggle = !s.LiftToggle),
        SettingsRow.Toggle("ReducedMotion", s => s.ReducedMotion, (s, v) => s.ReducedMotion = v),
        SettingsRow.Toggle("LargerText", s => s.LargerText, (s, v) => s.LargerText = v),
    ];

    /// <summary>The game speed one step slower (+1) or faster (-1), held at the ends.</summary>
    private static int Step(int speed, int by) =>
        GameSettings.GameSpeeds[Math.Clamp(Array.IndexOf(GameSettings.GameSpeeds, speed) + by, 0, GameSettings.GameSpeeds.Length - 1)];
}
