using Xunit.Abstractions;
using Xunit.Sdk;

namespace Wendmoor.VersionService.Tests;

/// <summary>A test that needs nginx; skipped with the reason when it is not installed, and failed
/// for that reason on CI (CI=true), where scripts/setup.sh must have installed it.</summary>
[XunitTestCaseDiscoverer("Wendmoor.VersionService.Tests.NginxFactDiscoverer", "Wendmoor.VersionService.Tests")]
public sealed class NginxFactAttribute : FactAttribute
{
    private const string Missing = "nginx is not installed (scripts/setup.sh cdn installs it)";

    public NginxFactAttribute()
    {
        if (NginxCdn.Program != null) return;
        if (NginxFactDiscoverer.OnCi) ToolMissing = Missing;
        else Skip = Missing;
    }

    /// <summary>Set on CI when nginx is missing: the test then fails with this text.</summary>
    public string? ToolMissing { get; private set; }
}

public sealed class NginxFactDiscoverer(IMessageSink diagnosticMessageSink) : FactDiscoverer(diagnosticMessageSink)
{
    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        var missing = factAttribute.GetNamedArgument<string?>(nameof(NginxFactAttribute.ToolMissing));
        if (missing != null)
            return [new ExecutionErrorTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod,
                $"{missing}; on CI it must run (CI=true)")];
        return base.Discover(discoveryOptions, testMethod, factAttribute);
    }
}
