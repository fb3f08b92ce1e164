namespace Wendmoor.Scripting;

/// <summary>The binding layer's process-wide settings back at their start-up values. Every class
/// whose statics change puts them back in its own <c>ResetProcessState()</c>, called from here;
/// statics kept on purpose carry <see cref="NoResetAttribute"/>. Test hosts call this between tests;
/// the program runs once per process and never does.</summary>
internal static class ProcessState
{
    public static void Reset()
    {
        WrapperWarmUp.ResetProcessState();
        Binding.LuaBinder.ResetProcessState();
    }
}
