using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Wendmoor.DevServer.Cdn;
using Wendmoor.DevServer.Game;
using Wendmoor.DevServer.Reports;
using Wendmoor.DevServer.Version;
using Wendmoor.DevServer.Voice;

namespace Wendmoor.DevServer.Hosting;

/// <summary>The dev services in one loopback web server: the version server, the CDN, the report
/// endpoints and voice storage. Each feature maps its own endpoints in <see cref="MapFeatures"/>.
/// Runs inside another program (the desktop host, tests) or on its own (<see cref="Program"/>).</summary>
public sealed class DevServerHost : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private readonly string? _tempVoice;
    private long _voiceIndex = 100000;

    private DevServerHost(WebApplication app, DevServerOptions options, string voiceFolder, string? tempVoice)
    {
        _app = app;
        Options = options;
        VoiceFolder = voiceFolder;
        _tempVoice = tempVoice;
    }

    public DevServerOptions Options { get; }
    public DevServerRecords Records { get; } = new();

    /// <summary>"http://127.0.0.1:{port}", without a trailing "/".</summary>
    public string BaseUrl { get; private set; } = "";

    public string VersionUrl => BaseUrl + "/version";

    /// <summary>The CDN base the version reply names as "resUrl" (ends with "/").</summary>
    public string ResUrl => BaseUrl + "/res/";

    public string VoiceFolder { get; }

    /// <summary>The game server, when <see cref="DevServerOptions.Game"/> was given.</summary>
    public GameServer? Game { get; private set; }

    /// <summary>"ws://127.0.0.1:{port}/game" (empty without a game server).</summary>
    public string GameUrl => Game == null ? "" : "ws" + BaseUrl["http".Length..] + Game.Options.Path;

    public IServiceProvider Services => _app.Services;

    /// <summary>Starts the server; throws <see cref="ArgumentException"/> for a URL that is not
    /// http on a loopback address, and an I/O exception when the port is taken.</summary>
    public static async Task<DevServerHost> StartAsync(DevServerOptions options, CancellationToken ct = default)
    {
        var endpoint = LoopbackEndpoint(options.Url);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        // The console lifetime would take SIGINT and SIGTERM from the program that holds the server.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        // Open connections (a game client) must not hold up the holder's exit.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(1));
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(endpoint);
            // The largest body any endpoint takes (a voice file with its multipart framing); each
            // endpoint lowers it for its own requests.
            k.Limits.MaxRequestBodySize = options.MaxUploadBytes + FormReader.MultipartOverhead;
        });
        var app = builder.Build();
        string? temp = null;
        var voice = options.VoiceFolder;
        if (voice == null)
        {
            temp = Path.Combine(Path.GetTempPath(), "wendmoor-voice-" + Guid.NewGuid().ToString("N"));
            voice = temp;
        }
        var host = new DevServerHost(app, options, voice, temp);
        host.MapFeatures();
        await app.StartAsync(ct).ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                      ?? throw new InvalidOperationException("the dev server has no address");
        host.BaseUrl = address.TrimEnd('/').Replace("://localhost:", "://127.0.0.1:", StringComparison.Ordinal);
        // The version reply tells the client where the game server is.
        if (host.Game != null) options.ExtraData.TryAdd("gameServer", host.GameUrl);
        return host;
    }

    public static DevServerHost Start(DevServerOptions options) => StartAsync(options).GetAwaiter().GetResult();

    private void MapFeatures()
    {
        _app.MapVersion(this);
        _app.MapCdn(this);
        _app.MapReports(this);
        _app.MapVoice(this);
        if (Options.Game != null) Game = _app.MapGameServer(Options.Game);
    }

    /// <summary>The version in the CDN's "TimeSnaperVersion.txt" (0 when it is missing).</summary>
    public uint ReadServedVersion()
    {
        var path = Path.Combine(Options.CdnFolder, Options.Platform, "TimeSnaperVersion.txt");
        try
        {
            return File.Exists(path) ? VersionEndpoint.ParseVersion(File.ReadAllText(path)) : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    internal long NextVoiceIndex() => Interlocked.Increment(ref _voiceIndex);

    private static IPEndPoint LoopbackEndpoint(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
            throw new ArgumentException($"the dev server URL \"{url}\" is not an http URL");
        IPAddress address;
        if (uri.IsLoopback && uri.Host == "localhost") address = IPAddress.Loopback;
        else if (!IPAddress.TryParse(uri.Host, out address!) || !IPAddress.IsLoopback(address))
            throw new ArgumentException($"the dev server listens on loopback only, not on {uri.Host}");
        return new IPEndPoint(address, uri.Port);
    }

    public async ValueTask DisposeAsync()
    {
        // Short: the holder of the services may be quitting under a deadline of its own.
        if (Game != null) await Game.StopAsync(TimeSpan.FromMilliseconds(500)).ConfigureAwait(false);
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        if (_tempVoice != null)
        {
            try { Directory.Delete(_tempVoice, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
