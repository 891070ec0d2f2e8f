/*
 * Checks that data reads back as it was written: stored preferences, textures encoded as PNG, and
 * the area a texture records as changed. Tests write through the engine's calls, read back and
 * compare, and also try missing, mistyped or malformed input. The preference test puts
 * Runtime.Reset between writing and reading, then sets the data path again so the reads use the
 * same folder.
 */
namespace Zindlepop.Engine.Tests;

public class StorageTests : EngineTest
{
    [Theory]
    [InlineData("Duck_body")]
    [InlineData("../../etc/passwd")]
    [InlineData("a/b\\c:d")]
    [InlineData("模型")]
    public void PreferencesSurviveARestartAndKeysStayInsideTheFolder(string key)
    {
        PlayerPrefs.SetString(key, "value of " + key);
        PlayerPrefs.SetInt(key + "#n", 42);
        Runtime.Reset();
        Application.persistentDataPath = DataDir;
        Assert.Equal("value of " + key, PlayerPrefs.GetString(key));
        Assert.Equal(42, PlayerPrefs.GetInt(key + "#n"));
        var files = Directory.GetFiles(Path.Combine(DataDir, "prefs"));
        Assert.All(files, f => Assert.Equal(Path.Combine(DataDir, "prefs"), Path.GetDirectoryName(f)));
        Assert.DoesNotContain(files, f => f.EndsWith(".tmp"));
    }

    [Fact]
    public void MissingAndMistypedEntriesGiveTheDefault()
    {
        Assert.Equal("", PlayerPrefs.GetString("nothing"));
        PlayerPrefs.SetInt("n", 3);
        // The key holds the int 3, so a string read gives the caller's default, not "3".
        Assert.Equal("dflt", PlayerPrefs.GetString("n", "dflt"));
        PlayerPrefs.DeleteKey("n");
        Assert.False(PlayerPrefs.HasKey("n"));
    }

    [Fact]
    public void PngRoundTripKeepsPixelsAndOrientation()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, new Color(1, 0, 0, 1));     // bottom-left
        t.SetPixel(2, 1, new Color(0, 0, 1, 0.5f));  // top-right
        var png = t.EncodeToPNG();
        Assert.True(Texture.IsPng(png));
        var back = Texture2D.FromPng(png);
        // Flipped rows would move red from (0, 0) to (0, 1) and fail here.
        Assert.Equal(t.Pixels, back.Pixels);
        Assert.Null(Texture2D.FromPng(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }));
        var keep = new Texture2D(3, 2);
        Assert.False(keep.LoadImage(new byte[20]));
        Assert.Equal(3, keep.width);
    }

    [Fact]
    public void DirtyRectanglesGrowAndAreTakenOnce()
    {
        var t = new Texture2D(16, 16);
        t.TakeDirtyRect();
        t.MarkDirty(new RectInt(2, 2, 2, 2));
        t.MarkDirty(new RectInt(10, 5, 20, 1));
        // The union spans x 2 to 30 and y 2 to 6; clipping x to the 16-pixel width leaves 14 by 4.
        Assert.Equal(new RectInt(2, 2, 14, 4), t.TakeDirtyRect());
        Assert.True(t.TakeDirtyRect().IsEmpty);
    }
}
