/*
 * Checks the log of a whole game start, once through the captured entries and once through the
 * file in the data folder. The log file is closed before it is read, and a second start in the
 * same folder adds to it.
 */
using Zindlepop.App;
using Zindlepop.Engine;
using Zindlepop.Tests.Core;

namespace Zindlepop.Tests.Services;

public class StartLogTests : GameTestBase
{
    [Fact]
    public void ANormalStartOfAFreshDataFolderLogsNothingAtWarningOrAbove()
    {
        BootToGameMain();
        Host.RunFrames(120);
        // Copied under the lock, so the checks run on a list that no longer changes.
        List<(LogLevel level, string text)> lines;
        lock (Log) lines = Log.ToList();
        Assert.DoesNotContain(lines, l => l.level >= LogLevel.Warning);
        // The system's own texts stay as they are, at info.
        foreach (var text in new[] { "~~~SDK 初始化", "~~~IsAvailableAD:Banner result: True", "~~~ChangeSiteVisibility: Banner   False", "~~~Game Initialize success" })
            Assert.Contains(lines, l => l.text == text && l.level == LogLevel.Info);

        Debug.CloseLogFile();
        var file = File.ReadAllLines(Path.Combine(DataDir, GameApp.LogFile));
        // The start line must come first in the file, with the time to the millisecond, the level
        // and a three-part version.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[info\] zindlepop \d+\.\d+\.\d+ starting: data folder .+, host headless, ", file[0]);
        Assert.Contains(Path.GetFullPath(DataDir), file[0]);
        Assert.Single(file, l => l.Contains(" starting: data folder "));
        Assert.DoesNotContain(file, l => l.Contains("[warning]") || l.Contains("[error]"));
    }

    [Fact]
    public void EachRunAddsOneStartLineToTheSameFile()
    {
        BootToGameMain();
        Debug.CloseLogFile(); // as the end of a run does
        BootToGameMain();
        Debug.CloseLogFile();
        var file = File.ReadAllLines(Path.Combine(DataDir, GameApp.LogFile));
        // Two start lines show that the second run appends and does not overwrite.
        Assert.Equal(2, file.Count(l => l.Contains(" starting: data folder ")));
    }
}
