using System.Text.RegularExpressions;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Tests.Engine;

public sealed class BuildInfoTests
{
    [Theory]
    [InlineData("1.1.0+6579c67a1b2c3d4e5f60718293a4b5c6d7e8f901", "1.1.0", "6579c67")]
    [InlineData("1.1.0+ABCDEF0", "1.1.0", "abcdef0")]
    [InlineData("1.1.0", "1.1.0", null)]
    [InlineData("1.1.0+", "1.1.0", null)]
    [InlineData("1.1.0+ci.42", "1.1.0+ci.42", null)]
    [InlineData("2.0.0-beta.1+deadbeef", "2.0.0-beta.1", "deadbee")]
    [InlineData("", "dev", null)]
    [InlineData(null, "dev", null)]
    public void The_informational_version_splits_into_version_and_short_commit(string? informational, string version, string? commit)
    {
        Assert.Equal((version, commit), BuildInfo.Parse(informational));
    }

    [Theory]
    [InlineData("1.1.0", "abc1234", "Glyphfall 1.1.0 (commit abc1234)")]
    [InlineData("1.1.0", null, "Glyphfall 1.1.0")]
    public void The_description_names_the_commit_only_when_there_is_one(string version, string? commit, string expected)
    {
        Assert.Equal(expected, BuildInfo.Describe(version, commit));
    }

    [Fact]
    public void The_assemblies_carry_the_one_version_of_the_build_props()
    {
        var props = File.ReadAllText(Path.Combine(RepositoryRoot(), "Directory.Build.props"));
        var declared = Regex.Match(props, "<Version>([^<]+)</Version>");

        Assert.True(declared.Success, "Directory.Build.props declares no <Version>");
        Assert.Equal(declared.Groups[1].Value, BuildInfo.Version);
        Assert.StartsWith(BuildInfo.Describe(), SettingsPopup.About(), StringComparison.Ordinal);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Glyphfall.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("The tests do not run inside the repository");
    }
}
