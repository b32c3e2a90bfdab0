namespace Desktop.Tests.Support;

/// <summary>Tests that touch the current world or other process-wide state run one at a time.</summary>
[CollectionDefinition("world", DisableParallelization = true)]
public sealed class WorldCollection
{
}
