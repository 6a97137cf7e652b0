using System.Runtime.CompilerServices;
using System.Text;

/// <summary>
/// Turns a game event given as a name and values in order into a named-parameter analytics event,
/// pairing the values with the parameter names configured for that event. Names written last with a
/// '?' after them are optional: an event may leave them out (an assist's mark, sent only when one is on).
/// </summary>
public class AppMetricaManager : Behaviour
{
    public static AppMetricaManager instance = null!;

    public bool debug;
    public string[] eventNames = [];
    public string[] eventParameters = [];

    // The names of each event's parameters, split once from the configured lists they came from.
    private string[]? _namesFrom;
    private string[][] _names = [];
    private int[][] _places = [];
    private int[] _required = [];
    private KeyValuePair<string, AnalyticsValue>[] _pairs = [];

    protected override void Awake()
    {
        if (instance.IsAlive())
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    // The lists are set after Awake; split them before the first event so its frame does not.
    protected override void Start() => SplitNames();

    public void SendEvent(string name, params object[] parameters) => SendEvent(name, false, parameters);

    public void SendEvent(string name, bool force, params object[] parameters)
    {
        var values = new AnalyticsValue[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            if (!AnalyticsValue.TryFrom(parameters[i], out values[i]))
                throw new ArgumentException($"Analytics event '{name}': value {i + 1} is a {parameters[i].GetType().Name}; use an int, a finite float, a string or a bool.", nameof(parameters));
        }
        SendEvent(name, force, (ReadOnlySpan<AnalyticsValue>)values);
    }

    /// <summary>The game's own events come here: the values are held unboxed and nothing is allocated.</summary>
    [OverloadResolutionPriority(1)]
    public void SendEvent(string name, params ReadOnlySpan<AnalyticsValue> values) => SendEvent(name, false, values);

    [OverloadResolutionPriority(1)]
    public void SendEvent(string name, bool force, params ReadOnlySpan<AnalyticsValue> values)
    {
        var index = Array.IndexOf(eventNames, name);
        if (index < 0)
        {
            Log.Error("AppMetricaManager: Event with name '" + name + "' dont exists");
            return;
        }
        SplitNames();
        var names = index < _names.Length ? _names[index] : [];
        var required = index < _required.Length ? _required[index] : names.Length;
        if (values.Length < required || values.Length > names.Length)
        {
            // The text names how many values the caller passed.
            Log.Error("AppMetricaManager: Event with name '" + name + "' dont have " + values.Length + " parameters");
            return;
        }
        // A name listed twice keeps its first place and its last value.
        var places = index < _places.Length ? _places[index] : [];
        var count = 0;
        for (var i = 0; i < values.Length; i++)
        {
            var place = places[i];
            if (place == count) count++;
            _pairs[place] = new(names[i], values[i]);
        }
        var pairs = _pairs.AsSpan(0, count);
        try
        {
            Analytics.Client.ReportEvent(name, pairs);
            if (debug)
            {
                var text = new StringBuilder("Send '" + name + "' event \n");
                foreach (var pair in pairs) text.AppendFormat("{0}: {1}\n", pair.Key, pair.Value.ToObject());
                Log.Info(text.ToString());
            }
        }
        finally
        {
            pairs.Clear();
        }
        // Handed to the writer thread: the frame does not wait for the disk.
        if (force) Analytics.PostEventsBuffer();
    }

    private void SplitNames()
    {
        if (ReferenceEquals(_namesFrom, eventParameters)) return;
        _names = new string[eventParameters.Length][];
        _places = new int[eventParameters.Length][];
        _required = new int[eventParameters.Length];
        var most = 0;
        for (var i = 0; i < eventParameters.Length; i++)
        {
            _names[i] = Split(eventParameters[i], out _required[i]);
            _places[i] = Places(_names[i]);
            most = Math.Max(most, _names[i].Length);
        }
        _pairs = new KeyValuePair<string, AnalyticsValue>[most];
        _namesFrom = eventParameters;
    }

    // The names, without the '?' of the optional ones; required: how many come before the first optional one.
    private static string[] Split(string list, out int required)
    {
        var pieces = list.Split(' ');
        var names = new List<string>(pieces.Length);
        required = -1;
        foreach (var piece in pieces)
        {
            if (string.IsNullOrWhiteSpace(piece)) continue;
            var optional = piece.Length > 1 && piece[^1] == '?';
            if (optional && required < 0) required = names.Count;
            names.Add(optional ? piece[..^1] : piece);
        }
        if (required < 0) required = names.Count;
        return names.ToArray();
    }

    // Where each name's value goes in the event: the place of the name's first listing.
    private static int[] Places(string[] names)
    {
        var places = new int[names.Length];
        var distinct = new List<string>(names.Length);
        for (var i = 0; i < names.Length; i++)
        {
            var first = distinct.IndexOf(names[i]);
            if (first < 0)
            {
                first = distinct.Count;
                distinct.Add(names[i]);
            }
            places[i] = first;
        }
        return places;
    }

    /// <summary>The desktop has no mobile radio to ask; a network interface that is up counts as reachable.</summary>
    public bool CheckConnection() => System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();
}
