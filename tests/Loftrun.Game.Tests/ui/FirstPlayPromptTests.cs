using DefaultNamespace;

namespace Loftrun.Game.Tests.ui;

/// <summary>The prompts of a first play of level 1 and the no-flight badge, on the real scene, frame by frame.</summary>
public class FirstPlayPromptTests : IDisposable
{
    private HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static FirstPlayPrompts Prompts => Object.FindObjectOfType<FirstPlayPrompts>()!;
    private static LevelData Level1 => TestGame.Assets.Levels[0];
    private static LevelPiece FirstHazard => Level1.OfKind(PieceKind.Hazard).MinBy(p => p.Z)!;
    private static LevelPiece FirstPit => Level1.OfKind(PieceKind.Gap).Where(g => g.Length >= TestGame.Assets.Tutorial.PitLength).MinBy(p => p.Z)!;
    private static float Z => Play.Runner.transform.position.Z;

    /// <summary>How far the runner gets in a frame.</summary>
    private static float Step => TestGame.Assets.Runner.Speed / 60f + 0.01f;
    private static BalloonsBag Bag => Play.Runner.balloonsBag;

    private void StartRun()
    {
        _host.RunFrames(2);
        TestGame.PressStart(_host);
        _host.RunFrame();
    }

    /// <summary>Plays on with no input until the runner is hit by the first hazard; the places along the course where the hold prompt showed.</summary>
    private List<float> HoldShownUntilTheFirstHit()
    {
        var shownAt = new List<float>();
        var reserve = -1;
        var hit = _host.RunUntil(() =>
        {
            if (Prompts.HoldShown) shownAt.Add(Z);
            if (Z > FirstPit.End) reserve = reserve < 0 ? Bag.collectedBalloons.Count : reserve;
            return reserve >= 0 && Bag.collectedBalloons.Count < reserve;
        }, 60 * 40);
        Assert.True(hit, $"the runner was never hit (at z {Z:0.0})");
        return shownAt;
    }

    [Fact]
    public void With_no_input_the_hold_prompt_shows_before_the_first_pit_and_the_first_hazard_and_stays_while_the_hazard_hits()
    {
        TestGame.Boot(_host, 0);
        StartRun();
        var before = TestGame.Assets.Tutorial.HoldBefore;
        var shownAt = HoldShownUntilTheFirstHit();

        var atPit = shownAt.Where(z => z < FirstPit.End).ToList();
        Assert.NotEmpty(atPit);
        Assert.InRange(atPit.Min(), FirstPit.Z - before, FirstPit.Z - before + 2f * Step);
        // The runner moves after the prompt looked at it: a frame's run (0.14 units) on.
        Assert.True(atPit.Max() < FirstPit.Z + Step, $"shown at z {atPit.Max():0.00}, in the pit");
        var atHazard = shownAt.Where(z => z > FirstPit.End).ToList();
        Assert.InRange(atHazard.Min(), FirstHazard.Z - before, FirstHazard.Z - before + 2f * Step);
        Assert.True(atHazard.Max() < FirstHazard.Z + Step, $"shown at z {atHazard.Max():0.00}, on the hazard");
        // Knocked back, the runner is told again.
        Assert.True(Prompts.HoldShown);
        Assert.Equal(0, Play.StoredInt(FirstPlayPrompts.HoldKey));
        TestGame.AssertNoErrors(_host);
    }

    [Fact]
    public void A_press_while_the_hold_prompt_shows_hides_it_and_it_is_not_shown_on_later_plays()
    {
        TestGame.Boot(_host, 0);
        StartRun();
        Assert.True(_host.RunUntil(() => Prompts.HoldShown, 60 * 20), "the hold prompt never showed");
        Assert.True(Z < FirstPit.Z);
        _host.Input!.Press();
        _host.RunFrame();
        Assert.False(Prompts.HoldShown);
        Assert.Equal(1, Play.StoredInt(FirstPlayPrompts.HoldKey));
        _host.Input.Release();
        _host.RunFrames(2);

        // Played again from the start, with no input: not before the pit, not before the hazard.
        LevelManager.Instance.Restart();
        _host.RunFrame();
        StartRun();
        Assert.Empty(HoldShownUntilTheFirstHit());
        TestGame.AssertNoErrors(_host);
    }

    [Fact]
    public void Showing_hiding_and_obeying_the_prompts_allocates_nothing()
    {
        TestGame.Boot(_host, 0);
        StartRun();
        // Shown before the pit, obeyed by a press, the press let go past the pit.
        var pressed = false;
        var (frames, played) = AllocatingFrames.Watch(_host, () => Z > FirstPit.End + 3f, 60 * 20, () =>
        {
            if (Prompts.HoldShown && !pressed)
            {
                pressed = true;
                _host.Input!.PressAt(Time.frameCount + 1).ReleaseAt(Time.frameCount + 30);
            }
        });
        Assert.True(pressed && Play.StoredInt(FirstPlayPrompts.HoldKey) == 1, "the hold prompt was not shown and obeyed");
        Assert.True(frames.Count == 0, $"{frames.Count} of {played} frames allocated: " + string.Join("; ", frames));

        // Held against a step's face, let go when told.
        BeforeTheFinishWith(2);
        _host.Input!.Press();
        var letGo = false;
        (frames, played) = AllocatingFrames.Watch(_host, () => GameController.Instance.GameEnded, 60 * 20, () =>
        {
            if (Prompts.LetGoShown && !letGo)
            {
                letGo = true;
                _host.Input.ReleaseAt(Time.frameCount + 1);
            }
        });
        Assert.True(letGo && Play.StoredInt(FirstPlayPrompts.LetGoKey) == 1, "the let-go prompt was not shown and obeyed");
        Assert.True(frames.Count == 0, $"{frames.Count} of {played} frames allocated: " + string.Join("; ", frames));
    }

    /// <summary>The runner on the ground just before the finish line, with <paramref name="balloons"/> balloons on its back.</summary>
    private void BeforeTheFinishWith(int balloons)
    {
        while (Bag.collectedBalloons.Count > 0) Bag.RemoveBallon();
        for (var i = 0; i < balloons; i++) Bag.AddBalloon(new Material("Balloon", Color.white));
        Play.Teleport(new Vector3(0f, 0f, Level1.FinishLine.Z - 4f));
        _host.RunFrames(3);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void On_the_staircase_the_let_go_prompt_shows_where_letting_go_ends_on_the_best_step_and_goes_when_let_go(int fps)
    {
        _host.Dispose();
        _host = new HeadlessHost(new HeadlessOptions { FrameTime = 1f / fps });
        TestGame.Boot(_host, 0, Play.KeepStoredWallet);
        StartRun();
        Prefs.SetInt("Coins", 0);
        BeforeTheFinishWith(2);
        _host.Input!.Press();
        var highest = 0f;
        Assert.True(_host.RunUntil(() =>
        {
            highest = MathF.Max(highest, Play.Runner.transform.position.Y);
            return Prompts.LetGoShown;
        }, fps * 15), $"the let-go prompt never showed (runner at {Play.Runner.transform.position})");
        Assert.True(Z > Level1.FinishLine.Z);
        Assert.False(GameController.Instance.GameEnded);
        // Two balloons do not lift the runner to the chest; held on, the prompt stays.
        _host.RunSeconds(0.5f);
        Assert.True(Prompts.LetGoShown);
        highest = MathF.Max(highest, Play.Runner.transform.position.Y);

        _host.Input.Release();
        _host.RunFrame();
        Assert.False(Prompts.LetGoShown);
        Assert.Equal(1, Play.StoredInt(FirstPlayPrompts.LetGoKey));
        Assert.True(_host.RunUntil(() => GameController.Instance.GameEnded, fps * 5), "the runner never landed");
        // Held by the face of the first step it could not fly over, it climbed that one: the best in its reach.
        var best = Play.Steps().Where(s => s.GetComponent<Collider>()!.bounds.min.Y > highest).Min(s => s.FinishLevel);
        Assert.Equal(best * 10, Play.StoredInt("Coins"));

        // Played again the same way: no prompt.
        LevelManager.Instance.Restart();
        _host.RunFrame();
        StartRun();
        BeforeTheFinishWith(2);
        _host.Input.Press();
        Assert.False(_host.RunUntil(() => Prompts.LetGoShown, fps * 8));
        TestGame.AssertNoErrors(_host);
    }

    [Fact]
    public void With_balloons_enough_for_the_chest_no_let_go_prompt_shows()
    {
        TestGame.Boot(_host, 0);
        StartRun();
        BeforeTheFinishWith(6);
        _host.Input!.Press();
        var shown = false;
        Assert.True(_host.RunUntil(() =>
        {
            shown |= Prompts.LetGoShown;
            return GameController.Instance.GameEnded;
        }, 60 * 20), "the runner never reached the chest");
        Assert.False(shown);
        Assert.True(Object.FindObjectOfType<Chest>()!.GetComponent<Animator>()!.TriggerCount(Chest.OpenTrigger) > 0, "the runner did not reach the chest");
        Assert.Equal(0, Play.StoredInt(FirstPlayPrompts.LetGoKey));
    }

    [Fact]
    public void Past_the_no_fly_curtain_the_badge_says_flight_is_off_for_the_rest_of_the_level()
    {
        TestGame.Boot(_host, 0);
        StartRun();
        var badge = MainUI.GetPanel<GameplayMenu>()!.transform.Find("NoFly")!.gameObject;
        Assert.False(badge.activeInHierarchy);
        // Flying into the curtain, which hangs above the track.
        var curtain = Level1.OfKind(PieceKind.Destroyer).MinBy(p => p.Z)!;
        Play.Teleport(new Vector3(0f, 0f, curtain.Z - 20f));
        for (var i = 0; i < 3; i++) Bag.AddBalloon(new Material("Balloon", Color.white));
        _host.Input!.Press();
        Assert.True(_host.RunUntil(() => Z > curtain.Z - 1f, 60 * 4));
        Assert.True(Bag.NumberOfActivatedBalloons > 0, "the runner did not fly into the curtain");
        Assert.False(badge.activeInHierarchy);

        Assert.True(_host.RunUntil(() => !Bag.EnabledToActiveBalloon, 60));
        _host.RunFrame();
        Assert.True(badge.activeInHierarchy);
        _host.Input.Release();
        _host.RunFrames(2);
        // A press lifts nothing now, and the badge stays to say why.
        _host.Input.Press();
        _host.RunSeconds(1f);
        Assert.Equal(0, Bag.NumberOfActivatedBalloons);
        Assert.True(badge.activeInHierarchy);
        _host.Input.Release();

        LevelManager.Instance.Restart();
        _host.RunFrame();
        StartRun();
        Assert.False(MainUI.GetPanel<GameplayMenu>()!.transform.Find("NoFly")!.gameObject.activeInHierarchy);
        TestGame.AssertNoErrors(_host);
    }
}
