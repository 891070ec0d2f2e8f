using System.Numerics;
using Zindlepop.Engine;
using Zindlepop.Modelling;

namespace Zindlepop.Content;

/// <summary>Pictures of the catalogue models, drawn by the software renderer from the models themselves.</summary>
public static class ModelPictures
{
    public const int Size = 256;
    static readonly Vector4 Unpainted = new(220 / 255f, 220 / 255f, 220 / 255f, 1);

    /// <summary>The model turned by its resting angle; painted in its example colouring or as found (grey).</summary>
    public static Texture2D Render(ModelDef def, bool painted, int size = Size, Color? background = null)
    {
        var built = CatalogueContent.Build(def);
        var r = new SoftRenderer(size, size);
        return r.Render(Items(built, painted), background);
    }

    public static List<RenderItem> Items(BuiltModel built, bool painted)
    {
        var e = ParseAngles(built.Def.RotateAngle);
        var model = Matrix4x4.CreateFromQuaternion(Rotations.Euler(e.X, e.Y, e.Z));
        var items = new List<RenderItem>();
        foreach (var part in built.Parts)
        {
            var mesh = new Mesh { vertices = part.Vertices, normals = part.Normals, uv = part.Uv, triangles = part.Triangles };
            var centre = part.Nodes[0].position;
            var example = part.Def.Example;
            // The colourings are written in the units the model was made in.
            var rawCentre = built.RawCentre; float rawScale = built.RawScale;
            SurfaceShader shader = painted && example != null
                ? (p, n, _) => example((p + centre) / rawScale + rawCentre, n)
                : (_, _, _) => Unpainted;
            foreach (var (rot, pos) in part.Nodes)
                items.Add(new RenderItem
                {
                    Mesh = mesh,
                    World = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos) * model,
                    Shader = shader,
                    Outline = 0.008f,
                });
        }
        return items;
    }

    /// <summary>"x,y,z" in degrees; anything unreadable counts as 0.</summary>
    public static Vector3 ParseAngles(string s)
    {
        var v = new float[3];
        var parts = (s ?? "").Split(',');
        for (int i = 0; i < 3 && i < parts.Length; i++)
            float.TryParse(parts[i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out v[i]);
        return new Vector3(v[0], v[1], v[2]);
    }
}
