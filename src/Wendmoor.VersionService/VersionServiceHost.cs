using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Wendmoor.VersionService;

/// <summary>The version service: one web server with the version endpoint and nothing else (the
/// CDN, the report endpoints and the game server are other services, named by URL).</summary>
public sealed class VersionServiceHost : IDisposable
{
    private readonly WebApplication _app;

    private VersionServiceHost(WebApplication app, SettingsFile settings)
    {
        _app = app;
        Settings = settings;
    }

    public SettingsFile Settings { get; }

    /// <summary>"http://host:port", without a trailing "/".</summary>
    public string BaseUrl { get; private set; } = "";

    public string VersionUrl => BaseUrl + "/version";

    /// <summary>Starts on the settings' "listen" URL, or on <paramref name="listen"/> when given;
    /// throws <see cref="FormatException"/> for bad settings and an I/O exception when the port is taken.</summary>
    public static VersionServiceHost Start(string settingsPath, string? listen = null, Action<string>? log = null)
    {
        var settings = new SettingsFile(settingsPath, log ?? (_ => { }));
        var url = listen ?? settings.Current.Listen;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
            throw new FormatException($"the listen URL \"{url}\" is not an http URL");
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            var port = uri.Port;
            if (uri.Host is "localhost") k.ListenLocalhost(port);
            else if (IPAddress.TryParse(uri.Host, out var address)) k.Listen(address, port);
            else throw new FormatException($"the listen URL \"{url}\" needs an IP address or localhost");
            k.Limits.MaxRequestBodySize = VersionEndpoint.MaxFormBytes;
        });
        var app = builder.Build();
        app.MapVersion(settings);
        app.Start();
        var host = new VersionServiceHost(app, settings);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                      ?? throw new InvalidOperationException("the version service has no address");
        host.BaseUrl = address.TrimEnd('/');
        return host;
    }

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)_app).Dispose();
    }
}
