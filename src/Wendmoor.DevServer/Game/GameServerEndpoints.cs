using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Wendmoor.DevServer.Game;

/// <summary>Adds the game server's WebSocket endpoint to a web application.</summary>
public static class GameServerEndpoints
{
    /// <summary>Maps <see cref="GameServerOptions.Path"/> to the game server and returns the server.
    /// Requests that are not WebSocket upgrades get 400.</summary>
    public static GameServer MapGameServer(this WebApplication app, GameServerOptions options)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Wendmoor.GameServer");
        var server = new GameServer(options, log);
        app.UseWebSockets();
        app.Map(options.Path, async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                await context.Response.WriteAsync("the game server speaks WebSocket");
                return;
            }
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            await server.RunSessionAsync(socket, context.RequestAborted);
        });
        return server;
    }
}
