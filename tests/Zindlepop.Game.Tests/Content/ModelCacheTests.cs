/*
 * Saves a built catalogue model through ModelCache and checks what LoadModel makes of the file.
 * The cache folder is static state, so the constructor points it at a new temporary folder and
 * each test puts the earlier one back in a finally block. One test compares the loaded model with
 * the built one array by array; the other overwrites the saved file and expects null.
 */
using Zindlepop.Content;
using Zindlepop.Engine;
using Zindlepop.Tests.Data;

namespace Zindlepop.Tests.Content;

/// <summary>Built models kept on disk: read back as they were; a damaged file is made again, never used.</summary>
public class ModelCacheTests : DataTestBase
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the folder in use before
    /// the redirect.
    /// </summary>
    readonly string _saved = ModelCache.Directory;

    public ModelCacheTests() => ModelCache.Directory = NewTempDir("model-cache");

    /// <summary>Format, name "Mug", size, centre, scale, part count: where the first part begins.</summary>
    const int MugHeader = 4 + 4 + 12 + 12 + 4 + 4;

    [Fact]
    public void A_saved_model_loads_back_equal()
    {
        try
        {
            var def = CatalogueContent.Find("TeddyBear");
            var built = CatalogueContent.Build(def);
            ModelCache.SaveModel(built);
            var back = ModelCache.LoadModel(def);
            Assert.NotNull(back);
            Assert.Equal(built.Size, back.Size);
            Assert.Equal(built.RawScale, back.RawScale);
            for (int i = 0; i < built.Parts.Count; i++)
            {
                var a = built.Parts[i]; var b = back.Parts[i];
                // The same object, not an equal one: a loaded part must point at the catalogue's
                // own definition.
                Assert.Same(a.Def, b.Def);
                Assert.Equal(a.Vertices, b.Vertices);
                Assert.Equal(a.Normals, b.Normals);
                Assert.Equal(a.Uv, b.Uv);
                Assert.Equal(a.Triangles, b.Triangles);
                Assert.Equal(a.Islands, b.Islands);
                Assert.Equal(a.Nodes, b.Nodes);
            }
        }
        finally { ModelCache.Directory = _saved; }
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("index past the vertices")]
    [InlineData("absurd length")]
    public void A_damaged_file_is_not_used(string damage)
    {
        try
        {
            var def = CatalogueContent.Find("Mug");
            ModelCache.SaveModel(CatalogueContent.Build(def));
            var file = Assert.Single(Directory.GetFiles(ModelCache.Directory, "Mug.model.*"));
            var bytes = File.ReadAllBytes(file);
            switch (damage)
            {
                case "truncated": bytes = bytes[..(bytes.Length / 2)]; break;
                // The last int of the first part's triangle list, pushed far past its vertices.
                case "index past the vertices":
                    var built = CatalogueContent.Build(def).Parts[0];
                    // Vertices and normals each take a 4-byte count and 12 bytes an entry, hence
                    // the doubling; UVs take a count and 8 bytes an entry. After the triangle
                    // count, (Length - 1) * 4 lands on the last index.
                    int at = MugHeader + (4 + built.Vertices.Length * 12) * 2 + 4 + built.Uv.Length * 8 + 4 + (built.Triangles.Length - 1) * 4;
                    BitConverter.GetBytes(int.MaxValue).CopyTo(bytes, at);
                    break;
                // Overwrites the first part's vertex count, which sits right after the 40-byte
                // header.
                default: BitConverter.GetBytes(int.MaxValue).CopyTo(bytes, MugHeader); break;
            }
            File.WriteAllBytes(file, bytes);
            Assert.Null(ModelCache.LoadModel(def));
        }
        finally { ModelCache.Directory = _saved; }
    }
}
