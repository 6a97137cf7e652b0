/// <summary>What a player does with a key or a controller button.</summary>
public enum GameAction
{
    /// <summary>The balloon course's press: lifts while held (or, toggled, from one press to the next).</summary>
    Lift,
    LaneLeft,
    LaneRight,
    FormationUp,
    FormationDown,
    Pause,
    Back,
    Confirm,
}

/// <summary>
/// The keys and controller buttons of each <see cref="GameAction"/>, kept in the preference store as
/// <c>Settings.Bindings.&lt;Action&gt;</c> (key names apart by ','). A stored binding the game cannot read
/// (an unknown name, no key at all) falls back to its own default and leaves the others as stored. Two
/// actions that can be asked for at the same moment (the same course, or the menus) never share a key.
/// </summary>
public static class InputBindings
{
    public const string KeyPrefix = "Settings.Bindings.";

    public static readonly GameAction[] All = Enum.GetValues<GameAction>();

    /// <summary>The words the CONTROLS page shows for each action, in <see cref="All"/>'s order.</summary>
    public static readonly string[] Names = ["LIFT", "LANE LEFT", "LANE RIGHT", "SHAPE UP", "SHAPE DOWN", "PAUSE", "BACK", "CONFIRM"];

    // Where an action is asked for: the balloon course, the gate course, the menus.
    [Flags]
    private enum Context
    {
        Balloons = 1,
        Gates = 2,
        Menus = 4,
    }

    private static readonly Context[] Contexts =
    [
        Context.Balloons, Context.Gates, Context.Gates, Context.Gates, Context.Gates,
        Context.Balloons | Context.Gates, Context.Menus, Context.Menus,
    ];

    private static readonly Key[][] Defaults =
    [
        [Key.Space, Key.UpArrow, Key.GamepadA, Key.GamepadRightTrigger, Key.GamepadLeftTrigger],
        [Key.LeftArrow, Key.A, Key.GamepadLeft],
        [Key.RightArrow, Key.D, Key.GamepadRight],
        [Key.UpArrow, Key.W, Key.GamepadUp],
        [Key.DownArrow, Key.S, Key.GamepadDown],
        [Key.Escape, Key.GamepadStart],
        [Key.Escape, Key.GamepadB],
        [Key.Enter, Key.Space, Key.GamepadA],
    ];

    private static readonly Key[][] s_keys = Defaults.Select(k => k.ToArray()).ToArray();

    /// <summary>Goes up by one whenever a binding changes, so a reader that keeps its own copy knows to take it again.</summary>
    public static int Version { get; private set; }

    public static string StoreKey(GameAction action) => KeyPrefix + action;

    /// <summary>Whether a key is one of a controller's buttons.</summary>
    public static bool IsPad(Key key) => key >= Key.GamepadA && key < Key.Count;

    /// <summary>The keys and buttons of an action, the keyboard's first.</summary>
    public static IReadOnlyList<Key> KeysOf(GameAction action)
    {
        return s_keys[(int)action];
    }

    public static IReadOnlyList<Key> DefaultsOf(GameAction action) => Defaults[(int)action];

    /// <summary>Any of the action's keys went down this frame.</summary>
    public static bool Down(GameAction action)
    {
        foreach (var k in s_keys[(int)action])
            if (Input.GetKeyDown(k)) return true;
        return false;
    }

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/> in place of the action's keys of the same kind
    /// (a keyboard key replaces its keyboard keys, a controller button its buttons). Refused, with the
    /// action that has it, when the key already belongs to another action asked for at the same moment.
    /// </summary>
    public static GameAction? Bind(GameAction action, Key key)
    {
        if (key is Key.None or Key.Count) throw new ArgumentOutOfRangeException(nameof(key));
        if (ConflictOf(action, key) is { } other) return other;
        var pad = IsPad(key);
        var kept = s_keys[(int)action].Where(k => IsPad(k) != pad);
        var keys = pad ? kept.Append(key) : kept.Prepend(key);
        Set(action, keys.ToArray());
        return null;
    }

    /// <summary>The other action that has <paramref name="key"/> and may be asked for together with <paramref name="action"/>.</summary>
    public static GameAction? ConflictOf(GameAction action, Key key)
    {
        foreach (var other in All)
        {
            if (other == action || (Contexts[(int)other] & Contexts[(int)action]) == 0) continue;
            if (Array.IndexOf(s_keys[(int)other], key) >= 0) return other;
        }
        return null;
    }

    /// <summary>Every action back to its default keys.</summary>
    public static void Reset()
    {
        foreach (var a in All)
        {
            s_keys[(int)a] = Defaults[(int)a].ToArray();
            Prefs.DeleteKey(StoreKey(a));
        }
        Changed();
    }

    /// <summary>Reads the bindings from the store; each scene does so as it is built.</summary>
    public static void Load()
    {
        foreach (var a in All)
            s_keys[(int)a] = Parse(Prefs.GetString(StoreKey(a), "")) ?? Defaults[(int)a].ToArray();
        Changed(save: false);
    }

    /// <summary>The keys named in a stored binding, or null when it names none or one the game does not know.</summary>
    public static Key[]? Parse(string stored)
    {
        if (string.IsNullOrWhiteSpace(stored)) return null;
        var names = stored.Split(',', StringSplitOptions.TrimEntries);
        var keys = new Key[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            if (!Enum.TryParse(names[i], ignoreCase: false, out Key k) || k is Key.None or Key.Count || !Enum.IsDefined(k)) return null;
            keys[i] = k;
        }
        return keys.Distinct().ToArray();
    }

    /// <summary>
    /// A text with each "{Action}" (an action's name, as "{Lift}") put in as that action's keyboard keys, "SPACE or UP"
    /// (its controller buttons when it has no key).
    /// </summary>
    public static string Fill(string text)
    {
        foreach (var action in All)
        {
            var mark = "{" + action + "}";
            if (!text.Contains(mark, StringComparison.Ordinal)) continue;
            var keys = s_keys[(int)action];
            var board = keys.Where(k => !IsPad(k)).ToList();
            text = text.Replace(mark, string.Join(" or ", (board.Count > 0 ? board : keys.ToList()).Select(NameOf)), StringComparison.Ordinal);
        }
        return text;
    }

    /// <summary>A key as the CONTROLS page writes it.</summary>
    public static string NameOf(Key key) => key switch
    {
        Key.Space => "SPACE",
        Key.Enter => "ENTER",
        Key.Escape => "ESC",
        Key.Backspace => "BACKSPACE",
        Key.Tab => "TAB",
        Key.LeftArrow => "LEFT",
        Key.RightArrow => "RIGHT",
        Key.UpArrow => "UP",
        Key.DownArrow => "DOWN",
        Key.LeftShift => "L SHIFT",
        Key.RightShift => "R SHIFT",
        Key.LeftControl => "L CTRL",
        Key.RightControl => "R CTRL",
        Key.GamepadA => "PAD A",
        Key.GamepadB => "PAD B",
        Key.GamepadX => "PAD X",
        Key.GamepadY => "PAD Y",
        Key.GamepadUp => "PAD UP",
        Key.GamepadDown => "PAD DOWN",
        Key.GamepadLeft => "PAD LEFT",
        Key.GamepadRight => "PAD RIGHT",
        Key.GamepadLeftShoulder => "PAD LB",
        Key.GamepadRightShoulder => "PAD RB",
        Key.GamepadLeftTrigger => "PAD LT",
        Key.GamepadRightTrigger => "PAD RT",
        Key.GamepadStart => "PAD START",
        Key.GamepadBack => "PAD BACK",
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
        _ => key.ToString().ToUpperInvariant(),
    };

    private static void Set(GameAction action, Key[] keys)
    {
        s_keys[(int)action] = keys;
        Prefs.SetString(StoreKey(action), string.Join(",", keys));
        Changed();
    }

    private static void Changed(bool save = true)
    {
        Version++;
        if (save) Prefs.Save();
        // The menus' focus presses with the confirm keys and steps back with the back keys.
        UiFocus.pressKeys = s_keys[(int)GameAction.Confirm].ToArray();
        UiFocus.backKeys = s_keys[(int)GameAction.Back].ToArray();
        SwipeDetector.SetKeySwipes(
            Swipe(GameAction.LaneLeft, SwipeDirection.Left).Concat(Swipe(GameAction.LaneRight, SwipeDirection.Right))
                .Concat(Swipe(GameAction.FormationUp, SwipeDirection.Up)).Concat(Swipe(GameAction.FormationDown, SwipeDirection.Down)));
    }

    private static IEnumerable<(Key, SwipeDirection)> Swipe(GameAction action, SwipeDirection direction) =>
        s_keys[(int)action].Select(k => (k, direction));

}
