using DefaultNamespace;

namespace Loftrun.TestTools.Fuzz;

/// <summary>The screens a sequence starts on; random input then takes it wherever it goes.</summary>
public enum FuzzScreen
{
    /// <summary>The start panel with its improvement cards, before the run.</summary>
    StartPanel,
    /// <summary>Just after the start widget was pressed.</summary>
    Running,
    /// <summary>Dropped somewhere along the course, the finish and the staircase included.</summary>
    AlongTheCourse,
    /// <summary>Landed on a step or the chest: the win, then the end-of-level screen.</summary>
    Won,
    /// <summary>The last balloon lost: the ragdoll, then the end-of-level screen.</summary>
    Lost,
    /// <summary>The gate course's start panel.</summary>
    GateStart,
    /// <summary>A gate run, just started.</summary>
    GateRunning,
    /// <summary>A gate run close to its finish: the end, the reload and the results panel.</summary>
    GateNearTheEnd,
    /// <summary>The settings panel, opened from either course's start panel.</summary>
    Settings,
    /// <summary>A run of either course, paused with Escape.</summary>
    Paused,
}

/// <summary>What a fuzz run plays.</summary>
public sealed class FuzzOptions
{
    public required GameAssets Assets { get; init; }
    public int Seed { get; init; } = 1;
    public int Sequences { get; init; } = 100;

    /// <summary>The first sequence played: a run's sequences can be shared among processes and their reports merged.</summary>
    public int First { get; init; }

    /// <summary>Only this sequence (to replay a reported fault).</summary>
    public int? Only { get; init; }

    /// <summary>Frame lengths drawn from; the odd ones catch code that counts frames.</summary>
    public float[] FrameTimes { get; init; } = [1f / 60f, 1f / 144f, 1f / 30f, 0.1f];

    /// <summary>Longest stretch of random input after a screen is reached, in game seconds.</summary>
    public float MaxSeconds { get; init; } = 2.5f;

    /// <summary>Called after each sequence (progress for long runs).</summary>
    public Action<int>? Progress { get; init; }
}

/// <summary>Something that went wrong, with what is needed to play it again.</summary>
public sealed record FuzzFault(int Sequence, FuzzScreen Screen, bool Gates, float FrameTime, int Frame, (int Width, int Height) Size, string What, IReadOnlyList<string> Trail)
{
    public override string ToString() =>
        $"sequence {Sequence} ({Screen}, {(Gates ? "gate" : "balloon")} course, frames of {FrameTime:0.#####} s, frame {Frame}, window {Size.Width} x {Size.Height}): {What}\n    last input:\n      " + string.Join("\n      ", Trail);
}

/// <summary>
/// What a fuzz run played: sequences, frames, starting screens, sequences on each course, the panels that
/// were on screen by type name (the settings and the pause too), the widgets pressed or clicked by
/// their object's name, swipes made by drags, focus losses, window
/// sizes (the narrowest and widest, lowest and highest seen), and what failed.
/// </summary>
public sealed record FuzzReport(
    int Sequences, long Frames, IReadOnlyDictionary<FuzzScreen, int> ByScreen, int GateSequences, IReadOnlySet<string> Panels,
    IReadOnlySet<string> WidgetsTapped, int DragSwipes, int FocusLosses, (int Width, int Height) Smallest, (int Width, int Height) Largest, IReadOnlyList<FuzzFault> Faults)
{
    /// <summary>One report of the sequences of several, as if one run had played them all.</summary>
    public static FuzzReport Merge(IReadOnlyCollection<FuzzReport> parts) => new(
        parts.Sum(p => p.Sequences),
        parts.Sum(p => p.Frames),
        Enum.GetValues<FuzzScreen>().ToDictionary(s => s, s => parts.Sum(p => p.ByScreen.GetValueOrDefault(s))),
        parts.Sum(p => p.GateSequences),
        parts.SelectMany(p => p.Panels).ToHashSet(),
        parts.SelectMany(p => p.WidgetsTapped).ToHashSet(),
        parts.Sum(p => p.DragSwipes),
        parts.Sum(p => p.FocusLosses),
        (parts.Min(p => p.Smallest.Width), parts.Min(p => p.Smallest.Height)),
        (parts.Max(p => p.Largest.Width), parts.Max(p => p.Largest.Height)),
        parts.SelectMany(p => p.Faults).OrderBy(f => f.Sequence).ToList());
}

/// <summary>
/// Plays seeded sequences of random input on the real game scene, headless, each from a fresh data
/// folder, and notes any escaped exception, callback error, logged error, position that is not a
/// number, or stored counter below zero.
/// </summary>
public static class FuzzRun
{
    public static FuzzReport Run(FuzzOptions options)
    {
        var faults = new List<FuzzFault>();
        var seen = new Seen();
        var byScreen = Enum.GetValues<FuzzScreen>().ToDictionary(s => s, _ => 0);
        long frames = 0;
        var played = 0;
        var gates = 0;
        SwipeDetector.Swiped += seen.OnSwipe;
        try
        {
            for (var i = options.First; i < options.Sequences; i++)
            {
                if (options.Only is { } only && only != i) continue;
                var sequence = new Sequence(options, i, seen);
                var fault = sequence.Play();
                frames += sequence.Frames;
                byScreen[sequence.Screen]++;
                if (sequence.Gates) gates++;
                played++;
                if (fault != null) faults.Add(fault);
                options.Progress?.Invoke(i);
            }
        }
        finally
        {
            SwipeDetector.Swiped -= seen.OnSwipe;
        }
        return new FuzzReport(played, frames, byScreen, gates, seen.Panels, seen.Widgets, seen.DragSwipes, seen.FocusLosses,
            (seen.MinWidth, seen.MinHeight), (seen.MaxWidth, seen.MaxHeight), faults);
    }

    /// <summary>What the sequences had on screen, over the whole run.</summary>
    private sealed class Seen
    {
        public readonly HashSet<string> Panels = new();
        public readonly HashSet<string> Widgets = new();
        public int DragSwipes;
        public int FocusLosses;
        public int MinWidth = int.MaxValue, MinHeight = int.MaxValue, MaxWidth, MaxHeight;

        public void OnSwipe(SwipeDirection direction, Vector2 velocity)
        {
            // Keys swipe at one fixed speed as they go down; a drag's swipe comes with the release.
            if (Input.GetMouseButtonUp(0) && MathF.Abs(velocity.Length() - SwipeDetector.KeyVelocity) > 1e-3f) DragSwipes++;
        }

        public void Size(int width, int height)
        {
            MinWidth = Math.Min(MinWidth, width);
            MinHeight = Math.Min(MinHeight, height);
            MaxWidth = Math.Max(MaxWidth, width);
            MaxHeight = Math.Max(MaxHeight, height);
        }
    }

    private sealed class Sequence
    {
        private readonly FuzzOptions _options;
        private readonly int _index;
        private readonly System.Random _rng;
        private readonly float _frameTime;
        private readonly RandomInput _input;
        private readonly Seen _seen;
        private HeadlessHost _host = null!;
        private int _logChecked;
        private bool _focused = true;

        public Sequence(FuzzOptions options, int index, Seen seen)
        {
            _options = options;
            _seen = seen;
            _index = index;
            // Each sequence has its own seed, so one can be played alone, in any process (HashCode.Combine
            // is seeded anew in each one).
            var seed = SequenceSeed(options.Seed, index);
            _rng = new System.Random(seed);
            _frameTime = options.FrameTimes[_rng.Next(options.FrameTimes.Length)];
            Screen = (FuzzScreen)_rng.Next(Enum.GetValues<FuzzScreen>().Length);
            Gates = Screen switch
            {
                FuzzScreen.GateStart or FuzzScreen.GateRunning or FuzzScreen.GateNearTheEnd => true,
                FuzzScreen.Settings or FuzzScreen.Paused => _rng.Next(2) == 1,
                _ => false,
            };
            _input = new RandomInput(seed, _frameTime, seen.Widgets);
        }

        /// <summary>The run's seed and the sequence's index, mixed (a step of the SplitMix64 generator).</summary>
        private static int SequenceSeed(int seed, int index)
        {
            var z = unchecked(((ulong)(uint)seed << 32 | (uint)index) + 0x9E3779B97F4A7C15UL);
            z = unchecked((z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL);
            z = unchecked((z ^ (z >> 27)) * 0x94D049BB133111EBUL);
            return (int)(z ^ (z >> 31));
        }

        public FuzzScreen Screen { get; }
        public bool Gates { get; }
        public int Frames { get; private set; }

        public FuzzFault? Play()
        {
            var size = RandomInput.ScreenSize(_rng);
            _seen.Size(size.Width, size.Height);
            GameStatics.Reset();
            _host = new HeadlessHost(new HeadlessOptions
            {
                Seed = _rng.Next(),
                FrameTime = _frameTime,
                Input = _input,
                ScreenWidth = size.Width,
                ScreenHeight = size.Height,
                LockDataDirectory = false,
            });
            try
            {
                return PlayOn();
            }
            catch (Exception e)
            {
                return Fault("escaped: " + e);
            }
            finally
            {
                _host.Dispose();
                GameStatics.Reset();
            }
        }

        private FuzzFault? PlayOn()
        {
            var levels = _options.Assets.Levels.Count;
            // Any stored level, also one past the designed ones (a drawn level).
            Prefs.SetInt("CurrentLevel", _rng.Next(levels + 2));
            CourseChoice.Store(Gates ? CourseChoice.Gates : CourseChoice.Balloons);
            SceneBuilder.Register(_options.Assets);
            _host.Boot(SceneBuilder.SceneIndex);
            // On a start panel the input is wild from the scene's first frame on.
            _input.Active = Screen is FuzzScreen.StartPanel or FuzzScreen.GateStart;
            if (Step() is { } early) return early;

            if (Screen == FuzzScreen.Settings) return PlaySettings();
            if (Screen == FuzzScreen.Paused) return PlayPaused();
            if (Gates) return PlayGates();
            if (Screen != FuzzScreen.StartPanel && StartBalloonRun() is { } notStarted) return notStarted;
            switch (Screen)
            {
                case FuzzScreen.AlongTheCourse:
                    var finish = GameObject.FindWithTag("FinishPoint")!.transform.position.Z;
                    Character.Instance.transform.position = new Vector3(0f, Range(0f, 40f), Range(0f, finish + 60f));
                    break;
                case FuzzScreen.Won:
                    var landings = Object.FindObjectsOfType<FinishTrigger>();
                    if (landings.Count == 0) return Fault("the level has no step or chest");
                    var target = landings[_rng.Next(landings.Count)].GetComponent<Collider>()!.bounds;
                    Character.Instance.transform.position = target.center;
                    break;
                case FuzzScreen.Lost:
                    GameController.Instance.Lose();
                    break;
            }

            return PlayWild(Screen is FuzzScreen.Won or FuzzScreen.Lost ? 2.2f : 0f);
        }

        private FuzzFault? StartBalloonRun()
        {
            var widget = GameObject.Find("TapToStartButton");
            if (widget == null) return Fault("the start widget is not on screen");
            _input.TapOnce(Centre((RectTransform)widget.transform));
            for (var i = 0; i < 5 && !GameController.Instance.GameStarted; i++)
                if (Step() is { } f) return f;
            return GameController.Instance.GameStarted ? null : Fault("the start widget did not start the run");
        }

        private FuzzFault? StartGateRun()
        {
            if (!PlayerController.Instance.IsAlive()) return Fault("the gate course has no player");
            // The start panel takes a press anywhere.
            _input.TapOnce(new Vector2(global::Loftrun.Engine.Screen.width / 2f, global::Loftrun.Engine.Screen.height / 2f));
            for (var i = 0; i < 5 && !PlayerController.Instance.isCanMove; i++)
                if (Step() is { } f) return f;
            return PlayerController.Instance.isCanMove ? null : Fault("a press did not start the gate run");
        }

        /// <summary>The settings opened by a tap on the start panel's SETTINGS, then wild input on its buttons and around.</summary>
        private FuzzFault? PlaySettings()
        {
            var button = Array.Find(MainUI.Instance.currentPanel.GetComponentsInChildren<Button>().ToArray(), static b => b.gameObject.name == "SettingsButton");
            if (button == null) return Fault("the start panel has no SETTINGS button");
            _input.TapOnce(Centre((RectTransform)button.transform));
            if (Step() is { } f) return f;
            if (!GamePause.SettingsOpen()) return Fault("a tap on SETTINGS did not open the settings");
            return PlayWild(0f);
        }

        /// <summary>A run paused with Escape a moment after its start, then wild input on the pause panel and around.</summary>
        private FuzzFault? PlayPaused()
        {
            if ((Gates ? StartGateRun() : StartBalloonRun()) is { } notStarted) return notStarted;
            var run = Range(0f, 1f);
            for (var t = 0f; t < run; t += _frameTime)
                if (Step() is { } f) return f;
            // A run may have ended in that second (a fall); only a run going on pauses.
            if (!GamePause.CanPause()) return PlayWild(0f);
            _input.KeyOnce(Key.Escape);
            if (Step() is { } g) return g;
            if (!GamePause.IsPaused) return Fault("Escape did not pause the run");
            return PlayWild(0f);
        }

        private FuzzFault? PlayGates()
        {
            if (Screen != FuzzScreen.GateStart && StartGateRun() is { } notStarted) return notStarted;
            if (Screen == FuzzScreen.GateNearTheEnd)
            {
                var length = GameManager.Instance.dataInstaller.LevelLength;
                var player = PlayerController.Instance.transform;
                var p = player.position;
                player.position = new Vector3(p.X, p.Y, length - Range(0f, 25f));
            }
            return PlayWild(Screen == FuzzScreen.GateNearTheEnd ? 2f : 0f);
        }

        /// <summary>Random input for a while, <paramref name="extraSeconds"/> more for screens that take time to come.</summary>
        private FuzzFault? PlayWild(float extraSeconds)
        {
            _input.Active = true;
            var seconds = Range(0.2f, _options.MaxSeconds) + extraSeconds;
            var count = (int)MathF.Ceiling(seconds / _frameTime);
            for (var i = 0; i < count && !_host.Engine.QuitRequested; i++)
                if (Step() is { } f) return f;
            return CheckScene();
        }

        private float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);

        /// <summary>One frame, then the checks that are cheap enough for every frame.</summary>
        private FuzzFault? Step()
        {
            // What the player did to the window in the last frame reaches the game in this one.
            if (_input.Focused != _focused)
            {
                _focused = _input.Focused;
                _host.SetFocus(_focused);
                if (!_focused) _seen.FocusLosses++;
            }
            if (_input.TakeResize() is { } size)
            {
                _host.RequestResolution(size.Width, size.Height, global::Loftrun.Engine.Screen.fullScreen);
                _seen.Size(size.Width, size.Height);
            }
            var errorsBefore = _host.Engine.CallbackErrors;
            _host.RunFrame();
            Frames++;
            if (MainUI.Instance.IsAlive())
            {
                if (MainUI.Instance.currentPanel is { } panel && panel.isActiveAndEnabled) _seen.Panels.Add(panel.GetType().Name);
                // The pause and the settings open over the current panel without becoming it.
                foreach (var menu in MainUI.Instance.menus)
                    if (menu is OverlayMenu && menu.isActiveAndEnabled) _seen.Panels.Add(menu.GetType().Name);
                if (GamePause.Instance is { } pause && pause.panel.isActiveAndEnabled) _seen.Panels.Add(pause.panel.GetType().Name);
            }
            if (_host.Engine.CallbackErrors != errorsBefore)
                return Fault("callback error: " + _host.Engine.LastCallbackError);
            var log = Log.Entries;
            for (; _logChecked < log.Count; _logChecked++)
                if (log[_logChecked].Level == LogLevel.Error) return Fault("logged error: " + log[_logChecked].Message);
            return Frames % 6 == 0 ? CheckScene() : null;
        }

        private FuzzFault? CheckScene()
        {
            foreach (var t in Object.FindObjectsOfType<Transform>(includeInactive: true))
            {
                var p = t.position;
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                    return Fault($"'{Path(t)}' is at {p}");
            }
            foreach (var (key, value) in _host.Engine.Store.Ints)
                if (value < 0) return Fault($"stored {key} is {value}");
            return null;
        }

        private static string Path(Transform t) => t.parent == null ? t.gameObject.name : Path(t.parent) + "/" + t.gameObject.name;

        private static Vector2 Centre(RectTransform rt)
        {
            var canvas = rt.root.GetComponent<Canvas>();
            return rt.canvasRect.center * (canvas?.scaleFactor ?? 1f);
        }

        private FuzzFault Fault(string what) => new(_index, Screen, Gates, _frameTime, Frames,
            (global::Loftrun.Engine.Screen.width, global::Loftrun.Engine.Screen.height), what, _input.Trail.ToList());
    }
}
