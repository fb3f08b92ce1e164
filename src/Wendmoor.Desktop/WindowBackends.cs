using Wendmoor.Engine;

namespace Wendmoor.Desktop;

/// <summary>Opens the windowed back-end; null when no display can be used.</summary>
public static class WindowBackends
{
    public static IPlatformBackend? TryOpen(WindowSettings settings) => null;
}
