using Wendmoor.Engine;
using ErrorEventArgs = Wendmoor.Engine.ErrorEventArgs;

namespace Vorn;

/// <summary>The WebSocket transport: a connection is created for an address, connected, given
/// handlers, and sends the frames of the peer sender as binary messages. The handlers run on the
/// main thread; a received message's raw bytes go to the client dispatcher as they are.</summary>
public static partial class CSTypeTool
{
    public static WebSocket WebSocket_NewWebSocket(string ip) => new(ip ?? "");

    public static void WebSocket_ConnectAsync(WebSocket webSocket) => Require(webSocket).ConnectAsync();

    public static void WebSocket_CloseAsync(WebSocket webSocket) => Require(webSocket).CloseAsync();

    public static void Util_SendWebSocketBinaryData(WebSocket webSocket, byte[] data) => Require(webSocket).Send(data ?? Array.Empty<byte>());

    public static void Util_AddWebSocketOpenEvent(WebSocket webSocket, EventHandler eventHandle) => Require(webSocket).OnOpen += eventHandle;

    public static void Util_AddWebSocketMsgEvent(WebSocket webSocket, EventHandler<MessageEventArgs> eventHandle) => Require(webSocket).OnMessage += eventHandle;

    public static void Util_AddWebSocketErrorEvent(WebSocket webSocket, EventHandler<ErrorEventArgs> eventHandle) => Require(webSocket).OnError += eventHandle;

    public static void Util_AddWebSocketCloseEvent(WebSocket webSocket, EventHandler<CloseEventArgs> eventHandle) => Require(webSocket).OnClose += eventHandle;

    public static byte[] MessageEventArgs_GetRawData(MessageEventArgs messageEventArgs) =>
        messageEventArgs?.RawData ?? throw new ArgumentNullException(nameof(messageEventArgs));

    public static string ErrorEventArgs_GetMessage(ErrorEventArgs errorEventArgs) =>
        errorEventArgs?.Message ?? throw new ArgumentNullException(nameof(errorEventArgs));

    private static WebSocket Require(WebSocket webSocket) => webSocket ?? throw new ArgumentNullException(nameof(webSocket), "no WebSocket connection given");
}
