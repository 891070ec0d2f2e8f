/*
 * Turns engine meshes into raylib meshes on first use and keeps them for later frames. Get returns
 * the cached entry, building it when it is missing or its version is stale; a build derives
 * normals, splits each sub-mesh into 16-bit pieces and uploads them. The cache owns the uploaded
 * meshes, and Sweep, Dispose or a rebuild frees them. Uploading and unloading need raylib's GL
 * context, so the window must still be open for all of these.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EMesh = Zindlepop.Engine.Mesh;

namespace Zindlepop.Desktop.Host;

/// <summary>GPU copies of engine meshes, rebuilt when the mesh's version changes.</summary>
internal sealed unsafe class MeshCache : IDisposable
{
    internal sealed class Entry
    {
        /// <summary>
        /// The engine mesh's version at the last build; any difference, not just a higher number,
        /// triggers a rebuild.
        /// </summary>
        public int Version;
        /// <summary>Per sub-mesh: the raylib meshes it was cut into.</summary>
        public List<Raylib_cs.Mesh>[] SubMeshes;
        public long LastUsedFrame;
    }

    /// <summary>
    /// Keyed by object identity, so two meshes with equal contents get separate entries.
    /// </summary>
    readonly Dictionary<EMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);

    public int Count => _entries.Count;

    /// <summary>How many raylib meshes an uploaded mesh was cut into (0 when not uploaded).</summary>
    public int PiecesOf(EMesh mesh) => _entries.TryGetValue(mesh, out var e) && e.SubMeshes != null ? e.SubMeshes.Sum(s => s.Count) : 0;
    /// <summary>
    /// Counts builds, not pieces: a mesh with three sub-meshes adds one, and so does each rebuild.
    /// </summary>
    public int Uploads { get; private set; }

    public Entry Get(EMesh mesh, long frame)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            e = new Entry();
            _entries[mesh] = e;
            Build(mesh, e);
        }
        else if (e.Version != mesh.version)
        {
            // Build replaces the lists, so the old GPU buffers must be freed first or nothing
            // would refer to them any more.
            Release(e);
            Build(mesh, e);
        }
        e.LastUsedFrame = frame;
        return e;
    }

    void Build(EMesh mesh, Entry e)
    {
        e.Version = mesh.version;
        Uploads++;
        var verts = mesh.vertices;
        var normals = MeshData.NormalsOf(mesh);
        var welded = MeshData.WeldedNormals(verts, normals);
        // Texture coordinates and colours are used only when there is exactly one per vertex;
        // otherwise the coordinates upload as zero and the colours are left out.
        var uv = mesh.uv.Length == verts.Length ? mesh.uv : null;
        var colors = mesh.colors32 != null && mesh.colors32.Length == verts.Length ? mesh.colors32 : null;
        e.SubMeshes = new List<Raylib_cs.Mesh>[mesh.subMeshCount];
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var list = new List<Raylib_cs.Mesh>();
            foreach (var piece in MeshSplitter.Split(mesh.GetTriangles(s), verts.Length))
                list.Add(Upload(piece, verts, normals, welded, uv, colors));
            e.SubMeshes[s] = list;
        }
    }

    static Raylib_cs.Mesh Upload(MeshSplitter.Piece p, Vector3[] verts, Vector3[] normals, Vector3[] welded,
        Vector2[] uv, Zindlepop.Engine.Color32[] colors)
    {
        int n = p.SourceVertex.Count;
        var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = p.Indices.Count / 3 };
        // raylib's allocator, so UnloadMesh can free these.
        m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        // The welded normal rides in the tangent slot; only the outline shader reads it.
        m.Tangents = (float*)Raylib.MemAlloc((uint)(n * 4 * sizeof(float)));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(p.Indices.Count * sizeof(ushort)));
        // Without colours the pointer stays null, and raylib then supplies white for every vertex.
        if (colors != null) m.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        for (int i = 0; i < n; i++)
        {
            // i is the vertex's place in this piece and v its place in the engine mesh; the
            // indices copied below already use the former.
            int v = p.SourceVertex[i];
            var pos = verts[v];
            m.Vertices[i * 3] = pos.X; m.Vertices[i * 3 + 1] = pos.Y; m.Vertices[i * 3 + 2] = pos.Z;
            var nn = normals[v];
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
            var w = welded[v];
            m.Tangents[i * 4] = w.X; m.Tangents[i * 4 + 1] = w.Y; m.Tangents[i * 4 + 2] = w.Z; m.Tangents[i * 4 + 3] = 1f;
            var t = uv != null ? uv[v] : Vector2.Zero;
            m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = t.Y;
            if (colors != null)
            {
                var c = colors[v];
                m.Colors[i * 4] = c.r; m.Colors[i * 4 + 1] = c.g; m.Colors[i * 4 + 2] = c.b; m.Colors[i * 4 + 3] = c.a;
            }
        }
        var idx = CollectionsMarshal.AsSpan(p.Indices);
        idx.CopyTo(new Span<ushort>(m.Indices, idx.Length));
        // Passed by ref because raylib writes the buffer ids into the struct; false asks for
        // static buffers.
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    static void Release(Entry e)
    {
        if (e.SubMeshes == null) return;
        foreach (var list in e.SubMeshes)
            foreach (var m in list) Raylib.UnloadMesh(m);
        // Null marks the entry as freed, so a second Release does nothing and PiecesOf reports 0.
        e.SubMeshes = null;
    }

    /// <summary>Frees GPU copies of destroyed meshes and of meshes unused for a while.</summary>
    public void Sweep(long frame, long unusedFrames)
    {
        // Entries are gathered first and removed after the enumeration. The age test is strict:
        // with unusedFrames = 60, a mesh last used in frame 100 survives frame 160 and goes in
        // 161.
        List<EMesh> drop = null;
        foreach (var (mesh, e) in _entries)
            if (!mesh.IsAlive || frame - e.LastUsedFrame > unusedFrames) (drop ??= new()).Add(mesh);
        if (drop == null) return;
        foreach (var m in drop) { Release(_entries[m]); _entries.Remove(m); }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Release(e);
        _entries.Clear();
    }
}
