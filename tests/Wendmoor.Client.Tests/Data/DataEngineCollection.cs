namespace Wendmoor.Client.Tests.Data;

/// <summary>Tests that run an engine host (its time and scene are process-wide) run one at a time.</summary>
[CollectionDefinition("data-engine", DisableParallelization = true)]
public sealed class DataEngineCollection
{
}
