using Wendmoor.TestSupport;
using Xunit.Sdk;

namespace Wendmoor.VersionService.Tests;

/// <summary>A test that needs nginx; skipped with the reason when it is not installed, and failed
/// for that reason on CI (CI=true), where scripts/setup.sh must have installed it.</summary>
[XunitTestCaseDiscoverer(DeviceFactDiscoverer.TypeName, DeviceFactDiscoverer.AssemblyName)]
public sealed class NginxFactAttribute : FactAttribute
{
    private const string Missing = "nginx is not installed (scripts/setup.sh cdn installs it)";

    public NginxFactAttribute()
    {
        if (NginxCdn.Program != null) return;
        if (DeviceFactDiscoverer.OnCi) DeviceMissing = Missing;
        else Skip = Missing;
    }

    /// <summary>Set on CI when nginx is missing: the test then fails with this text.</summary>
    public string? DeviceMissing { get; private set; }
}
