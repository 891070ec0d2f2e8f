using System.Numerics;
using Zindlepop.Modelling;

namespace Zindlepop.Content;

/// <summary>Base colour of a point of a part (model space, unit normal) for the example colouring.</summary>
public delegate Vector4 Colouring(Vector3 position, Vector3 normal);

/// <summary>One paintable part of a catalogue model, as made by code.</summary>
public sealed class PartDef
{
    /// <summary>Node name in the template.</summary>
    public string Node;
    /// <summary>Row id in the drawing-board table.</summary>
    public int Id;
    /// <summary>The part in model space (the master copy, for a repeated part).</summary>
    public Func<MeshData> Build;
    /// <summary>Further copies of a repeated part: rotation then offset, applied to the master in model space.</summary>
    public List<(Quaternion rotation, Vector3 offset)> Copies = new();
    /// <summary>How the catalogue picture paints this part.</summary>
    public Colouring Example = Paint.Solid(0.9f, 0.5f, 0.5f);
    /// <summary>Edges sharper than this stay sharp in the shading.</summary>
    public float Crease = 50f;
    /// <summary>0: chosen by the part's area.</summary>
    public int TextureSize;
    /// <summary>Optional fixed thumbnail/play orientation (degrees); null uses the model's.</summary>
    public string RotateAngle;
}

/// <summary>One catalogue model: the rows of the model table and how to build it.</summary>
public sealed class ModelDef
{
    public int Id;
    /// <summary>SceneName, PrefabName and picture name.</summary>
    public string Name;
    /// <summary>ESceneClassify: Foods 0, Girls 1, Street 2, Life 3, Toys 4, Vehicle 5.</summary>
    public int Category;
    public int Stars = 1;
    public int AwardDiamond = 50;
    public int UnlockType;
    public float UnlockParam1;
    /// <summary>Resting orientation in previews: "x,y,z" degrees.</summary>
    public string RotateAngle = "-12,-28,0";
    public string MallLink = "", MallPrice = "", MallIcon = "";
    public List<PartDef> Parts = new();
    /// <summary>Set for a model read from a .glb file (its parts come from the file).</summary>
    public string SourceFile;
}
