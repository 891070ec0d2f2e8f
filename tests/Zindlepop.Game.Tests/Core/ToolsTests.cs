/*
 * Pins down the results of the general helpers: table parsing, weighted picks, screenshot framing,
 * damping, the file store, the clock and layer setting. Most tests call a helper directly and
 * compare numbers. Those for the random source and the clock replace a static hook, and the file
 * tests work inside the test's own data folder.
 */
using System.Numerics;

namespace Zindlepop.Tests.Core;

public class ToolsTests : GameTestBase
{
    /// <summary>
    /// One bad part or a missing one turns the whole vector to zero: "10.5,20,30" does not give (0,
    /// 20, 30). Parts after the third are ignored.
    /// </summary>
    [Theory]
    [InlineData("10,20,30", 10, 20, 30)]
    [InlineData("10.5,20,30", 0, 0, 0)]
    [InlineData("1,2", 0, 0, 0)]
    [InlineData("-5,0,7,99", -5, 0, 7)]
    [InlineData("", 0, 0, 0)]
    [InlineData("a,b,c", 0, 0, 0)]
    public void VectorsFromTableStrings(string s, int x, int y, int z) =>
        Assert.Equal(new Vector3(x, y, z), PX_Tools.GetVectorByString(s, ','));

    [Fact]
    public void RandomWeightNeverPicksAZeroWeight()
    {
        // A seeded source makes the 2000 picks the same on each run.
        PX_Tools.RandomSource = new Random(7);
        var picks = Enumerable.Range(0, 2000).Select(_ => PX_Tools.CalculateRandomWeight(new List<int> { 5, 0, 5 })).ToList();
        Assert.DoesNotContain(1, picks);
        Assert.Contains(0, picks);
        Assert.Contains(2, picks);
        // With no weight to choose from the answer is still 0, so for an empty list the result is
        // not a valid index.
        Assert.Equal(0, PX_Tools.CalculateRandomWeight(new List<int> { 0, 0 }));
        Assert.Equal(0, PX_Tools.CalculateRandomWeight(new List<int>()));
    }

    /// <summary>
    /// The side is the full width in three cases. For 1440 x 2400 it is 1080, which centres the
    /// square at x = 180 and y = 660.
    /// </summary>
    [Theory]
    [InlineData(1440, 2560, 1440)]
    [InlineData(1440, 2400, 1080)]
    [InlineData(720, 1280, 720)]
    [InlineData(540, 960, 540)]
    public void ScreenshotSquareSide(int w, int h, int side)
    {
        var (s, x, y) = PX_Tools.ScreenshotSquare(w, h, 0, 0);
        Assert.Equal(side, s);
        Assert.Equal((w - side) / 2, x);
        Assert.Equal((h - side) / 2, y);
    }

    /// <summary>
    /// A negative damping jumps the whole way and zero does not move. The last case is 1 - e^-(2 *
    /// 0.5), about 0.632.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.5f, 1f)]
    [InlineData(0f, 0.5f, 0f)]
    [InlineData(2f, 0.5f, 0.63212055f)]
    public void DampenFactor(float d, float t, float expected) =>
        Assert.Equal(expected, PX_Tools.DampenFactor(d, t), 5);

    [Fact]
    public void FileStoreReadOnAMissingFileCreatesItEmpty()
    {
        var store = new PX_FileReadWirte();
        store.Init("Nothing");
        Assert.Null(store.Read<ArchivedData_Character>());
        Assert.True(File.Exists(Path.Combine(DataDir, "Nothing")));
        Assert.Equal(0, new FileInfo(Path.Combine(DataDir, "Nothing")).Length);
        // The second read meets the empty file left by the first, and that counts as no record,
        // not as a failed read.
        Assert.Null(store.Read<ArchivedData_Character>());
        Assert.False(store.LastReadFailed);
    }

    [Fact]
    public void ClockCountsFromItsOrigin()
    {
        PX_Time.Now = () => new DateTime(1970, 1, 2, 0, 1, 30, 500);
        try
        {
            PX_Time._instance.SetInitialTime(new DateTime(1970, 1, 1));
            // One day and 90.5 s is 86490 whole seconds with the half dropped, 86490500 ms, or
            // 86490.5 / 60 minutes.
            Assert.Equal(86490L, PX_Time._instance.GetTimestamp_10());
            Assert.Equal(86490500L, PX_Time._instance.GetTimestamp());
            Assert.Equal(1441.508333, PX_Time._instance.CalculateMinute(), 5);
        }
        finally { PX_Time.Now = () => DateTime.Now; }
    }

    [Fact]
    public void SetLayerReachesEveryDescendant()
    {
        var root = new Zindlepop.Engine.GameObject("r");
        var c = new Zindlepop.Engine.GameObject("c"); c.transform.SetParent(root.transform);
        // The third level shows that the layer goes further down than the direct children.
        var g = new Zindlepop.Engine.GameObject("g"); g.transform.SetParent(c.transform);
        PX_Tools.SetLayer(root, 9);
        Assert.All(new[] { root, c, g }, o => Assert.Equal(9, o.layer));
    }
}

public class FileStoreFailureTests : GameTestBase
{
    [Fact]
    public void AFailedWriteIsLoggedInsteadOfThrown()
    {
        var store = new PX_FileReadWirte();
        store.Init("CharacterData");
        store.Wirte(new ArchivedData_Character { _diamondNumber = 7 });
        // A folder where the temporary file would go makes the next write fail.
        var blocker = Path.Combine(DataDir, "sub");
        var store2 = new PX_FileReadWirte();
        store2.Init("sub/CharacterData");
        // The second store's path uses this name as a folder, so nothing can be written beneath
        // it.
        File.WriteAllText(blocker, "a file, not a folder");
        store2.Wirte(new ArchivedData_Character());
        Assert.True(Logged("~~~could not write CharacterData"));
        // The failed write belongs to another path, and the first record must still read back
        // whole.
        Assert.Equal(7, store.Read<ArchivedData_Character>()._diamondNumber);
    }
}
