/*
 * Holds the state of one balloon-course run and takes it from start to end screen. Win and Lose
 * report the result at once and start a countdown; Update polls both countdowns and shows the
 * matching end screen when one is due. A daily run is reported with its date and streak, a
 * designed level with its number and level count.
 */
namespace DefaultNamespace
{
    /// <summary>The state of one run of the balloon course, and its two endings.</summary>
    public class GameController : Behaviour
    {
        public static GameController Instance { get; private set; } = null!;

        public Gradient gradientFinish = new();
        public bool GameStarted;
        public bool GameEnded;
        public float gameTime;

        public bool IsLose { get; private set; }

        /// <summary>True from the moment the run is lost, before the end screen marks it (<see cref="IsLose"/>).</summary>
        public bool RunLost { get; private set; }

        protected override void Awake()
        {
            Instance = this;
            RenderSettings.fog = true;
        }

        // The end screen follows the end of a run after a pause.
        private readonly Countdown _wonScreen = new();
        private readonly Countdown _lostScreen = new();

        protected override void Update()
        {
            // The clock stands still until GameStarted is set. A win stops it at once, a loss only
            // when its end screen comes, as GameEnded is set there.
            if (GameStarted && !GameEnded) gameTime += Time.deltaTime;
            while (_wonScreen.Due())
            {
                var status = new EndGameStatus(0, true);
                MainUI.EndGame(status);
                // Raises the end-of-game event for its subscribers; the loss branch below only
                // tells the UI.
                LevelManager.Instance.EndLevel(status);
            }
            while (_lostScreen.Due())
            {
                IsLose = true;
                GameEnded = true;
                MainUI.EndGame(new EndGameStatus(0, false));
            }
        }

        public void Win()
        {
            SendFinish("win");
            GameEnded = true;
            GameSounds.EndRun(win: true);
            _wonScreen.Start(2);
        }

        /// <summary>
        /// RunLost is set at once, while IsLose and GameEnded follow half a second later in Update,
        /// so code that must react during the pause has to read RunLost.
        /// </summary>
        public void Lose()
        {
            RunLost = true;
            SendFinish("lose");
            SendLostAt();
            GameSounds.EndRun(win: false);
            Character.Instance.GetComponent<DeathController>()!.OnDeath();
            _lostScreen.Start(0.5);
        }

        // Where on the course the run was lost, for the designers' report.
        private static void SendLostAt()
        {
            if (DailyRun.Active) return;
            var z = Character.Instance.transform.position.Z;
            var finishZ = GameObject.FindWithTag("FinishPoint")?.transform.position.Z ?? 0f;
            // Whole percent of the way to the finish: z 30 of 120 gives 25. Past the finish it
            // stays 100, and with no finish point, or one at z 0 or below, it is 0.
            var progress = finishZ > 0f ? (int)MathF.Round(Math.Clamp(z / finishZ, 0f, 1f) * 100f) : 0;
            AppMetricaManager.instance.SendEvent("level_lost", true, LevelManager.levelIndex + 1, progress, (int)MathF.Round(z));
        }

        private void SendFinish(string result)
        {
            if (DailyRun.Date is { } date)
            {
                // Must run before the event is built, so that the streak sent already counts this
                // day.
                DailyRun.Finished();
                if (Assists.Mark is { } dailyAssist)
                    AppMetricaManager.instance.SendEvent("daily_finish", true, date, result, (int)gameTime, DailyRun.Streak, dailyAssist);
                else
                    AppMetricaManager.instance.SendEvent("daily_finish", true, date, result, (int)gameTime, DailyRun.Streak);
                return;
            }
            // Level numbers are sent from 1, so index 0 goes out as 1, and the time is cut to
            // whole seconds.
            var levels = LevelManager.Instance;
            if (Assists.Mark is { } assist)
                AppMetricaManager.instance.SendEvent("level_finish", true, LevelManager.levelIndex + 1, LevelManager.levelIndex + 1,
                    levels.LevelCount.Value, levels.IsRandomLevel ? "true" : "false", result, (int)gameTime, assist);
            else
                AppMetricaManager.instance.SendEvent("level_finish", true,
                    LevelManager.levelIndex + 1,
                    LevelManager.levelIndex + 1,
                    levels.LevelCount.Value,
                    levels.IsRandomLevel ? "true" : "false",
                    result,
                    (int)gameTime);
        }
    }
}
