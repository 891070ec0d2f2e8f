/*
 * Holds the shipped colour, decal, background, shop and text tables against what the game can
 * load, so a row that names a missing or wrongly shaped picture fails here. The constructor
 * registers the generated pictures, then the tests read table rows, fetch the named pictures
 * through Picture and pass them to AssertCutOut or AssertRound, which judge them by alpha. Further
 * tests cover the picture code itself: stretch borders, one shared texture for different load
 * types, and equal pixels after a reset. TextTableTests uses no pictures and checks the English
 * and Chinese texts.
 */
using Zindlepop.Artwork;
using Zindlepop.Engine;
using Zindlepop.Tests.Data;

namespace Zindlepop.Tests.Content;

/// <summary>The shipped tables against the pictures the game makes: every name resolves, with the shape and alpha its use needs.</summary>
public class ArtworkTests : DataTestBase
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the registration is repeated before each
    /// one, including after the test that resets the runtime.
    /// </summary>
    public ArtworkTests() => ArtworkAssets.RegisterAll();

    /// <summary>
    /// Turns a failed load into a test failure that names the path, so callers can use the result
    /// without a null check. Some callers drop the result and want only that check.
    /// </summary>
    static Texture2D Picture(string path)
    {
        var t = Resources.LoadQuiet<Texture2D>(path);
        Assert.True(t != null, "no picture at " + path);
        return t;
    }

    /// <summary>
    /// Pixels are stored row by row. The index is not range-checked per axis: in a picture 256
    /// wide, x 256 on row 0 reads x 0 of row 1, so callers must keep x and y inside the picture.
    /// </summary>
    static byte Alpha(Texture2D t, int x, int y) => t.Pixels[y * t.width + x].a;

    /// <summary>Clear corners, a solid inside and soft (anti-aliased) pixels between them.</summary>
    static void AssertCutOut(Texture2D t, string what)
    {
        // These are the last valid column and row, not the size, so the four lookups below hit the
        // corner pixels themselves.
        int w = t.width - 1, h = t.height - 1;
        Assert.True(Alpha(t, 0, 0) == 0 && Alpha(t, w, 0) == 0 && Alpha(t, 0, h) == 0 && Alpha(t, w, h) == 0, what + ": corners not clear");
        int solid = 0, soft = 0;
        foreach (var p in t.Pixels)
        {
            if (p.a == 255) solid++;
            else if (p.a > 0) soft++;
        }
        // The solid share must be over a tenth of the picture: 256x256 has 65536 pixels, so at
        // least 6554 must have alpha 255. An empty or merely translucent picture fails here.
        Assert.True(solid > t.Pixels.Length / 10, $"{what}: only {solid} solid pixels");
        // Partly covered pixels come from smoothed edges. A shape cut with alpha 0 and 255 alone
        // would count none and fail.
        Assert.True(soft > 50, $"{what}: hard edge ({soft} partly covered pixels)");
    }

    [Fact]
    public void Colour_table_has_plain_and_patterned_colours_and_every_pattern_texture_exists()
    {
        var rows = DataModuleManager._instance.TableColorListData_Dictionary.Values.ToList();
        var plain = rows.Where(r => r.ColorType == 0).ToList();
        var patterned = rows.Where(r => r.ColorType == 1).ToList();
        Assert.True(plain.Count >= 24, $"{plain.Count} plain colours");
        Assert.True(patterned.Count >= 6, $"{patterned.Count} patterned colours");
        // Both groups need a locked colour, so that unlocking can be met among plain and patterned
        // colours alike.
        Assert.Contains(plain, r => r.LockedType == 1);
        Assert.Contains(patterned, r => r.LockedType == 1);
        Assert.All(rows, r => Assert.InRange(r.LockedType, 0, 1));
        // The key joins colour and icon. Plain rows have no icon, so they must differ by colour,
        // while patterned rows may share a colour if their icons differ.
        Assert.Equal(rows.Count, rows.Select(r => r.ColorValue + r.ColorIcon).Distinct().Count());
        // A plain colour must leave the three texture columns empty; a name left behind in one of
        // them fails with the row's id.
        foreach (var r in plain)
            Assert.True(string.IsNullOrEmpty(r.ColorIcon) && string.IsNullOrEmpty(r.ColorTexture) && string.IsNullOrEmpty(r.ColorTextureCircle), "plain colour " + r.ID + " names textures");
        foreach (var r in patterned)
        {
            var icon = Picture(PX_ConstData.ColorDecalImage + r.ColorIcon);
            Assert.Equal(icon.width, icon.height);
            AssertCutOut(icon, r.ColorIcon);
            // One column holds several texture names separated by semicolons. A text without a
            // semicolon splits into one part and fails the minimum of two.
            var parts = r.ColorTexture.Split(';');
            Assert.True(parts.Length >= 2, $"colour {r.ID}: {parts.Length} pattern textures");
            foreach (var part in parts) AssertCutOut(Picture(PX_ConstData.ColorDecalImage + part), part);
            var circle = Picture(PX_ConstData.ColorDecalImage + r.ColorTextureCircle);
            AssertCutOut(circle, r.ColorTextureCircle);
            // AssertCutOut alone would accept a shape of any outline, so the circular texture is
            // also measured for roundness.
            AssertRound(circle, r.ColorTextureCircle);
        }
    }

    /// <summary>The circular texture is a disc: solid along both axes through the centre up to the same radius.</summary>
    static void AssertRound(Texture2D t, string what)
    {
        Assert.Equal(t.width, t.height);
        int c = t.width / 2;
        // Walks from the centre in one direction and returns how many steps stay more than half
        // opaque. It tests the next pixel before counting it, so the range checks must come before
        // Alpha in the condition.
        int Reach(int dx, int dy)
        {
            int r = 0;
            while (c + (r + 1) * dx is >= 0 and < 256 && c + (r + 1) * dy is >= 0 and < 256 && Alpha(t, c + (r + 1) * dx, c + (r + 1) * dy) > 127) r++;
            return r;
        }
        var reach = new[] { Reach(1, 0), Reach(-1, 0), Reach(0, 1), Reach(0, -1) };
        // Two pixels of play are needed because an even width has no middle pixel: with width 256
        // the centre is 128, which leaves 127 steps to the right but 128 to the left.
        Assert.True(reach.Max() - reach.Min() <= 2, $"{what}: not round ({string.Join(", ", reach)})");
        // At width 256 the limit is 102.4, so the shortest of the four reaches must be at least
        // 103 pixels.
        Assert.True(reach.Min() > t.width * 0.4f, $"{what}: disc too small");
    }

    [Fact]
    public void Decal_table_names_stickers_with_alpha()
    {
        var rows = DataModuleManager._instance.TableDecalListData_Dictionary.Values.ToList();
        Assert.True(rows.Count >= 16, $"{rows.Count} decals");
        Assert.Contains(rows, r => r.LockedType == 1);
        Assert.Contains(rows, r => r.LockedType == 0);
        // Two rows with the same name would offer the same sticker twice.
        Assert.Equal(rows.Count, rows.Select(r => r.DecalName).Distinct().Count());
        foreach (var r in rows)
        {
            var t = Picture(PX_ConstData.DecalImage + r.DecalName);
            Assert.Equal(t.width, t.height);
            AssertCutOut(t, r.DecalName);
        }
    }

    [Fact]
    public void Background_table_names_opaque_portrait_pictures()
    {
        var rows = DataModuleManager._instance.TableBGData_Dictionary.Values.ToList();
        Assert.True(rows.Count >= 8, $"{rows.Count} backgrounds");
        Assert.Contains(rows, r => r.LockedType == 1);
        Assert.Equal(0, rows[0].LockedType); // a new player sees background 0, which must be free
        foreach (var r in rows)
        {
            var t = Picture(PX_ConstData.BGImage + r.BGImage);
            Assert.True(t.height > t.width, r.BGImage + " is not portrait");
            // One pixel below alpha 255 is enough to fail, since a background has to cover what
            // lies behind it.
            Assert.All(t.Pixels, p => Assert.Equal(255, p.a));
        }
        // Rows may share a picture if their colours differ; the pair of both must be unique.
        Assert.Equal(rows.Count, rows.Select(r => r.BGImage + r.ColorValue).Distinct().Count());
    }

    [Fact]
    public void Splash_shapes_are_irregular_white_cut_outs()
    {
        // The list comes from the registered paths, so a newly registered shape with this prefix
        // is checked without a change here. The plain circle lies in the same folder but lacks the
        // prefix, and is tested at the end.
        var shapes = ArtworkAssets.PicturePaths.Where(p => p.StartsWith(ArtworkAssets.SplashFolder + "splash_")).ToList();
        Assert.True(shapes.Count >= 4, $"{shapes.Count} splash shapes");
        var masks = new List<byte[]>();
        foreach (var path in shapes)
        {
            var t = Picture(path);
            AssertCutOut(t, path);
            // Fully clear pixels are left out because their colour cannot be seen; soft edge
            // pixels must be white too, or the edge would show a tint.
            Assert.All(t.Pixels.Where(p => p.a > 0), p => Assert.True(p.r == 255 && p.g == 255 && p.b == 255, path + " is not white"));
            // Irregular: the solid reach from the centre differs a lot between directions.
            var reach = Enumerable.Range(0, 32).Select(i =>
            {
                // Thirty-two steps of 11.25 degrees make one full turn.
                double a = i * Math.PI / 16;
                // The walk starts at pixel 128,128 and r + 1 never passes 127, so the sampled
                // coordinates stay within 1 to 255. This relies on shapes at least 256 pixels in
                // each direction.
                int r = 0;
                while (r < 127 && Alpha(t, 128 + (int)(Math.Cos(a) * (r + 1)), 128 + (int)(Math.Sin(a) * (r + 1))) > 127) r++;
                return r;
            }).ToList();
            // With a shortest reach of 50 the longest must be at least 58, because 50 * 1.15 is
            // 57.5. A disc has nearly equal reaches and fails.
            Assert.True(reach.Max() > reach.Min() * 1.15, path + " is round, not a splash");
            // Colour is the same white in all shapes, so the alpha values alone tell them apart.
            masks.Add(t.Pixels.Select(p => p.a).ToArray());
        }
        // Starting j after i compares each pair once and never a mask with itself. The message
        // counts from 1.
        for (int i = 0; i < masks.Count; i++)
            for (int j = i + 1; j < masks.Count; j++)
                Assert.False(masks[i].SequenceEqual(masks[j]), $"splash {i + 1} and {j + 1} are the same");
        AssertRound(Picture(ArtworkAssets.SplashFolder + "circle"), "circle");
    }

    [Theory]
    [InlineData("Image/UI/icon_back_to_home")]
    [InlineData("Image/Shop/ico_goods1")]
    [InlineData("Image/Shop/ico_goods2")]
    public void Watermark_and_shop_icons_are_cut_outs(string path) => AssertCutOut(Picture(path), path);

    [Fact]
    public void Every_shop_model_names_a_shop_icon_that_is_made()
    {
        // A model counts as a shop model when it has a link. The others may leave the icon empty.
        var shop = DataModuleManager._instance.TableSceneModelData_Dictionary.Values.Where(m => !string.IsNullOrEmpty(m.MallLink)).ToList();
        Assert.NotEmpty(shop);
        foreach (var m in shop)
        {
            Assert.False(string.IsNullOrEmpty(m.MallIcon), $"{m.SceneName}: shop link without an icon");
            Picture(PX_ConstData.ShopImage + m.MallIcon);
        }
    }

    [Fact]
    public void Stretchable_pictures_have_borders_inside_them_and_a_middle_that_stretches_evenly()
    {
        Assert.NotEmpty(UiPictures.Borders);
        foreach (var (name, b) in UiPictures.Borders)
        {
            var path = ArtworkAssets.UiFolder + name;
            var sprite = ArtworkAssets.Sprite(path);
            // The sprite must carry the very border listed in the table, since the checks below
            // take the stretch area from the table's value.
            Assert.Equal(b, sprite.border);
            // Loading by path must give the same object as ArtworkAssets.Sprite, not an equal
            // copy.
            Assert.Same(sprite, Resources.Load<Sprite>(path));
            var t = sprite.texture;
            // A border holds left, bottom, right and top in that order, and pixel row 0 is the
            // bottom row.
            int left = (int)b.X, bottom = (int)b.Y, right = (int)b.Z, top = (int)b.W;
            // The width must leave at least one middle column, because the row check reads its
            // first colour at x = left. The height may be used up by the borders, in which case
            // the column check has no rows to compare.
            Assert.True(left + right < t.width && bottom + top <= t.height, $"{name}: borders {b} do not fit {t.width}x{t.height}");
            // Stretching sideways repeats the middle columns: each row must be one colour there.
            for (int y = 0; y < t.height; y++)
            {
                // Pixels are held against the first middle column rather than their neighbour, so
                // a slow drift across the row is caught as well.
                var first = t.Pixels[y * t.width + left];
                for (int x = left + 1; x < t.width - right; x++)
                {
                    var p = t.Pixels[y * t.width + x];
                    Assert.True(Math.Abs(p.r - first.r) <= 2 && Math.Abs(p.g - first.g) <= 2 && Math.Abs(p.b - first.b) <= 2 && Math.Abs(p.a - first.a) <= 2,
                        $"{name}: row {y} changes at x {x} inside the stretched middle");
                }
            }
            // Stretching up and down spreads the middle rows: they may shade, but without steps.
            for (int x = 0; x < t.width; x++)
                for (int y = bottom + 1; y < t.height - top; y++)
                {
                    // Here the neighbour below is the reference, so shading may add up: 30 middle
                    // rows can differ by 87 from end to end at 3 a step. Starting at bottom + 1
                    // keeps both rows inside the middle.
                    Color32 p = t.Pixels[y * t.width + x], q = t.Pixels[(y - 1) * t.width + x];
                    Assert.True(Math.Abs(p.a - q.a) <= 3 && Math.Abs(p.r - q.r) <= 3 && Math.Abs(p.g - q.g) <= 3 && Math.Abs(p.b - q.b) <= 3,
                        $"{name}: column {x} steps at row {y} inside the stretched middle");
                }
        }
    }

    [Fact]
    public void Every_category_has_its_icon()
    {
        // The file name is built from the enum member's name, so adding or renaming a category
        // also requires a matching cat_ picture. Invariant lower case keeps the path the same
        // under every system language.
        foreach (var c in Enum.GetValues<ESceneClassify>())
            AssertCutOut(Picture(ArtworkAssets.UiFolder + "cat_" + c.ToString().ToLowerInvariant()), c.ToString());
    }

    // Cut-outs whose corners are clear; the rest (bars, panels, glows, frames) fill their corners or fade out.
    [Theory]
    [InlineData("diamond")] [InlineData("star_on")] [InlineData("gift")] [InlineData("mark_lock")] [InlineData("finger")]
    [InlineData("btn_back")] [InlineData("tab_models")] [InlineData("logo_en")] [InlineData("logo_badge")] [InlineData("no_video")]
    public void Icons_are_cut_outs_with_soft_edges(string name) => AssertCutOut(Picture(ArtworkAssets.UiFolder + name), name);

    [Fact]
    public void A_picture_is_made_once_and_shared_by_texture_and_sprite_loads()
    {
        var path = PX_ConstData.DecalImage + "heart";
        var tex = Resources.Load<Texture2D>(path);
        var sprite = Resources.Load<Sprite>(path);
        Assert.Same(tex, sprite.texture);
        Assert.Same(tex, Resources.Load<Texture>(path));
        Assert.Equal("heart", tex.name);
        // After a reset the picture is made again, pixel for pixel the same.
        var before = tex.GetPixels32();
        Runtime.Reset();
        ArtworkAssets.RegisterAll();
        var again = Resources.Load<Texture2D>(path);
        // Shows that the reset dropped the first texture; otherwise the pixel comparison below
        // could be comparing a picture with itself.
        Assert.NotSame(tex, again);
        Assert.Equal(before, again.GetPixels32());
    }

    [Fact]
    public void Every_registered_picture_can_be_made()
    {
        // Ties the two lists together: a picture listed in UiPictures but not registered would be
        // missed by the loop below.
        Assert.All(UiPictures.All, a => Assert.Contains(ArtworkAssets.UiFolder + a.name, ArtworkAssets.PicturePaths));
        foreach (var path in ArtworkAssets.PicturePaths)
        {
            var t = Picture(path);
            // A shape whose distance went wrong (NaN) leaves a picture that is empty or blank.
            int visible = t.Pixels.Count(p => p.a > 0);
            // At 256x256 the limit is 3276 pixels. It is lower than in AssertCutOut because thin
            // frames and fading glows are tested here too.
            Assert.True(visible > t.Pixels.Length / 20, $"{path}: only {visible} visible pixels");
            Assert.True(t.Pixels.Select(p => (p.r, p.g, p.b)).Distinct().Take(3).Count() >= 2 || path.StartsWith(ArtworkAssets.SplashFolder) || path.Contains("ring"),
                path + " is one flat colour");
        }
        // Catches a failure that was logged while a picture was being made instead of being
        // thrown.
        Assert.DoesNotContain(Log, l => l.level == LogLevel.Error);
    }
}

public class TextTableTests : DataTestBase
{
    [Fact]
    public void Every_text_has_English_and_Chinese_and_no_stray_whitespace()
    {
        var texts = DataModuleManager._instance.TableTextData_Dictionary.Values.ToList();
        Assert.True(texts.Count >= 100, $"{texts.Count} texts");
        foreach (var t in texts)
        {
            Assert.False(string.IsNullOrWhiteSpace(t.EN), $"text {t.ID}: no English");
            Assert.False(string.IsNullOrWhiteSpace(t.CN), $"text {t.ID}: no Chinese");
            // Comparing with the trimmed text fails on leading or trailing white space, including
            // line breaks.
            Assert.Equal(t.EN.Trim(), t.EN);
            Assert.Equal(t.CN.Trim(), t.CN);
        }
    }

    // The screens' own labels (tabs, buttons, dialogs, guide steps), published for the form templates.
    [Theory]
    [InlineData(150, 160)] [InlineData(170, 177)] [InlineData(180, 190)] [InlineData(200, 212)]
    [InlineData(220, 229)] [InlineData(240, 251)] [InlineData(260, 268)] [InlineData(270, 275)]
    public void Screen_labels_exist_for_every_published_id(int first, int last)
    {
        // Both ends of the range are included. A missing row and an empty text fail alike, because
        // the null-conditional access turns a missing row into null.
        for (int id = first; id <= last; id++)
            Assert.False(string.IsNullOrEmpty(GameDataTable.GetTableTextData(id)?.EN), $"text {id} missing");
    }
}
