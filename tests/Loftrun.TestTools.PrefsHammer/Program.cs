using Loftrun.Engine;

// Modes (the data folder comes first):
//   save   - saves the store in a loop with rising values, printing each value once its save completed;
//            meant to be killed at any moment.
//   hold   - takes the data folder, prints "held", and keeps it until standard input closes.
//   engine - runs a headless engine until SIGTERM or SIGINT, then shuts it down and prints what it saved.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Loftrun.TestTools.PrefsHammer <data-dir> save|hold|engine");
    return 2;
}

var dir = args[0];
switch (args[1])
{
    case "save":
        return SaveLoop(dir);
    case "hold":
        return Hold(dir);
    case "engine":
        return RunEngine(dir);
    default:
        Console.Error.WriteLine($"unknown mode {args[1]}");
        return 2;
}

static int SaveLoop(string dir)
{
    using var store = new PrefsStore(dir, lockDirectory: true);
    var start = store.GetInt(HammerKeys.Counter, 0);
    for (var i = start + 1; ; i++)
    {
        HammerKeys.Fill(store, i);
        if (!store.TrySave()) return 1;
        Console.Out.WriteLine(i);
    }
}

static int Hold(string dir)
{
    using var store = new PrefsStore(dir, lockDirectory: true);
    Console.Out.WriteLine("held");
    Console.In.ReadToEnd();
    return 0;
}

static int RunEngine(string dir)
{
    const int MaxFrames = 20_000_000;
    ShutdownSignal.Install();
    using var host = new HeadlessHost(new HeadlessOptions
    {
        DataDirectory = dir,
        Clock = () => DateTimeOffset.UnixEpoch,
    });
    host.Boot(() => new GameObject("ticker").AddComponent<Ticker>());
    while (!ShutdownSignal.IsRequested)
    {
        host.RunFrame();
        // By now the store and the analytics buffer hold something to write at the end.
        if (Time.frameCount == Ticker.EventEvery) Console.Out.WriteLine("running");
        // Left behind by a test that died: stop on our own.
        if (Time.frameCount >= MaxFrames)
        {
            Console.Out.WriteLine("no signal came");
            return 3;
        }
    }
    Console.Out.WriteLine($"stopping {Time.frameCount}");
    host.Dispose();
    Console.Out.WriteLine("stopped");
    return 0;
}

/// <summary>Writes the same counter into several entries, so a torn or mixed save would show.</summary>
internal static class HammerKeys
{
    public const string Counter = "Counter";
    public const int Slots = 40;

    public static void Fill(PrefsStore store, int i)
    {
        store.SetInt(Counter, i);
        store.SetFloat("Half", i / 2f);
        store.SetString("Echo", $"value {i}");
        for (var k = 0; k < Slots; k++) store.SetInt($"Slot{k}", i);
    }
}

/// <summary>Stores the frame number each frame and reports an event every thousandth frame.</summary>
internal sealed class Ticker : Behaviour
{
    public const int EventEvery = 1000;

    protected override void Update()
    {
        Prefs.SetInt("Frame", Time.frameCount);
        if (Time.frameCount % EventEvery == 0)
            Analytics.ReportEvent("tick", new[] { new KeyValuePair<string, object?>("frame", Time.frameCount) });
    }
}
