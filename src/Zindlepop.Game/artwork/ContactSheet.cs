using System.Numerics;
using Zindlepop.Engine;

namespace Zindlepop.Artwork;

/// <summary>One PNG with many pictures side by side on a checkerboard (which shows their alpha), to look at them at once.</summary>
public static class ContactSheet
{
    public static Canvas2D Compose(IReadOnlyList<Texture2D> pictures, int cell = 160, int columns = 8)
    {
        int rows = System.Math.Max(1, (pictures.Count + columns - 1) / columns);
        var sheet = new Canvas2D(columns * cell, rows * cell);
        var light = new Color(0.93f, 0.93f, 0.95f, 1f);
        var dark = new Color(0.80f, 0.80f, 0.84f, 1f);
        sheet.Fill(p => (((int)(p.X / 16) + (int)(p.Y / 16)) & 1) == 0 ? light : dark);
        for (int i = 0; i < pictures.Count; i++)
        {
            var t = pictures[i];
            var c = FromTexture(t);
            float scale = (cell - 12f) / System.Math.Max(t.width, t.height);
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
                c.SetStraight(x, y, k);
            }
        return c;
    }

    public static void Write(string path, IReadOnlyList<Texture2D> pictures, int cell = 160, int columns = 8)
    {
        var tex = Compose(pictures, cell, columns).ToTexture("sheet");
        AtomicFile.WriteAllBytes(path, tex.EncodeToPNG());
    }
}
