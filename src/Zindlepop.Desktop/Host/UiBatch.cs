using System.Numerics;
using Raylib_cs;
using Zindlepop.Engine;
using Texture2D = Raylib_cs.Texture2D;
using Mesh = Raylib_cs.Mesh;

namespace Zindlepop.Desktop.Host;

/// <summary>
/// The UI's own vertex buffer: quads are written straight into unmanaged arrays (no call into
/// raylib per vertex) and sent as one dynamic mesh per texture run, drawn with raylib's default
/// shader (texture times vertex colour) under the current projection and blend state.
/// </summary>
internal sealed unsafe class UiBatch : IDisposable
{
    public const int MaxQuads = 4096;
    const int MaxVertices = MaxQuads * 4;

    Mesh _mesh;
    Raylib_cs.Material _material;
    int _vertices;
    uint _texture;

    /// <summary>Meshes drawn since the last <see cref="ResetCount"/> (one per texture run or full buffer).</summary>
    public int Draws { get; private set; }
    public int Quads { get; private set; }

    public UiBatch()
    {
        _mesh = new Mesh { VertexCount = MaxVertices, TriangleCount = MaxQuads * 2 };
        _mesh.Vertices = (float*)Raylib.MemAlloc((uint)(MaxVertices * 3 * sizeof(float)));
        _mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(MaxVertices * 2 * sizeof(float)));
        _mesh.Colors = (byte*)Raylib.MemAlloc((uint)(MaxVertices * 4));
        _mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(MaxQuads * 6 * sizeof(ushort)));
        new Span<float>(_mesh.Vertices, MaxVertices * 3).Clear();
        new Span<float>(_mesh.TexCoords, MaxVertices * 2).Clear();
        new Span<byte>(_mesh.Colors, MaxVertices * 4).Clear();
        for (int q = 0; q < MaxQuads; q++)
        {
            ushort b = (ushort)(q * 4);
            var i = _mesh.Indices + q * 6;
            i[0] = b; i[1] = (ushort)(b + 1); i[2] = (ushort)(b + 2);
            i[3] = b; i[4] = (ushort)(b + 2); i[5] = (ushort)(b + 3);
        }
        Raylib.UploadMesh(ref _mesh, true);
        _material = Raylib.LoadMaterialDefault();
    }

    public void ResetCount() { Draws = 0; Quads = 0; }

    /// <summary>Quads from here on sample this texture (the run so far is drawn first if it differs).</summary>
    public void SetTexture(uint id)
    {
        if (id == _texture) return;
        Flush();
        _texture = id;
    }

    /// <summary>One quad (corners in order, two triangles a b c and a c d), in frame pixels.</summary>
    public void Quad(float ax, float ay, float au, float av, Color32 ac,
                     float bx, float by, float bu, float bv, Color32 bc,
                     float cx, float cy, float cu, float cv, Color32 cc,
                     float dx, float dy, float du, float dv, Color32 dc)
    {
        if (_vertices + 4 > MaxVertices) Flush();
        Put(ax, ay, au, av, ac);
        Put(bx, by, bu, bv, bc);
        Put(cx, cy, cu, cv, cc);
        Put(dx, dy, du, dv, dc);
        Quads++;
    }

    void Put(float x, float y, float u, float v, Color32 c)
    {
        int i = _vertices++;
        var p = _mesh.Vertices + i * 3;
        p[0] = x; p[1] = y; p[2] = 0;
        var t = _mesh.TexCoords + i * 2;
        t[0] = u; t[1] = v;
        var k = _mesh.Colors + i * 4;
        k[0] = c.r; k[1] = c.g; k[2] = c.b; k[3] = c.a;
    }

    /// <summary>Draws what is written (raylib's own batch must be empty: call it drawn first).</summary>
    public void Flush()
    {
        if (_vertices == 0) return;
        int n = _vertices;
        Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, n * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 1, _mesh.TexCoords, n * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, n * 4, 0);
        var m = _mesh;
        m.VertexCount = n;
        m.TriangleCount = n / 2;
        _material.Maps[0].Texture = new Texture2D { Id = _texture, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.DrawMesh(m, _material, Matrix4x4.Identity);
        _vertices = 0;
        Draws++;
    }

    public void Dispose()
    {
        // The material shares raylib's default shader and texture: only its map array is ours.
        if (_material.Maps != null) Raylib.MemFree(_material.Maps);
        _material = default;
        if (_mesh.Vertices != null) Raylib.UnloadMesh(_mesh);
        _mesh = default;
    }
}
