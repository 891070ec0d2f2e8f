/*
 * Arranges textures in a grid over a checkerboard and saves the sheet as a PNG, either bare
 * (Compose and Write) or with names (Labelled, used by the art-sheet script command). Each texture
 * is copied to a canvas, scaled into its cell, and the whole sheet becomes a texture again. Rows
 * are flipped on both conversions, since canvases start at the top and textures at the bottom.
 * Names are drawn afterwards, straight onto the finished texture.
 */
using System.Numerics;
using Zindlepop.Engine;

namespace Zindlepop.Artwork;

/// <summary>One PNG with many pictures side by side on a checkerboard (which shows their alpha), to look at them at once.</summary>
public static class ContactSheet
{
    public static Canvas2D Compose(IReadOnlyList<Texture2D> pictures, int cell = 160, int columns = 8)
    {
        // Rounds up: 17 pictures in 8 columns need 3 rows. At least one row is kept because
        // Canvas2D rejects a height of 0, so an empty list gives a bare checkerboard. Columns must
        // not be 0.
        int rows = System.Math.Max(1, (pictures.Count + columns - 1) / columns);
        var sheet = new Canvas2D(columns * cell, rows * cell);
        var light = new Color(0.93f, 0.93f, 0.95f, 1f);
        var dark = new Color(0.80f, 0.80f, 0.84f, 1f);
        sheet.Fill(p => (((int)(p.X / 16) + (int)(p.Y / 16)) & 1) == 0 ? light : dark);
        for (int i = 0; i < pictures.Count; i++)
        {
            var t = pictures[i];
            var c = FromTexture(t);
            // Leaves 6 pixels on either side of the longer dimension. Small pictures are enlarged
            // too: a 128-pixel icon in a 160 cell is scaled by about 1.16.
            float scale = (cell - 12f) / System.Math.Max(t.width, t.height);
            // The integer division must come before the multiplication: picture 9 of 8 columns is
            // in row 1, so its cell starts at y = 160.
            float x = i % columns * cell + (cell - t.width * scale) / 2, y = i / columns * cell + (cell - t.height * scale) / 2;
            sheet.Blit(c, x, y, scale);
        }
        return sheet;
    }

    /// <summary>A canvas holding the texture's pixels (top row first).</summary>
    public static Canvas2D FromTexture(Texture2D t)
    {
        var c = new Canvas2D(t.width, t.height);
        var px = t.Pixels;
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
            {
                Color k = px[(t.height - 1 - y) * t.width + x];
                // SetStraight multiplies the colour by its alpha, the form in which Blit blends.
                c.SetStraight(x, y, k);
            }
        return c;
    }

    public static void Write(string path, IReadOnlyList<Texture2D> pictures, int cell = 160, int columns = 8)
    {
        var tex = Compose(pictures, cell, columns).ToTexture("sheet");
        AtomicFile.WriteAllBytes(path, tex.EncodeToPNG());
    }

    const int LabelHeight = 18;

    /// <summary>The pictures whose path starts with <paramref name="prefix"/>, each over its name.</summary>
    public static Texture2D Labelled(string prefix)
    {
        var paths = ArtworkAssets.PicturePaths.Where(p => p.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        // Loading makes any picture not made yet, so the first sheet can be slow. Both lists keep
        // the same order, since the two loops below pair picture and name by index.
        var pictures = paths.Select(ArtworkAssets.Texture).ToList();
        // One picture is shown at its own size, many are shrunk to a common cell.
        int cell = pictures.Count == 1 ? System.Math.Max(pictures[0].width, pictures[0].height) + 12 : 176;
        int columns = System.Math.Min(10, System.Math.Max(1, pictures.Count));
        int rows = System.Math.Max(1, (paths.Count + columns - 1) / columns);
        var sheet = new Canvas2D(columns * cell, rows * (cell + LabelHeight));
        var light = new Color(0.93f, 0.93f, 0.95f, 1f);
        var dark = new Color(0.80f, 0.80f, 0.84f, 1f);
        sheet.Fill(p => (((int)(p.X / 16) + (int)(p.Y / 16)) & 1) == 0 ? light : dark);
        for (int i = 0; i < pictures.Count; i++)
        {
            var t = pictures[i];
            // Unlike Compose, this does not enlarge. A single picture gets a cell 12 pixels larger
            // than itself, so its scale is exactly 1.
            float scale = System.Math.Min(1f, (cell - 12f) / System.Math.Max(t.width, t.height));
            float x = i % columns * cell + (cell - t.width * scale) / 2;
            float y = i / columns * (cell + LabelHeight) + (cell - t.height * scale) / 2;
            sheet.Blit(FromTexture(t), x, y, scale);
        }
        var tex = sheet.ToTexture("sheet");
        for (int i = 0; i < paths.Count; i++)
        {
            var label = Path.GetFileName(paths[i]).Replace('_', ' ');
            if (label.Length > 28) label = label[..28];
            // Centres the name under its picture, but starts at least 2 pixels into the cell when
            // the text is wider than it.
            int x = i % columns * cell + System.Math.Max(2, (cell - Content.PixelFont.Width(label, 1)) / 2);
            int y = i / columns * (cell + LabelHeight) + cell + 4;
            Content.PixelFont.Draw(tex, label, x, y, 1, new Color32(50, 36, 64, 255));
        }
        // The names were written after ToTexture had marked the texture, so it is marked again.
        tex.MarkDirty();
        return tex;
    }

    /// <summary>
    /// Each call subscribes another handler, so ArtworkAssets guards it with a flag and calls it
    /// once.
    /// </summary>
    internal static void AddCommand() => App.ScriptRunner.Extend += r => r.Register("art-sheet", 1, 2, "art-sheet PATH [PREFIX]", (run, a) =>
    {
        // Without a prefix the empty string matches every path, so the sheet shows all pictures. A
        // prefix that matches none ends the script before anything is drawn or written.
        var prefix = a.Length > 1 ? a[1] : "";
        if (!ArtworkAssets.PicturePaths.Any(p => p.StartsWith(prefix, StringComparison.Ordinal)))
            throw new App.ScriptExit(2, $"script line {run.Line}: no picture's path starts with '{prefix}'");
        var tex = Labelled(prefix);
        try
        {
            AtomicFile.WriteAllBytes(a[0], tex.EncodeToPNG());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only file and access errors become a script exit with code 2; other exceptions pass
            // through unchanged.
            throw new App.ScriptExit(2, $"script line {run.Line}: cannot write the picture sheet to '{a[0]}': {e.Message}");
        }
        run.Output.WriteLine($"art sheet -> {a[0]}");
        run.Output.Flush();
    });
}
