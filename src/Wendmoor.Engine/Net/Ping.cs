using System.Net;

namespace Wendmoor.Engine;

/// <summary>One network round-trip measurement (ICMP echo) to an IP address, started at creation.
/// <see cref="isDone"/> turns true on the main thread when the answer came or the attempt failed;
/// <see cref="time"/> is then the round trip in milliseconds, or -1 when there was no answer.</summary>
public sealed class Ping
{
    public const int TimeoutMilliseconds = 4000;

    public Ping(string address)
    {
        ip = address ?? "";
        var host = EngineHost.CurrentOrNull;
        if (!IPAddress.TryParse(ip, out var target))
        {
            Finish(host, -1);
            return;
        }
        _ = Task.Run(async () =>
        {
            int ms = -1;
            try
            {
                using var ping = new System.Net.NetworkInformation.Ping();
                var reply = await ping.SendPingAsync(target, TimeoutMilliseconds).ConfigureAwait(false);
                if (reply.Status == System.Net.NetworkInformation.IPStatus.Success) ms = (int)reply.RoundtripTime;
            }
            catch (Exception)
            {
                // No permission for ICMP, no route: no answer.
            }
            Finish(host, ms);
        });
    }

    public string ip { get; }
    public bool isDone { get; private set; }
    public int time { get; private set; } = -1;

    private void Finish(EngineHost? host, int ms)
    {
        void Apply()
        {
            time = ms;
            isDone = true;
        }
        if (host != null) host.Post(Apply);
        else Apply();
    }
}
