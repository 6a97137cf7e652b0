namespace Loftrun.Engine;

/// <summary>
/// Raises <see cref="Swiped"/> from drags of the primary pointer (press to release) and from the keys and
/// buttons of <see cref="KeySwipes"/> (unless set: the arrow keys, W/A/S/D and a controller's D-pad, or a
/// flick of its stick). Up is toward the top of the screen.
/// </summary>
public sealed class SwipeDetector
{
    /// <summary>A drag counts as a swipe from this share of the shorter screen side.</summary>
    public const float MinimumDistanceFraction = 0.06f;

    /// <summary>Speed reported for a key, in pixels per second: a brisk flick.</summary>
    public const float KeyVelocity = 2000f;

    // Each key swipes in its direction; both hands' keys, so either serves.
    private static readonly (Key Key, SwipeDirection Direction)[] DefaultKeySwipes =
    {
        (Key.LeftArrow, SwipeDirection.Left), (Key.A, SwipeDirection.Left),
        (Key.RightArrow, SwipeDirection.Right), (Key.D, SwipeDirection.Right),
        (Key.UpArrow, SwipeDirection.Up), (Key.W, SwipeDirection.Up),
        (Key.DownArrow, SwipeDirection.Down), (Key.S, SwipeDirection.Down),
        (Key.GamepadLeft, SwipeDirection.Left), (Key.GamepadRight, SwipeDirection.Right),
        (Key.GamepadUp, SwipeDirection.Up), (Key.GamepadDown, SwipeDirection.Down),
    };

    // Counter-clockwise from +x, one per 45° sector centred on its direction.
    private static readonly SwipeDirection[] Sectors =
    {
        SwipeDirection.Right, SwipeDirection.UpRight, SwipeDirection.Up, SwipeDirection.UpLeft,
        SwipeDirection.Left, SwipeDirection.DownLeft, SwipeDirection.Down, SwipeDirection.DownRight,
    };

    private static (Key Key, SwipeDirection Direction)[] s_keySwipes = DefaultKeySwipes;

    /// <summary>The keys that swipe and their directions (the arrows, W/A/S/D and the D-pad until a game sets its own).</summary>
    public static IReadOnlyList<(Key Key, SwipeDirection Direction)> KeySwipes => s_keySwipes;

    /// <summary>Sets the keys that swipe, each with its direction; null goes back to the arrows, W/A/S/D and the D-pad.</summary>
    public static void SetKeySwipes(IEnumerable<(Key Key, SwipeDirection Direction)>? keys) =>
        s_keySwipes = keys == null ? DefaultKeySwipes : keys.ToArray();

    private bool _tracking;
    private Vector2 _pressPosition;
    private double _pressTime;

    /// <summary>Process-wide: a swipe with its direction and its velocity in pixels per second (y up).</summary>
    public static event Action<SwipeDirection, Vector2>? Swiped;

    internal void Update(InputState input)
    {
        UpdatePointer(input, Time._unscaledTime);
        UpdateKeys(input);
    }

    private void UpdatePointer(InputState input, double now)
    {
        var down = input.ButtonDown(0);
        var up = input.ButtonUp(0);
        if (down && up && input.ButtonHeld(0))
        {
            // Released and pressed again within the frame: end the old drag, start a new one.
            Release(input.MousePosition, now);
            Press(input.MousePosition, now);
        }
        else
        {
            if (down) Press(input.MousePosition, now);
            if (up) Release(input.MousePosition, now);
        }
    }

    private void Press(Vector2 position, double now)
    {
        _tracking = true;
        _pressPosition = position;
        _pressTime = now;
    }

    private void Release(Vector2 position, double now)
    {
        if (!_tracking) return;
        _tracking = false;
        var delta = position - _pressPosition;
        var distance = delta.Length();
        if (distance < MinimumDistanceFraction * Math.Min(Screen.width, Screen.height)) return;
        // A drag within one frame still took that frame.
        var seconds = Math.Max(now - _pressTime, Math.Max(Time._unscaledDeltaTime, 1e-3));
        Raise(DirectionOf(delta), delta / (float)seconds);
    }

    private static void UpdateKeys(InputState input)
    {
        foreach (var (key, direction) in s_keySwipes)
            if (input.KeyDown(key)) Raise(direction, UnitOf(direction) * KeyVelocity);
    }

    /// <summary>The unit vector of a direction (y up); zero for None.</summary>
    public static Vector2 UnitOf(SwipeDirection direction)
    {
        const float d = 0.70710677f;
        return direction switch
        {
            SwipeDirection.Up => new Vector2(0f, 1f),
            SwipeDirection.Down => new Vector2(0f, -1f),
            SwipeDirection.Left => new Vector2(-1f, 0f),
            SwipeDirection.Right => new Vector2(1f, 0f),
            SwipeDirection.UpLeft => new Vector2(-d, d),
            SwipeDirection.UpRight => new Vector2(d, d),
            SwipeDirection.DownLeft => new Vector2(-d, -d),
            SwipeDirection.DownRight => new Vector2(d, -d),
            _ => Vector2.Zero,
        };
    }

    /// <summary>The 45° sector of <paramref name="delta"/> (y up); None for no movement.</summary>
    public static SwipeDirection DirectionOf(Vector2 delta)
    {
        if (delta == Vector2.Zero) return SwipeDirection.None;
        var degrees = MathF.Atan2(delta.Y, delta.X) * (180f / MathF.PI);
        var sector = (int)MathF.Floor((degrees + 22.5f) / 45f);
        return Sectors[((sector % 8) + 8) % 8];
    }

    internal static void Raise(SwipeDirection direction, Vector2 velocity)
    {
        var handlers = Swiped;
        if (handlers == null) return;
        // One failing listener must neither stop the others nor the frame. The listeners are walked
        // without copying them out, so a swipe makes nothing.
        foreach (var d in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                d(direction, velocity);
            }
            catch (Exception e)
            {
                if (EngineRuntime.Current is { } engine) engine.ReportCallbackError(e, d.Target as Behaviour);
                else Log.Exception(e, "A swipe listener failed");
            }
        }
    }
}
