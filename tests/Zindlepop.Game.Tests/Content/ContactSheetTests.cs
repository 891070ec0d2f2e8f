/*
 * Runs the contact-sheet command through the game's script runner and judges it by exit code,
 * output and the PNG it writes. One test measures the sheet's layout and colours, the other gives
 * a path that cannot be written.
 */
using Zindlepop.Content;
using Zindlepop.Engine;
using Zindlepop.Tests.Core;

namespace Zindlepop.Tests.Content;

/// <summary>The contact-sheet script command: one picture of every model, as found and painted.</summary>
public class ContactSheetTests : GameTestBase
{
    [Fact]
    public void The_sheet_shows_every_model_grey_as_found_and_coloured_as_painted()
    {
        var path = Path.Combine(NewDir(), "sheets", "sheet.png");
        var (code, output, error) = RunGameScript($"contact-sheet {path}\nquit\n");
        Assert.True(code == 0, error + output);
        int n = CatalogueContent.Models.Count;
        Assert.Contains($"contact sheet: {n} models -> {path}", output);

        var sheet = Texture2D.FromPng(File.ReadAllBytes(path));
        // Rounds up: with 6 columns, 25 models need (25 + 5) / 6 = 5 rows.
        int rows = (n + ContactSheet.Columns - 1) / ContactSheet.Columns;
        // A card is two cells wide, grey beside painted, and a closing gap follows the last card.
        Assert.Equal(ContactSheet.Columns * (2 * ContactSheet.Cell + 2 * ContactSheet.Gap) + ContactSheet.Gap, sheet.width);
        Assert.Equal(rows * (ContactSheet.Cell + ContactSheet.Label + ContactSheet.Gap) + ContactSheet.Gap, sheet.height);

        // The first card is the duck: yellow only in its painted half.
        int Yellow(int x0)
        {
            int count = 0;
            for (int y = ContactSheet.Gap; y < ContactSheet.Gap + ContactSheet.Cell; y++)
                for (int x = x0; x < x0 + ContactSheet.Cell; x++)
                {
                    // y counts from the top of the sheet, but pixel rows are stored from the
                    // bottom.
                    var c = sheet.Pixels[(sheet.height - 1 - y) * sheet.width + x];
                    if (c.r > 200 && c.g > 150 && c.b < 110) count++;
                }
            return count;
        }
        Assert.Equal(0, Yellow(ContactSheet.Gap));
        Assert.True(Yellow(2 * ContactSheet.Gap + ContactSheet.Cell) > ContactSheet.Cell * ContactSheet.Cell / 10);
    }

    [Fact]
    public void A_sheet_that_cannot_be_written_stops_the_script_naming_the_line()
    {
        // A plain file standing where the path needs a folder makes the write fail.
        var blocker = Path.Combine(NewDir(), "file");
        File.WriteAllText(blocker, "");
        var (code, output, error) = RunGameScript($"frames 1\ncontact-sheet {Path.Combine(blocker, "sheet.png")}\n");
        Assert.Equal(2, code);
        Assert.Contains("script line 2: cannot write the contact sheet", error + output);
    }
}
