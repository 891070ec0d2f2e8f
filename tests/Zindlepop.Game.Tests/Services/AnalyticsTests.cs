/*
 * Checks the analytics file from both ends: AnalyticsLog.Append writing one JSON object per line,
 * and AnalyticsLog.Report counting those lines by day and name. The tests pass in fixed times and
 * damage the file by hand, so no game is booted. The last test covers only the command-line switch
 * that asks for the report.
 */
using System.Text.Json;
using Zindlepop.App;
using Zindlepop.Tests.Core;

namespace Zindlepop.Tests.Services;

public class AnalyticsTests : GameTestBase
{
    /// <summary>
    /// The trailing underscore keeps the property from hiding the File class, which the tests also
    /// call.
    /// </summary>
    string File_ => Path.Combine(DataDir, DesktopPlugin.AnalyticsFile);

    /// <summary>
    /// Keeps the offset written in the text, so a test's day and hour don't depend on the machine's
    /// time zone.
    /// </summary>
    static DateTimeOffset At(string s) => DateTimeOffset.Parse(s, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void EventsAreWholeJsonLinesAndACutOffLastLineIsRemovedBeforeTheNext()
    {
        AnalyticsLog.Append(File_, "Page", "Paint", At("2026-03-14T10:00:00+01:00"));
        // A crash in the middle of a line (another process, a power cut) leaves it cut off.
        File.AppendAllText(File_, "{\"time\":\"2026-03-14T10:00:01+01:00\",\"event\":\"Pa");
        // The next event removes the cut line first.
        AnalyticsLog.Append(File_, "AdReward", "0", At("2026-03-14T10:00:02+01:00"));
        AnalyticsLog.Append(File_, "Community", "a \"quoted\"\nline", At("2026-03-14T10:00:03+01:00"));

        var text = File.ReadAllText(File_);
        Assert.EndsWith("\n", text);
        // Splitting on newlines also proves the escaping: the line break inside the third value
        // must not start a fourth line.
        var lines = text.TrimEnd('\n').Split('\n');
        Assert.Equal(3, lines.Length);
        var events = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(new[] { "Page", "AdReward", "Community" }, events.Select(e => e.GetProperty("event").GetString()));
        Assert.Equal("a \"quoted\"\nline", events[2].GetProperty("value").GetString());
        Assert.Equal("2026-03-14T10:00:02.0000000+01:00", events[1].GetProperty("time").GetString());
        Assert.True(Logged("dropped a cut-off last line"));
    }

    [Fact]
    public void TheReportCountsEventsByNameAndDayAndNamesUnreadableLines()
    {
        // This event and the one at 00:00:01 fall on different days by their own offset, although
        // both are on 14 March in UTC.
        AnalyticsLog.Append(File_, "Page", "Paint", At("2026-03-14T23:59:00+01:00"));
        AnalyticsLog.Append(File_, "Page", "Home", At("2026-03-14T08:00:00+01:00"));
        AnalyticsLog.Append(File_, "AdReward", "0", At("2026-03-14T09:00:00+01:00"));
        AnalyticsLog.Append(File_, "Page", "Color", At("2026-03-15T00:00:01+01:00"));
        // Adds two unreadable lines, one that isn't JSON and one without a time. The blank line
        // after them is not counted.
        File.AppendAllText(File_, "not json\n{\"event\":\"NoTime\"}\n\n");
        var report = AnalyticsLog.Report(File_);
        var expected =
            $"analytics: 4 events on 2 days, 2026-03-14 to 2026-03-15 ({File_})\n" +
            "\n2026-03-14  3 events\n" +
            "  AdReward       1\n" +
            "  Page           2\n" +
            "\n2026-03-15  1 events\n" +
            "  Page           1\n" +
            "\nall days\n" +
            "  AdReward       1\n" +
            "  Page           3\n" +
            "\n2 lines not readable as an event, left out\n";
        Assert.Equal(expected, report);
    }

    /// <summary>
    /// A missing file and an empty one get different messages, and neither makes the report throw.
    /// </summary>
    [Fact]
    public void TheReportOfAFolderWithoutEventsSaysSo()
    {
        Assert.StartsWith("no analytics events yet", AnalyticsLog.Report(File_));
        File.WriteAllText(File_, "");
        Assert.StartsWith("no analytics events in", AnalyticsLog.Report(File_));
    }

    [Fact]
    public void TheCommandLineAsksForTheReport()
    {
        var c = CommandLine.Parse(new[] { "--analytics-report", "--data-dir", DataDir }, out var error);
        Assert.Null(error);
        Assert.True(c.AnalyticsReport);
        Assert.Contains("--analytics-report", CommandLine.Usage);
    }
}
