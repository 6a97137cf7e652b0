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

    public void SendEvent(string name, params object[] parameters) => SendEvent(name, false, parameters);

    public void SendEvent(string name, bool force, params object[] parameters)
    {
        var index = Array.IndexOf(eventNames, name);
        if (index < 0)
        {
            Log.Error("AppMetricaManager: Event with name '" + name + "' dont exists");
            return;
        }
        var names = ParameterNames(index);
        if (names.Length != parameters.Length)
        {
            // The text names how many values the caller passed.
            Log.Error("AppMetricaManager: Event with name '" + name + "' dont have " + parameters.Length + " parameters");
            return;
        }
        var dictionary = new Dictionary<string, object?>();
        for (var i = 0; i < names.Length; i++) dictionary[names[i]] = parameters[i];
        Analytics.ReportEvent(name, dictionary);
        if (debug)
        {
            var text = new StringBuilder("Send '" + name + "' event \n");
            foreach (var pair in dictionary) text.AppendFormat("{0}: {1}\n", pair.Key, pair.Value);
            Log.Info(text.ToString());
        }
        if (force) Analytics.SendEventsBuffer();
    }

    private string[] ParameterNames(int index)
    {
        if (index >= eventParameters.Length) return [];
        var pieces = eventParameters[index].Split(' ');
        var names = new List<string>(pieces.Length);
        foreach (var piece in pieces)
            if (!string.IsNullOrWhiteSpace(piece)) names.Add(piece);
        return names.ToArray();
    }

    /// <summary>The desktop has no mobile radio to ask; a network interface that is up counts as reachable.</summary>
    public bool CheckConnection() => System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();
}
