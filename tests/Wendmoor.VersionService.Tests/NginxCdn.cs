using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Wendmoor.VersionService.Tests;

/// <summary>nginx serving a folder as a CDN on a loopback port, from a minimal generated
/// configuration: static files (byte ranges are nginx's own), one process, logs and temporary files
/// in a folder of its own, an access log line per request with the status and the Range header.</summary>
public sealed class NginxCdn : IDisposable
{
    private Process? _process;
    private bool _started;

    public NginxCdn(string root, string folder)
    {
        Root = root;
        Folder = folder;
        Directory.CreateDirectory(Path.Combine(folder, "tmp"));
        Port = FreePort();
    }

    /// <summary>The nginx program, or null when it is not installed.</summary>
    public static string? Program
    {
        get
        {
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Append("/usr/sbin"))
                if (dir.Length > 0 && File.Exists(Path.Combine(dir, "nginx"))) return Path.Combine(dir, "nginx");
            return null;
        }
    }

    public string Root { get; }
    public string Folder { get; }
    /// <summary>The port, picked free; the first start moves to another one when some other
    /// process took it meanwhile, later starts keep it (clients know it by then).</summary>
    public int Port { get; private set; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";
    public string AccessLogPath => Path.Combine(Folder, "access.log");

    /// <summary>The configuration; <paramref name="limitRate"/> (bytes a second, 0 = none) slows
    /// every response down.</summary>
    public string Config(int limitRate) => $$"""
        daemon off;
        master_process off;
        worker_processes 1;
        pid {{Folder}}/nginx.pid;
        error_log {{Folder}}/error.log warn;
        events { worker_connections 64; }
        http {
          default_type application/octet-stream;
          types { text/plain txt; }
          log_format cdn '$request_method $uri $status range="$http_range" sent=$body_bytes_sent';
          access_log {{AccessLogPath}} cdn;
          client_body_temp_path {{Folder}}/tmp/body;
          proxy_temp_path {{Folder}}/tmp/proxy;
          fastcgi_temp_path {{Folder}}/tmp/fastcgi;
          uwsgi_temp_path {{Folder}}/tmp/uwsgi;
          scgi_temp_path {{Folder}}/tmp/scgi;
          server {
            listen 127.0.0.1:{{Port}};
            root {{Root}};
            limit_rate {{limitRate}};
            location / { try_files $uri =404; }
          }
        }
        """;

    public void Start(int limitRate = 0)
    {
        for (int attempt = 1; ; attempt++)
        {
            string? stopped = TryStart(limitRate);
            if (stopped == null)
            {
                _started = true;
                return;
            }
            if (_started || attempt == 10 || !stopped.Contains("Address already in use", StringComparison.Ordinal))
                throw new InvalidOperationException("nginx stopped: " + stopped);
            Port = FreePort();
        }
    }

    /// <summary>Starts nginx and waits until it listens; the reason when it stopped instead.
    /// nginx writes its pid file once its listening socket is bound, so a server that another
    /// process runs on the port is never taken for this one.</summary>
    private string? TryStart(int limitRate)
    {
        Stop();
        var conf = Path.Combine(Folder, "nginx.conf");
        var pid = Path.Combine(Folder, "nginx.pid");
        File.Delete(pid);
        File.WriteAllText(conf, Config(limitRate));
        var psi = new ProcessStartInfo(Program ?? throw new InvalidOperationException("nginx is not installed"))
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-p", Folder, "-c", conf }) psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            if (_process.HasExited)
            {
                string why = _process.StandardError.ReadToEnd() + ReadOr(Path.Combine(Folder, "error.log"));
                Stop();
                return why;
            }
            if (File.Exists(pid))
            {
                try
                {
                    using var probe = new TcpClient();
                    probe.Connect(IPAddress.Loopback, Port);
                    return null;
                }
                catch (SocketException) { }
            }
            Thread.Sleep(50);
        }
        throw new TimeoutException("nginx did not start listening: " + ReadOr(Path.Combine(Folder, "error.log")));
    }

    /// <summary>Kills nginx at once: every open transfer is cut.</summary>
    public void Stop()
    {
        if (_process == null) return;
        try { if (!_process.HasExited) _process.Kill(); } catch (InvalidOperationException) { }
        _process.WaitForExit(5000);
        _process.Dispose();
        _process = null;
    }

    public List<string> AccessLog() => File.Exists(AccessLogPath) ? [.. File.ReadAllLines(AccessLogPath)] : [];

    public void Dispose() => Stop();

    private static string ReadOr(string path) => File.Exists(path) ? File.ReadAllText(path) : "";

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
