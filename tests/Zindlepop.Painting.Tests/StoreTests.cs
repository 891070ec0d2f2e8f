/*
 * Checks that a painted texture saved under a PlayerPrefs key comes back unchanged. The entry is
 * base64 text of a PNG, and it is loaded into the same texture, into a new one after a runtime
 * reset, and into another model with undo and pixel counting at work. Missing, empty and damaged
 * entries must make the load return false and leave the pixels alone; of these, the damaged ones
 * log a line.
 */
using System.Numerics;
using Zindlepop.Engine;
using Zindlepop.Painting;

namespace Zindlepop.Painting.Tests;

public class StoreTests : PaintTestBase
{
    const int Size = 32;

    PaintableTexture Painted()
    {
        var (_, pt) = Model(MeshShapes.Plane(), Size);
        var d = Decal(null, new Color(0.9f, 0.2f, 0.4f, 0.6f), 0.3f);
        d.Stamp(new Vector3(0.1f, 0, 0), PaintMath.NormalToRotation(-Vector3.UnitZ, Vector3.UnitY));
        // Odd alphas too, so the round trip must keep them.
        pt.Current.SetPixel(1, 2, new Color32(1, 2, 3, 4));
        return pt;
    }

    [Fact]
    public void Save_then_load_gives_back_every_pixel()
    {
        var pt = Painted();
        var saved = Snapshot(pt);
        Assert.True(PaintStore.Save(pt, "board_a"));
        var stored = PlayerPrefs.GetString("board_a");
        var png = Convert.FromBase64String(stored);
        Assert.True(Texture.IsPng(png));

        // The picture is overwritten first, so a load that did nothing could not pass.
        pt.Current.Fill(new Color32(0, 0, 0, 255));
        Assert.True(PaintStore.Load(pt, "board_a"));
        Assert.Equal(saved, pt.Current.Pixels);
    }

    [Fact]
    public void The_saved_entry_survives_a_restart_of_the_store()
    {
        var pt = Painted();
        var saved = Snapshot(pt);
        PaintStore.Save(pt, "board_b");
        // The data path is read before the reset and put back after it, so the load looks for the
        // file where the save left it.
        var dir = Application.persistentDataPath;
        Runtime.Reset(); // drops the store's cache; the file stays
        Application.persistentDataPath = dir;
        var (_, fresh) = Model(MeshShapes.Plane(), Size);
        Assert.True(PaintStore.Load(fresh, "board_b"));
        Assert.Equal(saved, fresh.Current.Pixels);
    }

    /// <summary>
    /// Each row holds a label, shown when the test fails, and a stored value that breaks at its own
    /// stage: text that does not decode, bytes that are no PNG, a 16 x 16 picture for a 32 x 32
    /// texture, or a PNG that ends half way.
    /// </summary>
    public static TheoryData<string, string> Damaged()
    {
        var small = new Texture2D(Size / 2, Size / 2);
        var jpegLike = new byte[64];
        jpegLike[0] = 0xFF; jpegLike[1] = 0xD8;
        var png = new Texture2D(Size, Size).EncodeToPNG();
        return new TheoryData<string, string>
        {
            { "not base64", "this is not base64 !!" },
            { "random bytes", Convert.ToBase64String(Enumerable.Range(0, 200).Select(i => (byte)(i * 7)).ToArray()) },
            { "not a png", Convert.ToBase64String(jpegLike) },
            { "wrong size", Convert.ToBase64String(small.EncodeToPNG()) },
            { "cut short", Convert.ToBase64String(png.AsSpan(0, png.Length / 2).ToArray()) },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_entry_leaves_the_texture_and_logs_one_line_naming_the_key(string what, string value)
    {
        var pt = Painted();
        var before = Snapshot(pt);
        PlayerPrefs.SetString("model_x", value);
        var lines = new List<string>();
        // The listener is attached after the painting and just before the load, so lines logged
        // earlier are not counted.
        Debug.LineLogged += (_, m) => lines.Add(m);
        Assert.False(PaintStore.Load(pt, "model_x"), what);
        Assert.Equal(before, pt.Current.Pixels);
        Assert.Single(lines);
        Assert.Contains("model_x", lines[0]);
        Assert.Equal(value, PlayerPrefs.GetString("model_x")); // nothing overwritten
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_missing_or_empty_entry_changes_nothing(string value)
    {
        var pt = Painted();
        var before = Snapshot(pt);
        // Null stands for a key that was not set. Neither case is treated as damage, so nothing is
        // logged.
        if (value != null) PlayerPrefs.SetString("model_y", value);
        var lines = new List<string>();
        Debug.LineLogged += (_, m) => lines.Add(m);
        Assert.False(PaintStore.Load(pt, "model_y"));
        Assert.Equal(before, pt.Current.Pixels);
        Assert.Empty(lines);
    }

    [Fact]
    public void Loading_can_be_undone_and_is_counted()
    {
        var pt = Painted();
        PaintStore.Save(pt, "board_c");
        var (_, other) = Model(MeshShapes.Plane(), Size, new Color32(0, 0, 0, 255));
        var counter = new GameObject("c").AddComponent<PaintedPixelCounter>();
        counter.Count(other);
        var blank = Snapshot(other);
        // The caller stores the state before loading; this is the state the undo below returns to.
        other.StoreState();
        PaintStore.Load(other, "board_c");
        // Count is not called again after the load or the undo, so the counter has to follow both
        // by itself. The figure is checked against a full recount, then against 0 for the blank
        // picture.
        Assert.Equal(ReferenceCount(other.Current.Pixels, Size, Size, 0), counter.Current);
        other.Undo();
        Assert.Equal(blank, other.Current.Pixels);
        Assert.Equal(0, counter.Current);
    }
}
