using System.IO.Compression;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace Loftrun.Cli.Tests;

/// <summary>
/// An OTLP/gRPC logs endpoint on the loopback address (HTTP/2 without TLS): it takes one message a call,
/// decodes its log records as <see cref="OtlpReceiver"/> does, and answers with the gRPC status
/// <see cref="Answer"/> gives for call n (from 1); records count as arrived only with status 0.
/// </summary>
public sealed class GrpcReceiver : IDisposable
{
    public const string Path = "/opentelemetry.proto.collector.logs.v1.LogsService/Export";

    /// <summary>One call as it came: its records, whether its message was compressed, its Authorization and the status it got.</summary>
    public sealed record Call(List<Dictionary<string, string>> Records, bool Compressed, string? Authorization, int Status);

    private readonly WebApplication _app;
    private readonly object _gate = new();
    private readonly List<Call> _calls = new();

    public GrpcReceiver()
    {
        Port = OtlpReceiver.FreePort();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, Port, o => o.Protocols = HttpProtocols.Http2));
        _app = builder.Build();
        _app.MapPost(Path, Export);
        _app.StartAsync().GetAwaiter().GetResult();
    }

    public int Port { get; }
    public string Endpoint => $"http://127.0.0.1:{Port}";

    /// <summary>The gRPC status (and message) for call n.</summary>
    public Func<int, (int Status, string? Message)> Answer { get; set; } = _ => (0, null);

    public List<Call> Calls { get { lock (_gate) return _calls.ToList(); } }

    public List<Dictionary<string, string>> Records { get { lock (_gate) return _calls.Where(c => c.Status == 0).SelectMany(c => c.Records).ToList(); } }

    public bool WaitFor(Func<List<Call>, bool> done, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (done(Calls)) return true;
            Thread.Sleep(50);
        }
        return done(Calls);
    }

    private async Task Export(HttpContext context)
    {
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        var framed = body.ToArray();
        var compressed = framed[0] == 1;
        var length = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(framed.AsSpan(1));
        var message = framed[5..(5 + length)];
        if (compressed)
        {
            using var unpacked = new MemoryStream();
            using (var gzip = new GZipStream(new MemoryStream(message), CompressionMode.Decompress)) gzip.CopyTo(unpacked);
            message = unpacked.ToArray();
        }
        var records = OtlpReceiver.Decode(message);
        int n;
        lock (_gate) n = _calls.Count + 1;
        var (status, text) = Answer(n);
        lock (_gate) _calls.Add(new Call(records, compressed, context.Request.Headers.Authorization.FirstOrDefault(), status));

        context.Response.StatusCode = 200;
        context.Response.ContentType = "application/grpc";
        // An empty ExportLogsServiceResponse, then the status.
        if (status == 0) await context.Response.Body.WriteAsync(new byte[5]);
        context.Response.AppendTrailer("grpc-status", status.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (text != null) context.Response.AppendTrailer("grpc-message", Uri.EscapeDataString(text));
    }

    public void Dispose() => _app.StopAsync().GetAwaiter().GetResult();
}
