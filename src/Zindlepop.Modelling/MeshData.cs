using System.Numerics;
using Zindlepop.Engine;

namespace Zindlepop.Modelling;

/// <summary>
/// An editable triangle soup while a model is being made: positions, triangles (three indices each,
/// clockwise seen from the front in the engine's left-handed frame, so the front normal is
/// (b - a) x (c - a)), and a region number per triangle that keeps UV charts from crossing between
/// pieces. Normals and UVs are made at the end (<see cref="Normals"/>, <see cref="UvUnwrapper"/>).
/// </summary>
public sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<int> Triangles = new();
    /// <summary>One entry per triangle.</summary>
    public readonly List<int> Regions = new();

    public int TriangleCount => Triangles.Count / 3;

    public int AddVertex(Vector3 p) { Positions.Add(p); return Positions.Count - 1; }

    public void AddTriangle(int a, int b, int c, int region = 0)
    {
        Triangles.Add(a); Triangles.Add(b); Triangles.Add(c);
        Regions.Add(region);
    }

    /// <summary>A quad a-b-c-d in clockwise order seen from the front.</summary>
    public void AddQuad(int a, int b, int c, int d, int region = 0)
    {
        AddTriangle(a, b, c, region);
        AddTriangle(a, c, d, region);
    }

    /// <summary>Appends <paramref name="other"/>; its regions are moved past this mesh's so charts stay apart.</summary>
    public MeshData Append(MeshData other, bool keepRegions = false)
    {
        int baseV = Positions.Count;
        int baseR = keepRegions || Regions.Count == 0 ? 0 : Regions.Max() + 1;
        Positions.AddRange(other.Positions);
        foreach (var t in other.Triangles) Triangles.Add(t + baseV);
        foreach (var r in other.Regions) Regions.Add(r + baseR);
        return this;
    }

    public static MeshData Merge(params MeshData[] parts)
    {
        var m = new MeshData();
        foreach (var p in parts) if (p != null) m.Append(p);
        return m;
    }

    public MeshData Clone()
    {
        var m = new MeshData();
        m.Positions.AddRange(Positions); m.Triangles.AddRange(Triangles); m.Regions.AddRange(Regions);
        return m;
    }

    /// <summary>Moves every point through <paramref name="f"/> (bends, tapers, squashes).</summary>
    public MeshData Deform(Func<Vector3, Vector3> f)
    {
        for (int i = 0; i < Positions.Count; i++) Positions[i] = f(Positions[i]);
        return this;
    }

    public MeshData Transform(Matrix4x4 m)
    {
        for (int i = 0; i < Positions.Count; i++) Positions[i] = Vector3.Transform(Positions[i], m);
        // A mirroring matrix turns the fronts inside out: keep them facing out.
        if (m.GetDeterminant() < 0) FlipWinding();
        return this;
    }

    public MeshData Translate(Vector3 d) => Deform(p => p + d);
    public MeshData Scale(Vector3 s) => Transform(Matrix4x4.CreateScale(s));
    public MeshData Scale(float s) => Transform(Matrix4x4.CreateScale(s));
    /// <summary>Rotation by Euler angles in degrees, in the engine's order (Z, then X, then Y).</summary>
    public MeshData Rotate(float x, float y, float z) => Transform(Matrix4x4.CreateFromQuaternion(Rotations.Euler(x, y, z)));

    public MeshData FlipWinding()
    {
        for (int i = 0; i + 2 < Triangles.Count; i += 3) (Triangles[i + 1], Triangles[i + 2]) = (Triangles[i + 2], Triangles[i + 1]);
        return this;
    }

    /// <summary>A mirrored copy across the plane through the origin whose normal is the given axis (0 x, 1 y, 2 z).</summary>
    public MeshData Mirrored(int axis)
    {
        var s = new Vector3(axis == 0 ? -1 : 1, axis == 1 ? -1 : 1, axis == 2 ? -1 : 1);
        return Clone().Transform(Matrix4x4.CreateScale(s));
    }

    /// <summary>This mesh plus its mirror image (for symmetric objects built from one half).</summary>
    public MeshData WithMirror(int axis) => Append(Mirrored(axis));

    public (Vector3 min, Vector3 max) Bounds()
    {
        if (Positions.Count == 0) return (Vector3.Zero, Vector3.Zero);
        var mn = Positions[0]; var mx = Positions[0];
        foreach (var p in Positions) { mn = Vector3.Min(mn, p); mx = Vector3.Max(mx, p); }
        return (mn, mx);
    }

    public float Area()
    {
        float a = 0;
        for (int i = 0; i + 2 < Triangles.Count; i += 3)
            a += Vector3.Cross(Positions[Triangles[i + 1]] - Positions[Triangles[i]], Positions[Triangles[i + 2]] - Positions[Triangles[i]]).Length() * 0.5f;
        return a;
    }

    /// <summary>Drops triangles with (almost) no area; they carry no texels and no normal.</summary>
    public MeshData RemoveDegenerate(float minArea = 1e-10f)
    {
        var t = new List<int>(); var r = new List<int>();
        for (int i = 0, k = 0; i + 2 < Triangles.Count; i += 3, k++)
        {
            var a = Positions[Triangles[i]]; var b = Positions[Triangles[i + 1]]; var c = Positions[Triangles[i + 2]];
            if (Vector3.Cross(b - a, c - a).Length() * 0.5f <= minArea) continue;
            t.Add(Triangles[i]); t.Add(Triangles[i + 1]); t.Add(Triangles[i + 2]); r.Add(Regions[k]);
        }
        Triangles.Clear(); Triangles.AddRange(t); Regions.Clear(); Regions.AddRange(r);
        return this;
    }
}
