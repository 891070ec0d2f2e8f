using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using Zindlepop.Engine;
using Zindlepop.Modelling;
using Mesh = SharpGLTF.Schema2.Mesh;

namespace Zindlepop.Content;

/// <summary>
/// Catalogue models kept as .glb files in the content folder "Models/", and the writer that turns a
/// built model into one. A file is one model named after the file; every mesh is one paintable
/// part (its primitives joined), each node using it one copy, the first the part itself. A node's
/// extras carry the part's drawing-board id as {"part": id}. Meshes need normals and UVs.
/// glTF's right-handed, +Z-facing frame becomes ours by mirroring Z (so models face -Z here).
/// </summary>
public static class GlbModels
{
    public const string Folder = "Models";
    /// <summary>Bigger files, or more triangles, are refused rather than read.</summary>
    public const long MaxFileBytes = 64L << 20;
    public const int MaxTriangles = 200_000;
    const int MaxParts = 5;

    static readonly ConcurrentDictionary<string, BuiltModel> s_read = new();
    static readonly uint[] Palette = { 0xFF6FAE, 0x5AA9FF, 0xFFD23F, 0x4ADE80, 0xFF8A5B };

    /// <summary>The models in the content folder's "Models/"; a file that cannot be used is logged and left out.</summary>
    public static IEnumerable<ModelDef> Discover() => Discover(Path.Combine(Application.contentPath ?? "", Folder));

    public static List<ModelDef> Discover(string folder)
    {
        var found = new List<ModelDef>();
        if (!System.IO.Directory.Exists(folder)) return found;
        foreach (var file in System.IO.Directory.GetFiles(folder, "*.glb").OrderBy(f => f, StringComparer.Ordinal))
        {
            try { found.Add(Read(file).Def); }
            catch (InvalidDataException e) { Debug.LogError("~~~" + e.Message); }
        }
        return found;
    }

    public static BuiltModel Build(ModelDef def) => s_read.TryGetValue(def.SourceFile, out var m) ? m : Read(def.SourceFile);

    /// <summary>Reads one model file; anything wrong with it is an <see cref="InvalidDataException"/> naming the file.</summary>
    public static BuiltModel Read(string path)
    {
        var file = Path.GetFileName(path);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new InvalidDataException("no such file");
            if (info.Length > MaxFileBytes) throw new InvalidDataException($"{info.Length} bytes, more than {MaxFileBytes}");
            var model = Parse(File.ReadAllBytes(path), path);
            s_read[path] = model;
            return model;
        }
        catch (InvalidDataException e) { throw Refused(file, e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Refused(file, e.Message);
        }
    }

    static InvalidDataException Refused(string file, string why) => new($"model file '{file}' cannot be used: {why}");

    /// <summary>A model from .glb bytes; <paramref name="path"/> names it (file name without extension).</summary>
    public static BuiltModel Parse(byte[] glb, string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        if (name.Length == 0 || name.Length > 64 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-'))
            throw new InvalidDataException("the file name must be letters, digits, '_' or '-'");
        ModelRoot root;
        try
        {
            // Everything comes from the one file: a buffer or picture pointing elsewhere is refused.
            var ctx = ReadContext.Create(uri => throw new InvalidDataException($"it refers to the outside file '{uri}'"))
                .WithSettingsFrom(new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
            using var ms = new MemoryStream(glb, writable: false);
            root = ctx.ReadBinarySchema2(ms);
        }
        catch (InvalidDataException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The reader's own failures (bad header, broken JSON, accessors out of range) all mean the same here.
            throw new InvalidDataException("not a readable glTF binary: " + e.Message);
        }

        var def = new ModelDef { Name = name, SourceFile = path };
        var raw = new List<(PartDef def, Vector3[] v, Vector3[] n, Vector2[] uv, int[] t, List<(Quaternion r, Vector3 p)> nodes)>();
        int triangles = 0;
        var nodes = root.DefaultScene != null ? Flatten(root.DefaultScene.VisualChildren) : root.LogicalNodes.Where(n => n.VisualParent == null).SelectMany(n => Flatten(new[] { n }));
        foreach (var group in nodes.Where(n => n.Mesh != null).GroupBy(n => n.Mesh.LogicalIndex))
        {
            var list = group.ToList();
            var master = list[0];
            string node = string.IsNullOrWhiteSpace(master.Name) ? "Part" + raw.Count : master.Name;
            int id = PartId(master, node);
            if (raw.Count == MaxParts) throw new InvalidDataException($"more than {MaxParts} meshes; a model has 1 to {MaxParts} paintable parts");
            var (v, n, uv, t) = ReadMesh(master.Mesh, node);
            triangles += t.Length / 3 * list.Count;
            if (triangles > MaxTriangles) throw new InvalidDataException($"more than {MaxTriangles} triangles");
            Matrix4x4.Decompose(master.WorldMatrix, out var scale, out _, out _);
            var placed = new List<(Quaternion, Vector3)>();
            foreach (var copy in list)
            {
                if (!Matrix4x4.Decompose(copy.WorldMatrix, out var s, out var r, out var p) || !Finite(p) || Vector3.Distance(s, scale) > 1e-3f * scale.Length())
                    throw new InvalidDataException($"node '{copy.Name}': copies of a mesh need the scale of its first node");
                placed.Add((Mirror(r), MirrorZ(p)));
            }
            // The first node's scale goes into the mesh itself (normals by the inverse).
            for (int i = 0; i < v.Length; i++) { v[i] *= scale; n[i] = Unit(n[i] / scale); }
            if (v.Any(x => !Finite(x)) || n.Any(x => !Finite(x))) throw new InvalidDataException($"mesh of '{node}' has a zero scale or broken numbers");
            var pd = new PartDef { Node = node, Id = id, Example = Paint.Solid(Palette[raw.Count % Palette.Length]) };
            def.Parts.Add(pd);
            raw.Add((pd, v, n, uv, t, placed));
        }
        if (raw.Count == 0) throw new InvalidDataException("no meshes");
        if (raw.Select(r => r.def.Id).Distinct().Count() != raw.Count) throw new InvalidDataException("two meshes carry the same part id");

        // Scaled and centred like the built-in models.
        var mn = new Vector3(float.MaxValue); var mx = new Vector3(float.MinValue);
        foreach (var r in raw)
            foreach (var (q, p) in r.nodes)
                foreach (var x in r.v) { var w = Vector3.Transform(x, q) + p; mn = Vector3.Min(mn, w); mx = Vector3.Max(mx, w); }
        var size = mx - mn;
        float big = MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        if (!(big > 1e-6f) || !float.IsFinite(big)) throw new InvalidDataException("the model has no size");
        float sc = CatalogueContent.ModelSize / big;
        var c = (mn + mx) / 2;
        // A model that already fits (one this game wrote) comes back unchanged.
        if (MathF.Abs(sc - 1) < 1e-5f && c.Length() < 1e-5f) { sc = 1; c = Vector3.Zero; }
        var built = new BuiltModel { Def = def, Size = size * sc, RawCentre = c, RawScale = sc };
        foreach (var r in raw)
        {
            var v = r.v.Select(x => x * sc).ToArray();
            var (pmn, pmx) = (v.Aggregate(Vector3.Min), v.Aggregate(Vector3.Max));
            float area = 0;
            for (int i = 0; i < r.t.Length; i += 3) area += Vector3.Cross(v[r.t[i + 1]] - v[r.t[i]], v[r.t[i + 2]] - v[r.t[i]]).Length() / 2;
            int tex = area > 1.6f ? 1024 : 512;
            var islands = IslandMask.Compute(v, r.uv, r.t, tex, tex);
            var part = new BuiltPart
            {
                Def = r.def, Vertices = v, Normals = r.n, Uv = r.uv, Triangles = r.t, TextureSize = tex,
                Islands = IslandMask.Pack(islands), IslandTexels = islands.Count(b => b), ChartCount = 1, Size = pmx - pmn,
            };
            foreach (var (q, p) in r.nodes) part.Nodes.Add((q, (p - c) * sc));
            built.Parts.Add(part);
        }
        return built;
    }

    static IEnumerable<Node> Flatten(IEnumerable<Node> nodes)
    {
        // Depth-first in file order, with a guard: a hostile file may make a node its own ancestor.
        var seen = new HashSet<int>();
        var stack = new Stack<Node>(nodes.Reverse());
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            if (!seen.Add(n.LogicalIndex)) continue;
            yield return n;
            foreach (var ch in n.VisualChildren.Reverse()) stack.Push(ch);
        }
    }

    static int PartId(Node node, string name)
    {
        if (node.Extras is JsonObject o && o["part"] is JsonValue jv && jv.TryGetValue(out int id) && id > 0) return id;
        throw new InvalidDataException($"node '{name}' has no part id (extras {{\"part\": id}})");
    }

    static (Vector3[] v, Vector3[] n, Vector2[] uv, int[] t) ReadMesh(Mesh mesh, string node)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var t = new List<int>();
        foreach (var prim in mesh.Primitives)
        {
            if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES) throw new InvalidDataException($"mesh of '{node}' is not made of triangles");
            var pa = prim.GetVertexAccessor("POSITION") ?? throw new InvalidDataException($"mesh of '{node}' has no positions");
            var na = prim.GetVertexAccessor("NORMAL") ?? throw new InvalidDataException($"mesh of '{node}' has no normals");
            var ua = prim.GetVertexAccessor("TEXCOORD_0") ?? throw new InvalidDataException($"mesh of '{node}' has no UVs");
            var pos = pa.AsVector3Array(); var nor = na.AsVector3Array(); var tex = ua.AsVector2Array();
            int count = pos.Count;
            if (nor.Count != count || tex.Count != count) throw new InvalidDataException($"mesh of '{node}': attribute counts differ");
            if (v.Count + count > 4 * MaxTriangles) throw new InvalidDataException($"mesh of '{node}' has too many vertices");
            int b = v.Count;
            for (int i = 0; i < count; i++)
            {
                var p = pos[i]; var q = nor[i]; var w = tex[i];
                if (!Finite(p) || !Finite(q) || q.LengthSquared() < 1e-12f || !float.IsFinite(w.X) || !float.IsFinite(w.Y) || w.X < -1e-4f || w.X > 1.0001f || w.Y < -1e-4f || w.Y > 1.0001f)
                    throw new InvalidDataException($"mesh of '{node}': vertex {i} has a broken position, normal or a UV outside 0..1");
                v.Add(MirrorZ(p)); n.Add(Unit(MirrorZ(q)));
                // glTF's UVs start at the top of the picture, ours at the bottom.
                uv.Add(new Vector2(w.X, 1 - w.Y));
            }
            var idx = prim.IndexAccessor != null ? prim.GetIndices() : Enumerable.Range(0, count).Select(i => (uint)i).ToList();
            if (idx.Count % 3 != 0 || idx.Count / 3 > MaxTriangles) throw new InvalidDataException($"mesh of '{node}' has a broken triangle list");
            for (int i = 0; i < idx.Count; i += 3)
            {
                if (idx[i] >= count || idx[i + 1] >= count || idx[i + 2] >= count) throw new InvalidDataException($"mesh of '{node}' points past its vertices");
                // The mirror turns the winding round.
                t.Add(b + (int)idx[i]); t.Add(b + (int)idx[i + 2]); t.Add(b + (int)idx[i + 1]);
            }
        }
        if (t.Count == 0) throw new InvalidDataException($"mesh of '{node}' has no triangles");
        return (v.ToArray(), n.ToArray(), uv.ToArray(), t.ToArray());
    }

    /// <summary>A built model as .glb bytes: one mesh per part, one node per copy, ids in the nodes' extras.</summary>
    public static byte[] Write(BuiltModel model)
    {
        var root = ModelRoot.CreateModel();
        var scene = root.UseScene(model.Def.Name);
        foreach (var part in model.Parts)
        {
            var mesh = root.CreateMesh(part.Def.Node);
            var prim = mesh.CreatePrimitive();
            prim.SetVertexAccessor("POSITION", Vectors(root, part.Vertices.Select(MirrorZ).ToArray()));
            prim.SetVertexAccessor("NORMAL", Vectors(root, part.Normals.Select(MirrorZ).ToArray()));
            prim.SetVertexAccessor("TEXCOORD_0", Vectors(root, part.Uv.Select(u => new Vector2(u.X, 1 - u.Y)).ToArray()));
            var idx = new int[part.Triangles.Length];
            for (int i = 0; i < idx.Length; i += 3) { idx[i] = part.Triangles[i]; idx[i + 1] = part.Triangles[i + 2]; idx[i + 2] = part.Triangles[i + 1]; }
            var bytes = new byte[idx.Length * 4];
            System.Buffer.BlockCopy(idx, 0, bytes, 0, bytes.Length);
            var ia = root.CreateAccessor();
            ia.SetIndexData(root.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, idx.Length, IndexEncodingType.UNSIGNED_INT);
            prim.SetIndexAccessor(ia);
            for (int k = 0; k < part.Nodes.Count; k++)
            {
                var (r, p) = part.Nodes[k];
                var node = scene.CreateNode(k == 0 ? part.Def.Node : $"{part.Def.Node}.{k}");
                node.Mesh = mesh;
                node.LocalMatrix = Matrix4x4.CreateFromQuaternion(Mirror(r)) * Matrix4x4.CreateTranslation(MirrorZ(p));
                node.Extras = new JsonObject { ["part"] = part.Def.Id };
            }
        }
        return root.WriteGLB().ToArray();
    }

    static Accessor Vectors(ModelRoot root, Vector3[] a) => Floats(root, System.Runtime.InteropServices.MemoryMarshal.AsBytes(a.AsSpan()).ToArray(), a.Length, DimensionType.VEC3, 12);
    static Accessor Vectors(ModelRoot root, Vector2[] a) => Floats(root, System.Runtime.InteropServices.MemoryMarshal.AsBytes(a.AsSpan()).ToArray(), a.Length, DimensionType.VEC2, 8);

    static Accessor Floats(ModelRoot root, byte[] bytes, int count, DimensionType dim, int stride)
    {
        var acc = root.CreateAccessor();
        acc.SetVertexData(root.UseBufferView(bytes, 0, null, stride, BufferMode.ARRAY_BUFFER), 0, count, (SharpGLTF.Memory.AttributeFormat)(dim, EncodingType.FLOAT, false));
        acc.UpdateBounds();
        return acc;
    }

    /// <summary>Normalized, but a normal that already is one is kept to the bit (so written models read back equal).</summary>
    static Vector3 Unit(Vector3 v) => MathF.Abs(v.LengthSquared() - 1) < 1e-5f ? v : Vector3.Normalize(v);

    static Vector3 MirrorZ(Vector3 v) => new(v.X, v.Y, -v.Z);
    static Quaternion Mirror(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);
    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
