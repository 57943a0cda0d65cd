using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.Tests.Engine;

public sealed class RemoteValueTests
{
    private const string Path = "tuned";

    private static (Runtime Runtime, RemoteValue<string> Value, List<string> Applied, List<string> Missing) Listen(Func<string, string>? failureText = null)
    {
        var runtime = Runtime.StartHeadless(seed: 1);
        var applied = new List<string>();
        var missing = new List<string>();
        var value = new RemoteValue<string>(runtime, "[Owner]", Path, s => RemoteReads.Text(s, "is not a text"), applied.Add)
        {
            Missing = () => missing.Add("missing"),
            FailureText = failureText,
        };
        value.Start();
        return (runtime, value, applied, missing);
    }

    [Fact]
    public void Good_values_are_applied_a_wrong_kind_is_logged_and_an_empty_path_runs_missing()
    {
        var (runtime, _, applied, missing) = Listen();
        using var _runtime = runtime;
        var db = runtime.Database();

        db.Set(Path, "first");
        db.Set(Path, 12L);
        db.Set(Path, null);
        db.Set(Path, "second");
        runtime.Tick(0.1);

        Assert.Equal(["first", "second"], applied);
        Assert.Equal(2, missing.Count); // the first delivery of an empty path, and the later null
        Assert.Equal(["[Owner] \"tuned\" is not a text"], runtime.Errors());
    }

    [Theory]
    [InlineData(false, "[Owner] Reading \"tuned\" failed: offline")]
    [InlineData(true, "owner's own: offline")]
    public void A_failed_read_is_logged_under_the_owners_tag_and_changes_nothing(bool ownText, string expected)
    {
        var (runtime, _, applied, missing) = Listen(ownText ? e => "owner's own: " + e : null);
        using var _runtime = runtime;
        runtime.Tick(0.1);
        missing.Clear();

        runtime.Database().SetError(Path, "offline");
        runtime.Tick(0.1);

        Assert.Empty(applied);
        Assert.Empty(missing);
        Assert.Equal([expected], runtime.Errors());
    }

    [Fact]
    public void Start_subscribes_once_and_stop_ends_the_deliveries()
    {
        var (runtime, value, applied, _) = Listen();
        using var _runtime = runtime;
        var db = runtime.Database();
        value.Start();
        Assert.Equal(1, db.ActiveSubscriptions);

        value.Stop();
        db.Set(Path, "late");
        runtime.Tick(0.1);

        Assert.False(value.IsListening);
        Assert.Equal(0, db.ActiveSubscriptions);
        Assert.Empty(applied);
    }

    [Theory]
    [InlineData("""{"a": 1}""", null)]
    [InlineData("""[1, 2]""", "is not an object")]
    [InlineData("7", "is not an object")]
    public void The_object_reader_accepts_only_objects(string json, string? problem)
    {
        var read = RemoteReads.JsonObject(new DataSnapshot(Path, TestContent.Value(json)), "is not an object");

        Assert.Equal(problem is null, read.Accepted);
        Assert.Equal(problem, read.Problem);
    }

    [Theory]
    [InlineData(3L, true)]
    [InlineData(3.0, true)]
    [InlineData(3.5, false)]
    [InlineData("3", false)]
    public void The_whole_number_reader_ignores_anything_else_quietly(object value, bool accepted)
    {
        var read = RemoteReads.WholeNumber(new DataSnapshot(Path, value));

        Assert.Equal(accepted, read.Accepted);
        Assert.Null(read.Problem);
    }
}
