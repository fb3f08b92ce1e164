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
/// After a login the client gets OnRoster(every other role present, bots included, each with the
/// cell it walked to last) and the others OnJoin(role); when the last connection of a role ends
/// they get OnLeave(roleId).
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
    private readonly ConcurrentDictionary<long, GameMessage> _bots = new();
    private readonly RpcMethodInfo _onLogin, _onEcho, _onChat, _onMove, _onProbe, _onError;
    private readonly RpcMethodInfo? _onJoin, _onLeave, _onRoster;
    private readonly object _presence = new();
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
        _onJoin = c.TryMethod("OnJoin");
        _onLeave = c.TryMethod("OnLeave");
        _onRoster = c.TryMethod("OnRoster");
        Spawn = server.Options.Village?.Spawn ?? (0, 0);
        var echo = server.ServerService.Method("Echo");
        if (echo.Arguments.Count != _onEcho.Arguments.Count || echo.Arguments.Where((a, i) => !a.SameShape(_onEcho.Arguments[i])).Any())
            throw new InvalidDataException("Echo and OnEcho must take the same arguments");
    }

    /// <summary>Where new roles stand (the map's spawn cell).</summary>
    public (int X, int Y) Spawn { get; }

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
            ["pos"] = new GameMessage { ["x"] = (float)Spawn.X, ["y"] = (float)Spawn.Y },
        });
        bool first = session.Role == null;
        lock (_presence)
        {
            bool present = first && RoleOnline(role, session);
            session.Role = role;
            session.Call(_onLogin, (long)CodeOk, role);
            if (!first) return;
            if (_onRoster != null) session.Call(_onRoster, Roster(role));
            if (_onJoin != null && !present) _server.Broadcast(_onJoin, session, Snapshot(role));
        }
    }

    /// <summary>The bot roles present (for tests and the server's own report).</summary>
    public IEnumerable<GameMessage> BotRoles => _bots.Values;

    /// <summary>A bot role: present without a connection, standing at (x, y).</summary>
    public GameMessage AddBot(string name, int x, int y)
    {
        var role = new GameMessage
        {
            ["id"] = Interlocked.Increment(ref _nextRoleId),
            ["name"] = name,
            ["level"] = 1L,
            ["pos"] = new GameMessage { ["x"] = (float)x, ["y"] = (float)y },
        };
        _bots[role.Get("id", 0L)] = role;
        if (_onJoin != null) _server.Broadcast(_onJoin, null, Snapshot(role));
        return role;
    }

    /// <summary>Called when a connection ends: the others hear that its role left, unless another
    /// connection of the same role is still there.</summary>
    public void SessionEnded(GameSession session)
    {
        var role = session.Role;
        if (role == null || _onLeave == null) return;
        lock (_presence)
        {
            if (RoleOnline(role, session)) return;
            _server.Broadcast(_onLeave, session, role.Get("id", 0L));
        }
    }

    private bool RoleOnline(GameMessage role, GameSession except)
    {
        foreach (var s in _server.Sessions)
            if (s != except && ReferenceEquals(s.Role, role)) return true;
        return false;
    }

    // Everyone present but the given role: connected roles (once each) and the bots.
    private List<object?> Roster(GameMessage self)
    {
        var seen = new HashSet<GameMessage>(ReferenceEqualityComparer.Instance) { self };
        var list = new List<object?>();
        foreach (var s in _server.Sessions)
            if (s.Role is { } r && seen.Add(r)) list.Add(Snapshot(r));
        foreach (var b in _bots.Values) list.Add(Snapshot(b));
        return list;
    }

    private static GameMessage Snapshot(GameMessage role)
    {
        lock (role)
        {
            var copy = new GameMessage();
            foreach (var (k, v) in role) copy[k] = v;
            return copy;
        }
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
        float x = pos.Get("x", 0f), y = pos.Get("y", 0f);
        if (!float.IsFinite(x) || !float.IsFinite(y))
        {
            session.Call(_onError, (long)CodeBadArgument, "Move: the position must be finite");
            return;
        }
        MoveRole(session.Role!, session, x, y);
    }

    /// <summary>Records where a role walks to and tells every logged-in connection but <paramref name="from"/>.</summary>
    public void MoveRole(GameMessage role, GameSession? from, float x, float y)
    {
        var at = new GameMessage { ["x"] = x, ["y"] = y };
        lock (role) role["pos"] = at;
        _server.Broadcast(_onMove, from, role.Get("id", 0L), at);
    }
}
