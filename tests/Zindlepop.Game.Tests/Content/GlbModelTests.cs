/*
 * Takes models through GlbModels.Write, Read and Discover and checks what comes back. The round
 * trip compares built parts field by field, exactly where the format keeps the values and with a
 * tolerance where conversion may cost a last bit. Another test carries a file on to a template
 * with paintable parts. BadFiles supplies damaged files, made by cutting or editing a good one or
 * by wrapping bare JSON with Glb, and each must give one logged error while a good neighbour still
 * loads.
 */
using System.Text;
using Zindlepop.Content;
using Zindlepop.Engine;
using Zindlepop.Tests.Data;

namespace Zindlepop.Tests.Content;

/// <summary>Models as .glb files: our writer and reader agree, and a bad file is refused by name without harm.</summary>
public class GlbModelTests : DataTestBase
{
    [Theory]
    [InlineData("Car")]      // four copies of one wheel
    [InlineData("Teapot")]   // four parts of different shapes
    public void A_catalogue_model_written_to_glb_reads_back_equal(string name)
    {
        var built = CatalogueContent.Build(CatalogueContent.Find(name));
        var path = Path.Combine(NewTempDir("glb"), name + ".glb");
        File.WriteAllBytes(path, GlbModels.Write(built));
        var back = GlbModels.Read(path);

        Assert.Equal(name, back.Def.Name);
        Assert.Equal(built.Parts.Count, back.Parts.Count);
        for (int i = 0; i < built.Parts.Count; i++)
        {
            var a = built.Parts[i]; var b = back.Parts[i];
            Assert.Equal(a.Def.Node, b.Def.Node);
            Assert.Equal(a.Def.Id, b.Def.Id);
            Assert.Equal(a.Triangles, b.Triangles);
            Assert.Equal(a.Vertices, b.Vertices);
            Assert.Equal(a.Normals, b.Normals);
            // glTF counts v from the top: 1 - (1 - v) may differ in the last bit.
            Assert.Equal(a.Uv.Length, b.Uv.Length);
            Assert.All(a.Uv.Zip(b.Uv), p => Assert.True((p.First - p.Second).Length() < 1e-6f, $"uv {p.First} came back {p.Second}"));
            Assert.Equal(a.TextureSize, b.TextureSize);
            // The island count must survive too, since a part's paint total depends on it.
            Assert.Equal(a.IslandTexels, b.IslandTexels);
            Assert.Equal(a.Nodes.Count, b.Nodes.Count);
            for (int k = 0; k < a.Nodes.Count; k++)
            {
                Assert.True((a.Nodes[k].position - b.Nodes[k].position).Length() < 1e-5f, $"{a.Def.Node} node {k} moved");
                // A quaternion and its negative describe the same turn, hence the absolute value.
                // A dot product of 0.99999 allows about half a degree.
                Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(a.Nodes[k].rotation, b.Nodes[k].rotation)) > 0.99999f, $"{a.Def.Node} node {k} turned");
            }
        }
    }

    [Fact]
    public void A_model_read_from_glb_becomes_a_template_with_paintable_parts()
    {
        var dir = NewTempDir("glb");
        var built = CatalogueContent.Build(CatalogueContent.Find("Bus"));
        File.WriteAllBytes(Path.Combine(dir, "GlbBus.glb"), GlbModels.Write(built));
        var def = Assert.Single(GlbModels.Discover(dir));
        // The name comes from the file, not from the Bus model inside it.
        Assert.Equal("GlbBus", def.Name);

        var root = CatalogueContent.BuildTemplate(def);
        var boards = root.GetComponentsInChildren<PX_DrawingBoardData>(true);
        // A part yields one board per node, so copies count here, while the id check below takes
        // the masters alone.
        Assert.Equal(built.Parts.Sum(p => p.Nodes.Count), boards.Length);
        Assert.Equal(built.Parts.Select(p => p.Def.Id), boards.Where(b => !b._isRepetition).Select(b => b._id));
        var wheel = boards.Single(b => b.name == "Wheel");
        // Four wheels share one mesh: one is the master and lists the other three.
        Assert.Equal(3, wheel._repetitionList.Count);
        foreach (var b in boards)
        {
            Assert.NotNull(b.GetComponent<MeshCollider>().sharedMesh);
            Assert.Equal(2, b.GetComponent<MeshRenderer>().sharedMaterials.Length);
        }
    }

    public static IEnumerable<object[]> BadFiles()
    {
        // The edited cases below start from a valid file, so the damage is the one thing wrong
        // with it.
        var good = GlbModels.Write(CatalogueContent.Build(CatalogueContent.Find("Mug")));
        yield return new object[] { "truncated", good.Take(good.Length / 2).ToArray(), "not a readable glTF binary" };
        yield return new object[] { "garbage", Encoding.ASCII.GetBytes("this is not a model at all, just some text"), "not a readable glTF binary" };
        yield return new object[] { "empty", Array.Empty<byte>(), "not a readable glTF binary" };
        // The buffer is named by a path instead of being held in the file, and the refusal must
        // say so.
        yield return new object[] { "outside-buffer", Glb("{\"asset\":{\"version\":\"2.0\"},\"buffers\":[{\"uri\":\"../../secret.bin\",\"byteLength\":12}]}"), "outside file" };
        yield return new object[] { "no-meshes", Glb("{\"asset\":{\"version\":\"2.0\"},\"scenes\":[{\"nodes\":[0]}],\"scene\":0,\"nodes\":[{\"name\":\"a\"}]}"), "no meshes" };
        // Node 0 has child 1 and node 1 has child 0, so following the children would never end.
        yield return new object[] { "cyclic", Glb("{\"asset\":{\"version\":\"2.0\"},\"scenes\":[{\"nodes\":[0]}],\"scene\":0,\"nodes\":[{\"children\":[1]},{\"children\":[0]}]}"), "not a readable glTF binary" };
        // A node without its part id: the game cannot tell which table row the part is.
        yield return new object[] { "no-part-id", Replace(good, "{\"part\":1601}", "{\"nope\":1601}"), "no part id" };
    }

    /// <summary>The bytes with every run of <paramref name="from"/> replaced by a text of the same length.</summary>
    static byte[] Replace(byte[] bytes, string from, string to)
    {
        // Both texts must have the same length, as the part texts do with 13 bytes each; otherwise
        // the lengths stored in the file would no longer match its content.
        var f = Encoding.ASCII.GetBytes(from); var t = Encoding.ASCII.GetBytes(to);
        var r = (byte[])bytes.Clone();
        int hits = 0;
        for (int i = 0; i + f.Length <= r.Length; i++)
            if (r.AsSpan(i, f.Length).SequenceEqual(f)) { t.CopyTo(r, i); hits++; }
        // Without a hit the file would stay valid, and the case would test nothing.
        Assert.True(hits > 0, "the writer's JSON changed: " + from);
        return r;
    }

    /// <summary>A .glb holding only the given JSON chunk.</summary>
    static byte[] Glb(string json)
    {
        var j = Encoding.UTF8.GetBytes(json);
        // Chunks are padded to a multiple of 4 bytes: 13 bytes need 3 more, and 12 need none
        // because of the outer remainder.
        int pad = (4 - j.Length % 4) % 4;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The total length includes 12 bytes of file header and 8 of chunk header. For 13 bytes of
        // JSON it is 36, and the chunk length is 16, padding included.
        w.Write(0x46546C67u); w.Write(2u); w.Write((uint)(12 + 8 + j.Length + pad));
        w.Write((uint)(j.Length + pad)); w.Write(0x4E4F534Au); w.Write(j);
        // Spaces are legal white space after JSON, so the padding does not spoil the text.
        for (int i = 0; i < pad; i++) w.Write((byte)' ');
        return ms.ToArray();
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_broken_or_hostile_file_is_refused_by_name_and_the_others_still_load(string name, byte[] bytes, string reason)
    {
        var dir = NewTempDir("glb");
        File.WriteAllBytes(Path.Combine(dir, "Bad-" + name + ".glb"), bytes);
        File.WriteAllBytes(Path.Combine(dir, "Good.glb"), GlbModels.Write(CatalogueContent.Build(CatalogueContent.Find("Donut"))));

        var found = GlbModels.Discover(dir);

        Assert.Equal("Good", Assert.Single(found).Name);
        // Exactly one error also means that the good file caused none.
        var line = Assert.Single(Log, l => l.level == LogLevel.Error);
        Assert.Contains($"'Bad-{name}.glb'", line.text);
        Assert.Contains(reason, line.text);
    }
}
