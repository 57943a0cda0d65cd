using System.Text.Json;
using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.Services.Tests.Analytics;

public sealed class JsonLinesAnalyticsTests : IDisposable
{
    private static readonly DateTimeOffset Noon = new(2025, 3, 14, 12, 0, 0, TimeSpan.Zero);
    private readonly TempDirectory data = new();
    private readonly Log log = new();

    public void Dispose() => data.Dispose();

    private string[] Lines() => File.ReadAllLines(Path.Combine(data.Path, JsonLinesAnalytics.FileName));

    [Fact]
    public void Each_event_is_one_json_line_with_time_name_and_typed_parameters()
    {
        var now = Noon;
        using var analytics = new JsonLinesAnalytics(data.Path, log, () => now);

        analytics.LogEvent(AnalyticsNames.EventAppOpen);
        now = now.AddSeconds(1.5);
        analytics.LogEvent(
            AnalyticsNames.EventLevelEnd,
            AnalyticsParameter.Of("level", 12L),
            AnalyticsParameter.Of("level_name", "Animals \"1\"\nline"),
            AnalyticsParameter.Of("value", 0.25));

        var lines = Lines();
        Assert.Equal(2, lines.Length);
        Assert.Equal("""{"time":1741953600000,"event":"app_open","params":{}}""", lines[0]);
        using var doc = JsonDocument.Parse(lines[1]);
        var root = doc.RootElement;
        Assert.Equal(1741953601500, root.GetProperty("time").GetInt64());
        Assert.Equal("level_end", root.GetProperty("event").GetString());
        var p = root.GetProperty("params");
        Assert.Equal(12, p.GetProperty("level").GetInt64());
        Assert.Equal("Animals \"1\"\nline", p.GetProperty("level_name").GetString());
        Assert.Equal(0.25, p.GetProperty("value").GetDouble());
    }

    [Fact]
    public void Events_are_on_disk_as_soon_as_they_are_logged_and_a_new_run_appends()
    {
        var first = new JsonLinesAnalytics(data.Path, log, () => Noon);
        first.LogEvent("a");

        // Read while the first writer is still open: nothing is waiting in a buffer.
        Assert.Single(Lines());
        using (var second = new JsonLinesAnalytics(data.Path, log, () => Noon))
        {
            second.LogEvent("b");
        }

        first.Dispose();
        Assert.Equal(["a", "b"], Lines().Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
    }

    [Theory]
    [InlineData(double.NaN, "null")]
    [InlineData(double.PositiveInfinity, "null")]
    [InlineData(-0.5, "-0.5")]
    public void Numbers_json_cannot_hold_become_null(double value, string expected)
    {
        var line = System.Text.Encoding.UTF8.GetString(JsonLinesAnalytics.Format(Noon, "e", [AnalyticsParameter.Of("v", value)]));

        Assert.Equal($$$"""{"time":1741953600000,"event":"e","params":{"v":{{{expected}}}}}""" + "\n", line);
    }

    [Fact]
    public void A_parameter_given_twice_keeps_its_last_value_so_the_line_stays_valid_json()
    {
        var line = System.Text.Encoding.UTF8.GetString(JsonLinesAnalytics.Format(Noon, "e", [AnalyticsParameter.Of("v", 1L), AnalyticsParameter.Of("v", 2L)]));

        Assert.Contains("\"params\":{\"v\":2}", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_write_failure_warns_once_never_throws_and_writing_resumes_when_possible()
    {
        // A folder where the file should be makes every write fail.
        var blocked = Path.Combine(data.Path, JsonLinesAnalytics.FileName);
        Directory.CreateDirectory(blocked);
        using var analytics = new JsonLinesAnalytics(data.Path, log, () => Noon);

        analytics.LogEvent("lost1");
        analytics.LogEvent("lost2");
        Directory.Delete(blocked);
        analytics.LogEvent("kept");

        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.StartsWith("[Analytics] ", warning.Message, StringComparison.Ordinal);
        Assert.Single(Lines());
    }

    [Fact]
    public void A_full_disk_drops_events_with_one_warning_and_never_throws_while_logging_or_closing()
    {
        FullDisk.RefuseAnalytics(data.Path);
        var analytics = new JsonLinesAnalytics(data.Path, log, () => Noon);

        // The start logs app_open first: a throw here kept the game on its loading spinner.
        analytics.LogEvent(AnalyticsNames.EventAppOpen);
        analytics.LogEvent(AnalyticsNames.EventLevelStart, AnalyticsParameter.Of("level", 1L));
        analytics.Dispose();

        var warning = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith($"[Analytics] Cannot write {analytics.FilePath}: No space left on device", warning.Message, StringComparison.Ordinal);
    }
}
