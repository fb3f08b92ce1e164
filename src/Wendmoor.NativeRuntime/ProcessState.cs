namespace Wendmoor.NativeRuntime;

/// <summary>The native runtime's process-wide state back at its start-up values. Every class whose
/// statics change puts them back in its own <c>ResetProcessState()</c>, called from here; statics
/// kept on purpose carry <see cref="NoResetAttribute"/>. Test hosts call this between tests; the
/// program runs once per process and never does.</summary>
internal static class ProcessState
{
    public static void Reset()
    {
        Native.ResetProcessState();
        Downloads.HttpFetcher.ResetProcessState();
    }
}
