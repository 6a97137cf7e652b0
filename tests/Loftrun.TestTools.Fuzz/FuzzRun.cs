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
}

/// <summary>What a fuzz run plays.</summary>
public sealed class FuzzOptions
{
    public required GameAssets Assets { get; init; }
    public int Seed { get; init; } = 1;
    public int Sequences { get; init; } = 100;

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
public sealed record FuzzFault(int Sequence, FuzzScreen Screen, float FrameTime, int Frame, string What, IReadOnlyList<string> Trail)
{
    public override string ToString() =>
        $"sequence {Sequence} ({Screen}, frames of {FrameTime:0.#####} s, frame {Frame}): {What}\n    last input:\n      " + string.Join("\n      ", Trail);
}

/// <summary>What a fuzz run played (sequences, frames, starting screens, the panels that were on screen by type name) and what failed.</summary>
public sealed record FuzzReport(int Sequences, long Frames, IReadOnlyDictionary<FuzzScreen, int> ByScreen, IReadOnlySet<string> Panels, IReadOnlyList<FuzzFault> Faults);

/// <summary>
/// Plays seeded sequences of random input on the real game scene, headless, each from a fresh data
/// folder, and notes any escaped exception, callback error, logged error, position that is not a
/// number, or stored counter below zero.
/// </summary>
public static class FuzzRun
{
    private static readonly (int Width, int Height)[] ScreenSizes = [(540, 960), (540, 960), (1080, 1920), (960, 540), (320, 200)];

    public static FuzzReport Run(FuzzOptions options)
    {
        var faults = new List<FuzzFault>();
        var panels = new HashSet<string>();
        var byScreen = Enum.GetValues<FuzzScreen>().ToDictionary(s => s, _ => 0);
        long frames = 0;
        var played = 0;
        for (var i = 0; i < options.Sequences; i++)
        {
            if (options.Only is { } only && only != i) continue;
            var sequence = new Sequence(options, i, panels);
            var fault = sequence.Play();
            frames += sequence.Frames;
            byScreen[sequence.Screen]++;
            played++;
            if (fault != null) faults.Add(fault);
            options.Progress?.Invoke(i);
        }
        return new FuzzReport(played, frames, byScreen, panels, faults);
    }

    private sealed class Sequence
    {
        private readonly FuzzOptions _options;
        private readonly int _index;
        private readonly System.Random _rng;
        private readonly float _frameTime;
        private readonly RandomInput _input;
        private readonly HashSet<string> _panels;
        private HeadlessHost _host = null!;
        private int _logChecked;

        public Sequence(FuzzOptions options, int index, HashSet<string> panels)
        {
            _options = options;
            _panels = panels;
            _index = index;
            // Each sequence has its own seed, so one can be played alone.
            var seed = HashCode.Combine(options.Seed, index);
            _rng = new System.Random(seed);
            _frameTime = options.FrameTimes[_rng.Next(options.FrameTimes.Length)];
            Screen = (FuzzScreen)_rng.Next(Enum.GetValues<FuzzScreen>().Length);
            _input = new RandomInput(seed, _frameTime);
        }

        public FuzzScreen Screen { get; }
        public int Frames { get; private set; }

        public FuzzFault? Play()
        {
            var size = ScreenSizes[_rng.Next(ScreenSizes.Length)];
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
            var gates = Screen >= FuzzScreen.GateStart;
            CourseChoice.Store(gates ? CourseChoice.Gates : CourseChoice.Balloons);
            SceneBuilder.Register(_options.Assets);
            _host.Boot(SceneBuilder.SceneIndex);
            // On a start panel the input is wild from the scene's first frame on.
            _input.Active = Screen is FuzzScreen.StartPanel or FuzzScreen.GateStart;
            if (Step() is { } early) return early;

            if (gates) return PlayGates();
            if (Screen != FuzzScreen.StartPanel)
            {
                var widget = GameObject.Find("TapToStartButton");
                if (widget == null) return Fault("the start widget is not on screen");
                _input.TapOnce(Centre((RectTransform)widget.transform));
                for (var i = 0; i < 5 && !GameController.Instance.GameStarted; i++)
                    if (Step() is { } f) return f;
                if (!GameController.Instance.GameStarted) return Fault("the start widget did not start the run");
            }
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

        private FuzzFault? PlayGates()
        {
            if (Screen != FuzzScreen.GateStart)
            {
                if (!PlayerController.Instance.IsAlive()) return Fault("the gate course has no player");
                // The start panel takes a press anywhere.
                _input.TapOnce(new Vector2(global::Loftrun.Engine.Screen.width / 2f, global::Loftrun.Engine.Screen.height / 2f));
                for (var i = 0; i < 5 && !PlayerController.Instance.isCanMove; i++)
                    if (Step() is { } f) return f;
                if (!PlayerController.Instance.isCanMove) return Fault("a press did not start the gate run");
            }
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
            var errorsBefore = _host.Engine.CallbackErrors;
            _host.RunFrame();
            Frames++;
            if (MainUI.Instance.IsAlive() && MainUI.Instance.currentPanel is { } panel && panel.isActiveAndEnabled)
                _panels.Add(panel.GetType().Name);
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

        private FuzzFault Fault(string what) => new(_index, Screen, _frameTime, Frames, what, _input.Trail.ToList());
    }
}
