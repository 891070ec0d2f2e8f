/*
 * Stores triangle geometry as parallel vertex arrays plus one index list per sub-mesh, along with
 * the box and ray types used for spatial work. Replacing positions, normals, UVs or indices
 * through the members raises a version number that caches compare. Bounds and normals are derived
 * from the current arrays on request, so normals must be recalculated after the shape changes.
 */
using System.Numerics;

namespace Zindlepop.Engine;

/// <summary>Triangle mesh: positions, normals, UVs, optional colours and sub-meshes (one per material slot).</summary>
public sealed class Mesh : EngineObject
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    Vector3[] _normals = Array.Empty<Vector3>();
    Vector2[] _uv = Array.Empty<Vector2>();
    int[][] _subMeshes = { Array.Empty<int>() };

    /// <summary>Bumped on every change, so caches (GPU copy, triangle index) know when to rebuild.</summary>
    public int version { get; private set; }

    /// <summary>
    /// The getter hands out the stored array itself; writing into its elements does not raise the
    /// version, so assign the array back afterwards.
    /// </summary>
    public Vector3[] vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); version++; } }
    public Vector3[] normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); version++; } }
    public Vector2[] uv { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); version++; } }
    public Color32[] colors32 { get; set; }

    public int subMeshCount
    {
        get => _subMeshes.Length;
        set
        {
            // At least one sub-mesh remains, even for 0. Shrinking discards the index lists at the
            // end, and added slots start empty rather than null.
            var n = System.Math.Max(1, value);
            Array.Resize(ref _subMeshes, n);
            for (int i = 0; i < n; i++) _subMeshes[i] ??= Array.Empty<int>();
            version++;
        }
    }

    /// <summary>All triangles of every sub-mesh, three indices each.</summary>
    public int[] triangles
    {
        // With one sub-mesh this is the stored array; with several it is a fresh joined copy, so
        // edits to it do not reach the mesh.
        get => _subMeshes.Length == 1 ? _subMeshes[0] : _subMeshes.SelectMany(s => s).ToArray();
        set { _subMeshes = new[] { value ?? Array.Empty<int>() }; version++; }
    }

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    public void SetTriangles(int[] tris, int subMesh)
    {
        // Grows on demand: index 2 on a one-slot mesh makes three slots, with slot 1 empty.
        if (subMesh >= _subMeshes.Length) subMeshCount = subMesh + 1;
        _subMeshes[subMesh] = tris ?? Array.Empty<int>();
        version++;
    }

    public int vertexCount => _vertices.Length;
    public int triangleCount => _subMeshes.Sum(s => s.Length) / 3;

    public Bounds bounds
    {
        get
        {
            // Seeding from the first vertex keeps the origin out of the box; an empty mesh has
            // none, hence the default. The vertices are scanned on each call, so keep the result
            // when looping.
            if (_vertices.Length == 0) return default;
            var min = _vertices[0]; var max = _vertices[0];
            foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var sub in _subMeshes)
            for (int i = 0; i + 2 < sub.Length; i += 3)
            {
                var a = _vertices[sub[i]]; var b = _vertices[sub[i + 1]]; var c = _vertices[sub[i + 2]];
                // Left-handed, clockwise front faces: the front normal is (b-a) x (c-a).
                var fn = Vector3.Cross(b - a, c - a);
                // The cross product is left unnormalised because its length is twice the
                // triangle's area, which makes larger faces weigh more in the sum.
                n[sub[i]] += fn; n[sub[i + 1]] += fn; n[sub[i + 2]] += fn;
            }
        // Vertices with a zero sum, such as those no triangle uses, get straight up, since
        // normalising zero would give NaN.
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }

    public Mesh Clone() => new()
    {
        name = name,
        _vertices = (Vector3[])_vertices.Clone(),
        _normals = (Vector3[])_normals.Clone(),
        _uv = (Vector2[])_uv.Clone(),
        colors32 = (Color32[])colors32?.Clone(),
        _subMeshes = _subMeshes.Select(s => (int[])s.Clone()).ToArray(),
    };
}

public struct Bounds
{
    public Vector3 center, extents;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }
    public Vector3 size => extents * 2f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void Encapsulate(Vector3 p)
    {
        // Both corners must be computed before center is assigned, as min and max derive from it.
        // On one axis, a box from 0 to 2 taking in 5 gets center 2.5 and extent 2.5.
        var mn = Vector3.Min(min, p); var mx = Vector3.Max(max, p);
        center = (mn + mx) * 0.5f; extents = (mx - mn) * 0.5f;
    }

    public bool Contains(Vector3 p) => p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z;
}

public struct Ray
{
    public Vector3 origin, direction;
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        // Unit length makes the argument of GetPoint a distance; a zero direction falls back to
        // +Z.
        this.direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }
    public Vector3 GetPoint(float d) => origin + direction * d;
}
