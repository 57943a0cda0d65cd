namespace Glyphfall.Desktop.Tests;

/// <summary>SDL's subsystems and hints are process-wide, so tests that touch them run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SdlCollection
{
    public const string Name = "sdl";
}

/// <summary>Tests that make the process's current runtime (<c>Runtime.Start</c>) run alone, since the game's singletons go through it.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AmbientRuntimeCollection
{
    public const string Name = "ambient runtime";
}
