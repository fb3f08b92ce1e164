using System.Net;
using System.Net.Sockets;

namespace Wendmoor.Engine.Tests.Net;

/// <summary>The test servers' ports while other test processes take ports of their own: a port
/// taken between the pick and the start is passed over, and a port meant to refuse keeps refusing.</summary>
public sealed class LoopbackPortTests
{
    [Fact]
    public async Task A_server_whose_first_port_was_taken_meanwhile_listens_on_another()
    {
        var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        try
        {
            int taken = ((IPEndPoint)other.LocalEndpoint).Port;
            int picks = 0;
            using var server = new LoopbackServer(
                (ctx, _) => LoopbackServer.Reply(ctx, 200, "here"),
                () => ++picks == 1 ? taken : LoopbackServer.FreePort());

            Assert.NotEqual(taken, server.Port);
            Assert.Equal(2, picks);
            using var http = new HttpClient();
            Assert.Equal("here", await http.GetStringAsync(server.Url("/")));
        }
        finally
        {
            other.Stop();
        }
    }

    [Fact]
    public void A_refused_port_refuses_connections_and_nobody_else_can_listen_on_it()
    {
        using var refused = new RefusedPort();

        using (var client = new TcpClient())
        {
            var e = Assert.Throws<SocketException>(() => client.Connect(IPAddress.Loopback, refused.Port));
            Assert.Equal(SocketError.ConnectionRefused, e.SocketErrorCode);
        }
        var listener = new TcpListener(IPAddress.Loopback, refused.Port);
        Assert.Throws<SocketException>(() => listener.Start());
        var http = new HttpListener();
        http.Prefixes.Add(refused.Url());
        Assert.Throws<HttpListenerException>(() => http.Start());
        http.Close();
    }
}
