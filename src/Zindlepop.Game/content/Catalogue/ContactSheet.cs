/*
 * Adds a script command that draws the catalogue as a grid of cards and saves it as a PNG.
 * AddCommand hooks the command into ScriptRunner; running it calls Write, which gets the finished
 * sheet from Render, then encodes and stores it. Render lays cards out from the top-left with y
 * down, and Fill and Blit convert that to the texture's bottom-up pixel rows.
 */
using Zindlepop.App;
using Zindlepop.Engine;

namespace Zindlepop.Content;

/// <summary>One picture of the whole catalogue: every model as found and in its example colouring, with its name.</summary>
public static class ContactSheet
{
    public const int Cell = 220, Columns = 4, Gap = 16, Label = 34;

    /// <summary>
    /// Each call adds another handler to the static Extend hook, so call it once.
    /// </summary>
    internal static void AddCommand() =>
        ScriptRunner.Extend += r => r.Register("contact-sheet", 1, 1, "contact-sheet PATH", (run, a) => Write(run, a[0]));

    static void Write(ScriptRunner run, string path)
    {
        try
        {
            var png = Render().EncodeToPNG();
            // The full path gives a bare file name the current directory as its parent; a root
            // path yields null, which skips the creation.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(path, png);
            run.Output.WriteLine($"contact sheet: {CatalogueContent.Models.Count} models -> {path}");
            run.Output.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // File and permission failures end the script with code 2; other exceptions pass
            // through unchanged.
            throw new ScriptExit(2, $"script line {run.Line}: cannot write the contact sheet to '{path}': {e.Message}");
        }
    }

    public static Texture2D Render()
    {
        var models = CatalogueContent.Models;
        // Rounds up, so 5 models in 4 columns take (5 + 3) / 4 = 2 rows.
        int rows = (models.Count + Columns - 1) / Columns;
        int cardW = Cell * 2 + Gap, cardH = Cell + Label;
        int w = Columns * (cardW + Gap) + Gap, h = rows * (cardH + Gap) + Gap;
        var sheet = new Texture2D(w, h) { name = "ContactSheet" };
        var bg = new Color(0.99f, 0.95f, 0.9f, 1f);
        var card = new Color(1f, 1f, 1f, 1f);
        Fill(sheet, 0, 0, w, h, bg);
        // The pictures are independent: render them side by side, then lay them out.
        var pictures = new (Texture2D found, Texture2D painted)[models.Count];
        // Each pass writes only its own slot, and the call returns once all are done, so the loop
        // below needs no locking.
        Parallel.For(0, models.Count, i => pictures[i] = (
            ModelPictures.Render(models[i], painted: false, Cell, new Color(0.93f, 0.95f, 1f, 1f)),
            ModelPictures.Render(models[i], painted: true, Cell, new Color(1f, 0.96f, 0.9f, 1f))));
        for (int i = 0; i < models.Count; i++)
        {
            var def = models[i];
            int cx = Gap + i % Columns * (cardW + Gap), cy = Gap + i / Columns * (cardH + Gap);
            Fill(sheet, cx, cy, cardW, cardH, card);
            Blit(sheet, pictures[i].found, cx, cy);
            Blit(sheet, pictures[i].painted, cx + Cell + Gap, cy);
            var name = $"{def.Id} {def.Name} ({CatalogueContent.Build(def).TriangleCount / 1000.0:0.0}K)";
            // Drops to scale 2 when the name at scale 3 is wider than 448 pixels (456 - 8).
            int scale = PixelFont.Width(name, 3) <= cardW - 8 ? 3 : 2;
            PixelFont.Draw(sheet, name, cx + (cardW - PixelFont.Width(name, scale)) / 2, cy + Cell + (Label - 7 * scale) / 2, scale, new Color32(70, 52, 64, 255));
        }
        sheet.MarkDirty();
        return sheet;
    }

    /// <summary>Fills a rectangle given from the top-left (y down).</summary>
    static void Fill(Texture2D t, int x, int y, int w, int h, Color c)
    {
        Color32 c32 = c;
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++)
                t.Pixels[(t.height - 1 - j) * t.width + i] = c32;
    }

    static void Blit(Texture2D dst, Texture2D src, int x, int y)
    {
        for (int j = 0; j < src.height; j++)
            for (int i = 0; i < src.width; i++)
            {
                // Source row 0 is the picture's bottom, so it lands at y + height - 1.
                int dy = y + (src.height - 1 - j);
                dst.Pixels[(dst.height - 1 - dy) * dst.width + x + i] = src.Pixels[j * src.width + i];
            }
    }
}
