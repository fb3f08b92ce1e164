using GameLib;
using Wendmoor.Engine;

namespace Wendmoor.Desktop.Tests;

/// <summary>The entry point of this assembly when it is run as a program: "throw-on-worker DIR"
/// starts the crash reporter with DIR as the persistent-data folder, logs a few lines and lets a
/// worker thread die of an exception nobody catches, as a crashing game would.</summary>
public static class CrashProbe
{
    public const string ThrowOnWorker = "throw-on-worker";

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != ThrowOnWorker) return 2;
        CrashReporter.Init("probe-app", args[1]);
        CrashReporter.EnableExceptionHandler();
        Tool.SetCrashReporterUserId("player-42");
        Debug.Log("probe: about to fail");
        Debug.Log("{\"account\":\"p1\",\"token\":\"tk-secret-9\"}");
        var worker = new Thread(() => throw new InvalidOperationException("probe failure on a worker")) { Name = "probe-worker" };
        worker.Start();
        worker.Join();
        return 0;
    }
}
