/*
 * Runs the art-sheet command through game scripts and checks the PNG it writes, or the exit code
 * and message when it fails. Expected sizes are worked out from the artwork itself, so added
 * pictures do not break the test.
 */
using Zindlepop.Artwork;
using Zindlepop.Engine;
using Zindlepop.Tests.Core;

namespace Zindlepop.Tests.Content;

/// <summary>The script command that draws the made pictures on one sheet to look at.</summary>
public class ArtSheetTests : GameTestBase
{
    [Fact]
    public void One_picture_is_drawn_at_its_own_size_and_many_are_laid_out_in_rows()
    {
        var one = Path.Combine(NewDir(), "diamond.png");
        var ui = Path.Combine(NewDir(), "ui.png");
        Assert.Equal(0, RunGameScript($"art-sheet {one} Image/UI/diamond\nart-sheet {ui} Image/UI/\nquit\n").code);

        var sheet = Texture2D.FromPng(File.ReadAllBytes(one));
        var diamond = ArtworkAssets.Texture("Image/UI/diamond");
        // A single picture gets a 6-pixel margin on each side and an 18-pixel strip below, which
        // is why its centre is sought 18 + 6 rows up.
        Assert.Equal((diamond.width + 12, diamond.height + 12 + 18), (sheet.width, sheet.height));
        // The picture's centre lands on the cell's centre, unscaled (rows counted from the bottom).
        Color32 a = diamond.Pixels[diamond.height / 2 * diamond.width + diamond.width / 2];
        Color32 b = sheet.Pixels[(18 + 6 + diamond.height / 2) * sheet.width + 6 + diamond.width / 2];
        Assert.True(Math.Abs(a.r - b.r) <= 2 && Math.Abs(a.g - b.g) <= 2 && Math.Abs(a.b - b.b) <= 2, $"{a} drawn as {b}");

        var many = Texture2D.FromPng(File.ReadAllBytes(ui));
        int count = ArtworkAssets.PicturePaths.Count(p => p.StartsWith("Image/UI/"));
        Assert.Equal(10 * 176, many.width);
        // Ten cells to a row, with the row count rounded up: 23 pictures would give (23 + 9) / 10
        // = 3 rows of 194 pixels.
        Assert.Equal((count + 9) / 10 * (176 + 18), many.height);
    }

    [Theory]
    [InlineData("art-sheet {dir}/x.png Image/Nothing/\n", "line 1: no picture's path starts with 'Image/Nothing/'")]
    [InlineData("frames 1\nart-sheet {dir}/missing/deeper/x.png Image/UI/diamond\n", "line 2: cannot write the picture sheet")]
    public void A_prefix_without_pictures_or_a_path_that_cannot_be_written_stops_with_two(string script, string message)
    {
        var dir = NewDir();
        // A plain file takes the name of the folder in the second script's path, so the sheet
        // cannot be written there.
        File.WriteAllText(Path.Combine(dir, "missing"), "a file where a folder should be");
        var (code, _, error) = RunGameScript(script.Replace("{dir}", dir));
        Assert.Equal(2, code);
        Assert.Contains(message, error);
    }
}
