namespace Glyphfall.Desktop.Tests;

/// <summary>SDL's subsystems and hints are process-wide, so tests that touch them run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SdlCollection
{
    public const string Name = "sdl";
}
