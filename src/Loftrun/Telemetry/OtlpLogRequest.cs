/*
 * Builds the request from the inside out: protobuf puts a message's length before its bytes, so
 * each nested message is filled in a Writer of its own and then copied whole into its parent.
 * Encode wraps the records of a batch this way, while RecordSize builds one record only to measure
 * it, for a caller that keeps a batch under a limit. Resource makes the attribute list that Encode
 * takes, so one list can serve many requests. No state is kept between calls.
 */
using System.Globalization;
using System.Text;

namespace Loftrun.Telemetry;

/// <summary>
/// Analytics events written as an OTLP <c>ExportLogsServiceRequest</c> (protobuf): one resource, one scope, one
/// log record per event. A record's time is when the event happened, its observed time when it was sent; its
/// event name field carries the event's name, and the game's own attributes keep out of the <c>event.*</c> names.
/// </summary>
public static class OtlpLogRequest
{
    public const string ScopeName = "loftrun.analytics";

    // Field numbers of the OTLP logs messages.
    private const int RequestResourceLogs = 1;
    /// <summary>
    /// Numbers count within one message, so the same number means something else on the next line.
    /// They are the wire contract: a changed one makes the collector misread the field.
    /// </summary>
    private const int ResourceLogsResource = 1, ResourceLogsScopeLogs = 2;
    private const int ResourceAttributes = 1;
    private const int ScopeLogsScope = 1, ScopeLogsRecords = 2;
    private const int ScopeFieldName = 1, ScopeVersion = 2;
    private const int RecordTime = 1, RecordSeverityNumber = 2, RecordSeverityText = 3, RecordBody = 5, RecordAttributes = 6,
        RecordObservedTime = 11, RecordEventName = 12;
    private const int KeyValueKey = 1, KeyValueValue = 2;
    private const int AnyString = 1, AnyBool = 2, AnyInt = 3, AnyDouble = 4;
    private const int SeverityInfo = 9;

    /// <summary>The request for <paramref name="events"/>, observed at <paramref name="observed"/>.</summary>
    public static byte[] Encode(IReadOnlyList<KeyValuePair<string, string>> resource, string scopeVersion, Guid installId,
        string version, IReadOnlyList<AnalyticsEvent> events, DateTimeOffset observed)
    {
        // Message copies the inner bytes at the moment of the call, so each writer must be
        // complete before it goes into its parent.
        var resourceMessage = new Writer();
        foreach (var (key, value) in resource) resourceMessage.Message(ResourceAttributes, KeyValue(key, value));

        var scope = new Writer();
        scope.String(ScopeFieldName, ScopeName);
        scope.String(ScopeVersion, scopeVersion);

        var scopeLogs = new Writer();
        scopeLogs.Message(ScopeLogsScope, scope);
        foreach (var e in events) scopeLogs.Message(ScopeLogsRecords, Record(e, installId, version, observed));

        var resourceLogs = new Writer();
        resourceLogs.Message(ResourceLogsResource, resourceMessage);
        resourceLogs.Message(ResourceLogsScopeLogs, scopeLogs);

        var request = new Writer();
        request.Message(RequestResourceLogs, resourceLogs);
        return request.ToArray();
    }

    /// <summary>The bytes one event's record takes in a request.</summary>
    public static int RecordSize(AnalyticsEvent e, Guid installId, string version) =>
        Record(e, installId, version, e.Time).Length + 6;

    /// <summary>The resource of every request: the game's own attributes, then those given, which win.</summary>
    public static List<KeyValuePair<string, string>> Resource(TelemetrySettings settings, Guid installId, string version)
    {
        var attributes = new List<KeyValuePair<string, string>>
        {
            new("service.name", settings.ServiceName),
            new("service.version", version),
            new("service.instance.id", installId.ToString("D")),
            new("telemetry.sdk.name", "loftrun"),
            new("telemetry.sdk.language", "dotnet"),
            new("telemetry.sdk.version", version),
        };
        foreach (var given in settings.ResourceAttributes)
        {
            // service.name is settled already: OTEL_SERVICE_NAME wins over the one in the list.
            if (given.Key == "service.name") continue;
            // Removing before adding keeps keys unique: a given service.version replaces the
            // default, and of two given entries with one key the later stays. Keys compare
            // case-sensitively.
            attributes.RemoveAll(a => a.Key == given.Key);
            attributes.Add(given);
        }
        return attributes;
    }

    private static Writer Record(AnalyticsEvent e, Guid installId, string version, DateTimeOffset observed)
    {
        var record = new Writer();
        record.Fixed64(RecordTime, UnixNanos(e.Time));
        record.Varint(RecordSeverityNumber, SeverityInfo);
        record.String(RecordSeverityText, "INFO");
        var body = new Writer();
        body.String(AnyString, e.Name);
        record.Message(RecordBody, body);
        record.Message(RecordAttributes, KeyValue("loftrun.event_id", e.Id.ToString("D")));
        record.Message(RecordAttributes, KeyValue("loftrun.event_seq", e.Seq));
        record.Message(RecordAttributes, KeyValue("session.id", e.Session.ToString("D")));
        record.Message(RecordAttributes, KeyValue("install.id", installId.ToString("D")));
        record.Message(RecordAttributes, KeyValue("game.version", version));
        // The prefix keeps a parameter apart from the unprefixed attributes above: one named
        // session.id goes out as loftrun.session.id.
        foreach (var p in e.Parameters) record.Message(RecordAttributes, KeyValue("loftrun." + p.Key, p.Value));
        record.Fixed64(RecordObservedTime, UnixNanos(observed));
        record.String(RecordEventName, e.Name);
        return record;
    }

    /// <summary>
    /// A tick is 100 ns, so one second after the epoch is 10,000,000 ticks and gives 1,000,000,000.
    /// The time must not lie before 1970, as the result is unsigned.
    /// </summary>
    private static ulong UnixNanos(DateTimeOffset t) => (ulong)(t.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks) * 100;

    private static Writer KeyValue(string key, object? value)
    {
        var kv = new Writer();
        kv.String(KeyValueKey, key);
        var any = new Writer();
        switch (value)
        {
            // The key is still sent, with a value message of length zero.
            case null: break;
            // False is written out as 0; left out, it would look like the null case.
            case bool b: any.Varint(AnyBool, b ? 1UL : 0UL); break;
            case int or long or short or byte or sbyte or ushort or uint:
                // A negative number keeps its two's complement bits, as protobuf's int64 does: -1
                // takes ten varint bytes.
                any.Varint(AnyInt, unchecked((ulong)Convert.ToInt64(value, CultureInfo.InvariantCulture)));
                break;
            case float or double or decimal:
                any.Fixed64(AnyDouble, BitConverter.DoubleToUInt64Bits(Convert.ToDouble(value, CultureInfo.InvariantCulture)));
                break;
            // Strings land here, and so does ulong, whose upper half does not fit the signed
            // integer field.
            default: any.String(AnyString, Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""); break;
        }
        kv.Message(KeyValueValue, any);
        return kv;
    }

    // Protobuf's wire format, just the kinds these messages use.
    private sealed class Writer
    {
        private readonly MemoryStream _bytes = new();

        /// <summary>
        /// RecordSize adds 6 to this: one byte for the record's tag and up to five for its length,
        /// the most an int needs at 7 bits a byte.
        /// </summary>
        public int Length => (int)_bytes.Length;

        public byte[] ToArray() => _bytes.ToArray();

        public void Varint(int field, ulong value)
        {
            Tag(field, 0);
            Raw(value);
        }

        public void Fixed64(int field, ulong value)
        {
            Tag(field, 1);
            Span<byte> b = stackalloc byte[8];
            System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(b, value);
            _bytes.Write(b);
        }

        public void String(int field, string value) => Bytes(field, Encoding.UTF8.GetBytes(value));

        /// <summary>
        /// GetBuffer avoids a copy but may be longer than what was written, hence the cut to
        /// Length.
        /// </summary>
        public void Message(int field, Writer inner) => Bytes(field, inner._bytes.GetBuffer().AsSpan(0, inner.Length));

        private void Bytes(int field, ReadOnlySpan<byte> value)
        {
            Tag(field, 2);
            Raw((ulong)value.Length);
            _bytes.Write(value);
        }

        /// <summary>
        /// The low three bits hold the wire type: field 6 with type 2 gives 50. Field numbers up to
        /// 15 fit in one byte.
        /// </summary>
        private void Tag(int field, int wireType) => Raw((ulong)((field << 3) | wireType));

        private void Raw(ulong value)
        {
            // Seven bits a byte, lowest first, the high bit set while more follow: 300 becomes AC
            // 02. Zero skips the loop and still writes one byte.
            while (value >= 0x80)
            {
                _bytes.WriteByte((byte)(value | 0x80));
                value >>= 7;
            }
            _bytes.WriteByte((byte)value);
        }
    }
}
