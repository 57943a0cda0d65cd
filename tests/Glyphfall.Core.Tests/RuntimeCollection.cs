namespace Glyphfall.Tests;

/// <summary>
/// For a test that must run alone. None of the runtime's need to: each test's runtime is the current
/// one of its own flow only.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RuntimeCollection
{
    public const string Name = "runtime";
}
