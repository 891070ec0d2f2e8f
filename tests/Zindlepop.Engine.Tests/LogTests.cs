/*
 * Covers the log file behind Debug: line format, level filter, run start line, rolling by size,
 * and a path that can't be opened. Each test sets Debug.Level, opens a file in its own data
 * folder, logs, and closes the file before reading it back. Level and open file are static, so
 * Dispose puts both back before the base class deletes the folder.
 */
using System.Text.RegularExpressions;

namespace Zindlepop.Engine.Tests;

public sealed class LogTests : EngineTest
{
    /// <summary>
    /// Field initializers run before the base constructor, so this holds the level from before the
    /// engine reset.
    /// </summary>
    readonly LogLevel _level = Debug.Level;

    public override void Dispose()
    {
        // Closed first, because an open file can make the base class's folder delete fail.
        Debug.CloseLogFile();
        Debug.Level = _level;
        base.Dispose();
    }

    string LogPath => Path.Combine(DataDir, "game.log");

    [Fact]
    public void LinesCarryDateTimeAndLevelAndTheLevelFilters()
    {
        Debug.Level = LogLevel.Info;
        Debug.OpenLogFile(LogPath);
        Debug.LogDebug("not shown");
        Debug.Log("plain");
        Debug.LogWarning("odd");
        Debug.LogError("bad");
        Debug.Log(LogLevel.Warning, "by level");
        Debug.CloseLogFile();
        var lines = File.ReadAllLines(LogPath);
        // Five calls, four lines: the debug message lies below the Info level.
        Assert.Equal(4, lines.Length);
        var stamp = @"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} ";
        Assert.Matches(stamp + @"\[info\] plain$", lines[0]);
        Assert.Matches(stamp + @"\[warning\] odd$", lines[1]);
        Assert.Matches(stamp + @"\[error\] bad$", lines[2]);
        Assert.Matches(stamp + @"\[warning\] by level$", lines[3]);
        var day = DateTime.ParseExact(lines[0][..10], "yyyy-MM-dd", null);
        // A day's difference is accepted so that a run crossing midnight still passes.
        Assert.True(System.Math.Abs((DateTime.Today - day).TotalDays) <= 1);
    }

    [Theory]
    [InlineData(LogLevel.None, 0)]
    [InlineData(LogLevel.Error, 1)]
    [InlineData(LogLevel.Warning, 1)]
    public void TheRunStartLineReachesTheFileUnlessTheLogIsOff(LogLevel level, int expected)
    {
        Debug.Level = level;
        Debug.OpenLogFile(LogPath);
        // Written even at level Error, though it is tagged [info]; the ordinary info line after it
        // is filtered out, which leaves exactly one line.
        Debug.LogRunStart("run begins");
        Debug.Log("info line");
        Debug.CloseLogFile();
        var lines = File.Exists(LogPath) ? File.ReadAllLines(LogPath) : Array.Empty<string>();
        Assert.Equal(expected, lines.Length);
        if (expected > 0) Assert.EndsWith("[info] run begins", lines[0]);
    }

    [Fact]
    public void TheFileRollsOverAtItsLimitAndKeepsOnlyAFewOldFiles()
    {
        Debug.Level = LogLevel.Info;
        // Each line takes about 235 bytes (24 for the stamp, 7 for the tag, 203 for the text, plus
        // the line end), so 8 fit in 2048. Sixty lines need more than the three permitted files,
        // which forces the oldest ones out.
        Debug.OpenLogFile(LogPath, maxBytes: 2048, keep: 2);
        var line = new string('x', 200);
        for (int i = 0; i < 60; i++) Debug.Log($"{i:D2} {line}");
        Debug.CloseLogFile();

        Assert.True(File.Exists(LogPath + ".1"));
        Assert.True(File.Exists(LogPath + ".2"));
        Assert.False(File.Exists(LogPath + ".3"));
        foreach (var f in new[] { LogPath, LogPath + ".1", LogPath + ".2" })
        {
            Assert.True(new FileInfo(f).Length <= 2048, $"{f} is {new FileInfo(f).Length} bytes");
            // Every line is whole: a roll-over never splits one.
            Assert.All(File.ReadAllLines(f), l => Assert.Matches(@"^\S+ \S+ \[info\] \d\d x{200}$", l));
        }
        int Number(string l) => int.Parse(Regex.Match(l, @"\] (\d\d)").Groups[1].Value);
        // Newest last: the current file ends with the last line, .1 holds the lines just before it.
        var current = File.ReadAllLines(LogPath);
        var previous = File.ReadAllLines(LogPath + ".1");
        Assert.Equal(59, Number(current[^1]));
        // Consecutive numbers across the two files show that no line was lost or repeated at the
        // roll-over.
        Assert.Equal(Number(current[0]) - 1, Number(previous[^1]));
    }

    [Fact]
    public void AnOversizedFileFromAnEarlierRunIsRolledWhenOpened()
    {
        File.WriteAllText(LogPath, new string('y', 5000) + "\n");
        Debug.Level = LogLevel.Info;
        Debug.OpenLogFile(LogPath, maxBytes: 4096, keep: 3);
        Debug.Log("fresh");
        Debug.CloseLogFile();
        Assert.Single(File.ReadAllLines(LogPath));
        // The 5000 characters plus the newline: the old file is moved whole, not cut down to the
        // limit.
        Assert.Equal(5001, new FileInfo(LogPath + ".1").Length);
    }

    [Fact]
    public void AnUnwritableLogFolderLeavesTheGameRunning()
    {
        // A plain file stands where the log's folder should be, so creating x.log beneath it must
        // fail.
        var blocker = Path.Combine(DataDir, "file");
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(blocker, "");
        Debug.OpenLogFile(Path.Combine(blocker, "x.log"));
        Debug.LogError("still fine");
        Assert.Null(Debug.LogFilePath);
    }
}
