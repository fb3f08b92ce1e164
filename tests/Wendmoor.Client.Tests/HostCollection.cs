/*
 * Defines a test collection that never runs in parallel with others.
 */
namespace Wendmoor.Client.Tests;

[CollectionDefinition("host", DisableParallelization = true)]
public sealed class HostCollection { }
