/*
 * Plays the real scene through simulated keys and mouse, and checks which presses lift the runner
 * and which ones only work the menus. StartRun boots the scene, presses the start widget and then
 * fills the bag with four balloons, which the later counts are measured against. Input is
 * scheduled on the frame after LastFrame, so frames must be run before its effect can be asserted.
 * The menu tests skip StartRun where they need the start screen or the gate results.
 */
using DefaultNamespace;

namespace Loftrun.Game.Tests.character;

/// <summary>The balloon course from the keyboard, and the presses that must not reach the runner, on the real scene.</summary>
public class KeyboardTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static BalloonsBag Bag => Character.Instance.balloonsBag;

    private void StartRun()
    {
        TestGame.Boot(_host);
        _host.RunFrames(2);
        TestGame.PressStart(_host);
        _host.RunFrames(5);
        for (var i = 0; i < 4; i++) Bag.AddBalloon(new Material("Balloon", Color.white));
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.UpArrow)]
    public void Space_and_up_press_and_hold_like_the_mouse(Key key)
    {
        StartRun();
        var input = _host.Input!;
        input.KeyDownAt(input.LastFrame + 1, key);
        _host.RunFrames(2);
        Assert.Equal(1, Bag.NumberOfActivatedBalloons);
        Assert.True(Character.Instance.GetFlag(Character.State.FLYING));
        // Held for two more periods of 0.35 s: two more balloons.
        _host.RunSeconds(0.75f);
        Assert.Equal(3, Bag.NumberOfActivatedBalloons);
        input.KeyUpAt(input.LastFrame + 1, key);
        _host.RunFrames(2);
        Assert.Equal(0, Bag.NumberOfActivatedBalloons);
        Assert.False(Character.Instance.GetFlag(Character.State.FLYING));
        // Letting go gives up the lifted balloons: 4 - 3 = 1 remains.
        Assert.Equal(1, Bag.NumberOfTotalBalloons);
    }

    [Fact]
    public void Mouse_and_space_held_together_are_one_press_that_ends_when_both_are_let_go()
    {
        StartRun();
        var input = _host.Input!;
        input.Press(new Vector2(270, 400));
        _host.RunFrames(2);
        input.KeyDownAt(input.LastFrame + 1, Key.Space);
        _host.RunFrames(2);
        // Still one: the key joins a press that is already under way and does not start a second.
        Assert.Equal(1, Bag.NumberOfActivatedBalloons);
        input.Release();
        _host.RunFrames(2);
        // The key is still down, so releasing the mouse does not end the press.
        Assert.Equal(1, Bag.NumberOfActivatedBalloons);
        input.KeyUpAt(input.LastFrame + 1, Key.Space);
        _host.RunFrames(2);
        Assert.Equal(0, Bag.NumberOfActivatedBalloons);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_and_space_press_the_start_widget(Key key)
    {
        TestGame.Boot(_host);
        _host.RunFrames(2);
        _host.Input!.KeyTap(key);
        _host.RunFrames(2);
        Assert.True(GameController.Instance.GameStarted);
        Assert.Same(MainUI.GetPanel<GameplayMenu>(), MainUI.Instance.currentPanel);
    }

    [Fact]
    public void Enter_presses_continue_on_the_end_screen_and_only_there()
    {
        StartRun();
        _host.Input!.KeyTap(Key.Enter);
        _host.RunFrames(2);
        // Pressing Enter in mid-run must not advance the level; 0 is also the default when nothing
        // is stored.
        Assert.Equal(0, Prefs.GetInt("CurrentLevel", 0));
        GameController.Instance.Win();
        // The sequence after a win takes about two seconds, so Enter is pressed only once that
        // time has passed.
        _host.RunSeconds(2.2f);
        _host.Input.KeyTap(Key.Enter);
        _host.RunFrames(3);
        Assert.Equal(1, Prefs.GetInt("CurrentLevel", 0));
        Assert.False(GameController.Instance.GameStarted);
    }

    [Fact]
    public void Enter_presses_play_again_on_the_gate_results()
    {
        TestGame.ResetStatics();
        // Stored after the reset, which could otherwise wipe it, and before the boot, so that the
        // scene comes up with the gate course.
        CourseChoice.Store(CourseChoice.Gates);
        TestGame.Boot(_host);
        _host.RunFrames(2);
        // The results panel is opened directly, which spares the test a whole gate run.
        MainUI.CloseCurrentPanel();
        MainUI.OpenPanel<GateResultsMenu>();
        _host.RunFrames(2);
        _host.Input!.KeyTap(Key.Enter);
        _host.RunFrames(2);
        Assert.Same(MainUI.GetPanel<GateStartMenu>(), MainUI.Instance.currentPanel);
    }

    [Fact]
    public void A_press_on_a_widget_or_outside_the_window_does_not_lift_the_runner()
    {
        StartRun();
        var button = UiKit.Button("Extra", MainUI.Instance.transform, UiKit.Center, Vector2.Zero, new Vector2(200, 200), Color.white, "", 40, () => { });
        _host.RunFrames(1);
        var input = _host.Input!;
        // Each hold lasts 5 frames and 8 are run, so a press is over before the next begins.
        input.HoldAt(input.LastFrame + 1, 5, TestGame.ScreenPoint((RectTransform)button.transform, new Vector2(0.5f, 0.5f)));
        _host.RunFrames(8);
        // x = -3 lies off the left edge; y = 961 in the next hold lies just past the window's
        // height.
        input.HoldAt(input.LastFrame + 1, 5, new Vector2(-3f, 300f));
        _host.RunFrames(8);
        input.HoldAt(input.LastFrame + 1, 5, new Vector2(200f, 961f));
        _host.RunFrames(8);
        Assert.Equal(0, Bag.NumberOfActivatedBalloons);
        // The total is checked too, because a balloon lifted and then released would leave the
        // active count at 0 but lower the total.
        Assert.Equal(4, Bag.NumberOfTotalBalloons);
        // A press on the open screen still lifts it.
        input.Press(new Vector2(400f, 300f));
        _host.RunFrames(2);
        Assert.Equal(1, Bag.NumberOfActivatedBalloons);
    }
}
