using System.Runtime.CompilerServices;
using Wendmoor.Client.Tests.Layout;

namespace Wendmoor.Client.Tests;

/// <summary>The process-wide state of the client and of every assembly below it back at its
/// start-up values whenever a test world is disposed, so a test never sees what the one before it
/// left behind. Each assembly knows its own statics (its <c>ProcessState.Reset()</c>); the client's
/// goes first, as its loaders still use the engine while they are discarded.</summary>
internal static class ClientStatics
{
    [ModuleInitializer]
    internal static void Register()
    {
        foreach (var assembly in ProcessStateTests.Assemblies)
            if (assembly.GetTypes().Any(t => t.Name == "ProcessState")) TestWorld.AddProcessStateReset(assembly);
    }

    /// <summary>Everything reset, as when a test world is disposed.</summary>
    public static void Reset() => TestWorld.ResetProcessState();

    /// <summary>Only the client's own statics reset (the engine's folders and settings kept).</summary>
    public static void ResetClient() => GameLib.ProcessState.Reset();

    /// <summary>The resource manager's loaders discarded and its tables emptied (mid-test).</summary>
    public static void ResetResources() => GameLib.ResManager.ResManager.ResetProcessState();
}
