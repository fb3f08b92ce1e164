using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Wendmoor.Client.Tests.Data;

[Collection(Collections.ChildProcesses)]
public class KvStoreKillTests
{
    internal static string Payload(int i) => string.Concat(Enumerable.Repeat(i.ToString("D8"), 4000));

    /// <summary>A child process saves the store in a loop and is killed at a random moment, 100
    /// times over; after every kill the store file must read back as one whole save.</summary>
    [Fact]
    public void Store_reads_back_whole_after_a_kill_at_any_moment()
    {
        string dir = Path.Combine(Path.GetTempPath(), "wendmoor-kvkill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "__key_value_file.data");
        var random = new Random(1234);
        string testDll = typeof(KvStoreKillTests).Assembly.Location;
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        int lastCounter = 0;
        try
        {
            for (int round = 0; round < 100; round++)
            {
                var psi = new ProcessStartInfo(dotnet)
                {
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                };
                psi.ArgumentList.Add("exec");
                psi.ArgumentList.Add(testDll);
                psi.Environment["DOTNET_STARTUP_HOOKS"] = testDll;
                psi.Environment["WENDMOOR_KV_CHILD_DIR"] = dir;
                using var child = Process.Start(psi)!;
                string? line = child.StandardOutput.ReadLine(); // the first save is done
                Assert.Equal("saving", line);
                Thread.Sleep(random.Next(0, 40));
                child.Kill(entireProcessTree: true);
                child.WaitForExit();

                var store = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
                int counter = int.Parse((string)store["counter"]!);
                string payload = (string)store["payload"]!;
                // The payload is saved before the counter, so it belongs to counter or counter + 1.
                Assert.True(payload == Payload(counter) || payload == Payload(counter + 1),
                    $"round {round}: payload does not match counter {counter}");
                Assert.True(counter >= lastCounter, $"round {round}: counter went back from {lastCounter} to {counter}");
                lastCounter = counter;
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
