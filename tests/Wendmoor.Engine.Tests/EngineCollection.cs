namespace Wendmoor.Engine.Tests;

/// <summary>Tests that run an engine host (its time and scene are process-wide) run one at a time.</summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection { }
