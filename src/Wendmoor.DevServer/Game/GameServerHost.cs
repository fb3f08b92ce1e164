/*
 * Builds a loopback web application, maps the game server into it and starts it, then hands back
 * one object whose disposal ends the game connections before the web host.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Wendmoor.DevServer.Game;

/// <summary>A game server on its own web host, bound to 127.0.0.1 (port 0 picks a free one), for
/// tests and for running the game server alone.</summary>
public sealed class GameServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private GameServerHost(WebApplication app, GameServer server, string url)
    {
        _app = app;
        Server = server;
        Url = url;
    }

    public GameServer Server { get; }

    /// <summary>The WebSocket address clients connect to ("ws://127.0.0.1:port/game").</summary>
    public string Url { get; }

    public static async Task<GameServerHost> StartAsync(GameServerOptions options, int port = 0, LogLevel minLevel = LogLevel.Warning)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.SetMinimumLevel(minLevel);
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, port));
        var app = builder.Build();
        // Constructs the server, so a schema whose Echo and OnEcho arguments differ throws here,
        // before the port opens.
        var server = app.MapGameServer(options);
        await app.StartAsync();
        // Read after the start because port 0 becomes a real port number only once Kestrel has
        // bound it.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var uri = new Uri(address);
        return new GameServerHost(app, server, "ws://127.0.0.1:" + uri.Port + options.Path);
    }

    public async ValueTask DisposeAsync()
    {
        // Clients get up to 2 seconds to answer the close; then the remaining sessions are
        // cancelled and given up to 2 more to unwind.
        await Server.StopAsync(TimeSpan.FromSeconds(2));
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
