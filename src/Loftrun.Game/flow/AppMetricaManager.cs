using System.Text;

/// <summary>
/// Turns a game event given as a name and values in order into a named-parameter analytics event,
/// pairing the values with the parameter names configured for that event.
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
    private bool[] _unique = [];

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
        var index = Array.IndexOf(eventNames, name);
        if (index < 0)
        {
            Log.Error("AppMetricaManager: Event with name '" + name + "' dont exists");
            return;
        }
        var names = ParameterNames(index, out var unique);
        if (names.Length != parameters.Length)
        {
            // The text names how many values the caller passed.
            Log.Error("AppMetricaManager: Event with name '" + name + "' dont have " + parameters.Length + " parameters");
            return;
        }
        IReadOnlyCollection<KeyValuePair<string, object?>> pairs;
        if (unique)
        {
            var array = new KeyValuePair<string, object?>[names.Length];
            for (var i = 0; i < names.Length; i++) array[i] = new(names[i], parameters[i]);
            pairs = array;
        }
        else
        {
            // A name listed twice keeps its first place and its last value.
            var dictionary = new Dictionary<string, object?>();
            for (var i = 0; i < names.Length; i++) dictionary[names[i]] = parameters[i];
            pairs = dictionary;
        }
        Analytics.ReportEvent(name, pairs);
        if (debug)
        {
            var text = new StringBuilder("Send '" + name + "' event \n");
            foreach (var pair in pairs) text.AppendFormat("{0}: {1}\n", pair.Key, pair.Value);
            Log.Info(text.ToString());
        }
        // Handed to the writer thread: the frame does not wait for the disk.
        if (force) Analytics.PostEventsBuffer();
    }

    private string[] ParameterNames(int index, out bool unique)
    {
        SplitNames();
        unique = index >= _unique.Length || _unique[index];
        return index < _names.Length ? _names[index] : [];
    }

    private void SplitNames()
    {
        if (ReferenceEquals(_namesFrom, eventParameters)) return;
        _names = new string[eventParameters.Length][];
        _unique = new bool[eventParameters.Length];
        for (var i = 0; i < eventParameters.Length; i++)
        {
            _names[i] = Split(eventParameters[i]);
            _unique[i] = _names[i].Distinct().Count() == _names[i].Length;
        }
        _namesFrom = eventParameters;
    }

    private static string[] Split(string list)
    {
        var pieces = list.Split(' ');
        var names = new List<string>(pieces.Length);
        foreach (var piece in pieces)
            if (!string.IsNullOrWhiteSpace(piece)) names.Add(piece);
        return names.ToArray();
    }

    /// <summary>The desktop has no mobile radio to ask; a network interface that is up counts as reachable.</summary>
    public bool CheckConnection() => System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();
}
