namespace Glyphfall.Tests;

/// <summary>Tests that touch the ambient runtime run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RuntimeCollection
{
    public const string Name = "runtime";
}
