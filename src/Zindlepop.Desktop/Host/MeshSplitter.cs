/*
 * Walks the triangles in order, filling one piece until the next triangle might not fit, then
 * starting another. Vertices shared across a cut are listed in both pieces.
 */
namespace Zindlepop.Desktop.Host;

/// <summary>
/// Cuts one sub-mesh into pieces raylib can hold (16-bit indices): each piece lists the source
/// vertices it uses and its triangles in local indices.
/// </summary>
public static class MeshSplitter
{
    public const int MaxVertices = 65535;

    public sealed class Piece
    {
        public readonly List<int> SourceVertex = new();
        public readonly List<ushort> Indices = new();
    }

    public static List<Piece> Split(int[] triangles, int vertexCount, int maxVertices = MaxVertices)
    {
        var pieces = new List<Piece>();
        if (triangles == null || triangles.Length < 3) return pieces;
        var local = new int[vertexCount];
        // Holds the number of the piece that last used each vertex. Pieces count from 1, so 0
        // means unused and nothing needs clearing between pieces.
        var stamp = new int[vertexCount];
        int piece = 0;
        Piece cur = null;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // The unsigned casts also catch negative indices; the whole triangle is skipped.
            if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount) continue;
            // A vertex repeated within a triangle may count twice, which can only cut early, never
            // overfill.
            int fresh = (cur == null ? 3 : (stamp[a] == piece ? 0 : 1) + (stamp[b] == piece ? 0 : 1) + (stamp[c] == piece ? 0 : 1));
            if (cur == null || cur.SourceVertex.Count + fresh > maxVertices)
            {
                cur = new Piece();
                pieces.Add(cur);
                piece++;
            }
            cur.Indices.Add(Map(a)); cur.Indices.Add(Map(b)); cur.Indices.Add(Map(c));
        }
        return pieces;

        ushort Map(int v)
        {
            if (stamp[v] != piece)
            {
                stamp[v] = piece;
                local[v] = cur.SourceVertex.Count;
                cur.SourceVertex.Add(v);
            }
            return (ushort)local[v];
        }
    }
}
