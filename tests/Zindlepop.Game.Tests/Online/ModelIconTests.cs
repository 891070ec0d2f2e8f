using Zindlepop.Engine;
using Zindlepop.Tests.Core;

namespace Zindlepop.Tests.Online;

/// <summary>The ranking picture of a catalogue model, as the server answers it.</summary>
public sealed class ModelIconTests : GameTestBase
{
    public ModelIconTests() => BootToGameMain();

    [Theory]
    // The server's answer for a model nobody has shared yet: a normal answer, so an info line.
    [InlineData("{\"code\":404,\"msg\":\"no shared model of that name yet\",\"data\":\"\"}", LogLevel.Info)]
    [InlineData("{\"code\":500,\"msg\":\"database is down\",\"data\":\"\"}", LogLevel.Error)]
    [InlineData("{\"code\":200,\"msg\":\"ok\",\"data\":null}", LogLevel.Error)]
    [InlineData("not json", LogLevel.Error)]
    public void An_answer_without_a_picture_logs_at_the_level_of_what_it_means(string answer, LogLevel level)
    {
        lock (Log) Log.Clear();
        PX_CommunitySystem._instance.CB_RefreshModelIcon(answer);
        lock (Log)
        {
            var line = Assert.Single(Log, l => l.text == "~~~RefreshModelIcon: Fail");
            Assert.Equal(level, line.level);
        }
    }
}
