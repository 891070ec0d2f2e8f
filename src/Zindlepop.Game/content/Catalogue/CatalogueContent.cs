using System.Collections.Concurrent;
using System.Numerics;
using Zindlepop.Engine;
using Zindlepop.Modelling;
using Zindlepop.Painting;

namespace Zindlepop.Content;

/// <summary>A part after building: geometry centred on its node, island mask, placement of each copy.</summary>
public sealed class BuiltPart
{
    public PartDef Def;
    public Vector3[] Vertices, Normals;
    public Vector2[] Uv;
    public int[] Triangles;
    public int TextureSize;
    /// <summary>Island texels (row 0 at the bottom) as bits, see <see cref="IslandMask.Pack"/>.</summary>
    public ulong[] Islands;
    public int IslandTexels;
    public int ChartCount;
    /// <summary>Node placements in model space: the master first, then each copy.</summary>
    public List<(Quaternion rotation, Vector3 position)> Nodes = new();
    public Vector3 Size;

    public Mesh NewMesh() => new() { name = Def.Node, vertices = (Vector3[])Vertices.Clone(), normals = (Vector3[])Normals.Clone(), uv = (Vector2[])Uv.Clone(), triangles = (int[])Triangles.Clone() };
    Texture2D _start;
    readonly object _gate = new();

    /// <summary>
    /// The part's starting texture. Painting only reads it (each paintable texture paints its own
    /// copy), so every template made from this part shares one, across engine resets too, until
    /// someone destroys it.
    /// </summary>
    public Texture2D StartTexture()
    {
        lock (_gate)
        {
            if (_start == null || !_start.IsAlive) _start = IslandMask.StartTexture(TextureSize, TextureSize, Def.Node);
            return _start;
        }
    }
}

public sealed class BuiltModel
{
    public ModelDef Def;
    public List<BuiltPart> Parts = new();
    public Vector3 Size;
    /// <summary>How the model was fitted: built = (made - RawCentre) * RawScale.</summary>
    public Vector3 RawCentre;
    public float RawScale = 1;
    public int TriangleCount => Parts.Sum(p => p.Triangles.Length / 3 * p.Nodes.Count);
}

/// <summary>
/// The catalogue's models: templates "ScenePrefab/" + name and pictures "Image/Home/" + name and
/// "Image/ModelTexture/" + name, all made by code. Registering is cheap; a model's geometry is
/// built the first time anything asks for it and kept for the whole process (engine resets
/// included), so later loads only make fresh engine objects from it.
/// </summary>
public static class CatalogueContent
{
    public const string TemplateFolder = "ScenePrefab/";
    public const string HomeFolder = "Image/Home/";
    public const string ModelTextureFolder = "Image/ModelTexture/";
    /// <summary>Largest side of every model, in world units.</summary>
    public const float ModelSize = 2f;
    public const float OutlineWidth = 0.014f;

    static readonly ConcurrentDictionary<string, Lazy<BuiltModel>> s_built = new();
    static readonly ConcurrentDictionary<string, Lazy<Texture2D>> s_pictures = new();
    static List<ModelDef> s_models;
    static bool s_commandsAdded;

    /// <summary>Every catalogue model: the built-in ones, then those read from .glb files.</summary>
    public static IReadOnlyList<ModelDef> Models => s_models ??= BuiltInModels.All().Concat(GlbModels.Discover()).ToList();

    public static ModelDef Find(string name) => Models.FirstOrDefault(m => m.Name == name);

    /// <summary>Registers every model's template and pictures (after each engine reset) and the contact-sheet command (once).</summary>
    public static void Register()
    {
        foreach (var def in Models)
        {
            var d = def;
            Resources.RegisterTemplate(TemplateFolder + d.Name, () => BuildTemplate(d));
            Resources.RegisterAsset(HomeFolder + d.Name, () => Picture(d, painted: true));
            Resources.RegisterAsset(ModelTextureFolder + d.Name, () => Picture(d, painted: false));
        }
        if (!s_commandsAdded)
        {
            s_commandsAdded = true;
            ContactSheet.AddCommand();
        }
        WarmUp();
    }

    public static BuiltModel Build(ModelDef def) =>
        s_built.GetOrAdd(def.Name, _ => new Lazy<BuiltModel>(() => def.SourceFile != null ? GlbModels.Build(def) : CachedGeometry(def))).Value;

    static BuiltModel CachedGeometry(ModelDef def)
    {
        var m = ModelCache.LoadModel(def);
        if (m != null) return m;
        m = BuildGeometry(def);
        ModelCache.SaveModel(m);
        return m;
    }

    static Task s_warm;

    /// <summary>
    /// Starts making every model and picture on worker threads, so they are ready (or nearly) when
    /// the catalogue build asks for them; whatever is asked for first is made at once, never twice.
    /// </summary>
    public static void WarmUp()
    {
        if (s_warm != null) return;
        var models = Models.ToList();
        s_warm = Task.Run(() => Parallel.ForEach(models, def =>
        {
            try
            {
                Build(def);
                PictureSource(def, true);
                PictureSource(def, false);
            }
            catch (Exception e)
            {
                // The same failure shows again, with its log line, when the model is asked for on the main thread.
                System.Diagnostics.Trace.WriteLine($"warm-up of {def.Name} failed: {e.Message}");
            }
        }));
    }

    /// <summary>Makes a built-in model's geometry afresh, past both caches (what a first start pays).</summary>
    public static BuiltModel BuildGeometry(ModelDef def)
    {
        // Model space first: every part with its copies, then one scale and shift for the whole model.
        var raw = def.Parts.Select(p => (p, mesh: p.Build())).ToList();
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        foreach (var (p, mesh) in raw)
            foreach (var v in mesh.Positions)
            {
                Grow(v);
                foreach (var (r, o) in p.Copies) Grow(Vector3.Transform(v, r) + o);
            }
        void Grow(Vector3 v) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        var size = mx - mn;
        float s = ModelSize / MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        var c = (mn + mx) / 2;
        var model = new BuiltModel { Def = def, Size = size * s, RawCentre = c, RawScale = s };
        foreach (var (p, mesh) in raw)
        {
            mesh.Deform(v => (v - c) * s);
            var copies = p.Copies.Select(cp => (cp.rotation, s * (Vector3.Transform(c, cp.rotation) + cp.offset - c))).ToList();
            model.Parts.Add(BuildPart(p, mesh, copies));
        }
        return model;
    }

    /// <summary>Unwraps a part (model space), centres it on its node and records the nodes of its copies.</summary>
    public static BuiltPart BuildPart(PartDef p, MeshData mesh, List<(Quaternion rotation, Vector3 offset)> copies)
    {
        var (pmn, pmx) = mesh.Bounds();
        var centre = (pmn + pmx) / 2;
        mesh.Deform(v => v - centre);
        int size = p.TextureSize > 0 ? p.TextureSize : mesh.Area() > 1.6f ? 1024 : 512;
        var g = PartGeometry.Build(mesh, size, p.Crease, p.Node);
        var part = new BuiltPart
        {
            Def = p,
            Vertices = g.Mesh.vertices, Normals = g.Mesh.normals, Uv = g.Mesh.uv, Triangles = g.Mesh.triangles,
            TextureSize = size, Islands = IslandMask.Pack(g.Islands), IslandTexels = g.Islands.Count(b => b), ChartCount = g.ChartCount,
            Size = pmx - pmn,
        };
        part.Nodes.Add((Quaternion.Identity, centre));
        foreach (var (r, o) in copies) part.Nodes.Add((r, Vector3.Transform(centre, r) + o));
        return part;
    }

    /// <summary>
    /// The model template: a root named after the model with one child per part node; each carries
    /// its mesh, the paint and outline materials, a collider, the paintable texture, its counter
    /// and its drawing board.
    /// </summary>
    public static GameObject BuildTemplate(ModelDef def)
    {
        var built = Build(def);
        var root = new GameObject(def.Name);
        foreach (var part in built.Parts)
        {
            var mesh = part.NewMesh();
            var tex = part.StartTexture();
            PX_DrawingBoardData master = null;
            for (int k = 0; k < part.Nodes.Count; k++)
            {
                var (rot, pos) = part.Nodes[k];
                var board = MakeNode(k == 0 ? part.Def.Node : $"{part.Def.Node}.{k}", root, mesh, tex, pos, rot, part.Def.Id);
                if (k == 0) master = board;
                else { board._isRepetition = true; master._repetitionList.Add(board); }
            }
        }
        return root;
    }

    static PX_DrawingBoardData MakeNode(string name, GameObject root, Mesh mesh, Texture2D tex, Vector3 pos, Quaternion rot, int id)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        go.transform.localPosition = pos;
        go.transform.localRotation = rot;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var paint = new Material("Standard") { name = name + " paint", mainTexture = tex, color = Color.white };
        var outline = new Material("Outline") { name = name + " outline" };
        outline.SetFloat(PX_ConstData.Outline, OutlineWidth);
        outline.SetColor("_OutlineColor", new Color(0.23f, 0.17f, 0.21f, 1f));
        go.AddComponent<MeshRenderer>().sharedMaterials = new[] { paint, outline };
        AddCollider(go, mesh);
        var pt = go.AddComponent<PaintableTexture>();
        pt.Slot = 0;
        pt.DefaultWidth = pt.DefaultHeight = tex.width;
        var counter = go.AddComponent<PaintedPixelCounter>();
        counter.PaintableTexture = pt;
        // No halving: a halved picture would blend island and gutter texels into "painted" ones.
        counter.DownsampleSteps = 0;
        var board = go.AddComponent<PX_DrawingBoardData>();
        board._id = id;
        board._paintableTexture = pt;
        board._totalCounter = counter;
        return board;
    }

    /// <summary>The one place a part gets its collider (the model instance turns it off, play copies on).</summary>
    static void AddCollider(GameObject go, Mesh mesh) => go.AddComponent<MeshCollider>().sharedMesh = mesh;

    /// <summary>A model picture: the example colouring (catalogue) or the model as found.</summary>
    public static Texture2D Picture(ModelDef def, bool painted)
    {
        // Each load gets its own copy: a caller may replace or destroy what it was given.
        var tex = PictureSource(def, painted).Clone();
        tex.name = def.Name;
        return tex;
    }

    static Texture2D PictureSource(ModelDef def, bool painted)
    {
        var kind = painted ? "home" : "found";
        return s_pictures.GetOrAdd(def.Name + "#" + kind, _ => new Lazy<Texture2D>(() =>
        {
            if (def.SourceFile == null && ModelCache.LoadPicture(def.Name, kind) is { } cached && cached.width == ModelPictures.Size) return cached;
            var t = ModelPictures.Render(def, painted);
            if (def.SourceFile == null) ModelCache.SavePicture(def.Name, kind, t);
            return t;
        })).Value;
    }
}
