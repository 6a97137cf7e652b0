/*
 * Stores a run's input as a stream of per-frame differences and plays it back. The writer compares
 * the input of a frame with the last one it stored and puts a flag byte in front of the parts that
 * differ; the reader keeps a running frame and overwrites just the parts the flags name. Both
 * sides therefore have to agree on flag values, field order and what resets between frames, and a
 * change to one needs the same change in the other. Playback calls Next and then Apply for a
 * frame, while length, focus and screen size are taken from Current. The bytes hold no frame
 * count, so the count has to travel beside them.
 */
using System.Buffers.Binary;

/// <summary>
/// One frame of a recorded run: its length, what the pointer buttons and keys did, where the pointer was
/// when it mattered, and the window's focus and size.
/// </summary>
public struct TapeFrame
{
    public float Length;
    /// <summary>
    /// Bit b stands for button b. Held lasts until a later record changes it, while Down and Up
    /// belong to a single frame.
    /// </summary>
    public byte ButtonsHeld, ButtonsDown, ButtonsUp;
    public Vector2 Pointer;
    public float Scroll;
    public bool Focused;
    public bool GamepadConnected;
    public int ScreenWidth, ScreenHeight;
    public bool FullScreen;
}

/// <summary>
/// Frames of a run written one after another as small records: a byte of flags saying what changed since
/// the frame before, then only what changed. A frame where nothing changes but the clock is one byte.
/// Appends allocate nothing once the buffer has room for the run.
/// </summary>
public sealed class FrameTapeWriter
{
    // What follows a frame's flag byte.
    internal const byte NewLength = 1, NewButtons = 2, NewPointer = 4, Keys = 8, ScrollMoved = 16, NewFocus = 32, NewScreen = 64;

    private byte[] _bytes;
    private int _count;
    /// <summary>
    /// The frame as a reader would hold it at this point, not the raw input: an unrecorded pointer
    /// move is replaced by the old position before it is kept here.
    /// </summary>
    private TapeFrame _last;
    private bool _started;
    /// <summary>
    /// Held state of the keys as the tape last told it, so a key whose state stays the same costs
    /// no bytes.
    /// </summary>
    private readonly bool[] _keysHeld = new bool[(int)Key.Count];

    public FrameTapeWriter(int capacity = 16 * 1024)
    {
        _bytes = new byte[Math.Max(64, capacity)];
    }

    /// <summary>
    /// Must be stored along with Bytes, since the reader needs it to know where the tape ends.
    /// </summary>
    public int Frames { get; private set; }
    public double Seconds { get; private set; }
    public int Length => _count;
    /// <summary>
    /// A view into the live buffer: a later Append, Clear or CopyFrom may overwrite it or move on
    /// to another array, so use or copy it before then.
    /// </summary>
    public ReadOnlySpan<byte> Bytes => _bytes.AsSpan(0, _count);

    /// <summary>Forgets the frames written, keeping the buffer.</summary>
    public void Clear()
    {
        _count = 0;
        Frames = 0;
        Seconds = 0;
        // This makes the next frame write its length, buttons, pointer, focus and screen in full,
        // so _last can stay stale. The key comparison does not look at _started, so the held keys
        // need clearing themselves to match a new reader, which starts with all of them up.
        _started = false;
        Array.Clear(_keysHeld);
    }

    /// <summary>Starts with another tape's frames (a run's recording taken up by a second one).</summary>
    public void CopyFrom(FrameTapeWriter other)
    {
        // Other must be a different writer, as this empties the current one first. With the count
        // at zero, Room then asks for exactly the size of the copied bytes.
        Clear();
        Room(other._count);
        other._bytes.AsSpan(0, other._count).CopyTo(_bytes);
        _count = other._count;
        Frames = other.Frames;
        Seconds = other.Seconds;
        // The comparison state comes along too, so the next Append continues with differences from
        // the copied tape's last frame instead of a full first frame.
        _last = other._last;
        _started = other._started;
        other._keysHeld.CopyTo(_keysHeld, 0);
    }

    public void Append(float length, InputState input, bool focused, int screenWidth, int screenHeight, bool fullScreen)
    {
        var frame = new TapeFrame
        {
            Length = length,
            Pointer = input.MousePosition,
            Scroll = input.ScrollDelta,
            Focused = focused,
            GamepadConnected = input.GamepadConnected,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
            FullScreen = fullScreen,
        };
        for (var b = 0; b < InputState.ButtonCount; b++)
        {
            if (input.ButtonHeld(b)) frame.ButtonsHeld |= (byte)(1 << b);
            if (input.ButtonDown(b)) frame.ButtonsDown |= (byte)(1 << b);
            if (input.ButtonUp(b)) frame.ButtonsUp |= (byte)(1 << b);
        }

        // Counted ahead of writing because the count precedes the key records and decides how much
        // room the frame needs.
        var keyEvents = 0;
        for (var k = Key.None + 1; k < Key.Count; k++)
            if (KeyChanged(input, k)) keyEvents++;

        // A pointer that is up matters to nothing in the game, so its moves are left out.
        var pointerMatters = (frame.ButtonsHeld | frame.ButtonsDown | frame.ButtonsUp) != 0;
        byte flags = 0;
        if (!_started || frame.Length != _last.Length) flags |= NewLength;
        // The reader zeroes Down and Up on each frame, so a frame with either must carry the
        // buttons even if Held is unchanged. Pressing button 0 writes held 1, down 1; holding it
        // on the next frame writes nothing, and the reader gets held 1, down 0.
        if (!_started || frame.ButtonsHeld != _last.ButtonsHeld || frame.ButtonsDown != 0 || frame.ButtonsUp != 0) flags |= NewButtons;
        // If the pointer goes from x 10 to x 50 with no button involved, nothing is written and 10
        // stays the stored value. A press at 50 then differs from 10 and is written with that same
        // frame. The release frame still counts, through ButtonsUp.
        if (!_started || (pointerMatters && frame.Pointer != _last.Pointer)) flags |= NewPointer;
        if (keyEvents > 0) flags |= Keys;
        if (frame.Scroll != 0f) flags |= ScrollMoved;
        if (!_started || frame.Focused != _last.Focused || frame.GamepadConnected != _last.GamepadConnected) flags |= NewFocus;
        if (!_started || frame.ScreenWidth != _last.ScreenWidth || frame.ScreenHeight != _last.ScreenHeight || frame.FullScreen != _last.FullScreen) flags |= NewScreen;

        // The largest size this frame can take: flags 1, length 4, buttons 3, pointer 8, key count
        // 1, two per key, scroll 4, focus 1, screen 9, which is 31 bytes plus the keys. The writes
        // below do not check for space, so a new field must be added to this sum.
        Room(1 + 4 + 3 + 8 + 1 + keyEvents * 2 + 4 + 1 + 9);
        _bytes[_count++] = flags;
        if ((flags & NewLength) != 0) PutFloat(frame.Length);
        if ((flags & NewButtons) != 0)
        {
            _bytes[_count++] = frame.ButtonsHeld;
            _bytes[_count++] = frame.ButtonsDown;
            _bytes[_count++] = frame.ButtonsUp;
        }
        if ((flags & NewPointer) != 0)
        {
            PutFloat(frame.Pointer.X);
            PutFloat(frame.Pointer.Y);
        }
        else
        {
            // What the replay will hold, so the next comparison is against it.
            frame.Pointer = _started ? _last.Pointer : frame.Pointer;
        }
        if ((flags & Keys) != 0)
        {
            _bytes[_count++] = (byte)keyEvents;
            for (var k = Key.None + 1; k < Key.Count; k++)
            {
                if (!KeyChanged(input, k)) continue;
                _bytes[_count++] = (byte)k;
                // Bit 1 is held, 2 pressed, 4 released. A key tapped within one frame gives 6:
                // pressed and released, but not held at the end.
                _bytes[_count++] = (byte)((input.KeyHeld(k) ? 1 : 0) | (input.KeyDown(k) ? 2 : 0) | (input.KeyUp(k) ? 4 : 0));
                // Updated only after KeyChanged has been asked about this key, as that test
                // compares against the old value.
                _keysHeld[(int)k] = input.KeyHeld(k);
            }
        }
        if ((flags & ScrollMoved) != 0) PutFloat(frame.Scroll);
        // The focus byte's second bit is the controller, which older files never set.
        if ((flags & NewFocus) != 0) _bytes[_count++] = (byte)((frame.Focused ? 1 : 0) | (frame.GamepadConnected ? 2 : 0));
        if ((flags & NewScreen) != 0)
        {
            PutInt(frame.ScreenWidth);
            PutInt(frame.ScreenHeight);
            _bytes[_count++] = frame.FullScreen ? (byte)1 : (byte)0;
        }
        _last = frame;
        _started = true;
        Frames++;
        Seconds += length;
    }

    /// <summary>
    /// The Down and Up tests catch a tap that begins and ends in one frame, where the held state
    /// looks unchanged.
    /// </summary>
    private bool KeyChanged(InputState input, Key k) => input.KeyDown(k) || input.KeyUp(k) || input.KeyHeld(k) != _keysHeld[(int)k];

    private void Room(int more)
    {
        if (_count + more <= _bytes.Length) return;
        // Doubling keeps regrowth rare; the second operand covers a request larger than the
        // doubled buffer.
        Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, _count + more));
    }

    /// <summary>
    /// The caller must have reserved the space with Room. The byte order is fixed so that a tape
    /// reads the same on any machine.
    /// </summary>
    private void PutFloat(float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(_bytes.AsSpan(_count), v);
        _count += 4;
    }

    private void PutInt(int v)
    {
        BinaryPrimitives.WriteInt32LittleEndian(_bytes.AsSpan(_count), v);
        _count += 4;
    }
}

/// <summary>Reads a tape back frame by frame and puts each frame's input into the engine's input state.</summary>
public sealed class FrameTapeReader
{
    private readonly byte[] _bytes;
    private int _at;
    /// <summary>
    /// Carried from frame to frame: a part whose flag is missing keeps the value read earlier.
    /// </summary>
    private TapeFrame _frame;
    private readonly bool[] _keysHeld = new bool[(int)Key.Count];
    private readonly byte[] _keyFlags = new byte[(int)Key.Count];
    /// <summary>
    /// Lists the entries of _keyFlags set by the current frame, so the next one resets those
    /// instead of the whole array.
    /// </summary>
    private readonly List<Key> _keysThisFrame = new((int)Key.Count);

    /// <summary>
    /// The parts the writer puts in a first frame unconditionally, adding up to 103. Keys and
    /// scroll are absent because a new reader already has keys up and scroll at zero.
    /// </summary>
    private const byte First = FrameTapeWriter.NewLength | FrameTapeWriter.NewButtons | FrameTapeWriter.NewPointer | FrameTapeWriter.NewFocus | FrameTapeWriter.NewScreen;

    public FrameTapeReader(byte[] bytes, int frames)
    {
        _bytes = bytes;
        Frames = frames;
    }

    public int Frames { get; }

    /// <summary>Frames read so far.</summary>
    public int Position { get; private set; }

    /// <summary>
    /// Becomes true once the last frame is read, while Current still holds that frame and it can
    /// still be applied.
    /// </summary>
    public bool AtEnd => Position >= Frames;

    /// <summary>The frame read last.</summary>
    public ref readonly TapeFrame Current => ref _frame;

    /// <summary>Reads the next frame; <see cref="InvalidDataException"/> when the bytes end early or make no sense.</summary>
    public void Next()
    {
        if (AtEnd) throw new InvalidDataException("the run has no more frames");
        var flags = Byte();
        if ((flags & 0x80) != 0) throw new InvalidDataException($"frame {Position + 1} has an unknown flag");
        if (Position == 0 && (flags & First) != First)
            throw new InvalidDataException("the first frame does not say where everything starts");
        // Presses, releases, scroll and key events last one frame, so they are cleared before the
        // flags are looked at; everything else carries over.
        _frame.ButtonsDown = _frame.ButtonsUp = 0;
        _frame.Scroll = 0f;
        foreach (var k in _keysThisFrame) _keyFlags[(int)k] = 0;
        _keysThisFrame.Clear();
        if ((flags & FrameTapeWriter.NewLength) != 0) _frame.Length = Float();
        if ((flags & FrameTapeWriter.NewButtons) != 0)
        {
            _frame.ButtonsHeld = Byte();
            _frame.ButtonsDown = Byte();
            _frame.ButtonsUp = Byte();
            if (((_frame.ButtonsHeld | _frame.ButtonsDown | _frame.ButtonsUp) & ~0b111) != 0) throw new InvalidDataException($"frame {Position + 1} names a button the game has not");
        }
        // Arguments are evaluated left to right, so X is read before Y, as written.
        if ((flags & FrameTapeWriter.NewPointer) != 0) _frame.Pointer = new Vector2(Float(), Float());
        if ((flags & FrameTapeWriter.Keys) != 0)
        {
            int count = Byte();
            for (var i = 0; i < count; i++)
            {
                var key = Byte();
                var state = Byte();
                // Checked before key is used as an index into arrays of Key.Count entries.
                if (key == 0 || key >= (int)Key.Count || state > 7) throw new InvalidDataException($"frame {Position + 1} names a key the game has not");
                _keyFlags[key] = (byte)(state | 8);
                _keysThisFrame.Add((Key)key);
                _keysHeld[key] = (state & 1) != 0;
            }
        }
        if ((flags & FrameTapeWriter.ScrollMoved) != 0) _frame.Scroll = Float();
        if ((flags & FrameTapeWriter.NewFocus) != 0)
        {
            var focus = Byte();
            if (focus > 3) throw new InvalidDataException($"frame {Position + 1} has a focus of {focus}");
            _frame.Focused = (focus & 1) != 0;
            _frame.GamepadConnected = (focus & 2) != 0;
        }
        if ((flags & FrameTapeWriter.NewScreen) != 0)
        {
            _frame.ScreenWidth = Int();
            _frame.ScreenHeight = Int();
            _frame.FullScreen = Byte() != 0;
            if (_frame.ScreenWidth <= 0 || _frame.ScreenHeight <= 0 || _frame.ScreenWidth > 65536 || _frame.ScreenHeight > 65536)
                throw new InvalidDataException($"frame {Position + 1} has a screen of {_frame.ScreenWidth} x {_frame.ScreenHeight}");
        }
        if (!float.IsFinite(_frame.Length) || _frame.Length < 0f) throw new InvalidDataException($"frame {Position + 1} lasts {_frame.Length} s");
        // Advanced only when the frame passed its checks. After an exception the byte position and
        // parts of Current have already moved, so calling Next again would not reread the same
        // frame.
        Position++;
        if (AtEnd && _at != _bytes.Length) throw new InvalidDataException("there are bytes after the last frame");
    }

    /// <summary>Puts the current frame's buttons, pointer, scroll and keys into <paramref name="state"/>.</summary>
    public void Apply(InputState state)
    {
        state.MousePosition = _frame.Pointer;
        state.ScrollDelta = _frame.Scroll;
        state.GamepadConnected = _frame.GamepadConnected;
        for (var b = 0; b < InputState.ButtonCount; b++)
        {
            var bit = 1 << b;
            // Held state is set for the buttons on each call, changed or not; presses and releases
            // are then reported from this frame's bits alone.
            state.SetButton(b, (_frame.ButtonsHeld & bit) != 0);
            if ((_frame.ButtonsDown & bit) != 0) state.PressButton(b);
            if ((_frame.ButtonsUp & bit) != 0) state.ReleaseButton(b);
        }
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            state.SetKey(k, _keysHeld[(int)k]);
            // Zero for a key without a record in this frame, so a key kept down is set as held
            // without being pressed again.
            var f = _keyFlags[(int)k];
            if ((f & 2) != 0) state.PressKey(k);
            if ((f & 4) != 0) state.ReleaseKey(k);
        }
    }

    private byte Byte()
    {
        if (_at >= _bytes.Length) throw new InvalidDataException("the frames end early");
        return _bytes[_at++];
    }

    private float Float()
    {
        // Tested before reading, so a cut-off tape gives the same InvalidDataException as other
        // damage rather than a range error from the span.
        if (_at + 4 > _bytes.Length) throw new InvalidDataException("the frames end early");
        var v = BinaryPrimitives.ReadSingleLittleEndian(_bytes.AsSpan(_at));
        _at += 4;
        return v;
    }

    private int Int()
    {
        if (_at + 4 > _bytes.Length) throw new InvalidDataException("the frames end early");
        var v = BinaryPrimitives.ReadInt32LittleEndian(_bytes.AsSpan(_at));
        _at += 4;
        return v;
    }
}
