/*
 * Writes frames of input to a tape with FrameTapeWriter and reads them back with FrameTapeReader.
 * The first frame states everything and later ones only what changed, so frames must be read in
 * order: Next decodes one into Current, then Apply puts its input into an InputState. The frame
 * count travels beside the bytes, and a tape that disagrees with it or holds nonsense is refused
 * with InvalidDataException.
 */
namespace Loftrun.Game.Tests.Replays;

/// <summary>The frames' tape: what one frame's input becomes when read back, and tapes that make no sense.</summary>
public class FrameTapeTests
{
    private static InputState State(Action<InputState> set)
    {
        var s = new InputState();
        set(s);
        return s;
    }

    [Fact]
    public void Each_frame_reads_back_as_the_engine_saw_it()
    {
        var frames = new (float Length, InputState Input, bool Focused, int W, int H)[]
        {
            (1f / 60f, State(_ => { }), true, 540, 960),
            (1f / 60f, State(s => { s.MousePosition = new Vector2(10, 20); s.SetButton(0, true); s.PressButton(0); }), true, 540, 960),
            (0.1f, State(s => { s.MousePosition = new Vector2(30, 25); s.SetButton(0, true); }), false, 540, 960),
            // A tap inside one frame, a key pressed and let go in it, another held, the wheel.
            (1f / 144f, State(s => { s.MousePosition = new Vector2(5, 6); s.PressButton(0); s.ReleaseButton(0); s.PressKey(Key.Escape); s.ReleaseKey(Key.Escape); s.SetKey(Key.A, true); s.PressKey(Key.A); s.ScrollDelta = -2f; }), true, 1920, 1080),
            (1f / 144f, State(s => s.SetKey(Key.A, true)), true, 1920, 1080),
            (1f / 30f, State(s => s.ReleaseKey(Key.A)), true, 100, 100),
        };
        var writer = new FrameTapeWriter(capacity: 8);
        foreach (var f in frames) writer.Append(f.Length, f.Input, f.Focused, f.W, f.H, false);

        var reader = new FrameTapeReader(writer.Bytes.ToArray(), writer.Frames);
        foreach (var f in frames)
        {
            reader.Next();
            // A new state for each frame means that a button still held has to come from the
            // reader, not from what the frame before left behind.
            var got = new InputState();
            reader.Apply(got);
            Assert.Equal(f.Length, reader.Current.Length);
            Assert.Equal((f.Focused, f.W, f.H), (reader.Current.Focused, reader.Current.ScreenWidth, reader.Current.ScreenHeight));
            Assert.Equal((f.Input.ButtonHeld(0), f.Input.ButtonDown(0), f.Input.ButtonUp(0)), (got.ButtonHeld(0), got.ButtonDown(0), got.ButtonUp(0)));
            // The pointer's place is only promised while a button is held, pressed or released.
            // The fifth frame goes from (5, 6) to (0, 0) with no button, and that move need not
            // come back.
            if (f.Input.ButtonHeld(0) || f.Input.ButtonDown(0) || f.Input.ButtonUp(0)) Assert.Equal(f.Input.MousePosition, got.MousePosition);
            Assert.Equal(f.Input.ScrollDelta, got.ScrollDelta);
            foreach (var k in new[] { Key.A, Key.Escape })
                Assert.Equal((f.Input.KeyHeld(k), f.Input.KeyDown(k), f.Input.KeyUp(k)), (got.KeyHeld(k), got.KeyDown(k), got.KeyUp(k)));
        }
        Assert.True(reader.AtEnd);
        // A frame where only the clock runs is a single byte.
        var idle = new FrameTapeWriter();
        for (var i = 0; i < 100; i++) idle.Append(1f / 60f, new InputState(), true, 540, 960, false);
        // The first frame takes 26 bytes: its flags, 4 for the length, 3 single bytes, 8 for two
        // floats, 1 for the focus and 9 for the window. The other 99 take one each, which makes
        // 125.
        Assert.Equal(100 + 4 + 3 + 8 + 1 + 9, idle.Length);
    }

    [Fact]
    public void A_controller_plugged_in_and_out_reads_back_and_a_tape_from_before_controllers_reads_as_none()
    {
        var connected = new[] { false, true, true, false, true };
        var writer = new FrameTapeWriter();
        foreach (var c in connected)
        {
            var input = State(s => { s.GamepadConnected = c; s.SetKey(Key.GamepadA, c); });
            // Focus is the opposite of the controller in each frame, so a reader that mixed up the
            // two would fail.
            writer.Append(1f / 60f, input, focused: !c, 540, 960, false);
        }
        var reader = new FrameTapeReader(writer.Bytes.ToArray(), writer.Frames);
        foreach (var c in connected)
        {
            reader.Next();
            var got = new InputState();
            reader.Apply(got);
            Assert.Equal((c, !c, c), (got.GamepadConnected, reader.Current.Focused, got.KeyHeld(Key.GamepadA)));
        }
        // An older tape's focus byte is 0 or 1: focused or not, and no controller.
        var old = new FrameTapeReader([0x67, .. BitConverter.GetBytes(1f / 60f), 0, 0, 0, .. BitConverter.GetBytes(0f), .. BitConverter.GetBytes(0f), 1, .. BitConverter.GetBytes(540), .. BitConverter.GetBytes(960), 0], 1);
        old.Next();
        // Starts as connected, so Apply has to clear the flag; leaving it untouched would not
        // pass.
        var state = new InputState { GamepadConnected = true };
        old.Apply(state);
        Assert.True(old.Current.Focused);
        Assert.False(state.GamepadConnected);
    }

    /// <summary>
    /// A lone 0x00 is a frame in which nothing changed. It is refused as the first frame, which has
    /// nothing before it to carry on from, and also after the last, because the count and not the
    /// bytes decides where the tape ends.
    /// </summary>
    public static TheoryData<string, byte[], int, string> Broken => new()
    {
        { "cut short", [0x67, 0, 0], 1, "the frames end early" },
        { "an unknown flag", [0x80], 1, "unknown flag" },
        { "a first frame that says nothing", [0x00], 1, "does not say where everything starts" },
        { "more frames than bytes", Tape(1), 2, "the frames end early" },
        { "bytes after the last frame", [.. Tape(1), 0x00], 1, "bytes after the last frame" },
    };

    private static byte[] Tape(int frames)
    {
        var w = new FrameTapeWriter();
        for (var i = 0; i < frames; i++) w.Append(1f / 60f, new InputState(), true, 540, 960, false);
        return w.Bytes.ToArray();
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_tape_that_makes_no_sense_is_refused_with_why(string what, byte[] bytes, int frames, string why)
    {
        // Built outside the Assert.Throws, so the reader must accept broken bytes here and refuse
        // them only while frames are read.
        var reader = new FrameTapeReader(bytes, frames);
        var e = Assert.Throws<InvalidDataException>(() =>
        {
            while (!reader.AtEnd) reader.Next();
        });
        Assert.True(e.Message.Contains(why), $"{what}: {e.Message}");
    }
}
