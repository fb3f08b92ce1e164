using Wendmoor.Engine;
using Wendmoor.Engine.Backends.Raylib;

namespace Wendmoor.Desktop;

/// <summary>Opens the windowed back-end; null (with the reason on the console) when no display can be used.</summary>
public static class WindowBackends
{
    public static IPlatformBackend? TryOpen(WindowSettings settings)
    {
        var backend = new RaylibBackend();
        if (backend.Open(settings)) return backend;
        Console.Error.WriteLine($"warning: the window could not open: {backend.FailureReason}");
        backend.Dispose();
        return null;
    }
}
