namespace Loftrun.Engine.Tests;

/// <summary>A controller's raw states read into the frame's keys: flicks, held buttons, triggers, plugging in and out.</summary>
public class GamepadReaderTests
{
    private static GamepadSample Stick(float x, float y) => new() { Connected = true, LeftStick = new Vector2(x, y) };

    private static GamepadSample Triggers(float left, float right) => new() { Connected = true, LeftTrigger = left, RightTrigger = right };

    /// <summary>Feeds the samples one a frame and lists, per frame, the controller keys that went down.</summary>
    private static List<string> Downs(params GamepadSample[] samples)
    {
        var reader = new GamepadReader();
        var state = new InputState();
        var downs = new List<string>();
        foreach (var sample in samples)
        {
            state.BeginFrame();
            reader.Read(sample, state);
            state.EndSample();
            var down = new List<string>();
            for (var k = Key.GamepadA; k <= Key.GamepadBack; k++)
                if (state.KeyDown(k)) down.Add(k.ToString()[7..]);
            downs.Add(string.Join("+", down));
        }
        return downs;
    }

    public static TheoryData<string, GamepadSample[], string[]> Cases => new()
    {
        // A flick held for frames is one press.
        { "flick and hold", [Stick(0, 0), Stick(0.9f, 0.1f), Stick(1f, 0f), Stick(1f, 0f), Stick(0f, 0f)], ["", "Right", "", "", ""] },
        // Wavering at the edge without coming back to the middle gives no second press.
        { "waver at the edge", [Stick(0, 0), Stick(-0.6f, 0), Stick(-0.4f, 0), Stick(-0.6f, 0), Stick(-0.3f, 0)], ["", "Left", "", "", ""] },
        // Back near the middle, the next flick counts, in its own direction.
        { "two flicks", [Stick(0, 0.8f), Stick(0, 0.1f), Stick(0, -0.8f), Stick(0, 0), Stick(0, -0.8f)], ["Up", "", "Down", "", "Down"] },
        // A small push is no flick; the larger axis decides a diagonal.
        { "dead zone and diagonal", [Stick(0.3f, 0.3f), Stick(0f, 0f), Stick(0.5f, -0.7f)], ["", "", "Down"] },
        // A trigger is held past its threshold and let go only well below it.
        { "trigger threshold", [Triggers(0.5f, 0), Triggers(0.65f, 0), Triggers(0.45f, 0), Triggers(0.7f, 0), Triggers(0.3f, 0), Triggers(0.7f, 0.9f)], ["", "LeftTrigger", "", "", "", "LeftTrigger+RightTrigger"] },
        // Buttons go down once while held.
        {
            "buttons held",
            [new() { Connected = true, Buttons = GamepadButtons.A | GamepadButtons.Start }, new() { Connected = true, Buttons = GamepadButtons.A }, new() { Connected = true, Buttons = GamepadButtons.B | GamepadButtons.Up }],
            ["A+Start", "", "B+Up"]
        },
        // Without a controller nothing is read, whatever the sample says.
        { "not connected", [new() { Connected = false, Buttons = GamepadButtons.A, LeftStick = new Vector2(1, 0) }], [""] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Controller_states_give_one_press_per_flick_and_per_button_press(string name, GamepadSample[] samples, string[] expected)
    {
        Assert.True(expected.Length == samples.Length, name);
        Assert.Equal(expected, Downs(samples));
    }

    [Fact]
    public void Plugging_in_and_out_is_told_once_and_an_unplugged_controller_lets_go_of_everything()
    {
        var reader = new GamepadReader();
        var state = new InputState();
        var held = new GamepadSample { Connected = true, Buttons = GamepadButtons.A, RightTrigger = 1f, LeftStick = new Vector2(1f, 0f) };
        var changes = new List<bool?>();
        foreach (var sample in new[] { held, held, new GamepadSample(), new GamepadSample(), held })
        {
            state.BeginFrame();
            reader.Read(sample, state);
            state.EndSample();
            changes.Add(reader.ConnectionChanged);
            if (!sample.Connected)
            {
                Assert.False(state.GamepadConnected);
                Assert.False(state.KeyHeld(Key.GamepadA) || state.KeyHeld(Key.GamepadRightTrigger) || state.KeyHeld(Key.GamepadRight));
            }
            else
            {
                Assert.True(state.GamepadConnected);
                Assert.True(state.KeyHeld(Key.GamepadA) && state.KeyHeld(Key.GamepadRightTrigger) && state.KeyHeld(Key.GamepadRight));
            }
        }
        Assert.Equal(new bool?[] { true, null, false, null, true }, changes);
    }

    [Fact]
    public void A_scripted_controller_reaches_the_games_input_through_the_host()
    {
        using var host = new HeadlessHost();
        host.Boot(() => { });
        host.Input!.GamepadAt(2, new GamepadSample { Connected = true, Buttons = GamepadButtons.X }).GamepadAt(4, new GamepadSample());
        var seen = new List<(bool connected, bool down, bool held)>();
        for (var i = 0; i < 5; i++)
        {
            host.RunFrame();
            seen.Add((Gamepad.connected, Input.GetKeyDown(Key.GamepadX), Input.GetKey(Key.GamepadX)));
        }
        Assert.Equal(new[] { (false, false, false), (true, true, true), (true, false, true), (false, false, false), (false, false, false) }, seen);
    }
}
