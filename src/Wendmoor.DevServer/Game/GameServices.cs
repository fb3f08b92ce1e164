using System.Collections.Concurrent;
using System.Net.WebSockets;
using Microsoft.Extensions.Logging;

namespace Wendmoor.DevServer.Game;

/// <summary>
/// The server side of the game's RPC services. Clients call: Login(account), Echo(...every
/// argument kind...), Chat(text), Move(pos), Probe(seq, text), Leave(reason). The server answers
/// with OnLogin(code, role), OnEcho(...the same arguments...), OnChat(roleId, name, text) to every
/// logged-in client, OnMove(roleId, pos) to every other logged-in client, OnProbe(seq, text), and
/// OnError(code, message) for a refused call. Everything but Login needs a logged-in session.
/// </summary>
public sealed class GameServices
{
    public const int CodeOk = 0;
    public const int CodeBadAccount = 1;
    public const int CodeNotLoggedIn = 2;
    public const int CodeBadArgument = 3;
    public const int MaxChatLength = 256;

    private readonly GameServer _server;
    private readonly ConcurrentDictionary<string, GameMessage> _roles = new(StringComparer.Ordinal);
    private readonly RpcMethodInfo _onLogin, _onEcho, _onChat, _onMove, _onProbe, _onError;
    private long _nextRoleId = 1000;

    public GameServices(GameServer server)
    {
        _server = server;
        var c = server.ClientService;
        _onLogin = c.Method("OnLogin");
        _onEcho = c.Method("OnEcho");
        _onChat = c.Method("OnChat");
        _onMove = c.Method("OnMove");
        _onProbe = c.Method("OnProbe");
        _onError = c.Method("OnError");
        var echo = server.ServerService.Method("Echo");
        if (echo.Arguments.Count != _onEcho.Arguments.Count || echo.Arguments.Where((a, i) => !a.SameShape(_onEcho.Arguments[i])).Any())
            throw new InvalidDataException("Echo and OnEcho must take the same arguments");
    }

    public void Handle(GameSession session, RpcMethodInfo method, object?[] args)
    {
        if (method.Name == "Login")
        {
            Login(session, args[0] as string ?? "");
            return;
        }
        if (session.Role == null)
        {
            session.Call(_onError, (long)CodeNotLoggedIn, method.Name + ": log in first");
            return;
        }
        switch (method.Name)
        {
            case "Echo":
                session.Call(_onEcho, args);
                break;
            case "Probe":
                session.Call(_onProbe, args);
                break;
            case "Chat":
                Chat(session, args[0] as string ?? "");
                break;
            case "Move":
                Move(session, args[0] as GameMessage ?? new GameMessage());
                break;
            case "Leave":
                _server.Log.LogInformation("game server: role {Role} leaves ({Reason})", session.RoleId, args.Length > 0 ? args[0] : "");
                session.Close(WebSocketCloseStatus.NormalClosure, "bye");
                break;
            default:
                session.Call(_onError, (long)CodeBadArgument, method.Name + ": not served here");
                break;
        }
    }

    private void Login(GameSession session, string account)
    {
        if (!IsValidAccount(account))
        {
            session.Call(_onLogin, (long)CodeBadAccount, new GameMessage());
            return;
        }
        if (session.Role != null && session.Role.Get("name", "") != account)
        {
            session.Call(_onError, (long)CodeBadArgument, "Login: already logged in as another account");
            return;
        }
        var role = _roles.GetOrAdd(account, a => new GameMessage
        {
            ["id"] = Interlocked.Increment(ref _nextRoleId),
            ["name"] = a,
            ["level"] = 1L,
            ["pos"] = new GameMessage { ["x"] = 0f, ["y"] = 0f },
        });
        session.Role = role;
        session.Call(_onLogin, (long)CodeOk, role);
    }

    /// <summary>1 to 32 letters, digits, '_', '-' or '.'.</summary>
    public static bool IsValidAccount(string account)
    {
        if (account.Length is 0 or > 32) return false;
        foreach (char ch in account)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.')) return false;
        return true;
    }

    private void Chat(GameSession session, string text)
    {
        if (text.Length is 0 or > MaxChatLength)
        {
            session.Call(_onError, (long)CodeBadArgument, "Chat: the text must have 1 to " + MaxChatLength + " characters");
            return;
        }
        _server.Broadcast(_onChat, null, session.RoleId, session.RoleName, text);
    }

    private void Move(GameSession session, GameMessage pos)
    {
        var at = new GameMessage { ["x"] = pos.Get("x", 0f), ["y"] = pos.Get("y", 0f) };
        lock (session.Role!) session.Role["pos"] = at;
        _server.Broadcast(_onMove, session, session.RoleId, at);
    }
}
