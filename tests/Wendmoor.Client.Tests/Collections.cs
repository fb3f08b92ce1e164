namespace Wendmoor.Client.Tests;

/// <summary>The collections a test class may name. Every other class belongs to the project's one
/// serial collection (Serial.cs); <c>Layout.CollectionTests</c> fails on a class that names a
/// collection not defined here, which xunit would otherwise run beside everything else.</summary>
internal static class Collections
{
    /// <summary>Tests whose work happens in child processes and in folders of their own: they touch
    /// no process-wide state of this process, so they run beside the serial collection.</summary>
    public const string ChildProcesses = "child processes";

    /// <summary>Tests that must run with nothing else running, not even the child-process tests;
    /// they run after everything else.</summary>
    public const string Alone = "alone";
}

[CollectionDefinition(Collections.ChildProcesses)]
public sealed class ChildProcessCollection { }

[CollectionDefinition(Collections.Alone, DisableParallelization = true)]
public sealed class AloneCollection { }
