using System.Collections.Concurrent;

namespace Wendmoor.DevServer.Hosting;

/// <summary>What the dev services were sent, newest last, for tests and for a person watching
/// the console. Each list keeps the last <see cref="Keep"/> items.</summary>
public sealed class DevServerRecords
{
    public const int Keep = 1000;

    /// <summary>One received form: its fields in the order they came.</summary>
    public sealed record Form(DateTime ReceivedUtc, IReadOnlyList<KeyValuePair<string, string>> Fields)
    {
        public string? this[string key]
        {
            get
            {
                foreach (var f in Fields)
                    if (f.Key == key) return f.Value;
                return null;
            }
        }
    }

    private readonly ConcurrentQueue<Form> _version = new();
    private readonly ConcurrentQueue<Form> _errors = new();
    private readonly ConcurrentQueue<Form> _dots = new();
    private readonly ConcurrentQueue<Form> _crashes = new();
    private readonly ConcurrentQueue<string> _cdn = new();

    public IReadOnlyCollection<Form> VersionRequests => _version;
    public IReadOnlyCollection<Form> ErrorReports => _errors;
    public IReadOnlyCollection<Form> DotEvents => _dots;
    public IReadOnlyCollection<Form> CrashReports => _crashes;

    /// <summary>CDN requests as "{path} {range or -}".</summary>
    public IReadOnlyCollection<string> CdnRequests => _cdn;

    internal void AddVersion(Form f) => Add(_version, f);
    internal void AddError(Form f) => Add(_errors, f);
    internal void AddDot(Form f) => Add(_dots, f);
    internal void AddCrash(Form f) => Add(_crashes, f);
    internal void AddCdn(string line) => Add(_cdn, line);

    private static void Add<T>(ConcurrentQueue<T> q, T item)
    {
        q.Enqueue(item);
        while (q.Count > Keep) q.TryDequeue(out _);
    }
}
