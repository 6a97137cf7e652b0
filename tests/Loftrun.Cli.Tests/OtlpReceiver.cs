using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Loftrun.Cli.Tests;

/// <summary>
/// A small OTLP/HTTP logs endpoint on the loopback address: it decodes each request's log records (protobuf)
/// and keeps their attributes. It can refuse the first requests or answer slowly.
/// </summary>
public sealed class OtlpReceiver : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Thread _thread;
    private readonly object _gate = new();
    private readonly List<Dictionary<string, string>> _records = new();
    private int _requests;
    private int _answered;

    public OtlpReceiver(int refuseFirst = 0, TimeSpan? delay = null, int? port = null)
    {
        Port = port ?? FreePort();
        RefuseFirst = refuseFirst;
        Delay = delay ?? TimeSpan.Zero;
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _thread = new Thread(Serve) { IsBackground = true };
        _thread.Start();
    }

    public int Port { get; }
    public int RefuseFirst { get; }
    public TimeSpan Delay { get; set; }
    public string Endpoint => $"http://127.0.0.1:{Port}";

    public int Requests { get { lock (_gate) return _requests; } }

    public List<Dictionary<string, string>> Records { get { lock (_gate) return _records.ToList(); } }

    public string? LastAuthorization { get; private set; }

    public string? LastQuery { get; private set; }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Waits until <paramref name="done"/> holds of the records, or the time is up.</summary>
    public bool WaitFor(Func<List<Dictionary<string, string>>, bool> done, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (done(Records)) return true;
            Thread.Sleep(50);
        }
        return done(Records);
    }

    /// <summary>Waits until every request taken has been answered (or its client went away), or the time is up.</summary>
    public bool WaitUntilIdle(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            lock (_gate)
                if (_answered == _requests) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    private void Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = _listener.GetContext();
            }
            catch (Exception)
            {
                return;
            }
            var taken = false;
            try
            {
                using var body = new MemoryStream();
                context.Request.InputStream.CopyTo(body);
                LastAuthorization = context.Request.Headers["Authorization"];
                LastQuery = context.Request.Url?.Query;
                int n;
                lock (_gate)
                {
                    n = ++_requests;
                    taken = true;
                }
                if (Delay > TimeSpan.Zero) Thread.Sleep(Delay);
                if (n <= RefuseFirst || context.Request.Url?.AbsolutePath != "/v1/logs")
                {
                    context.Response.StatusCode = n <= RefuseFirst ? 503 : 404;
                }
                else
                {
                    var records = Decode(body.ToArray());
                    lock (_gate) _records.AddRange(records);
                    context.Response.StatusCode = 200;
                    context.Response.ContentType = "application/x-protobuf";
                }
                context.Response.Close();
            }
            catch (Exception)
            {
                // A client that went away mid-request.
            }
            finally
            {
                if (taken) lock (_gate) _answered++;
            }
        }
    }

    public void Dispose()
    {
        try { _listener.Stop(); } catch (ObjectDisposedException) { }
        _listener.Close();
    }

    // ExportLogsServiceRequest: 1 resource_logs { 1 resource { 1 attributes }, 2 scope_logs { 2 log_records { 6 attributes } } }.
    // Resource attributes are copied into each record under "resource.".
    private static List<Dictionary<string, string>> Decode(byte[] request)
    {
        var records = new List<Dictionary<string, string>>();
        foreach (var (field, resourceLogs) in Fields(request))
        {
            if (field != 1) continue;
            var resource = new Dictionary<string, string>();
            foreach (var (f, value) in Fields(resourceLogs))
            {
                if (f == 1)
                    foreach (var (rf, kv) in Fields(value))
                        if (rf == 1 && KeyValue(kv) is { } pair) resource["resource." + pair.Key] = pair.Value;
                if (f != 2) continue;
                foreach (var (sf, record) in Fields(value))
                {
                    if (sf != 2) continue;
                    var attributes = new Dictionary<string, string>(resource);
                    foreach (var (lf, kv) in Fields(record))
                        if (lf == 6 && KeyValue(kv) is { } pair) attributes[pair.Key] = pair.Value;
                    records.Add(attributes);
                }
            }
        }
        return records;
    }

    private static KeyValuePair<string, string>? KeyValue(byte[] kv)
    {
        string? key = null, value = null;
        foreach (var (f, bytes) in Fields(kv))
        {
            if (f == 1) key = Encoding.UTF8.GetString(bytes);
            if (f == 2) value = AnyValue(bytes);
        }
        return key == null ? null : new(key, value ?? "");
    }

    // AnyValue: 1 string, 2 bool, 3 int64, 4 double; numbers arrive as varints and fixed64, kept as raw bytes' values.
    private static string AnyValue(byte[] any)
    {
        var i = 0;
        while (i < any.Length)
        {
            var tag = ReadVarint(any, ref i);
            var field = (int)(tag >> 3);
            switch (tag & 7)
            {
                case 0:
                    var v = ReadVarint(any, ref i);
                    return field == 2 ? (v != 0 ? "true" : "false") : ((long)v).ToString(System.Globalization.CultureInfo.InvariantCulture);
                case 1:
                    var d = BitConverter.ToDouble(any, i);
                    return d.ToString(System.Globalization.CultureInfo.InvariantCulture);
                case 2:
                    var len = (int)ReadVarint(any, ref i);
                    return Encoding.UTF8.GetString(any, i, len);
                default:
                    return "";
            }
        }
        return "";
    }

    // The length-delimited and varint fields of one message, in order (varints as their little-endian bytes).
    private static IEnumerable<(int Field, byte[] Value)> Fields(byte[] message)
    {
        var i = 0;
        var result = new List<(int, byte[])>();
        while (i < message.Length)
        {
            var tag = ReadVarint(message, ref i);
            var field = (int)(tag >> 3);
            switch (tag & 7)
            {
                case 0: ReadVarint(message, ref i); break;
                case 1: i += 8; break;
                case 2:
                    var len = (int)ReadVarint(message, ref i);
                    result.Add((field, message[i..(i + len)]));
                    i += len;
                    break;
                case 5: i += 4; break;
                default: throw new InvalidDataException($"wire type {tag & 7}");
            }
        }
        return result;
    }

    private static ulong ReadVarint(byte[] data, ref int i)
    {
        ulong value = 0;
        var shift = 0;
        while (true)
        {
            var b = data[i++];
            value |= (ulong)(b & 0x7f) << shift;
            if ((b & 0x80) == 0) return value;
            shift += 7;
        }
    }
}
