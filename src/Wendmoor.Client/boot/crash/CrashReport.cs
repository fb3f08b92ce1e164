using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using Wendmoor.Engine;
using Wendmoor.Scripting;

namespace GameLib;

/// <summary>One crash report: when and where the program failed, which build it was, whose game it
/// was, the exception with its stack and the log lines before it. Stored as a JSON file in the
/// crash folder of the persistent-data folder until the report server has taken it.</summary>
[ScriptHidden]
public sealed class CrashReport
{
    public const int Format = 1;

    /// <summary>The longest log line kept; a longer one is cut and marked.</summary>
    public const int MaxLineChars = 1000;

    /// <summary>The longest exception text kept.</summary>
    public const int MaxExceptionChars = 32 * 1024;

    /// <summary>The report's members, in the order they are stored and sent (the log comes last).</summary>
    [Wendmoor.NoReset("constant table")]
    public static readonly string[] TextFields =
        { "time", "kind", "app_id", "main_ver", "sub_ver", "runtime", "os", "platform", "spid", "user_id", "thread", "exception" };

    private readonly Dictionary<string, string> _text = new(StringComparer.Ordinal);

    public List<string> Log { get; } = new();

    public string this[string field]
    {
        get => _text.TryGetValue(field, out var v) ? v : "";
        set => _text[field] = value ?? "";
    }

    /// <summary>A report of <paramref name="exceptionText"/> made now, with the build, the user and
    /// the log tail; credential-looking values in the log and the exception become "***".</summary>
    public static CrashReport Make(string kind, string exceptionText, string appId, string userId, IReadOnlyList<string> log)
    {
        var r = new CrashReport();
        r["time"] = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        r["kind"] = kind;
        r["app_id"] = appId;
        r["main_ver"] = Safe(() => Application.version);
        r["sub_ver"] = Safe(() => GameMain.InstOrNull?.GetResVersion() ?? "");
        r["runtime"] = RuntimeInformation.FrameworkDescription;
        r["os"] = RuntimeInformation.OSDescription;
        r["platform"] = Safe(() => GameDefines.GetPlatform() ?? "");
        r["spid"] = GameDefines.spid ?? "";
        r["user_id"] = userId;
        var t = Thread.CurrentThread;
        r["thread"] = string.IsNullOrEmpty(t.Name) ? "#" + t.ManagedThreadId.ToString(CultureInfo.InvariantCulture) : $"{t.Name} #{t.ManagedThreadId}";
        r["exception"] = Cut(Masked(exceptionText), MaxExceptionChars);
        foreach (var line in log) r.Log.Add(Cut(Masked(line), MaxLineChars));
        return r;
    }

    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            foreach (var f in TextFields) w.WriteString(f, this[f]);
            w.WriteStartArray("log");
            foreach (var line in Log) w.WriteStringValue(line);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>The report stored in <paramref name="json"/>, or null with the reason when the
    /// bytes are not a report of this format.</summary>
    public static CrashReport? Parse(ReadOnlySpan<byte> json, out string? reason)
    {
        reason = null;
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray(), JsonRead.Options());
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("not a JSON object", out reason);
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number
                || !format.TryGetInt32(out int f) || f != Format)
                return Fail($"\"format\" is not {Format}", out reason);
            var r = new CrashReport();
            foreach (var name in TextFields)
            {
                if (!root.TryGetProperty(name, out var v)) continue;
                if (v.ValueKind != JsonValueKind.String) return Fail($"\"{name}\" is not a text", out reason);
                r[name] = v.GetString() ?? "";
            }
            if (r["time"].Length == 0 || r["exception"].Length == 0) return Fail("\"time\" or \"exception\" is missing", out reason);
            if (!root.TryGetProperty("log", out var log) || log.ValueKind != JsonValueKind.Array) return Fail("\"log\" is not a list", out reason);
            foreach (var line in log.EnumerateArray())
            {
                if (line.ValueKind != JsonValueKind.String) return Fail("a \"log\" line is not a text", out reason);
                r.Log.Add(line.GetString() ?? "");
            }
            return r;
        }
        catch (JsonException e)
        {
            return Fail("not JSON: " + e.Message, out reason);
        }
    }

    /// <summary>The report as the form the report server takes: the text members, then "log" with
    /// one line per log line.</summary>
    public WebForm ToForm()
    {
        var form = new WebForm();
        foreach (var f in TextFields) form.AddField(f, this[f]);
        form.AddField("log", string.Join('\n', Log));
        return form;
    }

    // A text that cannot be checked for secrets is left out rather than stored as it is, and
    // does not cost the rest of the report.
    private static string Masked(string text)
    {
        try { return SdkLogText.Mask(text); }
        catch (Exception e) { return "[left out: " + e.GetType().Name + "]"; }
    }

    private static CrashReport? Fail(string why, out string? reason)
    {
        reason = why;
        return null;
    }

    private static string Cut(string text, int max) => text.Length <= max ? text : string.Concat(text.AsSpan(0, max), " [cut]");

    // A value that cannot be read while the program is failing is left empty.
    private static string Safe(Func<string> read)
    {
        try { return read() ?? ""; }
        catch (Exception) { return ""; }
    }
}
