using System.Globalization;
using System.Numerics;
using System.Text;
using Zindlepop.Engine;

namespace Zindlepop.Content;

/// <summary>
/// Writes the scene, model and drawing-board tables from the catalogue definitions and the built
/// geometry (pixel totals, scales that frame each model and part). The committed tables are
/// checked against this by a test, which also rewrites them when asked.
/// </summary>
public static class CatalogueTables
{
    /// <summary>Share of the play view a part fills at the default zoom (camera 7.5 units away, 40 degree view, portrait 9:16).</summary>
    const float PlayWidth = 7.5f * 0.36397f * 2 * 9f / 16f * 0.6f, PlayHeight = 7.5f * 0.36397f * 2 * 0.6f;
    /// <summary>Size a model or part is scaled to in the previews and thumbnails.</summary>
    const float PreviewSize = 2f;
    public const float Outline = 0.012f;
    public const int NameTextBase = 1000;

    public static string SceneTable(IReadOnlyList<ModelDef> models)
    {
        var sb = new StringBuilder("{\n");
        for (int i = 0; i < models.Count; i++)
        {
            int id = i + 1;
            sb.Append($"  \"{id}\": {{\n    \"ID\": {id},\n    \"SceneID\": {models[i].Id}\n  }}");
            sb.Append(i + 1 < models.Count ? ",\n" : "\n");
        }
        return sb.Append("}\n").ToString();
    }

    public static string ModelTable(IReadOnlyList<ModelDef> models)
    {
        var rows = new List<List<(string, object)>>();
        foreach (var m in models)
        {
            var built = CatalogueContent.Build(m);
            float fit = PreviewSize / ProjectedSize(built, m.RotateAngle);
            rows.Add(new()
            {
                ("ID", m.Id), ("SceneName", m.Name), ("NameNumber", NameTextBase + m.Id), ("SceneImage", m.Name),
                ("SceneStarLevel", m.Stars), ("PrefabName", m.Name), ("SceneClassify", m.Category), ("AwardDiamond", m.AwardDiamond),
                ("RandomWeight", 100), ("UnlockType", m.UnlockType), ("UnlockParam1", m.UnlockParam1), ("TargetVideoNumber", 0),
                ("DefaultRotateAngle", m.RotateAngle),
                ("HomePageModelScale", R(fit)), ("HomePageModelOutline", Outline),
                ("PreviewInterfaceSmallScale", R(fit * 0.6f)), ("PreviewInterfaceSmallOutline", Outline),
                ("PreviewInterfaceBigScale", R(fit * 1.2f)), ("PreviewInterfaceBigOutline", Outline),
                ("MallPrice", m.MallPrice), ("MallIcon", m.MallIcon), ("MallLink", m.MallLink),
            });
        }
        return Write(rows);
    }

    public static string DrawingBoardTable(IReadOnlyList<ModelDef> models)
    {
        var rows = new List<List<(string, object)>>();
        foreach (var m in models)
        {
            var built = CatalogueContent.Build(m);
            var e = ModelPictures.ParseAngles(m.RotateAngle);
            foreach (var part in built.Parts)
            {
                var s = part.Size;
                var turn = part.Def.RotateAngle != null ? ModelPictures.ParseAngles(part.Def.RotateAngle) : new Vector3(e.X, e.Y + PlayYawLead, e.Z);
                // The play area turns the part only about Y; fit what the orbiting camera then sees.
                var (w, h) = SeenSize(part, Rotations.Euler(0, turn.Y, 0), PlayView);
                float sceneScale = MathF.Min(PlayWidth / MathF.Max(w, 1e-3f), PlayHeight / MathF.Max(h, 1e-3f));
                float uiScale = PreviewSize / MathF.Max(s.X, MathF.Max(s.Y, s.Z));
                // A part on the far side of the model turns the model round in the previews.
                var centre = part.Nodes[0].position;
                float yaw = e.Y + (centre.Z > 0.35f && MathF.Abs(centre.Z) > MathF.Abs(centre.X) ? 180 : 0);
                rows.Add(new()
                {
                    ("ID", part.Def.Id), ("Name", $"{m.Name} {part.Def.Node}"), ("TotalValue", PaintReach.Count(part, R(sceneScale))),
                    ("PreviewRotateAngle", $"{(int)e.X},{(int)Wrap(yaw)},{(int)e.Z}"),
                    ("UIModelRotateAngle", $"{(int)turn.X},{(int)Wrap(turn.Y)},{(int)turn.Z}"),
                    ("UIScale", R(uiScale)), ("UIOutline", Outline), ("SceneScale", R(sceneScale)), ("SceneOutline", Outline),
                });
            }
        }
        return Write(rows);
    }

    /// <summary>
    /// The play camera orbits at 25 degrees down and -49 degrees round; the thumbnail camera looks
    /// straight on. A part turned 20 degrees more than the model's resting turn shows nearly its front
    /// in play and a three-quarter view as a thumbnail.
    /// </summary>
    const float PlayYawLead = -20f;
    static readonly Quaternion PlayView = Quaternion.Inverse(Rotations.Euler(25.1f, -48.94f, 0));

    /// <summary>Width and height of the part's outline after <paramref name="turn"/>, seen through <paramref name="view"/>.</summary>
    static (float w, float h) SeenSize(BuiltPart part, Quaternion turn, Quaternion view)
    {
        var mn = new Vector2(float.MaxValue); var mx = new Vector2(float.MinValue);
        foreach (var v in part.Vertices)
        {
            var p = Vector3.Transform(Vector3.Transform(v, turn), view);
            mn = Vector2.Min(mn, new Vector2(p.X, p.Y)); mx = Vector2.Max(mx, new Vector2(p.X, p.Y));
        }
        return (mx.X - mn.X, mx.Y - mn.Y);
    }

    static float Wrap(float deg) => deg > 180 ? deg - 360 : deg <= -180 ? deg + 360 : deg;

    /// <summary>Largest side of the model's outline seen from the front after its resting turn.</summary>
    static float ProjectedSize(BuiltModel built, string angle)
    {
        var e = ModelPictures.ParseAngles(angle);
        var q = Rotations.Euler(e.X, e.Y, e.Z);
        var mn = new Vector2(float.MaxValue); var mx = new Vector2(float.MinValue);
        foreach (var part in built.Parts)
            foreach (var (rot, pos) in part.Nodes)
                foreach (var v in part.Vertices)
                {
                    var w = Vector3.Transform(Vector3.Transform(v, rot) + pos, q);
                    var p = new Vector2(w.X, w.Y);
                    mn = Vector2.Min(mn, p); mx = Vector2.Max(mx, p);
                }
        var d = mx - mn;
        return MathF.Max(d.X, d.Y);
    }

    static float R(float v) => MathF.Round(v, 3);

    static string Write(List<List<(string key, object value)>> rows)
    {
        var sb = new StringBuilder("{\n");
        for (int r = 0; r < rows.Count; r++)
        {
            var row = rows[r];
            sb.Append($"  \"{row[0].value}\": {{\n");
            for (int i = 0; i < row.Count; i++)
            {
                sb.Append($"    \"{row[i].key}\": {Value(row[i].value)}");
                sb.Append(i + 1 < row.Count ? ",\n" : "\n");
            }
            sb.Append(r + 1 < rows.Count ? "  },\n" : "  }\n");
        }
        return sb.Append("}\n").ToString();
    }

    static string Value(object v) => v switch
    {
        string s => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"",
        float f => f.ToString("0.0##", CultureInfo.InvariantCulture),
        int i => i.ToString(CultureInfo.InvariantCulture),
        _ => throw new ArgumentException("unexpected table value " + v),
    };
}
