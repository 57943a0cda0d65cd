using System.Reflection;

namespace Glyphfall.Engine;

/// <summary>
/// The game's version and the commit it was built from, as the build stamped them into the assembly
/// ("1.1.0+&lt;commit&gt;"); one source for About, <c>--version</c>, the log and analytics.
/// </summary>
public static class BuildInfo
{
    /// <summary>How many hex digits of the commit are shown, as git's short form.</summary>
    public const int ShortCommitLength = 7;

    private static readonly (string Version, string? Commit) Current =
        Parse(typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>The version without the commit, "dev" when the assembly carries none.</summary>
    public static string Version => Current.Version;

    /// <summary>The short commit id, or null for a build outside a git checkout.</summary>
    public static string? Commit => Current.Commit;

    /// <summary>"Glyphfall 1.1.0 (commit abc1234)", or without the commit part when there is none.</summary>
    public static string Describe() => Describe(Version, Commit);

    public static string Describe(string version, string? commit) =>
        commit is null ? $"Glyphfall {version}" : $"Glyphfall {version} (commit {commit})";

    /// <summary>Splits an informational version at its "+"; the part after it is taken as a commit only when it is hex.</summary>
    public static (string Version, string? Commit) Parse(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational))
        {
            return ("dev", null);
        }

        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0)
        {
            return (informational, null);
        }

        var version = plus == 0 ? "dev" : informational[..plus];
        var metadata = informational[(plus + 1)..];
        if (metadata.Length == 0 || !metadata.All(char.IsAsciiHexDigit))
        {
            // Build metadata that is not a commit (a CI run number) still belongs to the version.
            return (metadata.Length == 0 ? version : informational, null);
        }

        return (version, metadata[..Math.Min(ShortCommitLength, metadata.Length)].ToLowerInvariant());
    }
}
