namespace Game.Tests.Shared;

/// <summary>Tests that touch the process-wide slot hand-over run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "process state";
}
