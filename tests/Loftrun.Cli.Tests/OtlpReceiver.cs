using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Loftrun.Cli.Tests;

/// <summary>
/// A small OTLP/HTTP logs endpoint on the loopback address: it decodes each request's log records (protobuf,
/// gzip or not) and keeps their attributes, with the record's own fields under <c>record.*</c>, its scope's under
/// <c>scope.*</c> and the resource's attributes under <c>resource.*</c>. It answers as <see cref="Answer"/>
/// says (by default: the first <c>refuseFirst</c> requests 503, then 200); records count as arrived only with a 2xx.
/// </summary>
public sealed class OtlpReceiver : IDisposable
{
    /// <summary>An answer: the status, a <c>Retry-After</c> if any, and a body (an OTLP response) if any.</summary>
    public sealed record Reply(int Status, string? RetryAfter = null, byte[]? Body = null);

    /// <summary>One request as it came: its number (from 1), records, content encoding and the status it got.</summary>
    public sealed record Request(int Number, List<Dictionary<string, string>> Records, string? ContentEncoding, string? Authorization, int Status);

    private readonly HttpListener _listener = new();
    private readonly Thread _thread;
    private readonly object _gate = new();
    private readonly List<Dictionary<string, string>> _records = new();
    private readonly List<Request> _log = new();
    private int _requests;
    private int _answered;

    public OtlpReceiver(int refuseFirst = 0, TimeSpan? delay = null, int? port = null)
    {
        Port = port ?? FreePort();
        RefuseFirst = refuseFirst;
        Delay = delay ?? TimeSpan.Zero;
        Answer = (n, _) => new Reply(n <= RefuseFirst ? 503 : 200);
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _thread = new Thread(Serve) { IsBackground = true };
        _thread.Start();
    }

    public int Port { get; }
    public int RefuseFirst { get; }
    public TimeSpan Delay { get; set; }
    public string Endpoint => $"http://127.0.0.1:{Port}";

    /// <summary>How to answer request number n (from 1) holding these records.</summary>
    public Func<int, List<Dictionary<string, string>>, Reply> Answer { get; set; }

    /// <summary>
    /// Counts each request whose body was read, including those answered with 503 or 404, so a test
    /// can see retries.
    /// </summary>
    public int Requests { get { lock (_gate) return _requests; } }

    /// <summary>The records of the requests answered with a 2xx, in the order they came.</summary>
    public List<Dictionary<string, string>> Records { get { lock (_gate) return _records.ToList(); } }

    /// <summary>Every request answered, accepted or not.</summary>
    public List<Request> Log { get { lock (_gate) return _log.ToList(); } }

    /// <summary>
    /// Holds the header of the latest request, refused ones included, and is null when that request
    /// sent none.
    /// </summary>
    public string? LastAuthorization { get; private set; }

    public string? LastQuery { get; private set; }

    public string? LastPath { get; private set; }

    public static int FreePort()
    {
        // Binding to port 0 lets the system choose an unused port. The listener is stopped before
        // returning, so that the caller can bind the number itself.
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
            // Each check gets a fresh snapshot, so the condition runs outside the lock and may
            // take its time.
            if (done(Records)) return true;
            Thread.Sleep(50);
        }
        // One last look after the deadline catches records that came during the final sleep, and
        // gives a zero timeout one check.
        return done(Records);
    }

    /// <summary>Waits until <paramref name="done"/> holds of the requests answered, or the time is up.</summary>
    public bool WaitForRequests(Func<List<Request>, bool> done, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (done(Log)) return true;
            Thread.Sleep(50);
        }
        return done(Log);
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
                var encoding = context.Request.Headers["Content-Encoding"];
                if (encoding == "gzip")
                    using (var gzip = new GZipStream(context.Request.InputStream, CompressionMode.Decompress)) gzip.CopyTo(body);
                else context.Request.InputStream.CopyTo(body);
                LastAuthorization = context.Request.Headers["Authorization"];
                LastQuery = context.Request.Url?.Query;
                LastPath = context.Request.Url?.AbsolutePath;
                int n;
                lock (_gate)
                {
                    n = ++_requests;
                    taken = true;
                }
                if (Delay > TimeSpan.Zero) Thread.Sleep(Delay);
                var records = Decode(body.ToArray());
                var reply = context.Request.Url?.AbsolutePath != "/v1/logs" ? new Reply(404) : Answer(n, records);
                context.Response.StatusCode = reply.Status;
                if (reply.RetryAfter != null) context.Response.Headers["Retry-After"] = reply.RetryAfter;
                context.Response.ContentType = "application/x-protobuf";
                lock (_gate)
                {
                    if (reply.Status is >= 200 and < 300) _records.AddRange(records);
                    _log.Add(new Request(n, records, encoding, context.Request.Headers["Authorization"], reply.Status));
                }
                if (reply.Body != null) context.Response.OutputStream.Write(reply.Body);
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
        // Stop throws on a listener that is already closed; swallowing that lets Dispose be called
        // twice.
        try { _listener.Stop(); } catch (ObjectDisposedException) { }
        _listener.Close();
    }

    /// <summary>An <c>ExportLogsServiceResponse</c> with a partial success: records dropped, and why.</summary>
    public static byte[] PartialSuccess(long rejected, string message)
    {
        var inner = new List<byte> { 1 << 3 };
        inner.AddRange(Varint((ulong)rejected));
        var text = Encoding.UTF8.GetBytes(message);
        inner.Add((2 << 3) | 2);
        inner.AddRange(Varint((ulong)text.Length));
        inner.AddRange(text);
        var outer = new List<byte> { (1 << 3) | 2 };
        outer.AddRange(Varint((ulong)inner.Count));
        outer.AddRange(inner);
        return outer.ToArray();
    }

    private static IEnumerable<byte> Varint(ulong value)
    {
        while (value >= 0x80)
        {
            yield return (byte)(value | 0x80);
            value >>= 7;
        }
        yield return (byte)value;
    }

    // ExportLogsServiceRequest: 1 resource_logs { 1 resource { 1 attributes }, 2 scope_logs { 1 scope { 1 name,
    // 2 version }, 2 log_records { 1 time_unix_nano, 2 severity_number, 3 severity_text, 5 body, 6 attributes,
    // 11 observed_time_unix_nano, 12 event_name } } }.
    public static List<Dictionary<string, string>> Decode(byte[] request)
    {
        var records = new List<Dictionary<string, string>>();
        foreach (var (field, _, resourceLogs) in Fields(request))
        {
            if (field != 1) continue;
            var resource = new Dictionary<string, string>();
            foreach (var (f, _, value) in Fields(resourceLogs))
                if (f == 1)
                    foreach (var (rf, _, kv) in Fields(value))
                        if (rf == 1 && KeyValue(kv) is { } pair) resource["resource." + pair.Key] = pair.Value;
            foreach (var (f, _, value) in Fields(resourceLogs))
            {
                if (f != 2) continue;
                var scope = new Dictionary<string, string>(resource);
                foreach (var (sf, _, part) in Fields(value))
                    if (sf == 1)
                        foreach (var (pf, _, text) in Fields(part))
                        {
                            if (pf == 1) scope["scope.name"] = Encoding.UTF8.GetString(text);
                            if (pf == 2) scope["scope.version"] = Encoding.UTF8.GetString(text);
                        }
                foreach (var (sf, _, record) in Fields(value))
                {
                    if (sf != 2) continue;
                    var attributes = new Dictionary<string, string>(scope);
                    foreach (var (lf, number, bytes) in Fields(record))
                    {
                        switch (lf)
                        {
                            case 1: attributes["record.time_unix_nano"] = number.ToString(); break;
                            case 2: attributes["record.severity_number"] = number.ToString(); break;
                            case 3: attributes["record.severity_text"] = Encoding.UTF8.GetString(bytes); break;
                            case 5: attributes["record.body"] = AnyValue(bytes); break;
                            case 6:
                                if (KeyValue(bytes) is { } pair) attributes[pair.Key] = pair.Value;
                                break;
                            case 11: attributes["record.observed_time_unix_nano"] = number.ToString(); break;
                            case 12: attributes["record.event_name"] = Encoding.UTF8.GetString(bytes); break;
                        }
                    }
                    records.Add(attributes);
                }
            }
        }
        return records;
    }

    /// <summary>Nanoseconds since 1970 read back as a time.</summary>
    public static DateTimeOffset Time(string unixNanos) => DateTimeOffset.UnixEpoch.AddTicks((long)(ulong.Parse(unixNanos) / 100));

    private static KeyValuePair<string, string>? KeyValue(byte[] kv)
    {
        string? key = null, value = null;
        foreach (var (f, _, bytes) in Fields(kv))
        {
            if (f == 1) key = Encoding.UTF8.GetString(bytes);
            if (f == 2) value = AnyValue(bytes);
        }
        return key == null ? null : new(key, value ?? "");
    }

    // AnyValue: 1 string, 2 bool, 3 int64, 4 double.
    private static string AnyValue(byte[] any)
    {
        foreach (var (field, number, bytes) in Fields(any))
            return field switch
            {
                1 => Encoding.UTF8.GetString(bytes),
                2 => number != 0 ? "true" : "false",
                3 => ((long)number).ToString(System.Globalization.CultureInfo.InvariantCulture),
                4 => BitConverter.UInt64BitsToDouble(number).ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ => "",
            };
        return "";
    }

    // The fields of one message, in order: a number for varints and fixed ones, bytes for length-delimited ones.
    private static List<(int Field, ulong Number, byte[] Bytes)> Fields(byte[] message)
    {
        var i = 0;
        var result = new List<(int, ulong, byte[])>();
        while (i < message.Length)
        {
            var tag = ReadVarint(message, ref i);
            var field = (int)(tag >> 3);
            switch (tag & 7)
            {
                case 0: result.Add((field, ReadVarint(message, ref i), [])); break;
                case 1: result.Add((field, BitConverter.ToUInt64(message, i), [])); i += 8; break;
                case 2:
                    var len = (int)ReadVarint(message, ref i);
                    result.Add((field, 0, message[i..(i + len)]));
                    i += len;
                    break;
                case 5: result.Add((field, BitConverter.ToUInt32(message, i), [])); i += 4; break;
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
            // Seven bits come per byte, lowest group first, and a clear top bit ends the number:
            // 0xAC 0x02 gives 44 + (2 << 7) = 300. The index is left on the byte after it.
            var b = data[i++];
            value |= (ulong)(b & 0x7f) << shift;
            if ((b & 0x80) == 0) return value;
            shift += 7;
        }
    }
}
