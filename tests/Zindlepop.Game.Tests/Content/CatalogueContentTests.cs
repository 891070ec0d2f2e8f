/*
 * Checks the catalogue from its generated tables down to the texels of each part. The constructor
 * registers the content and loads the tables; the tests then compare three views of one model: its
 * table rows, its template from Resources and its built form from CatalogueContent.Build. These
 * are joined by scene id, part id and node name, so a change to one view usually calls for a
 * change in the others. The theories run once per model, with names taken from ModelNames.
 */
using System.Numerics;
using Zindlepop.Content;
using Zindlepop.Engine;
using Zindlepop.Modelling;
using Zindlepop.Painting;
using Zindlepop.Tests.Data;

namespace Zindlepop.Tests.Content;

/// <summary>
/// The shipped catalogue: tables as the generator makes them, every reference resolves, every
/// template builds as the painting expects, pixel totals match the textures, islands stay apart.
/// </summary>
public class CatalogueContentTests : DataTestBase
{
    /// <summary>
    /// Runs before each test case, so each theory row starts with the catalogue registered and the
    /// tables freshly loaded.
    /// </summary>
    public CatalogueContentTests()
    {
        CatalogueContent.Register();
        DataModuleManager._instance.LoadAllDataModule();
    }

    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds the solution file. Returns null
    /// when the root is reached without one, as when the tests run away from the source tree; the
    /// caller then cannot rewrite the tables.
    /// </summary>
    static string SourceJson()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zindlepop.sln"))) dir = dir.Parent;
        return dir == null ? null : Path.Combine(dir.FullName, "src", "Zindlepop.Game", "content", "Json");
    }

    [Theory]
    [InlineData("TableScene")]
    [InlineData("TableSceneModel")]
    [InlineData("TableDrawingBoardData")]
    public void Committed_tables_are_what_the_generator_makes(string table)
    {
        // Models that have a source file stay out of the generated tables, so they must not appear
        // in the committed ones either.
        var models = CatalogueContent.Models.Where(m => m.SourceFile == null).ToList();
        // The last arm takes whatever name is left over, so a new table in the InlineData list
        // needs its own arm or it is compared with the drawing-board table.
        var made = table switch
        {
            "TableScene" => CatalogueTables.SceneTable(models),
            "TableSceneModel" => CatalogueTables.ModelTable(models),
            _ => CatalogueTables.DrawingBoardTable(models),
        };
        var src = SourceJson();
        // ZINDLEPOP_WRITE_TABLES=1 dotnet test ... rewrites the committed tables after a model changed.
        if (src != null && Environment.GetEnvironmentVariable("ZINDLEPOP_WRITE_TABLES") == "1")
            File.WriteAllText(Path.Combine(src, table + ".json"), made);
        // Reads from ShippedContent, while the rewrite above goes to the source folder. Where
        // these are two folders, a run that rewrites can still fail until the new table has been
        // copied over.
        var shipped = File.ReadAllText(Path.Combine(ShippedContent, "Json", table + ".json"));
        // Line endings are evened out so that a checkout with CRLF does not count as a change.
        Assert.Equal(made.ReplaceLineEndings("\n"), shipped.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void Every_reference_resolves()
    {
        var scenes = TableSceneData.loadAllData();
        var models = TableSceneModelData.loadAllData();
        var boards = TableDrawingBoardDataData.loadAllData();
        var texts = TableTextData.loadAllData();
        // Gathers the part ids found on the templates, for the comparison with the whole table
        // after the loop.
        var usedBoards = new HashSet<int>();
        foreach (var s in scenes.Values)
        {
            Assert.True(models.TryGetValue(s.SceneID, out var m), $"scene {s.ID} names model {s.SceneID}, which is not in the model table");
            Assert.True(Resources.HasTemplate(CatalogueContent.TemplateFolder + m.PrefabName), m.PrefabName);
            Assert.True(texts.TryGetValue(m.NameNumber, out var name) && !string.IsNullOrWhiteSpace(name.EN), $"{m.SceneName}: no name text {m.NameNumber}");
            Assert.False(string.IsNullOrWhiteSpace(name.CN));
            // Three columns lead to three assets: SceneImage to the home picture, SceneName to the
            // texture shown once found, and PrefabName to the template. Renaming a model means
            // keeping all three in step.
            var home = Resources.Load<Sprite>(CatalogueContent.HomeFolder + m.SceneImage);
            var found = Resources.Load<Texture2D>(CatalogueContent.ModelTextureFolder + m.SceneName);
            Assert.NotNull(home); Assert.NotNull(found);
            Assert.InRange(m.SceneStarLevel, 1, 5);
            Assert.True(m.AwardDiamond > 0);
            var root = Resources.Load<GameObject>(CatalogueContent.TemplateFolder + m.PrefabName);
            foreach (var b in root.GetComponentsInChildren<PX_DrawingBoardData>(true))
            {
                Assert.True(boards.ContainsKey(b._id), $"{m.SceneName}/{b.name}: part {b._id} not in the drawing-board table");
                usedBoards.Add(b._id);
            }
        }
        // The loop has shown that each part has a row; equal sets also show the reverse, that no
        // row is left without a part.
        Assert.Equal(boards.Keys.OrderBy(k => k), usedBoards.OrderBy(k => k));
        Assert.Contains(models.Values, m => !string.IsNullOrEmpty(m.MallLink));
        Assert.Contains(models.Values, m => m.UnlockType != 0);
    }

    [Fact]
    public void The_catalogue_has_at_least_four_models_in_every_category()
    {
        var scenes = TableSceneData.loadAllData();
        var models = TableSceneModelData.loadAllData();
        Assert.True(scenes.Count >= 24, $"{scenes.Count} models");
        // Counts the scenes, not the models, so a model that no scene refers to does not help its
        // category.
        var byCategory = scenes.Values.Select(s => models[s.SceneID].SceneClassify).GroupBy(c => c).ToDictionary(g => g.Key, g => g.Count());
        // An absent category counts as 0 and fails with the message instead of a missing-key
        // exception. Six categories of four agree with the minimum of 24 above.
        for (int c = 0; c <= 5; c++) Assert.True(byCategory.GetValueOrDefault(c) >= 4, $"category {c} has {byCategory.GetValueOrDefault(c)} models");
        // Every model looks different: no two share their parts' names and sizes.
        var shapes = CatalogueContent.Models.Select(m => string.Join(";", CatalogueContent.Build(m).Parts.Select(p => p.Def.Node + p.Triangles.Length))).ToList();
        // A signature is made of node names with their index counts: a part Body with 300 indices,
        // or 100 triangles, gives Body300. Two models that differ only in vertex positions or
        // colours would count as equal.
        Assert.Equal(shapes.Count, shapes.Distinct().Count());
    }

    /// <summary>
    /// xUnit reads this static member without running the constructor first, so Models must be
    /// usable before Register is called.
    /// </summary>
    public static IEnumerable<object[]> ModelNames() => CatalogueContent.Models.Select(m => new object[] { m.Name });

    [Theory]
    [MemberData(nameof(ModelNames))]
    public void Template_parts_carry_mesh_materials_texture_counter_and_board(string name)
    {
        var def = CatalogueContent.Find(name);
        var root = Resources.Load<GameObject>(CatalogueContent.TemplateFolder + name);
        Assert.Equal(name, root.name);
        var boards = root.GetComponentsInChildren<PX_DrawingBoardData>(true);
        // A master is a part with its own id and counter row; repetitions are further copies of
        // it, such as the other wheels of a car.
        var masters = boards.Where(b => !b._isRepetition).ToList();
        Assert.InRange(masters.Count, 1, 5);
        int triangles = 0;
        foreach (var b in boards)
        {
            var go = b.gameObject;
            var mesh = go.GetComponent<MeshFilter>().sharedMesh;
            // Copies are counted again, so the limits apply to what is drawn: a wheel of 400
            // triangles used four times adds 1600.
            triangles += mesh.triangleCount;
            Assert.Equal(mesh.vertexCount, mesh.normals.Length);
            Assert.Equal(mesh.vertexCount, mesh.uv.Length);
            Assert.Equal(1, mesh.subMeshCount);
            // The collider must use the drawn mesh itself, so that a shot lands on the surface and
            // texture coordinates the player sees.
            Assert.Same(mesh, go.GetComponent<MeshCollider>().sharedMesh);
            var mats = go.GetComponent<MeshRenderer>().sharedMaterials;
            Assert.Equal(2, mats.Length);
            Assert.True(mats[1].HasProperty("_Outline") && mats[1].GetFloat("_Outline") > 0);
            var tex = Assert.IsType<Texture2D>(mats[0].mainTexture);
            Assert.Equal(tex.width, tex.height);
            Assert.Contains(tex.width, new[] { 512, 1024 });
            Assert.Same(go.GetComponent<PaintableTexture>(), b._paintableTexture);
            Assert.Same(go.GetComponent<PaintedPixelCounter>(), b._totalCounter);
            Assert.Same(b._paintableTexture, b._totalCounter.PaintableTexture);
            Assert.Equal(0, b._paintableTexture.Slot);
            if (b._isRepetition)
            {
                // Exactly one master may list the copy. With none, or with two, it would be
                // unclear whose paint the copy belongs to.
                var master = Assert.Single(masters, x => x._repetitionList.Contains(b));
                Assert.Same(master.GetComponent<MeshFilter>().sharedMesh, mesh);
            }
        }
        Assert.InRange(triangles, 2000, 22000);
        // Compares the sequence as well as the set: masters must appear in the template in the
        // order of the definition.
        Assert.Equal(def.Parts.Select(p => p.Id), masters.Select(b => b._id));
    }

    [Theory]
    [MemberData(nameof(ModelNames))]
    public void Total_value_lies_within_the_islands_and_painting_everything_reaches_it(string name)
    {
        var template = Resources.Load<GameObject>(CatalogueContent.TemplateFolder + name);
        // Keyed by node name, so two parts of one model with the same name would make ToDictionary
        // throw. The textures come from the template, giving the state before painting.
        var start = template.GetComponentsInChildren<PX_DrawingBoardData>(true).ToDictionary(b => b.name, b => (Texture2D)b.GetComponent<MeshRenderer>().sharedMaterials[0].mainTexture);
        var built = CatalogueContent.Build(CatalogueContent.Find(name));
        var model = EngineObject.Instantiate(template);
        foreach (var b in model.GetComponentsInChildren<PX_DrawingBoardData>(true).Where(b => !b._isRepetition))
        {
            var row = GameDataTable.GetTableDrawingBoardDataData(b._id);
            var tex = start[b.name];
            var px = tex.GetPixels32();
            var islandBits = built.Parts.Single(p => p.Def.Node == b.name).Islands;
            // Unpainted grey everywhere, the gutters too (a part seen small samples them: black ones
            // speckled it); the total is the islands' texels that shots reach, most of them.
            Assert.All(px, c => Assert.True(c.r == 220 && c.g == 220 && c.b == 220));
            Assert.Equal(0, PixelCount.CountAll(px, tex.width, tex.height, b._totalCounter.DownsampleSteps));
            // Builds the ideal result by hand: island texels get an opaque colour and the gutters
            // keep their grey.
            var full = px.Select((c, i) => IslandMask.Has(islandBits, i) ? new Color32(255, 90, 120, 255) : c).ToArray();
            // The count covers a reduced picture, and the shift scales it back to full texels:
            // after 2 steps a count of 1000 stands for 4000. The table's total must then lie
            // between 3000 and 4000.
            int islands = PixelCount.CountAll(full, tex.width, tex.height, b._totalCounter.DownsampleSteps) << b._totalCounter.DownsampleSteps;
            Assert.InRange(row.TotalValue, islands * 0.75, islands);

            // A ball big enough for the whole part paints all of the islands, past the total.
            var painter = new GameObject("painter").AddComponent<SpherePainter>();
            painter.Radius = 50;
            painter.Color = new Color(1, 0.3f, 0.4f, 1);
            painter.Stamp(b.transform.position);
            b._totalCounter.Count(b._paintableTexture);
            // Half a percent either way allows for rounding at the island edges: 4000 texels
            // accept 3980 to 4020.
            Assert.InRange(b._totalCounter.Maximum, islands * 0.995, islands * 1.005);
            // Removed before the next part, so that painters do not pile up in the scene.
            EngineObject.Destroy(painter.gameObject);
        }
        EngineObject.Destroy(model);
    }

    [Theory]
    [MemberData(nameof(ModelNames))]
    public void Islands_of_a_part_never_overlap(string name)
    {
        var built = CatalogueContent.Build(CatalogueContent.Find(name));
        foreach (var part in built.Parts)
        {
            int size = part.TextureSize;
            // One counter per texel, new for each part, because parts have separate textures and
            // may use the same coordinates.
            var hits = new byte[size * size];
            var t = part.Triangles; var uv = part.Uv;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                var a = uv[t[i]] * size; var b = uv[t[i + 1]] * size; var c = uv[t[i + 2]] * size;
                // Twice the signed area. Its sign follows the winding, and since the weights below
                // are divided by it, they come out positive inside for either winding.
                float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                // A triangle without area in the texture covers no texel centre and would lead to
                // a division by nearly zero.
                if (MathF.Abs(area) < 1e-6f) continue;
                // Only the triangle's bounding box is scanned, clamped to the texture so that
                // coordinates of exactly 1 do not index past the last texel.
                int x0 = Math.Max(0, (int)MathF.Min(a.X, MathF.Min(b.X, c.X))), x1 = Math.Min(size - 1, (int)MathF.Max(a.X, MathF.Max(b.X, c.X)));
                int y0 = Math.Max(0, (int)MathF.Min(a.Y, MathF.Min(b.Y, c.Y))), y1 = Math.Min(size - 1, (int)MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++)
                    {
                        var q = new Vector2(x + 0.5f, y + 0.5f);
                        // Barycentric weights of the texel centre. For corners (0,0), (4,0), (0,4)
                        // the area is 16, and texel 1,1 with centre 1.5,1.5 gets 0.25, 0.375 and a
                        // remainder of 0.375, so it lies inside.
                        float w0 = ((b.X - q.X) * (c.Y - q.Y) - (b.Y - q.Y) * (c.X - q.X)) / area;
                        float w1 = ((c.X - q.X) * (a.Y - q.Y) - (c.Y - q.Y) * (a.X - q.X)) / area;
                        // Texel centres well inside a triangle: shared edges do not count.
                        if (w0 > 1e-3f && w1 > 1e-3f && 1 - w0 - w1 > 1e-3f && ++hits[y * size + x] > 1)
                            Assert.Fail($"{name}/{part.Def.Node}: texel {x},{y} lies in two triangles");
                    }
            }
        }
    }
}
