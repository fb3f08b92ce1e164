using Xunit.Abstractions;
using Xunit.Sdk;

namespace Wendmoor.TestSupport;

/// <summary>Finds the tests of <see cref="DisplayFactAttribute"/> and <see cref="AudioDeviceFactAttribute"/>.
/// On CI (CI=true) a test whose device is missing is not skipped: it is reported as failed with
/// the reason, so a CI machine that lost its virtual display or sound output cannot pass by
/// running fewer tests.</summary>
public sealed class DeviceFactDiscoverer(IMessageSink diagnosticMessageSink) : FactDiscoverer(diagnosticMessageSink)
{
    public const string TypeName = "Wendmoor.TestSupport.DeviceFactDiscoverer";
    public const string AssemblyName = "Wendmoor.TestSupport";

    /// <summary>True on CI, where a device test must run.</summary>
    public static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute)
    {
        var missing = factAttribute.GetNamedArgument<string?>(nameof(DisplayFactAttribute.DeviceMissing));
        if (missing != null)
            return [new ExecutionErrorTestCase(DiagnosticMessageSink, discoveryOptions.MethodDisplayOrDefault(), discoveryOptions.MethodDisplayOptionsOrDefault(), testMethod,
                $"{missing}; on CI every device test must run (CI=true)")];
        return base.Discover(discoveryOptions, testMethod, factAttribute);
    }
}
