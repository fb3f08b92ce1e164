/*
 * Occupies the port an nginx wrapper has picked, then checks that its first start moves to another
 * port and that a stop and second start keep the one in use. A file fetched after each start
 * proves that nginx itself answers there.
 */
using System.Net;
using System.Net.Sockets;

namespace Wendmoor.VersionService.Tests;

/// <summary>The nginx CDN of the tests, started while other test processes take loopback ports.</summary>
public sealed class NginxCdnTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "wm-nginx-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [NginxFact]
    public async Task A_port_taken_before_the_first_start_is_passed_over_and_a_restart_keeps_the_port()
    {
        var www = Path.Combine(_root, "www");
        Directory.CreateDirectory(www);
        File.WriteAllText(Path.Combine(www, "hello.txt"), "from nginx");
        using var nginx = new NginxCdn(www, Path.Combine(_root, "nginx"));
        // Someone else's server on the port nginx picked, answering nothing.
        var other = new TcpListener(IPAddress.Loopback, nginx.Port);
        other.Start();
        // Copied before Start, which may change nginx.Port; the comparison below needs the old
        // value.
        int taken = nginx.Port;
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        try
        {
            nginx.Start();
            Assert.NotEqual(taken, nginx.Port);
            Assert.Equal("from nginx", await http.GetStringAsync(nginx.BaseUrl + "hello.txt"));
        }
        finally
        {
            other.Stop();
        }
        // Read only after the first start, so it is the port that was really served.
        int port = nginx.Port;
        nginx.Stop();
        nginx.Start();
        Assert.Equal(port, nginx.Port);
        Assert.Equal("from nginx", await http.GetStringAsync(nginx.BaseUrl + "hello.txt"));
    }
}
